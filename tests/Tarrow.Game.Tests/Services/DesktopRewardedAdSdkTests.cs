/*
 * Exercises the chain from ADUtility, which asks for and retries advertisements, through
 * DesktopRewardedAdSdk, which loads and shows them, to the SponsorCard the player watches. The
 * constructor wires the three together on a headless host. The list named events collects what the
 * network raises, and heard collects which of the service's callbacks ran, so tests can check
 * order and absence. An advertisement must be initialised and loaded, which takes frames of host
 * time, before Show can open the card.
 */
using System.Numerics;
using Tarrow.Engine;
using Tarrow.Game.Scenes;
using Tarrow.Game.Services;
using Tarrow.Kv;

namespace Tarrow.Game.Tests.Services;

/// <summary>The desktop advertisement network and its sponsor card, driven through the service on the headless host.</summary>
public class DesktopRewardedAdSdkTests : IDisposable
{
    private const string Unit = "0123456789abcdef";
    /// <summary>
    /// 40 + 2 + 34 + 10 makes 86 characters, the length the key check wants, and the mix covers
    /// small and capital letters, digits, hyphen and underscore.
    /// </summary>
    private static readonly string Key = new string('k', 40) + "-_" + new string('Z', 34) + "0123456789";

    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "tarrow-desktop-ads-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost host;
    private readonly DesktopRewardedAdSdk sdk;
    private readonly SponsorCard card;
    private readonly ADUtility ads;
    private readonly List<string> heard = new();
    private readonly List<string> events = new();

    /// <summary>
    /// The order matters: the card is handed to the network and the network to the service, so each
    /// must exist before the next is added. The closing frame lets the components start before a
    /// test acts.
    /// </summary>
    public DesktopRewardedAdSdkTests()
    {
        host = new HeadlessHost(new RuntimeOptions { LogToConsole = false, PersistentSettings = false, DataDir = dataDir });
        host.Runtime.Screen.SetSize(1080, 1920);
        var root = new SceneObject("Game");
        root.AddComponent<Launch>();
        card = SponsorCardBuilder.Build();
        // The fixed seed makes the network's random draws repeat from run to run.
        sdk = root.AddComponent<DesktopRewardedAdSdk>(s => { s.Card = card; s.Random = new Random(7); });
        ads = root.AddComponent<ADUtility>(a => { a.adUnitId = Unit; a.sdkKey = Key; a.Sdk = sdk; });
        // Load events carry the unscaled time after an @, so tests match them by their beginning
        // or cut them there.
        sdk.RewardedAdLoaded += (_, _) => events.Add("loaded@" + Math.Round(host.Runtime.Clock.UnscaledTime, 1));
        sdk.RewardedAdLoadFailed += (_, e) => events.Add("load failed " + e.Code + "@" + Math.Round(host.Runtime.Clock.UnscaledTime, 1));
        sdk.RewardedAdFailedToDisplay += (_, e, _) => events.Add("display failed " + e.Code);
        sdk.RewardedAdClicked += (_, _) => events.Add("clicked");
        host.RunFrame();
    }

    public void Dispose()
    {
        host.Dispose();
        if (Directory.Exists(dataDir)) Directory.Delete(dataDir, true);
    }

    /// <summary>
    /// Brings the service to the point where Show can succeed. The limit of 200 makes a load that
    /// never arrives fail the test instead of hanging it.
    /// </summary>
    private void StartAndLoad()
    {
        ads.InitAD();
        Assert.True(host.RunUntil(ads.IsRewardeAdCanShow, 200));
    }

    /// <summary>
    /// Each callback records its own word, so a single comparison with heard shows which ran, in
    /// what order, and that no other did.
    /// </summary>
    private void Show() => ads.ShowRewardedAd(RewardADScene.UnlockLevelMain,
        s => heard.Add("display"), s => heard.Add("display failed"), s => heard.Add("hide"), s => heard.Add("reward"));

    private static Vector2 Centre(Component c)
    {
        return ((RectTransform)c.Transform).WorldBounds.Center;
    }

