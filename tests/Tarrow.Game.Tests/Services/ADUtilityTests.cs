/*
 * Drives ADUtility with an SDK that does nothing by itself, so each test decides when a load,
 * display, reward or failure is reported. The constructor builds a host with Launch and ADUtility
 * on one object; Started then initialises the service and raises the SDK's start event, which
 * brings the first load. ScriptedSdk records calls and load times, and the tests compare these
 * with the host's clock and with the callbacks that ran.
 */
using Tarrow.Engine;
using Tarrow.Game.Services;
using Tarrow.Kv;

namespace Tarrow.Game.Tests.Services;

/// <summary>The advertisement service over a scripted SDK: start-up, back-off, and whose callbacks run.</summary>
public class ADUtilityTests : IDisposable
{
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "tarrow-ads-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost host;
    private readonly ScriptedSdk sdk = new();
    private readonly ADUtility ads;

    public ADUtilityTests()
    {
        host = new HeadlessHost(new RuntimeOptions { LogToConsole = false, PersistentSettings = false, DataDir = dataDir });
        var root = new SceneObject("Game");
        root.AddComponent<Launch>();
        // The unit id and the SDK are set in the configuring callback, and the frame run
        // afterwards lets the components start with both in place.
        ads = root.AddComponent<ADUtility>(a => { a.adUnitId = "0123456789abcdef"; a.Sdk = sdk; });
        host.RunFrame();
    }

    /// <summary>
    /// The host is disposed of before the folder is deleted, since it may still have files open
    /// there.
    /// </summary>
    public void Dispose()
    {
        host.Dispose();
        if (Directory.Exists(dataDir)) Directory.Delete(dataDir, true);
    }

    private void Started()
    {
        ads.InitAD();
        sdk.RaiseInitialized();
    }

    [Fact]
    public void Nothing_is_loaded_before_the_sdk_says_it_started()
    {
        ads.InitAD();
        // Five idle seconds show that the first load waits for the SDK's event and not for a
        // timer.
        host.RunSeconds(5);
        Assert.Empty(sdk.LoadTimes);
        Assert.Equal(new[] { "key", "init", "debugger off", "verbose off" }, sdk.Calls);
        sdk.RaiseInitialized();
        Assert.Single(sdk.LoadTimes);
    }

    [Fact]
    public void Failed_loads_back_off_2_4_8_16_32_64_64_seconds_and_a_success_starts_again_at_2()
    {
        Started();
        var waits = new List<double>();
        for (int i = 0; i < 7; i++)
        {
            double failedAt = host.Runtime.Clock.Time;
            int loads = sdk.LoadTimes.Count;
            sdk.FailLoad();
            // At 60 frames a second this limit is 100 seconds, well above the longest wait of 64.
            Assert.True(host.RunUntil(() => sdk.LoadTimes.Count > loads, 60 * 100));
            // A retry falls on a frame, so the measured wait can differ from the whole number by a
            // fraction, which rounding removes.
            waits.Add(Math.Round(sdk.LoadTimes[^1] - failedAt));
        }
        Assert.Equal(new double[] { 2, 4, 8, 16, 32, 64, 64 }, waits);

        sdk.Load();
        Assert.Equal(0, ads.retryAttempt);
        double at = host.Runtime.Clock.Time;
        sdk.FailLoad();
        // The last load happened at this same clock time, so the condition must be strictly
        // greater; otherwise it would hold before the retry came.
        host.RunUntil(() => sdk.LoadTimes[^1] > at, 60 * 10);
        Assert.Equal(2, Math.Round(sdk.LoadTimes[^1] - at));
    }

    [Fact]
    public void Hidden_and_display_failure_reload_at_once_and_run_only_their_own_callback()
    {
        Started();
        sdk.Load();
        var heard = new List<string>();
        // Each callback adds its own word, so the list shows which ones ran and in what order.
        ads.ShowRewardedAd(RewardADScene.UnlockLevelDeath, s => heard.Add("display " + s), s => heard.Add("fail"), s => heard.Add("hide"), s => heard.Add("reward"));
        Assert.True(Launch.Instance!.InAD);

        int loads = sdk.LoadTimes.Count;
        sdk.FailDisplay();
        Assert.Equal(new[] { "fail" }, heard);
        Assert.Equal(loads + 1, sdk.LoadTimes.Count);

        // No new request is made after the failed display, so these events still reach the
        // callbacks given above.
        sdk.Display();
        sdk.Click();
        sdk.Paid();
        sdk.Reward();
        sdk.Hide();
        // Click and Paid add nothing to the list, as no callback of the request belongs to them.
        Assert.Equal(new[] { "fail", "display UnlockLevelDeath", "reward", "hide" }, heard);
        // One reload came from the failed display and one from hiding; the events between them
        // must not load.
        Assert.Equal(loads + 2, sdk.LoadTimes.Count);
    }

