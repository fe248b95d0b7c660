/*
 * Checks the looks of the song cards: covers drawn from the compositions, and the cards as the
 * menu shows them. The cover test reduces each drawing to a string of sampled colours, so that two
 * covers can be compared and looked up by it; the card test walks the menu's list and measures
 * what is shown.
 */
using Tarrow.Engine;
using Tarrow.Game.Scenes;
using Tarrow.Game.Tests.Data;
using Tarrow.Game.Tests.Scenes;
using Tarrow.Kv;
using Tarrow.Music;

namespace Tarrow.Game.Tests.Menu;

public class CardLookTests
{
    [Fact]
    public void Every_songs_cover_is_its_own_and_follows_its_composition()
    {
        using var host = new HeadlessHost(new RuntimeOptions { LogToConsole = false, PersistentSettings = false });
        var folder = Path.Combine(CatalogueFileTests.ContentDir(), "songs");
        var songs = CompositionReader.LoadFolder(folder, new List<CompositionException>());
        // The list that collects reading errors is not looked at, so this count is what catches a
        // folder that failed to load; the loop would pass on no songs.
        Assert.True(songs.Count > 10);
        var seen = new Dictionary<string, string>();
        foreach (var song in songs)
        {
            var item = new MusicInfoItem { musicClipPath = song.Id };
            string pixels = Pixels(CoverArt.Draw(item, song));
            // The dictionary runs from pixels to song, so a repeated cover is found by its key and
            // the message can name the song that had it first.
            Assert.False(seen.TryGetValue(pixels, out var twin), $"{song.Id} has the cover of {twin}");
            seen[pixels] = song.Id;
            // The same music draws the same cover.
            Assert.Equal(pixels, Pixels(CoverArt.Draw(item, song)));
        }
    }

    /// <summary>
    /// Reads one pixel in seven each way, red, green and blue as 0 to 255. Covers that differ just
    /// between those points, or just in alpha, count as equal.
    /// </summary>
    private static string Pixels(Sprite sprite)
    {
        var tex = (Texture2D)sprite.Texture;
        var sb = new System.Text.StringBuilder();
        for (int y = 0; y < tex.Height; y += 7)
            for (int x = 0; x < tex.Width; x += 7)
            {
                var c = tex.GetPixel(x, y);
                sb.Append((int)(c.R * 255)).Append(',').Append((int)(c.G * 255)).Append(',').Append((int)(c.B * 255)).Append(';');
            }
        return sb.ToString();
    }

    [Fact]
    public void A_locked_card_shows_a_dimmed_cover_under_a_padlock_and_long_titles_fit_without_an_ellipsis()
    {
        using var host = MenuSceneTests.BootToMenu();
        var menu = MainUIPanel.Instance!;
        var data = GameCacheData.Instance!;
        foreach (var item in menu.uIListView!.items)
        {
            // Items without a card component are passed over.
            if (item.GetComponent<MusicItme>() is not { } card) continue;
            var song = card.musicInfoItem!;
            // An unlock value of 0 means locked, and the card must show its locked side exactly
            // then.
            bool locked = data.GetMusicUnlock(song.musicClipPath) == 0;
            Assert.Equal(locked, card.goUnlock_1!.ActiveSelf);
            var cover = card.headImageUnlock!;
            if (locked)
            {
                Assert.True(cover.Color.R < 0.8f);
                Assert.True(cover.Transform.Find("Lock")!.SceneObject.ActiveInHierarchy);
            }
            // A card has a separate title text for its locked side, so the one in use is measured.
            // The half unit below allows for rounding in the layout.
            var title = locked ? card.musicNameTextUnlock! : card.musicNameText!;
            // Every title of the catalogue fits whole, on one line or two.
            Assert.Equal(song.musicName, title.ShownText);
            Assert.True(title.PreferredHeight <= title.RectTransform.Rect.Height + 0.5f, $"{song.musicName} is {title.PreferredHeight} tall");
        }
    }
}
