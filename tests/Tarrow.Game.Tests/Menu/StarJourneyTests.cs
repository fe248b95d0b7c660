/*
 * Boots the real menu with a chosen star total and checks the star bar with its six milestones.
 * Totals are spread over song records by StoreStars, either before the game's record exists or
 * through it, and the tests then read the bar's fill, each milestone's layout and its stored claim
 * state. A milestone moves from normal to claimable to claimed, and the tests cover the first
 * menu, a later return with more stars, and taps on milestones not yet reached.
 */
using Tarrow.Engine;
using Tarrow.Game.Tests.Scenes;
using Tarrow.Kv;

namespace Tarrow.Game.Tests.Menu;

public class StarJourneyTests
{
    /// <summary>Stores <paramref name="stars"/> stars as the counts of the first songs, six at most each.</summary>
    internal static void StoreStars(int stars)
    {
        // Nine songs at six stars hold 54; a larger total would run past the end of this array.
        string[] songs = { "SingMetoSleep", "PaperBoats", "CheapThrills", "MorningTram", "AmberFields", "KitesOverKelder", "NeonHarbor", "GlassCircuit", "BrassClockwork" };
        for (int i = 0; stars > 0; i++)
        {
            // A total of 16 becomes 6, 6 and 4. Counts are overwritten, not added, so 16 after an
            // earlier 3 gives 16 in all. Songs beyond the new total are not cleared, so a later
            // call should not ask for fewer stars.
            int n = Math.Min(6, stars);
            // Through the record once it is up, which keeps its own copy.
            if (GameCacheData.Instance is { } data)
            {
                data.SetMusicStarCrownCount(songs[i], n);
                data.SetMusicUnlock(songs[i], 1);
            }
            else
            {
                Settings.SetInt("MusicStarCrownCount_" + songs[i], n);
                Settings.SetInt("MusicUnlock_" + songs[i], 1);
            }
            stars -= n;
        }
    }

    /// <summary>
    /// Looked up afresh on each use, so a test that enters the menu again gets the journey of the
    /// current panel and not the one it left.
    /// </summary>
    private static StarJourney Journey => MainUIPanel.Instance!.SceneObject.GetComponentInChildren<StarJourney>()!;

    /// <summary>
    /// The order decides the answer if several layouts are active: claimed wins over claimable, and
    /// claimable over normal.
    /// </summary>
    private static string Layout(StarJourneyItem item) =>
        item.goRweardOver!.ActiveSelf ? "over" : item.goRweardGet!.ActiveSelf ? "get" : item.goRweardNormal!.ActiveSelf ? "normal" : "none";

    [Theory]
    // Milestones at 5, 10, 15, 25, 35 and 45 stars; a total on a milestone reaches it.
    [InlineData(0, "normal normal normal normal normal normal")]
    [InlineData(5, "get normal normal normal normal normal")]
    [InlineData(14, "get get normal normal normal normal")]
    [InlineData(45, "get get get get get get")]
    public void On_the_first_menu_the_bar_stands_at_the_total_and_every_milestone_reached_is_claimable(int stars, string layouts)
    {
        // The callback stores the stars during the boot, so the first menu already opens with
        // them.
        using var host = MenuSceneTests.BootToMenu(() => StoreStars(stars));
        var journey = Journey;
        var data = GameCacheData.Instance!;
        Assert.Equal(6, journey.starList.Count);
        Assert.Equal(45, journey.starMaxCount);
        Assert.Equal(stars / 45f, journey.progressImage!.FillAmount, 3);
        Assert.Equal(layouts, string.Join(" ", journey.starList.ConvertAll(Layout)));
        // With 14 stars the milestones at 5 and 10 are stored as 1, claimable, while the one at 15
        // stays 0.
        for (int i = 0; i < 6; i++)
            Assert.Equal(data.GetStarNumber(i) <= stars ? 1 : 0, data.GetRweardReceive(i));
        Assert.Equal(StarJourney.StarText(stars), journey.sumStar!.Text);
        Assert.Equal(stars, data.CurrentStarNumber);

        // Milestones stand along the bar at their share of the last one's stars.
        float left = journey.progressEXP!.AnchoredPosition.X, width = journey.progressEXP.SizeDelta.X;
        var third = (RectTransform)journey.starList[2].Transform;
        // The third milestone needs 15 of 45 stars, so it stands a third of the way along the bar.
        Assert.Equal(left + width * 15 / 45, third.AnchoredPosition.X, 2);
    }