    [Fact]
    public void A_load_takes_one_and_a_half_real_seconds_even_with_the_game_stopped_and_asking_again_adds_nothing()
    {
        // With the scale at 0 game time stands still, so the load can finish only if it counts
        // unscaled time.
        host.Runtime.Clock.TimeScale = 0;
        ads.InitAD();
        Assert.False(sdk.IsInitialized);
        host.RunFrame();
        Assert.True(sdk.IsInitialized);
        double asked = host.Runtime.Clock.UnscaledTime;

        // At 1.3 s the load is close to done. If the second request restarted the wait, the
        // advertisement would come at about 2.8 s, outside the range below.
        host.RunSeconds(1.3f);
        ads.LoadRewardedAd();
        Assert.False(ads.IsRewardeAdCanShow());
        Assert.True(host.RunUntil(ads.IsRewardeAdCanShow, 30));
        Assert.InRange(host.Runtime.Clock.UnscaledTime - asked, 1.45, 1.6);
        // Readiness belongs to the unit that was loaded; another well-formed unit is not ready.
        Assert.False(sdk.IsRewardedAdReady("fedcba9876543210"));

        ads.LoadRewardedAd();
        host.RunSeconds(3);
        // The one entry is the first load; asking while an advertisement is held raises no second
        // event.
        Assert.Single(events);
    }

    [Fact]
    public void With_every_load_failing_the_service_retries_after_its_back_off_and_never_gets_an_advertisement()
    {
        sdk.FailRate = 1;
        var failedAt = new List<double>();
        sdk.RewardedAdLoadFailed += (_, _) => failedAt.Add(host.Runtime.Clock.UnscaledTime);
        ads.InitAD();
        // Twelve seconds has room for failures at about 1.5, 5.0 (1.5 + 2 + 1.5) and 10.5 (5.0 + 4
        // + 1.5).
        host.RunSeconds(12);
        // Each try takes 1.5 s to fail, then the service waits 2, then 4 seconds.
        Assert.Equal(3, failedAt.Count);
        Assert.InRange(failedAt[0], 1.5, 1.6);
        Assert.InRange(failedAt[1] - failedAt[0], 3.5, 3.6);
        Assert.InRange(failedAt[2] - failedAt[1], 5.5, 5.6);
        Assert.All(events, e => Assert.StartsWith("load failed " + DesktopRewardedAdSdk.NoFillError, e));
        Assert.Equal(3, ads.retryAttempt);
        Assert.False(ads.IsRewardeAdCanShow());
    }

    [Fact]
    public void Watching_to_the_end_and_closing_grants_the_reward_then_hides_and_loads_the_next()
    {
        StartAndLoad();
        // The game is stopped so that the countdown is shown to run on real time.
        host.Runtime.Clock.TimeScale = 0;
        Show();
        Assert.Equal(new[] { "display" }, heard);
        Assert.True(card.IsOpen);
        Assert.False(ads.IsRewardeAdCanShow());
        // The game is paused under the advertisement, and that pause is not the player leaving.
        Assert.True(host.Runtime.IsPaused);
        Assert.True(Launch.Instance!.InAD);
        Assert.Equal("Reward in 5", card.countdownText!.Text);
        Assert.False(card.closeButton!.SceneObject.ActiveSelf);

        // After 1.1 s there are 3.9 s left, shown as 4, and the close button has appeared. The
        // claim button stays hidden until the countdown is over.
        host.RunSeconds(1.1f);
        Assert.True(card.closeButton.SceneObject.ActiveSelf);
        Assert.Equal("Reward in 4", card.countdownText.Text);
        Assert.False(card.claimButton!.SceneObject.ActiveSelf);
        host.RunSeconds(4);
        Assert.Equal(SponsorCard.EarnedText, card.countdownText.Text);
        Assert.Equal(SponsorCard.EarnedHint, card.hintText!.Text);
        Assert.Equal(1f, card.countdownRing!.FillAmount);
        Assert.True(card.claimButton.SceneObject.ActiveSelf);
        // Reaching the end of the countdown grants nothing by itself; the reward waits for the tap
        // that closes the card.
        Assert.Equal(new[] { "display" }, heard);

        host.Tap(Centre(card.claimButton));
        Assert.Equal(new[] { "display", "reward", "hide" }, heard);
        Assert.False(card.IsOpen);
        Assert.False(card.panel!.ActiveSelf);
        Assert.False(host.Runtime.IsPaused);
        Assert.False(Launch.Instance.InAD);
        // No test code asks for this load: the service starts it once the card is gone.
        Assert.True(host.RunUntil(ads.IsRewardeAdCanShow, 120));
    }

    [Theory]
    [InlineData(1.2f)]
    [InlineData(4.5f)]
    public void Closing_before_the_countdown_ends_hides_without_a_reward(float after)
    {
        // The two delays bracket the time in which the player can leave early: 1.2 s is just after
        // the close button appears, 4.5 s just before the five seconds are up.
        StartAndLoad();
        Show();
        host.RunSeconds(after);
        host.Tap(Centre(card.closeButton!));
        Assert.Equal(new[] { "display", "hide" }, heard);
        Assert.False(card.IsOpen);
    }

