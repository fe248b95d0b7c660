using System.Numerics;
using Tarrow.Engine;
using Tarrow.Kv;

namespace Tarrow.Game.Scenes;

/// <summary>
/// The menu: the totals along the top, the selected song's icon, name and artist, and the song list
/// in a rounded translucent panel over the dark indigo backdrop, with its preview playing.
/// </summary>
public static class MenuScene
{
    public const string Name = "Menu";

    private static readonly Color Gold = new(1f, 0.82f, 0.3f);
    private static readonly Color Neon = new(0.55f, 0.95f, 1f);
    private static readonly Color Amber = new(1f, 0.62f, 0.22f);
    private static readonly Color Glass = new(0.16f, 0.12f, 0.36f, 0.72f);

    public static IEnumerable<float> Build(Scene scene)
    {
        var camera = new SceneObject("Menu Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        MenuBackdrop.Aim(camera);
        var audio = new SceneObject("Menu Music").AddComponent<AudioSource>(a => a.Bus = AudioBus.Music);
        MenuBackdrop.Build(new SceneObject("World").Transform);
        yield return 0.4f;

        var canvas = UI.CreateCanvas("Menu Canvas");
        var root = UI.CreateObject("MainUIPanel", canvas.Transform);
        root.Stretch();

        // Totals along the top: gold, diamonds and stars.
        var (gold, coinsAnim, goldIcon) = SettlementPanelBuilder.Total(root, "PlayerGold", new Vector2(-380, -90), Pictures.Disc, Gold);
        var (diamonds, diamondAnim, diamondIcon) = SettlementPanelBuilder.Total(root, "PlayerDiamond", new Vector2(-50, -90), Pictures.Gem, new Color(0.45f, 0.85f, 1f));
        var (stars, _, _) = SettlementPanelBuilder.Total(root, "PlayerStar", new Vector2(280, -90), Pictures.Star, Gold);
        OptionsButton(root);

        // The selected song.
        var head = Panel(root, "Selected", new Vector2(0, -330), new Vector2(980, 300));
        var icon = UI.Create<Image>("LevelIcon", head);
        icon.Sprite = Pictures.RoundedPanel;
        icon.Type = ImageType.Sliced;
        icon.RectTransform.Place(Anchor.MiddleLeft, new Vector2(220, 220), offset: new Vector2(150, 0), pivot: Anchor.Centre);
        // Name and artist stay on their lines, clear of the timed-reward button on the right.
        var songName = Text(head, "MusicName", 64, Palette.Ink, new Vector2(70, 40));
        songName.Bold = true;
        var artist = Text(head, "ArtName", 40, Palette.Soft, new Vector2(70, -50));
        foreach (var line in new[] { songName, artist })
        {
            line.RectTransform.SizeDelta = new Vector2(440, 90);
            line.BestFit = true;
            line.MinFontSize = 30;
        }
        var timer = TimerReward(head);

        // The star journey between the selected song and the list.
        var journeyPanel = Panel(root, "StarJourney", new Vector2(0, -600), new Vector2(1020, 200));
        StarJourneyBuilder.Build(journeyPanel, GameCacheData.Instance?.GetStarRweardInfoCount() ?? 6);
        var (guideButton, guideText) = GuidePlay(root);

        // The song list, hung from the top of its panel.
        var listPanel = Panel(root, "ListPanel", new Vector2(0, -1270), new Vector2(1020, 1120));
        var view = UI.CreateObject("MusicList", listPanel);
        view.Stretch(new Margins(Left: 10, Top: 15, Right: 10, Bottom: 15));
        var list = SongListBuilder.Build(view);
        var content = list.contentRect!;

        var frame = UI.Create<Image>("SelectImage", root);
        frame.Type = ImageType.Sliced;
        frame.Color = Neon;
        frame.RectTransform.SizeDelta = SongCardBuilder.Size + new Vector2(16, 16);
        frame.RaycastTarget = false;
        frame.SceneObject.SetActive(false);

        // "My music": the songs the player brought follow this heading.
        var myMusic = UI.CreateObject("MyMusicHeader", content);
        myMusic.SizeDelta = new Vector2(SongCardBuilder.Size.X, 170);
        var myMusicTitle = Text(myMusic, "Title", 48, Neon, new Vector2(0, 30));
        myMusicTitle.RectTransform.SizeDelta = new Vector2(SongCardBuilder.Size.X - 80, 70);
        myMusicTitle.Text = "MY MUSIC";
        myMusicTitle.Bold = true;
        var myMusicHint = Text(myMusic, "Hint", 30, Palette.Soft, new Vector2(0, -38));
        myMusicHint.RectTransform.SizeDelta = new Vector2(SongCardBuilder.Size.X - 80, 70);
        myMusicHint.Text = "Drop Ogg, MP3 or WAV files onto the window, or add them here.";
        var addMusic = PanelParts.Button(myMusic, "AddMusicButton", "ADD MUSIC", new Vector2(SongCardBuilder.Size.X / 2 - 150, 30), new Vector2(260, 76), new Color(0.25f, 0.5f, 0.95f), 32);
        myMusic.SceneObject.SetActive(false);

        var footer = UI.CreateObject("MusicItmeDown", content);
        footer.SizeDelta = new Vector2(SongCardBuilder.Size.X, 120);
        var more = Text(footer, "Text", 34, Palette.Soft, Vector2.Zero);
        more.RectTransform.Stretch();
        more.Text = "More songs coming soon";
        footer.SceneObject.SetActive(false);

        // The won song's card, at the top of the list while a mysterious song waits to be taken.
        var recommend = SongCardBuilder.Build(root);
        ((RectTransform)recommend.Transform).Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -715), SongCardBuilder.Size);
        recommend.SceneObject.SetActive(false);
        if (recommend.bgImage != null) Shine.On(recommend.bgImage, 0.22f, 16, 3.4f, phase: 1.2f);

