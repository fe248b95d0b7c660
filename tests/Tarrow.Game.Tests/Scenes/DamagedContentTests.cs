/*
 * Starts the game on a private copy of the content and damages that copy to see how faults are
 * reported. Edit or a direct write puts the faults in first, then Boot starts a host on the copy,
 * since the content is read from there during the start. One test damages the catalogue, which
 * stops the start altogether. The other damages single songs, which leaves the menu working and
 * makes only those songs unplayable.
 */
using System.Text.RegularExpressions;
using Tarrow.Engine;
using Tarrow.Game.Scenes;
using Tarrow.Game.Tests.Data;
using Tarrow.Kv;

namespace Tarrow.Game.Tests.Scenes;

/// <summary>The game started on a copy of the content with faults put in: what the player is shown, and what the game refuses.</summary>
public sealed class DamagedContentTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("tarrow-damaged-").FullName;
    /// <summary>
    /// Kept beside the data directory under one root, so that Dispose clears both in one go. The
    /// tests' hosts are disposed before that, when their using scope ends.
    /// </summary>
    private string Content => Path.Combine(root, "content");

    public DamagedContentTests()
    {
        var from = CatalogueFileTests.ContentDir();
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(Content, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
    }

    public void Dispose() => Directory.Delete(root, true);

    /// <summary>
    /// Replaces only the first match of a regular expression. The NotEqual check makes a pattern
    /// that no longer fits the content fail here, rather than let a test run on undamaged files.
    /// </summary>
    private void Edit(string relative, string pattern, string replacement)
    {
        var path = Path.Combine(Content, relative);
        var text = File.ReadAllText(path);
        var changed = new Regex(pattern).Replace(text, replacement, 1);
        Assert.NotEqual(text, changed);
        File.WriteAllText(path, changed);
    }

    private HeadlessHost Boot(bool returning)
    {
        var host = new HeadlessHost(new RuntimeOptions
        {
            LogToConsole = false,
            PersistentSettings = false,
            ContentDir = Content,
            DataDir = Path.Combine(root, "data"),
        });
        // The setting marks the tutorial as done and must be in place before the start picks its
        // route. It needs the host made above, and with PersistentSettings off it lasts only as
        // long as that host.
        if (returning) Settings.SetInt("InternalGuide", 1);
        GameBoot.Start(host.Runtime, new BootOptions { Songs = TestSongs.Shared });
        return host;
    }

    [Fact]
    public void A_damaged_catalogue_stops_the_start_on_a_screen_that_lists_every_problem()
    {
        Edit("catalogue.json", "\"title\": \"Lullaby for the Lamplighter\",", "");
        // Gives a second song an id already in use. The three edits hit different songs, so each
        // must yield a problem of its own: a check that stopped at the first fault would report
        // one, not three.
        Edit("catalogue.json", "\"id\": \"MorningTram\"", "\"id\": \"CheapThrills\"");
        Edit("catalogue.json", "\"gold\": 400", "\"gold\": -5");
        using var host = Boot(returning: false);
        host.RunFrames(300);

        var problems = GameContent.Instance!.ContentFailure!;
        Assert.Equal(3, problems.Count);
        // EndsWith leaves the start of each message open; the last part names the song, the field
        // and the fault.
        Assert.Contains(problems, p => p.EndsWith("song 1 (\"SingMetoSleep\"), field \"title\": missing.", StringComparison.Ordinal));
        Assert.Contains(problems, p => p.EndsWith("song 6 (\"KitesOverKelder\"), field \"gold\": must be at least 0.", StringComparison.Ordinal));
        Assert.Contains(problems, p => p.EndsWith("song \"CheapThrills\", field \"id\": used twice.", StringComparison.Ordinal));
        // Neither the tutorial nor the menu opens behind it.
        Assert.Equal(0, host.Runtime.Scenes.ActiveScene.BuildIndex);
        Assert.Null(RhythmGameController.Instance);
        Assert.False(LoadingUIPanel.Instance!.SceneObject.ActiveSelf);
        var screen = host.Runtime.Scenes.ActiveScene.RootObjects.Single(o => o.Name == "Content Error");
        var shown = screen.Transform.FindDeep("Problems")!.SceneObject.GetComponent<Label>()!.Text;
        // The first two characters of each listing are cut off, so the match rests on the
        // problem's text and not on what opens its line.
        foreach (var p in problems) Assert.Contains(ContentErrorScreen.Listing(new[] { p })[2..], shown);
        // The player must not be shown the full path of the content directory.
        Assert.DoesNotContain(root, shown);
        // Nothing else stands over the screen: a sound card's notice would cover its foot in a narrow window.
        Assert.Null(host.Runtime.Scenes.ActiveScene.RootObjects.Single(o => o.Name == "Game").GetComponent<SoundNotice>());
    }

    [Fact]
    public void Songs_whose_song_file_or_chart_is_damaged_offer_no_play_and_no_price_and_a_tap_is_refused_for_free()
    {
        // The JSON breaks off after a comma, so this file cannot be parsed at all. The chart below
        // stays valid JSON and fails on a value instead, which covers both kinds of damage.
        File.WriteAllText(Path.Combine(Content, "songs", "PaperBoats.song.json"), "{ \"id\": \"PaperBoats\", ");
        // The word boundary keeps the pattern from matching the start of a longer number such as
        // 100.
        Edit(Path.Combine("charts", "SingMetoSleep.chart.json"), "\"int\": 1\\b", "\"int\": 5");
        using var host = Boot(returning: true);
        Assert.True(host.RunUntil(() => host.Runtime.Scenes.ActiveScene.Name == "Menu" && SwitchSceneUtility.Instance?.isLoading == false
            && MainUIPanel.Instance != null, 600));
        host.RunFrames(2);
        var data = GameCacheData.Instance!;
        // With a known purse, a purchase that went through would show as a drop from 10,000.
        Settings.SetInt("PlayerGold", 10_000);

        var boats = MenuSceneTests.Card(MainUIPanel.Instance!, "PaperBoats");
        Assert.Equal("damaged song file", boats.Problem!.Summary);
        Assert.Equal("Unplayable: damaged song file", boats.artNameTextUnlock!.Text);
        // Whole, on its own line: set smaller rather than wrapped into the title above it.
        Assert.Equal(boats.artNameTextUnlock.Text, boats.artNameTextUnlock.ShownText);
        Assert.True(boats.artNameTextUnlock.PreferredHeight <= boats.artNameTextUnlock.RectTransform.Rect.Height);
        Assert.False(boats.goGold!.ActiveSelf);
        // Called directly although the price is hidden, to show that the handler itself refuses:
        // no gold is taken, the song stays locked and the notice names the file.
        boats.GoldUnlockButton();
        Assert.Equal(10_000, data.PlayerGold);
        Assert.Equal(0, data.GetMusicUnlock("PaperBoats"));
        Assert.Contains("PaperBoats.song.json", NoticeBanner.Instance!.Text!.Text);

        var lullaby = MenuSceneTests.Card(MainUIPanel.Instance!, "SingMetoSleep");
        Assert.Equal("damaged chart", lullaby.Problem!.Summary);
        Assert.False(lullaby.playButton!.SceneObject.ActiveSelf);
        lullaby.PlayButtonClick();
        // Gives a scene change time to happen, so that still being in the menu means the play was
        // refused and not merely pending.
        host.RunFrames(30);
        Assert.Equal("Menu", host.Runtime.Scenes.ActiveScene.Name);
        Assert.Contains("has payload 5, which is no note", NoticeBanner.Instance.Text.Text);

        // The sound songs around them play as before.
        Assert.Null(MenuSceneTests.Card(MainUIPanel.Instance!, "CheapThrills").Problem);
    }
}