    [Fact]
    public void The_latest_request_gets_the_events_and_a_reward_is_counted_without_a_callback()
    {
        Started();
        var first = new List<string>();
        ads.ShowRewardedAd(RewardADScene.UnlockLevelMain, s => first.Add("display"), null, null, s => first.Add("reward"));
        // The second request replaces the first one's callbacks even though its own are all null,
        // so the events below must run nothing and raise no exception.
        ads.ShowRewardedAd(RewardADScene.UnlockLevelSettle, null, null, null, null);
        sdk.Display();
        sdk.Reward();
        Assert.Empty(first);
        Assert.Equal(RewardADScene.UnlockLevelSettle, ads.CurScene);

        // Events may still be waiting in memory, so they are flushed before the file is read.
        host.Runtime.GetSystem<AnalyticsService>().Flush();
        var lines = File.ReadAllLines(Path.Combine(dataDir, AnalyticsService.FileName));
        Assert.Contains(lines, l => l.Contains("user_add") && l.Contains("RvAdsNum"));
    }

    /// <summary>An SDK whose events the test raises by hand.</summary>
    private sealed class ScriptedSdk : IRewardedAdSdk
    {
        private static readonly AdInfo Info = new("0123456789abcdef", "test");
        public readonly List<string> Calls = new();
        public readonly List<double> LoadTimes = new();
        /// <summary>
        /// Load sets this and Hide clears it; a failed load or display leaves it as it was.
        /// </summary>
        private bool ready;

        public event Action? SdkInitialized;
        public event Action<string, AdInfo>? RewardedAdLoaded;
        public event Action<string, AdError>? RewardedAdLoadFailed;
        public event Action<string, AdInfo>? RewardedAdDisplayed;
        public event Action<string, AdInfo>? RewardedAdClicked;
        public event Action<string, AdInfo>? RewardedAdRevenuePaid;
        public event Action<string, AdInfo>? RewardedAdHidden;
        public event Action<string, AdError, AdInfo>? RewardedAdFailedToDisplay;
        public event Action<string, AdReward, AdInfo>? RewardedAdReceivedReward;

        public void SetSdkKey(string sdkKey) => Calls.Add("key");
        public void InitializeSdk() => Calls.Add("init");
        public void SetCreativeDebuggerEnabled(bool enabled) => Calls.Add(enabled ? "debugger on" : "debugger off");
        public void SetVerboseLogging(bool enabled) => Calls.Add(enabled ? "verbose on" : "verbose off");
        /// <summary>
        /// Notes the time and raises no answer, so a load stays pending until the test calls Load
        /// or FailLoad.
        /// </summary>
        public void LoadRewardedAd(string adUnitId) => LoadTimes.Add(Runtime.Current.Clock.Time);
        public bool IsRewardedAdReady(string adUnitId) => ready;
        public void ShowRewardedAd(string adUnitId) => Calls.Add("show");

        public void RaiseInitialized() => SdkInitialized?.Invoke();
        /// <summary>
        /// Ready is set before the event, so a handler that asks IsRewardedAdReady already gets
        /// true. Hide likewise clears it before its event.
        /// </summary>
        public void Load() { ready = true; RewardedAdLoaded?.Invoke(Info.AdUnitIdentifier, Info); }
        public void FailLoad() => RewardedAdLoadFailed?.Invoke(Info.AdUnitIdentifier, new AdError(-1, "no fill"));
        public void Display() => RewardedAdDisplayed?.Invoke(Info.AdUnitIdentifier, Info);
        public void FailDisplay() => RewardedAdFailedToDisplay?.Invoke(Info.AdUnitIdentifier, new AdError(-2, "failed"), Info);
        public void Reward() => RewardedAdReceivedReward?.Invoke(Info.AdUnitIdentifier, new AdReward("coins", 1), Info);
        public void Click() => RewardedAdClicked?.Invoke(Info.AdUnitIdentifier, Info);
        public void Paid() => RewardedAdRevenuePaid?.Invoke(Info.AdUnitIdentifier, Info);
        public void Hide() { ready = false; RewardedAdHidden?.Invoke(Info.AdUnitIdentifier, Info); }
    }
}
