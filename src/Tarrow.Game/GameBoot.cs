using Tarrow.Engine;
using Tarrow.Game.Scenes;

namespace Tarrow.Game;

/// <summary>Switches the command line may turn on.</summary>
public sealed record BootOptions
{
    public bool Debug { get; init; }
    public bool Auto { get; init; }
    /// <summary>Forced guidance in every song (a development build's switch).</summary>
    public bool Guided { get; init; }
    /// <summary>Start with the frame-rate label showing, for this run (a development build's switch).</summary>
    public bool ShowFps { get; init; }
    /// <summary>Songs rendered at start, before anyone asks (tests and headless runs that play them); others render when first loaded.</summary>
    public IReadOnlyList<string>? PrepareOnly { get; init; }
    /// <summary>Song loads finish within the frame that handles them: the headless app, whose virtual clock must not run on during a render.</summary>
    public bool SongsLoadInFrame { get; init; }
    /// <summary>Rendered songs to share with other runs in this process (tests boot the game many times); the run's own when null.</summary>
    public Tarrow.Music.SongCache? Songs { get; init; }
    /// <summary>This run's audio and visual offsets in milliseconds instead of the stored ones; null keeps the stored one.</summary>
    public int? AudioOffsetMs { get; init; }
    public int? VisualOffsetMs { get; init; }
    /// <summary>Assists on for this run, beside the stored ones.</summary>
    public Tarrow.Kv.Assists Assists { get; init; }
}

/// <summary>Registers the game's scenes with a runtime and loads the first one.</summary>
public static class GameBoot
{
    public static void Start(Runtime runtime, BootOptions options)
    {
        runtime.MakeCurrent();
        CodeWarmUp.Start(typeof(Runtime).Assembly, typeof(GameBoot).Assembly);
        // Before the first frame, so the window opens with the player's display settings.
        var settings = Tarrow.Kv.GameSettings.Load(runtime);
        settings.UseRunOffsets(options.AudioOffsetMs, options.VisualOffsetMs);
        settings.UseRunAssists(options.Assists);
        var content = GameContent.Create(runtime, options.SongsLoadInFrame, options.Songs);
        if (options.PrepareOnly != null) content.PrepareSongs(options.PrepareOnly);
        var cover = LaunchScene.Cover(runtime);
        runtime.Scenes.Register(LaunchScene.Name, 0, scene => LaunchScene.Build(scene, options, cover));
        runtime.Scenes.Register(MenuScene.Name, 1, MenuScene.Build);
        runtime.Scenes.Register(GameplayScene.Name, 2, GameplayScene.Build);
        runtime.Scenes.LoadAsync(LaunchScene.Name);
    }
}