    [Fact]
    public void The_open_card_takes_every_press_and_nothing_behind_it_is_clicked()
    {
        var behind = UI.CreateCanvas("Behind", 100, CanvasMode.FullScreen);
        var cover = UI.Create<Image>("Everything", behind.Transform);
        // Stretched over the whole canvas, this button would count any press that the card let
        // through.
        cover.RectTransform.Stretch();
        int clicks = 0;
        cover.SceneObject.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        StartAndLoad();
        Show();
        host.RunFrame();

        // Two opposite corners, the middle and a place low on the left. Just one of them lands on
        // the sponsor's message, hence the single click expected below.
        foreach (var point in new[] { new Vector2(5, 5), new Vector2(1075, 1915), new Vector2(540, 960), new Vector2(60, 1700) })
        {
            host.Tap(point);
            Assert.True(card.IsOpen);
        }
        Assert.Equal(0, clicks);
        // Tapping the sponsor's message is a click on the advertisement, not a close.
        Assert.Equal(new[] { "clicked" }, events.FindAll(e => e == "clicked"));

        // With the card gone the same tap reaches the button, which proves it could be clicked and
        // that the zero above was the card's doing.
        card.Close();
        host.RunFrame();
        host.Tap(new Vector2(540, 960));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_show_uses_the_advertisement_up_and_a_failed_display_runs_only_the_failure_callback()
    {
        // Nothing loaded: the display fails at once.
        ads.InitAD();
        // One frame is enough to initialise but far short of the 1.5 s a load takes, so the show
        // finds nothing ready.
        host.RunFrame();
        Show();
        Assert.Equal(new[] { "display failed" }, heard);
        Assert.Contains("display failed " + DesktopRewardedAdSdk.NotReadyError, events);

        // Loaded, but the display draws a failure: the advertisement is gone and the card stays shut.
        Assert.True(host.RunUntil(ads.IsRewardeAdCanShow, 200));
        heard.Clear();
        // Raised only after the load has succeeded, so that it is the display that fails and not
        // the load.
        sdk.FailRate = 1;
        Show();
        Assert.Equal(new[] { "display failed" }, heard);
        Assert.Contains("display failed " + DesktopRewardedAdSdk.DisplayError, events);
        Assert.False(card.IsOpen);
        Assert.False(sdk.IsRewardedAdReady(Unit));
        Assert.False(host.Runtime.IsPaused);
    }

    /// <summary>
    /// The limits around 86 characters: empty, far too short, one under and one over, then the
    /// right length with a sign outside the set and with a letter outside ASCII, which a Unicode
    /// letter test would let through.
    /// </summary>
    public static TheoryData<string> BadKeys => new()
    {
        "", "short-key", new string('k', 85), new string('k', 87), new string('k', 85) + "!", new string('k', 85) + "é",
    };

    [Theory]
    [MemberData(nameof(BadKeys))]
    public void A_bad_key_never_starts_the_network_and_says_so_once(string key)
    {
        Assert.False(DesktopRewardedAdSdk.IsValidSdkKey(key));
        ads.sdkKey = key;
        ads.InitAD();
        // Repeated on purpose: the bad key must still give a single error record.
        ads.InitAD();
        host.RunSeconds(5);
        Assert.False(sdk.IsInitialized);
        Assert.Empty(events);
        Assert.False(ads.IsRewardeAdCanShow());
        var errors = Array.FindAll(host.Runtime.Logger.Recent(), e => e.Level == LogLevel.Error && e.Message.Contains("AdSdkKey"));
        Assert.Single(errors);
    }

    [Theory]
    [InlineData("0123456789ABCDEF")]
    [InlineData("0123456789abcde")]
    [InlineData("0123456789abcdeg")]
    public void A_bad_unit_fails_its_loads_with_a_clear_record(string unit)
    {
        // The rows are capital hex digits, fifteen digits instead of sixteen, and a g, which is
        // not a hex digit.
        Assert.False(DesktopRewardedAdSdk.IsValidAdUnit(unit));
        ads.adUnitId = unit;
        ads.InitAD();
        host.RunSeconds(4);
        Assert.Equal("load failed " + DesktopRewardedAdSdk.BadUnitError, events[0][..events[0].IndexOf('@')]);
        // Two failures fit into four seconds only because a bad unit fails sooner than an ordinary
        // load, for which 1.5 + 2 + 1.5 would already be 5. The retry adds an event but no second
        // error record.
        Assert.True(events.Count >= 2);
        var errors = Array.FindAll(host.Runtime.Logger.Recent(), e => e.Level == LogLevel.Error && e.Message.Contains("AdUnitId"));
        Assert.Single(errors);
    }
}
