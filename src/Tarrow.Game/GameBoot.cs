using Tarrow.Engine;
using Tarrow.Game.Scenes;

namespace Tarrow.Game;

/// <summary>Switches the command line may turn on.</summary>
public sealed record BootOptions
{
    public bool Debug { get; init; }
    public bool Auto { get; init; }
    /// <summary>Render the songs the audio cache lacks at start (off in tests that do not play music).</summary>
    public bool PrepareSongs { get; init; } = true;
    /// <summary>When set, only these songs are prepared (tests that play one song).</summary>
    public IReadOnlyList<string>? PrepareOnly { get; init; }
}

/// <summary>Registers the game's scenes with a runtime and loads the first one.</summary>
public static class GameBoot
{
    public static void Start(Runtime runtime, BootOptions options)
    {
        runtime.MakeCurrent();
        CodeWarmUp.Start(typeof(Runtime).Assembly, typeof(GameBoot).Assembly);
        var content = GameContent.Create(runtime);
        if (options.PrepareSongs) content.PrepareSongs(options.PrepareOnly);
        runtime.Scenes.Register(LaunchScene.Name, 0, scene => LaunchScene.Build(scene, options));
        runtime.Scenes.Register(MenuScene.Name, 1, MenuScene.Build);
        runtime.Scenes.Register(GameplayScene.Name, 2, GameplayScene.Build);
        runtime.Scenes.LoadAsync(LaunchScene.Name);
    }
}
