/*
 * Takes a song through the menu as a player would: dropped on the window or picked in the
 * add-music panel, imported, shown as a card, stepped to another level and removed. KickLoop
 * writes a small sound file to import, and MyCards finds the imported cards in the menu's list.
 * Imports run in the background, so the tests run frames until MusicImports is no longer busy
 * before they look at results. The songs and the game's data folder both live under one temporary
 * folder, deleted after each test.
 */
using Tarrow.Engine;
using Tarrow.Game.Tests.Scenes;
using Tarrow.Kv;
using Tarrow.Music;

namespace Tarrow.Game.Tests.Menu;

/// <summary>Files dropped onto the menu's window become "My music" cards that play, change level and go again.</summary>
public sealed class MyMusicMenuTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("tarrow-mymusic-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// Writes 12 seconds of a synthetic kick drum, 264,600 samples, and returns the file's path.
    /// The file name matters, since the card's title comes from it.
    /// </summary>
    private string KickLoop(string name)
    {
        const int rate = 22050;
        var data = new float[12 * rate];
        for (int i = 0; i < data.Length; i++)
        {
            // Seconds since the last kick: it wraps every 0.5, which gives 24 kicks at 120 a
            // minute.
            double s = i / (double)rate % 0.5;
            // A sine whose frequency term falls from 150 towards 50 as the sound fades. It starts
            // at zero, and after half a second the fade factor is about 0.0001, so one kick runs
            // into the next without a click.
            data[i] = (float)(0.6 * Math.Sin(2 * Math.PI * (50 + 100 * Math.Exp(-s * 30)) * s) * Math.Exp(-s * 18));
        }
        string path = Path.Combine(dir, name);
        WavWriter.Write(path, new RenderedSong(name, data, rate, 1));
        return path;
    }

    /// <summary>
    /// Items without a MusicItme, or without song info, compare as null and drop out here, so the
    /// last Select never meets a null.
    /// </summary>
    private static List<MusicItme> MyCards() =>
        MainUIPanel.Instance!.uIListView!.items.Select(i => i.GetComponent<MusicItme>())
            .Where(c => c?.musicInfoItem?.musicType == MusicType.Imported).Select(c => c!).ToList();

    [Fact]
    public void Dropped_files_become_cards_with_their_covers_whose_level_steps_and_which_can_be_removed()
    {
        string data = Path.Combine(dir, "data");
        using var host = MenuSceneTests.BootToMenu(dataDir: data);
        Assert.Empty(MyCards());
        string song = KickLoop("Kick_Loop.wav");
        // The cover has to be saved and the file closed before the drop, as the import reads the
        // file from disk.
        using (var tags = TagLib.File.Create(song))
        {
            tags.GetTag(TagLib.TagTypes.Id3v2, create: true).Pictures = [new TagLib.Picture(new TagLib.ByteVector(Data.SongCoverTests.Png(40, 40)))];
            tags.Save();
        }
        // The second path does not exist: its failure must not stop the first.
        host.Runtime.Input.DropFiles([song, Path.Combine(dir, "nothing.txt")]);
        // Lets the menu take the drop before the wait below looks at Busy, which could otherwise
        // be false because nothing had begun.
        host.RunFrames(1);
        Assert.True(host.RunUntilWorkDone(() => MusicImports.Instance is { Busy: false }, TimeSpan.FromMinutes(2)), "the import did not finish");
        host.RunSeconds(1); // the list glides to the new card

        var imports = MusicImports.Instance!;
        // Results keep the order of the drop, so index 1 is the missing file.
        Assert.Equal(2, imports.Results.Count);
        Assert.Contains("not found", imports.Results[1].Error);
        var card = Assert.Single(MyCards());
        // The underscore of the file name becomes a space in the title.
        Assert.Equal("Kick Loop", card.musicInfoItem!.musicName);
        Assert.Same(card, MainUIPanel.Instance!.Selected);
        // The card and the menu's picture show the tags' cover: red over blue.
        foreach (var picture in new[] { card.headImage!.Sprite!, MainUIPanel.Instance.levelIcon!.Sprite! })
        {
            Assert.Equal(SongCover.Side, picture.Texture.Width);
            // Rows count from the bottom, so a y just under Side lies in the red upper half.
            Assert.Equal(new Color(1, 0, 0, 1), picture.Texture.GetPixel(5, SongCover.Side - 5));
        }
        // The clip path of an imported song doubles as its id in the library and in the star
        // records.
        string id = card.musicInfoItem.musicClipPath;
        var library = GameContent.Instance!.Library.Imported;
        Assert.Null(GameContent.Instance.Library.WhyUnplayable(id));

        MenuSceneTests.TapOn(host, card.Transform.Find("Normal_1")!.Find("Level")!.GetComponent<Button>()!);
        host.RunFrames(2);
        Assert.Equal(ChartLevel.Hard, library.Find(id)!.Level);
        // A second library opened on the same folder reads what is on disk, so the new level was
        // stored and not only kept in memory.
        Assert.Equal(ChartLevel.Hard, new MusicLibrary(data).Find(id)!.Level);

        // Removing asks first, naming the song: Escape keeps everything.
        var record = GameCacheData.Instance!;
        // Stored before the removal, so that the last check can show the stars outlive the song.
        record.SetMusicStarCrownCount(id, 2);
        var remove = card.Transform.Find("Normal_1")!.Find("Remove")!.GetComponent<Button>()!;
        var ask = RemoveSongUIPanel.Instance!;
        MenuSceneTests.TapOn(host, remove);
        host.RunFrames(2);
        Assert.True(ask.IsShown);
        Assert.Equal("\"Kick Loop\"", ask.songText!.Text);
        host.PressKey(Key.Escape);
        host.RunFrames(2);
        Assert.False(ask.IsShown);
        Assert.Single(MyCards());
        Assert.Null(GameContent.Instance.Library.WhyUnplayable(id));

        // REMOVE, on the keys (the first shows the focus on CANCEL): the card, chart, cover and audio go; the stars stay.
        MenuSceneTests.TapOn(host, remove);
        host.RunFrames(2);
        host.PressKey(Key.Left);
        Assert.Equal("CancelButton", FocusNavigator.Current!.Focused?.SceneObject.Name);
        host.PressKey(Key.Left);
        Assert.Equal("RemoveButton", FocusNavigator.Current!.Focused?.SceneObject.Name);
        host.PressKey(Key.Enter);
        host.RunFrames(2);
        Assert.False(ask.IsShown);
        Assert.Empty(MyCards());
        Assert.Null(library.Find(id));
        Assert.Empty(Directory.GetFiles(library.Folder));
        Assert.Equal(2, record.GetMusicStarCrownCount(id));
    }

    [Fact]
    public void Add_music_lists_folders_and_sound_files_and_imports_the_one_chosen()
    {
        string music = Path.Combine(dir, "Music");
        Directory.CreateDirectory(Path.Combine(music, "Album"));
        Directory.CreateDirectory(Path.Combine(music, ".hidden"));
        // Moved, not copied, so the only sound file in the tree is one folder down and has to be
        // reached by opening Album.
        File.Move(KickLoop("Kick.wav"), Path.Combine(music, "Album", "Kick.wav"));
        File.WriteAllText(Path.Combine(music, "notes.txt"), "not a song");
        using var host = MenuSceneTests.BootToMenu(dataDir: Path.Combine(dir, "data"));
        // The heading sits below the catalogue, out of view: pressed as the keys would press it.
        MainUIPanel.Instance!.addMusicButton!.Press();
        host.RunFrames(2);
        var panel = AddMusicUIPanel.Instance!;
        Assert.True(panel.IsShown);

        panel.Open(music);
        // Each entry is a path and whether it is a folder. The hidden folder and the text file are
        // left out.
        Assert.Equal([(Path.Combine(music, "Album"), true)], panel.Entries);
        // A tap on a folder's row opens it; the same tap on a file's row imports it.
        MenuSceneTests.TapOn(host, panel.rows[0].Button);
        host.RunFrames(2);
        Assert.Equal(Path.Combine(music, "Album"), panel.Folder);
        Assert.Equal("Kick.wav", panel.rows[0].Label.Text);
        MenuSceneTests.TapOn(host, panel.rows[0].Button);
        host.RunFrames(1);
        Assert.True(host.RunUntilWorkDone(() => MusicImports.Instance is { Busy: false }, TimeSpan.FromMinutes(2)), "the import did not finish");
        Assert.Equal("Kick", GameContent.Instance!.Library.Imported.Songs.Single().Title);
        // Once the strip at the foot has the result, the panel no longer says it is adding.
        host.RunFrame();
        Assert.DoesNotContain("Adding", panel.noticeText!.Text);

        // A folder that cannot be opened leaves the panel where it was and says so in the notice.
        panel.Open(Path.Combine(music, "nowhere"));
        Assert.Equal(Path.Combine(music, "Album"), panel.Folder);
        Assert.Contains("cannot be opened", panel.noticeText!.Text);
    }
}