        var top = UI.Create<Image>("MoveTopButton", root);
        top.Sprite = Pictures.Disc;
        top.Color = Neon;
        // Under the list, clear of the cards' buttons.
        top.RectTransform.Place(Anchor.BottomCentre, new Vector2(80, 80), offset: new Vector2(0, 45), pivot: Anchor.Centre);
        // A drawn arrow, turned to point up: a caret glyph sits high in its line and looked off the disc's centre.
        var arrow = UI.Create<Image>("Arrow", top.RectTransform);
        arrow.Sprite = Pictures.ArrowDown;
        arrow.Color = new Color(0.05f, 0.03f, 0.15f);
        arrow.RaycastTarget = false;
        arrow.RectTransform.Place(Anchor.Centre, new Vector2(44, 44));
        arrow.RectTransform.LocalEulerAngles = new Vector3(0, 0, 180);
        // A shortcut for the mouse: on the keys the focus walks back up the list, and past the list's last
        // button Down stays there rather than jumping to a disc at the window's edge.
        var topButton = top.SceneObject.AddComponent<Button>(b =>
        {
            b.Transition = SelectionTransition.Scale;
            b.Navigable = false;
        });
        top.SceneObject.SetActive(false);

        var reward = RewardPanelBuilder.Build();

        // Coins and diamonds from rewards fly over everything into the totals.
        var flights = UI.CreateObject("GoGoldParent", root);
        flights.Stretch();
        var flyingCoin = FlyingPiece("FlyingGold", Pictures.Disc, Gold);
        var flyingDiamond = FlyingPiece("FlyingDiamond", Pictures.Gem, new Color(0.45f, 0.85f, 1f));

