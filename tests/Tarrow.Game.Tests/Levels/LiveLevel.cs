using System.Text.Json;
using Tarrow.Engine;
using Tarrow.Game.Services;
using Tarrow.Game.Tests.Data;
using Tarrow.Kv;

namespace Tarrow.Game.Tests.Levels;

/// <summary>
/// The real game booted on the headless host and one song entered, waiting on the start panel. Tests
/// then touch the wheel, let notes go by and press the panels' buttons themselves.
/// </summary>
public sealed class LiveLevel : IDisposable
{
    public const string Song = "Guide";
    public readonly HeadlessHost Host;
    public readonly string DataDir = Path.Combine(Path.GetTempPath(), "tarrow-live-" + Guid.NewGuid().ToString("N"));
    public RhythmGameController Rgc { get; }

    /// <param name="chart">A chart file played in place of the song's own.</param>
    /// <param name="tutorialDone">The in-level tutorial counts as finished (the pause button shows, diamonds cost).</param>
    public LiveLevel(string? chart = null, bool tutorialDone = true)
    {
        Host = NewHost(DataDir);
        try
        {
            Enter(chart, tutorialDone);
        }
        catch
        {
            // A level that never came up is cleaned away too: xunit does not dispose a fixture whose constructor threw.
            Dispose();
            throw;
        }
        Rgc = RhythmGameController.Instance!;
    }

    private void Enter(string? chart, bool tutorialDone)
    {
        GameBoot.Start(Host.Runtime, new BootOptions { PrepareOnly = new[] { Song }, Songs = TestSongs.Shared });
        Assert.True(GameContent.Instance!.WaitReady(TimeSpan.FromMinutes(2)));
        // Hand-made charts test how the level copes; some are ones the chart check would refuse.
        if (chart != null) UncheckedChart(Song, chart);
        Assert.True(Host.RunUntil(() => GameManager.Instance != null && SwitchSceneUtility.Instance is { isLoading: false }
            && Host.Runtime.Scenes.ActiveScene.BuildIndex != 0, 60 * 600), "the game did not start");
        var data = GameCacheData.Instance!;
        if (tutorialDone) data.InternalGuide = 1;
        data.SetPlayMusic(Song);
        data.PlayLevelType = "home_select";
        GameManager.Instance!.GotoLevel();
        Host.RunFrame();
        Assert.True(Host.RunUntil(() => RhythmGameController.Instance is { playingChart: not null }
            && InternalUIController.Instance?.startPlayUIPanel is { SceneObject.ActiveInHierarchy: true }
            && SwitchSceneUtility.Instance is { isLoading: false }, 60 * 600), "the level did not load");
    }

    /// <summary>Plays <paramref name="chart"/> for <paramref name="song"/> as it is, past the chart check.</summary>
    internal static void UncheckedChart(string song, string chart)
    {
        var library = GameContent.Instance!.Library;
        library.CheckCharts = false;
        library.ChartOverrides[song] = chart;
    }

    /// <summary>A headless game with its own data folder and the checkout's content, as a development build unless told otherwise.</summary>
    internal static HeadlessHost NewHost(string dataDir, bool development = true) => new(new RuntimeOptions
    {
        LogToConsole = false,
        PersistentSettings = false,
        ContentDir = CatalogueFileTests.ContentDir(),
        DataDir = dataDir,
        IsDevelopmentBuild = development,
    });

    public void Dispose()
    {
        try
        {
            Time.TimeScale = 1;
            Host.Dispose();
        }
        finally
        {
            DeleteFolder(DataDir);
        }
    }

    /// <summary>
    /// Deletes a test's data folder even while a worker it started still writes its last file there
    /// (an analytics line, a log line): a few tries, and a folder that stays is named, not thrown.
    /// </summary>
    internal static void DeleteFolder(string folder)
    {
        for (int attempt = 0; attempt < 5 && Directory.Exists(folder); attempt++)
        {
            try
            {
                Directory.Delete(folder, true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                if (attempt == 4) Console.Error.WriteLine($"Test folder {folder} could not be removed: {e.Message}");
                else Thread.Sleep(50 << attempt);
            }
        }
    }

    public InternalStartPlayUIPanel StartPanel => InternalUIController.Instance!.startPlayUIPanel!;
    public DeathUIPanel DeathPanel => DeathUIPanel.Instance!;

    /// <summary>Touches the wheel, as the start panel waits for (the start, or the resume after a revive).</summary>
    public void TouchWheel()
    {
        StartPanel.OnWheelTouched();
        Host.RunFrame();
    }

    /// <summary>Health that the next missed tap empties; the bar itself stays <paramref name="fullHp"/>.</summary>
    public void OneMissFromDeath(int fullHp = 100)
    {
        Rgc.fullhp = fullHp;
        Rgc.hp = Math.Min(fullHp, Rgc.notehp);
    }

    public bool RunUntil(Func<bool> condition, float seconds = 120) => Host.RunUntil(condition, (int)(seconds * 60));

    /// <summary>Plays on without input until the death panel opens.</summary>
    public void DieAndWaitForThePanel()
    {
        Assert.True(RunUntil(() => DeathPanel.IsShown), "the death panel did not open");
    }

    public List<(string Name, JsonElement Props)> Events()
    {
        Host.Runtime.GetSystem<AnalyticsService>().Flush();
        var file = Path.Combine(DataDir, AnalyticsService.FileName);
        var list = new List<(string, JsonElement)>();
        if (!File.Exists(file)) return list;
        foreach (var line in File.ReadAllLines(file))
        {
            var e = JsonDocument.Parse(line).RootElement.Clone();
            // User-property lines carry no event properties.
            if (e.TryGetProperty("event", out var name) && e.TryGetProperty("properties", out var props)) list.Add((name.GetString()!, props));
        }
        return list;
    }
}

/// <summary>An advertisement service that is ready and grants (or withholds) the reward at once.</summary>
public sealed class InstantAds(bool ready = true, bool rewards = true) : IRewardedAds
{
    public int Shown { get; private set; }

    public bool IsRewardeAdCanShow() => ready;

    public void ShowRewardedAd(RewardADScene scene, Action<RewardADScene>? onDisplay, Action<RewardADScene>? onDisplayFilail,
        Action<RewardADScene>? onHide, Action<RewardADScene>? onRewarded)
    {
        Shown++;
        onDisplay?.Invoke(scene);
        if (rewards) onRewarded?.Invoke(scene);
        onHide?.Invoke(scene);
    }
}
