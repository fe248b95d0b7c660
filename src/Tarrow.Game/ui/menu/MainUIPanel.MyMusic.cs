using System.Numerics;
using Tarrow.Engine;
using Tarrow.Game;
using Tarrow.Game.Scenes;
using Tarrow.Kv;
using Tarrow.Music;

/// <summary>
/// "My music" at the foot of the song list: a heading that says how to bring songs, then a card for each song
/// the player brought, with its chart's level (tap to step easy, normal, hard) and a button that takes it out
/// once the player says so.
/// A song imported while the menu is open joins the list at once and is selected.
/// </summary>
public sealed partial class MainUIPanel
{
    /// <summary>The "My music" heading, built with the menu.</summary>
    public SceneObject? goMyMusicHeader;
    /// <summary>The heading's ADD MUSIC button: it opens the in-game file list.</summary>
    public Button? addMusicButton;

    private void AddMyMusic(Prefab template)
    {
        var data = Data;
        if (goMyMusicHeader != null)
        {
            goMyMusicHeader.SetActive(true);
            uIListView!.AddItem(goMyMusicHeader);
        }
        foreach (var song in data.importedMusicInfoItems)
        {
            var card = MakeMyMusicCard(template, song);
            uIListView!.AddItem(card.SceneObject);
            if (song.musicClipPath == data.PlayMusicInfoItemID) musicItmeSelected = card;
        }
        if (MusicImports.Instance is { } imports) imports.SongAdded = OnSongImported;
        addMusicButton?.OnClick.AddListener(() => AddMusicUIPanel.Instance?.Show());
    }

    private MusicItme MakeMyMusicCard(Prefab template, MusicInfoItem song)
    {
        var card = MakeCard(template, song);
        var normal = card.Transform.Find("Normal_1") as RectTransform ?? (RectTransform)card.Transform;
        // Under the play button, clear of the title and the stars.
        var level = SmallButton("Level", normal, new Vector2(-55, -68), new Vector2(150, 44), LevelCaption(song.musicClipPath));
        level.Button.OnClick.AddListener(() => StepLevel(card, level.Caption));
        var remove = SmallButton("Remove", normal, new Vector2(-10, 70), new Vector2(56, 56), "X");
        remove.Button.OnClick.AddListener(() => AskToRemove(card));
        return card;
    }

    private static string LevelCaption(string id) =>
        (GameContent.Instance?.Library.Imported.Find(id)?.Level ?? ChartLevel.Normal).Name().ToUpperInvariant();

    private void StepLevel(MusicItme card, Label caption)
    {
        var library = GameContent.Instance?.Library.Imported;
        string? id = card.musicInfoItem?.musicClipPath;
        if (library == null || id == null || library.Find(id) is not { } song) return;
        var next = (ChartLevel)(((int)song.Level + 1) % ChartLevels.All.Length);
        try
        {
            library.SetLevel(id, next);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            NoticeBanner.Show($"The level of \"{song.Title}\" could not be kept: {e.Message}");
            return;
        }
        caption.Text = next.Name().ToUpperInvariant();
        if (library.Find(id) is { } changed) card.musicInfoItem = MyMusic.Add(Data, library, changed, keepCover: true);
    }

    private void AskToRemove(MusicItme card)
    {
        if (card.musicInfoItem is { } song) RemoveSongUIPanel.Instance?.Ask(song.musicName, () => RemoveMyMusic(card));
    }

    private void RemoveMyMusic(MusicItme card)
    {
        var library = GameContent.Instance?.Library.Imported;
        string? id = card.musicInfoItem?.musicClipPath;
        if (library == null || id == null || uIListView == null || card.IsDestroyed || IsDestroyed) return;
        string title = card.musicInfoItem!.musicName;
        MyMusic.Remove(library, Data, id);
        bool wasSelected = Selected == card;
        uIListView.RemoveItem(card.SceneObject);
        card.SceneObject.Destroy();
        if (wasSelected && FirstCard() is { } first) SetSelectData(first);
        NoticeBanner.Show($"\"{title}\" is out of My music; its stars and best score stay, should you bring it back.", 5f);
    }

    /// <summary>A song just imported: its card goes in after the other songs the player brought, selected.</summary>
    private void OnSongImported(MusicInfoItem song)
    {
        var list = uIListView;
        if (list?.listItem == null || IsDestroyed) return;
        if (CardOf(song.musicClipPath) is { } there)
        {
            there.Init(song, InitMusicItemType.Home, MusicItemType.ConventionalItem);
            SetSelectData(there);
            return;
        }
        var card = MakeMyMusicCard(list.listItem, song);
        int at = goMusicItmeDown != null && list.indexOfItem(goMusicItmeDown) is >= 0 and var footer ? footer : list.items.Count;
        list.Insert(card.SceneObject, at);
        SetSelectData(card);
        StartRoutine(MoveNextFrame(at));
    }

    private static (Button Button, Label Caption) SmallButton(string name, RectTransform parent, Vector2 at, Vector2 size, string caption)
    {
        var image = UI.Create<Image>(name, parent);
        image.Sprite = Pictures.RoundedPanel;
        image.Type = ImageType.Sliced;
        image.Color = new Color(0.3f, 0.25f, 0.6f, 0.95f);
        image.RectTransform.Place(Anchor.MiddleRight, size, offset: at);
        var button = image.SceneObject.AddComponent<Button>(b => b.Transition = SelectionTransition.Scale);
        var label = UI.Create<Label>("Caption", image.Transform);
        label.RectTransform.Stretch();
        label.FontSize = 26;
        label.Bold = true;
        label.Alignment = TextAnchor.MiddleCenter;
        label.Color = Color.White;
        label.Text = caption;
        return (button, label);
    }
}