        var ring = SoundWaveRing.AroundPicture(icon.RectTransform, 148);
        var panel = root.SceneObject.AddComponent<MainUIPanel>(p =>
        {
            p.playerGoldText = gold;
            p.playerDiamondText = diamonds;
            p.playerStarText = stars;
            p.coinsAnimator = coinsAnim;
            p.diamondAnimator = diamondAnim;
            p.levelIcon = icon;
            p.musicNameText = songName;
            p.musicArtNameText = artist;
            p.uIListView = list;
            p.musicItmeParent = content;
            p.selectImage = frame.SceneObject;
            p.goMusicItmeDown = footer.SceneObject;
            p.goMyMusicHeader = myMusic.SceneObject;
            p.addMusicButton = addMusic;
            p.recommendMusicItme = recommend;
            p.goListPanel = listPanel;
            p.guidePlayButton = guideButton;
            p.guidePlayText = guideText;
            p.goStarJourney = journeyPanel.SceneObject;
            p.moveTopButton = topButton;
            p.audioSource = audio;
            p.soundWaveUI = ring;
            p.goMoveGold = flyingCoin;
            p.goMoveDiamond = flyingDiamond;
            p.goGoldParent = flights;
            p.goGoldEndPosition = goldIcon;
            p.goDiamondEndPosition = diamondIcon;
            p.goTimer = timer.Group;
            p.goTimerButton = timer.Button;
            p.rewardAnimator = timer.Animator;
            p.goTimeText = timer.TimeGroup;
            p.timeText = timer.Time;
            p.goReward = reward;
        });
        list.scrollRect!.OnValueChanged.AddListener(_ => panel.UIMoveTop());
        // The keys and a pad start on the selected song's play button.
        root.SceneObject.AddComponent<FocusScope>(f => f.ChooseFirst = () =>
            panel.Selected is { } card ? (card.playButton is { IsActiveAndEnabled: true } play ? play : card.ItmeBgButton) : null);
        yield return 1f;
    }

    /// <summary>The cog at the right of the totals: it opens the options.</summary>
    private static void OptionsButton(RectTransform root)
    {
        var cog = UI.Create<Image>("OptionsButton", root);
        cog.Sprite = Pictures.Cog;
        cog.Color = Palette.Soft;
        cog.RectTransform.Place(Anchor.TopCentre, new Vector2(92, 92), offset: new Vector2(486, -90), pivot: Anchor.Centre);
        var button = cog.SceneObject.AddComponent<Button>(b => b.Transition = SelectionTransition.Scale);
        button.OnClick.AddListener(() => OptionsUIPanel.Instance?.Show());
    }

    /// <summary>
    /// The timed-reward button at the right of the selected-song panel: a gift button over a glow,
    /// and below it the countdown, which gives way to a GET tag while the reward is ready.
    /// </summary>
    private static (SceneObject Group, Button Button, Animator Animator, SceneObject TimeGroup, Label Time) TimerReward(RectTransform head)
    {
        var group = UI.CreateObject("Timer", head);
        group.Place(Anchor.MiddleRight, new Vector2(200, 280), offset: new Vector2(-110, 0), pivot: Anchor.Centre);

        var glow = UI.Create<Image>("Glow", group);
        glow.Sprite = Pictures.Glow;
        glow.Color = Gold.WithAlpha(0);
        glow.Blend = BlendMode.Additive;
        glow.RaycastTarget = false;
        glow.RectTransform.Place(Anchor.Centre, new Vector2(360, 360), offset: new Vector2(0, 40));

        var face = UI.Create<Image>("TimerButton", group);
        face.Sprite = Pictures.RoundedPanel;
        face.Type = ImageType.Sliced;
        face.Color = Amber;
        face.RectTransform.Place(Anchor.Centre, new Vector2(150, 150), offset: new Vector2(0, 40));
        var button = face.SceneObject.AddComponent<Button>();
        // A gift: a box under a ribbon, with a star on its lid.
        Decor(face.RectTransform, "Ribbon", Pictures.Bar, new Color(1f, 0.35f, 0.55f), Vector2.Zero, new Vector2(150, 26));
        Decor(face.RectTransform, "Band", Pictures.Bar, new Color(1f, 0.35f, 0.55f), Vector2.Zero, new Vector2(26, 150));
        Decor(face.RectTransform, "Star", Pictures.Star, Palette.Ink, Vector2.Zero, new Vector2(70, 70));

        var pill = UI.Create<Image>("TimeText", group);
        pill.Sprite = Pictures.Bar;
        pill.Type = ImageType.Sliced;
        pill.Color = new Color(0.05f, 0.03f, 0.15f, 0.75f);
        pill.RaycastTarget = false;
        pill.RectTransform.Place(Anchor.Centre, new Vector2(200, 62), offset: new Vector2(0, -95));
        var time = UI.Create<Label>("Time", pill.RectTransform);
        time.RectTransform.Stretch();
        time.FontSize = 40;
        time.Bold = true;
        time.Alignment = TextAnchor.MiddleCenter;
        time.Color = Gold;
        time.BestFit = true;
        time.MinFontSize = 32;

        var get = UI.Create<Image>("Get", group);
        get.Sprite = Pictures.Bar;
        get.Type = ImageType.Sliced;
        get.Color = Gold;
        get.RectTransform.Place(Anchor.Centre, new Vector2(160, 62), offset: new Vector2(0, -95));
        // The tag reads like a button, so a click on it claims the gift too.
        get.SceneObject.AddComponent<PressesButton>(p => p.Target = button);
        var caption = UI.Create<Label>("Text", get.RectTransform);
        caption.RectTransform.Stretch();
        caption.FontSize = 44;
        caption.Bold = true;
        caption.Alignment = TextAnchor.MiddleCenter;
        caption.Color = new Color(0.2f, 0.08f, 0.02f);
        caption.Text = "GET";
        get.SceneObject.SetActive(false);

        var normal = new AnimationClip("Normal", 0.1f)
            .Scale("TimerButton", ClipKey.At(0, 1f))
            .Alpha("Glow", ClipKey.At(0, 0f))
            .Active("Get", ClipKey.Step(0, false));
        // Ready: the gift bounces, its glow breathes and the GET tag shows, over and over until claimed.
        var ready = new AnimationClip("TimerButton_GET", 1.2f, ClipWrap.Loop)
            .Scale("TimerButton", ClipKey.At(0, 1f), ClipKey.At(0.15f, 1.14f), ClipKey.At(0.3f, 0.96f), ClipKey.At(0.45f, 1.06f), ClipKey.At(0.6f, 1f), ClipKey.At(1.2f, 1f))
            .Rotation("TimerButton", ClipKey.At(0, Vector3.Zero), ClipKey.At(0.15f, new Vector3(0, 0, 6)), ClipKey.At(0.3f, new Vector3(0, 0, -5)),
                ClipKey.At(0.45f, new Vector3(0, 0, 3)), ClipKey.At(0.6f, Vector3.Zero))
            .Alpha("Glow", ClipKey.At(0, 0.55f), ClipKey.At(0.6f, 1f), ClipKey.At(1.2f, 0.55f))
            .Scale("Get", ClipKey.At(0, 1f), ClipKey.At(0.6f, 1.08f), ClipKey.At(1.2f, 1f))
            .Active("Get", ClipKey.Step(0, true));
        var animator = group.SceneObject.AddComponent<Animator>(a =>
            a.Controller = new AnimatorController("TimerButton").State("Normal", normal).State("TimerButton_GET", ready));
        return (group.SceneObject, button, animator, pill.SceneObject, time);
    }

    /// <summary>The guide's glowing button to the next song, in the journey strip's place; hidden until the guide needs it.</summary>
    private static (Button Button, Label Text) GuidePlay(RectTransform root)
    {
        var face = UI.Create<Image>("GuidePlayButton", root);
        face.Sprite = Pictures.RoundedPanel;
        face.Type = ImageType.Sliced;
        face.Color = new Color(0.3f, 0.85f, 0.5f);
        face.RectTransform.Place(Anchor.TopCentre, new Vector2(1000, 170), offset: new Vector2(0, -600), pivot: Anchor.Centre);
        Decor(face.RectTransform, "Play", Pictures.Play, Color.White, new Vector2(-420, 0), new Vector2(90, 90));
        var caption = Text(face.RectTransform, "Text", 50, Color.White, new Vector2(60, 0));
        caption.RectTransform.SizeDelta = new Vector2(760, 120);
        caption.Bold = true;
        caption.BestFit = true;
        caption.MinFontSize = 32;
        var pulse = new AnimationClip("Glow", 1.2f, ClipWrap.Loop).Scale("", ClipKey.At(0, 1f), ClipKey.At(0.6f, 1.04f), ClipKey.At(1.2f, 1f));
        face.SceneObject.AddComponent<Animator>(a => a.Controller = new AnimatorController("GuidePlay").State("Glow", pulse));
        var button = face.SceneObject.AddComponent<Button>();
        face.SceneObject.SetActive(false);
        return (button, caption);
    }

    private static void Decor(RectTransform parent, string name, Sprite sprite, Color color, Vector2 at, Vector2 size)
    {
        var image = UI.Create<Image>(name, parent);
        image.Sprite = sprite;
        image.Type = ImageType.Sliced;
        image.Color = color;
        image.RaycastTarget = false;
        image.RectTransform.Place(Anchor.Centre, size, offset: at);
    }

    private static Prefab FlyingPiece(string name, Sprite sprite, Color color) => new(name, parent =>
    {
        var piece = UI.Create<Image>(name, parent);
        piece.Sprite = sprite;
        piece.Color = color;
        piece.RaycastTarget = false;
        piece.RectTransform.Place(Anchor.Centre, new Vector2(56, 56));
        piece.SceneObject.AddComponent<GoldMoveAnimator>();
        return piece.SceneObject;
    });

    private static RectTransform Panel(RectTransform root, string name, Vector2 at, Vector2 size)
    {
        var panel = UI.Create<Image>(name, root);
        panel.Sprite = Pictures.RoundedPanel;
        panel.Type = ImageType.Sliced;
        panel.Color = Glass;
        panel.RectTransform.Place(Anchor.TopCentre, size, offset: at, pivot: Anchor.Centre);
        return panel.RectTransform;
    }

    private static Label Text(RectTransform parent, string name, float size, Color color, Vector2 at)
    {
        var label = UI.Create<Label>(name, parent);
        label.RectTransform.Place(Anchor.Centre, new Vector2(640, 90), offset: at);
        label.FontSize = size;
        label.Alignment = TextAnchor.MiddleLeft;
        label.Color = color;
        return label;
    }
}
