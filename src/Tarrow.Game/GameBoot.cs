using Tarrow.Engine;
using Tarrow.Game.Scenes;

namespace Tarrow.Game;

/// <summary>Switches the command line may turn on.</summary>
public sealed record BootOptions
{
    public bool Debug { get; init; }
    public bool Auto { get; init; }
}

/// <summary>Registers the game's scenes with a runtime and loads the first one.</summary>
public static class GameBoot
{
    public static void Start(Runtime runtime, BootOptions options)
    {
        runtime.MakeCurrent();
        runtime.Scenes.Register(TitleScene.Name, 0, TitleScene.Build);
        runtime.Scenes.LoadAsync(TitleScene.Name);
    }
}
