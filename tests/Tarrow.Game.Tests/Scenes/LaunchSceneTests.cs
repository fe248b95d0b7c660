/*
 * Runs the real launch with an empty data directory and watches which songs get rendered and what
 * the player sees meanwhile. Boot wraps the cache's renderer: each render notes its song, signals
 * entered and, while gated is set, waits at gate. The tests advance frames themselves while
 * renders go on in the background, so they can hold a render, look at the cover or the scene, and
 * then let it finish. Fields shared with the renders are guarded by a lock, a semaphore or
 * volatile.
 */
using Tarrow.Engine;
using Tarrow.Game;
using Tarrow.Game.Scenes;
using Tarrow.Kv;
using Tarrow.Music;

namespace Tarrow.Game.Tests.Scenes;

public sealed class LaunchSceneTests : IDisposable
{
    /// <summary>
    /// Upper limit for waits on background work, so a render that never comes fails the test
    /// instead of hanging it.
    /// </summary>
    private static readonly TimeSpan Guard = TimeSpan.FromMinutes(2);
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "tarrow-launch-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> rendered = new();
    private readonly SemaphoreSlim gate = new(0), entered = new(0);
    private HeadlessHost? host;
    private volatile bool gated;

    public void Dispose()
    {
        // Frees any render still held at the gate before the host is shut down; otherwise it could
        // sit there until cancelled or until the guard runs out.
        gate.Release(10);
        host?.Dispose();
        if (Directory.Exists(dataDir)) Directory.Delete(dataDir, true);
    }

    /// <summary>Boots a fresh start (nothing prepared) whose renders the test sees and, when gated, holds.</summary>
    private HeadlessHost Boot(bool returning)
    {
        host = new HeadlessHost(new RuntimeOptions
        {
            LogToConsole = false,
            PersistentSettings = false,
            ContentDir = Data.CatalogueFileTests.ContentDir(),
            DataDir = dataDir,
        });
        if (returning) Settings.SetInt("InternalGuide", 1);
        GameBoot.Start(host.Runtime, new BootOptions());
        var cache = GameContent.Instance!.Library.Cache;
        var render = cache.Renderer;
        // Put in place after the start but before the first frame is run, so that the renders the
        // frames bring about pass through it.
        cache.Renderer = (song, progress, cancel) =>
        {
            lock (rendered) rendered.Add(song.Id);
            entered.Release();
            // Waits after signalling, so a test can know that a render has begun while it is still
            // held. A cancelled render leaves the wait by an exception.
            if (gated) Assert.True(gate.Wait(Guard, cancel));
            return render(song, progress, cancel);
        };
        return host;
    }

    private static Composition Song(string id) => GameContent.Instance!.Library.Find(id)!;

    /// <summary>Waits for a song's render (joining the one under way), then lets the results be handed over.</summary>
    private void FinishRender(string id)
    {
        // A closed gate must be opened before this call, or the wait runs into the guard.
        Assert.True(GameContent.Instance!.Library.Cache.Prepare(Song(id)).Wait(Guard));
        host!.RunFrames(3);
    }

    /// <summary>
    /// Needs a chart in play, no scene still loading and the cover down. A missing cover compares
    /// as null and so counts as not ready.
    /// </summary>
    private static bool LevelReady() => RhythmGameController.Instance is { playingChart: not null }
        && SwitchSceneUtility.Instance is { isLoading: false } && LoadingUIPanel.Instance?.SceneObject.ActiveSelf == false;