    [Theory]
    [InlineData(0, "00")]
    [InlineData(7, "07")]
    [InlineData(10, "10")]
    [InlineData(54, "54")]
    [InlineData(60, "54")]
    public void The_badge_pads_small_totals_and_caps_large_ones(int total, string shown) =>
        Assert.Equal(shown, StarJourney.StarText(total));

    [Fact]
    public void Back_in_the_menu_the_bar_runs_from_the_last_total_and_completes_each_milestone_it_passes()
    {
        using var host = MenuSceneTests.BootToMenu(() => StoreStars(3));
        var data = GameCacheData.Instance!;
        // A claimed milestone stays claimed when the bar passes it again.
        Settings.SetInt("Rweard_1", StarJourneyItem.Claimed);
        // Marks this as a return to the menu, where the bar runs up from the last total instead of
        // opening at the new one.
        data.IsFirstGame = false;
        StoreStars(16);
        GameManager.Instance!.GotoMenu();
        // The scene name alone is not enough: the switch must be over and the panel must exist
        // before its journey can be read.
        Assert.True(host.RunUntil(() => host.Runtime.Scenes.ActiveScene.Name == "Menu" && SwitchSceneUtility.Instance?.isLoading == false && MainUIPanel.Instance != null, 600));
        host.RunFrame();
        var journey = Journey;
        Assert.Equal(3, journey.currentStarNumber);
        // The lower and upper bounds are the old and new totals, as the bar may already have moved
        // during the frames since the menu came up.
        Assert.InRange(journey.progressImage!.FillAmount, 3 / 45f - 0.001f, 16 / 45f);

        host.RunSeconds(0.7f);
        Assert.Equal(16 / 45f, journey.progressImage.FillAmount, 3);
        // From 3 to 16 the bar passes 5, 10 and 15. The first and third become claimable, the
        // claimed second keeps its state, and 25 is not reached.
        Assert.Equal("get over get normal normal normal", string.Join(" ", journey.starList.ConvertAll(Layout)));
        Assert.Equal(new[] { 1, 2, 1, 0 }, new[] { 0, 1, 2, 3 }.Select(data.GetRweardReceive));
        Assert.Equal(16, data.CurrentStarNumber);
    }

    [Fact]
    public void A_tap_on_an_unreached_milestone_shows_what_it_gives_and_hides_the_other_tips()
    {
        using var host = MenuSceneTests.BootToMenu();
        var journey = Journey;
        var last = journey.starList[5];
        // The fifth milestone is tapped first so that its tip is open when the sixth is tapped and
        // has to close it.
        MenuSceneTests.TapOn(host, journey.starList[4].normalButton!);
        MenuSceneTests.TapOn(host, last.normalButton!);
        host.RunFrame();
        Assert.False(journey.starList[4].goTipsAnimator!.SceneObject.ActiveSelf);
        Assert.True(last.goTipsAnimator!.SceneObject.ActiveSelf);
        // Gold, diamonds and a song: every row shows.
        Assert.Equal("500", last.tipsGoldText!.Text);
        Assert.Equal("30", last.tipsDiamondText!.Text);
        Assert.Equal(GameCacheData.Instance!.GetMusicInfo("Millrace").musicName, last.tipsSongText!.Text);
        Assert.True(last.goTipsSong!.ActiveSelf);
        // Regression: the song's title ended in an ellipsis; it takes a second line instead, inside the bubble.
        Assert.Equal(last.tipsSongText.Text, last.tipsSongText.ShownText);
        Assert.True(last.tipsSongText.PreferredHeight <= last.tipsSongText.RectTransform.Rect.Height);
        var bubble = (RectTransform)last.goTipsAnimator.Transform;
        var row = (RectTransform)last.goTipsSong.Transform;
        // Y is negative below the bubble's top, so -Y plus the row's height is its lower edge,
        // which must stay within the bubble's height.
        Assert.True(-row.AnchoredPosition.Y + row.SizeDelta.Y <= bubble.SizeDelta.Y);
        // An unreached milestone cannot be claimed.
        last.RweardButtonClick();
        Assert.Equal(0, GameCacheData.Instance.GetRweardReceive(5));
        Assert.False(MainUIPanel.Instance!.goReward!.IsShown);
    }
}