    [Fact]
    public void The_launch_scene_reads_the_catalogue_and_hands_over_at_once_rendering_only_the_first_levels_songs()
    {
        // Set before Boot, so that even the first render is held. The level opening further down
        // then proves that the launch does not wait for the music.
        gated = true;
        var h = Boot(returning: false);
        Assert.True(h.RunUntil(() => h.Runtime.Scenes.GetSceneByName(LaunchScene.Name)?.IsLoaded == true, 30));
        Assert.NotNull(GameCacheData.Instance);
        Assert.Contains(GameCacheData.Instance!.allMusicInfoItmes, s => s.musicClipPath == "SingMetoSleep");
        Assert.True(h.RunUntil(() => h.Runtime.Scenes.ActiveScene.Name == GameplayScene.Name, 600), "the first level did not open");
        // Only the first level's songs render, the tutorial's and the first song (started as the launch learns the
        // route); the launch waited for nothing.
        Assert.True(entered.Wait(Guard) && entered.Wait(Guard));
        // Two signals have been taken, so both renders are under way. The ids are sorted because
        // either may start first, and a third song would break the equality.
        lock (rendered) Assert.Equal(new[] { "Guide", "SingMetoSleep" }, rendered.Order());
        Assert.DoesNotContain(h.Runtime.Logger.Recent(), e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void Regression_the_first_frame_showed_no_cover_while_the_launch_read_the_record_and_the_catalogue()
    {
        var h = Boot(returning: true);
        h.RunFrame();
        var cover = LoadingUIPanel.Instance;
        Assert.True(cover is { SceneObject.ActiveInHierarchy: true }, "no cover on the first frame");
        // An active cover could still be empty, so the canvas must also have something to draw.
        Assert.True(cover!.GetComponentInParent<Canvas>()!.DrawList.CommandCount > 0, "the cover draws nothing on the first frame");
        // It stays up until the menu is there behind it.
        Assert.True(h.RunUntil(() => GameManager.Instance != null, 30));
        Assert.True(cover.SceneObject.ActiveSelf);
        Assert.True(h.RunUntil(() => MainUIPanel.Instance != null && SwitchSceneUtility.Instance is { isLoading: false }, 600));
        Assert.False(cover.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_returning_player_renders_only_the_selected_song_and_hears_its_preview()
    {
        var h = Boot(returning: true);
        Assert.True(h.RunUntil(() => MainUIPanel.Instance?.Selected?.musicInfoItem != null, 600), "the menu did not open");
        var selected = MainUIPanel.Instance!.Selected!.musicInfoItem!.musicClipPath;
        // Shows that the menu asked for a render by itself. FinishRender calls Prepare, which
        // could otherwise start the render and hide a menu that never did.
        Assert.True(entered.Wait(Guard));
        FinishRender(selected);
        Assert.True(h.RunUntil(() => MainUIPanel.Instance.audioSource is { IsPlaying: true } source && source.Clip?.Name == selected, 600),
            "the preview did not start");
        // A single entry also shows that Prepare joined the running render instead of starting
        // another.
        lock (rendered) Assert.Equal(new[] { selected }, rendered);
    }

    [Fact]
    public void A_level_whose_song_is_still_rendering_waits_behind_the_cover_with_progress_and_then_plays()
    {
        gated = true;
        var h = Boot(returning: false);
        // Looks at the count without taking the signal; the render stays held at the gate
        // afterwards.
        Assert.True(h.RunUntil(() => entered.CurrentCount > 0, 600), "the level never asked for its song");
        h.RunFrames(60);
        var cover = LoadingUIPanel.Instance!;
        Assert.True(cover.SceneObject.ActiveSelf);
        var status = cover.Transform.FindDeep("Status")!.SceneObject.GetComponent<Label>()!;
        // The held render has not yet reached the real renderer, so no progress has been reported
        // and the figure stays at 0%.
        Assert.Equal("Preparing the music… 0%", status.Text);
        Assert.True(cover.Transform.FindDeep("Progress")!.SceneObject.ActiveSelf);
        Assert.Null(RhythmGameController.Instance?.playingChart);

        // Both steps are needed: clearing the flag lets later renders straight through, and the
        // two permits free those already waiting.
        gated = false;
        gate.Release(2);
        FinishRender("Guide");
        FinishRender("SingMetoSleep");
        Assert.True(h.RunUntil(LevelReady, 600), "the level did not open once its songs were rendered");
        // A new player's level opens on the tutorial.
        var chart = RhythmGameController.Instance!.playingChart!;
        // The length in samples tells the songs apart: the clip in play must be as long as the
        // tutorial's timeline.
        Assert.Equal(SongTimeline.Build(Song("Guide")).LengthSamples, ((AudioClip)chart.Audio!).Samples);
        cover.Show();
        Assert.Equal("", status.Text); // the next time the cover shows, no stale progress
        Assert.False(cover.Transform.FindDeep("Progress")!.SceneObject.ActiveSelf);
        cover.Hide();

        // The tutorial starts by itself, with no start panel to touch.
        var music = h.Runtime.GetSystem<MusicPlayer>();
        // The sample time moves past 0 only once the music runs, and nothing here has touched the
        // screen.
        Assert.True(h.RunUntil(() => music.CurrentSampleTime > 0, 600), "the tutorial does not play");
    }
}
