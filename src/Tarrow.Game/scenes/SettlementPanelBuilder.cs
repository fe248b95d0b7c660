/*
 * Assembles the level's results screen in one pass and returns its SettlementUIPanel with the
 * references assigned. Build makes a full-window root and a centred column, fills the column
 * through the small helpers below, and leaves the timing strip, song list, guide and waiting
 * overlay to other builders. The order matters: full-window layers join the root after the column
 * they must cover, and the panel component is added once the parts it refers to exist. The guide's
 * closing actions are tied last, since they call methods on that panel. Most rows hang from the
 * top edge, so their offsets are negated constants.
 */
using System.Numerics;
using Tarrow.Engine;
using Tarrow.Kv;

namespace Tarrow.Game.Scenes;

/// <summary>
/// The results screen of the level: a dark veil over the whole window, the totals at the top, a rounded
/// card with the song, a row of three stars or crowns, the score and the gold earned, the buttons, and
/// below them the list of further songs.
/// </summary>
public static class SettlementPanelBuilder
{
    private static readonly Color Gold = new(1f, 0.82f, 0.3f);
    private static readonly Color Crown = new(1f, 0.5f, 0.9f);
    private static readonly Color CardColor = new(0.1f, 0.07f, 0.24f, 0.95f);

    // The column's rows, measured down from its top edge in reference units.
    private const float CardTop = 150, CardHeight = 690;
    /// <summary>
    /// Relative to the card, unlike the other rows, so the gold row's centre is 150 + 615 = 765
    /// below the column's top.
    /// </summary>
    private const float GoldRowY = 615;     // inside the card
    /// <summary>
    /// The centre of the buttons, not their top. At 130 tall they span 870 to 1000, which leaves 30
    /// below the card's end at 840 and 30 above the timing strip at 1030.
    /// </summary>
    private const float ButtonRowY = 935;
    private const float TimingTop = 1030;
    /// <summary>
    /// Follows the strip's height, so a taller strip pushes the list down without a change here.
    /// </summary>
    private const float ListTop = TimingTop + ResultsTimingBuilder.StripHeight + 30;

    /// <summary>
    /// Each call creates a new canvas, panel and backdrop; nothing is cached between calls.
    /// </summary>
    public static SettlementUIPanel Build()
    {
        // The veil covers the whole window; everything else stands in the 1080-wide column.
        var canvas = UI.CreateCanvas("Settlement", 30, CanvasMode.FullScreen);
        var root = UI.CreateObject("SettlementUIPanel", canvas.Transform);
        root.Stretch();
        // Added now but filled in further down, because its back action and first selection need
        // the HOME button.
        var scope = root.SceneObject.AddComponent<FocusScope>();

        var veil = UI.Create<Image>("Backdrop", root);
        veil.RectTransform.Stretch();
        veil.Color = new Color(0.02f, 0.01f, 0.06f, 0.8f);

        var column = UI.CreateObject("Column", root);
        column.StretchDown(Anchor.Centre, Canvas.ReferenceWidth);

        // Totals along the top: gold, diamonds and stars.
        var (sumGold, coinsAnim, goldIcon) = Total(column, "SumGold", new Vector2(-330, -80), Pictures.Disc, Gold);
        // The gold total's icon is kept as the end point of the coin flight. The diamond total
        // needs only its text and shake, and the star total only its text, so the rest is
        // discarded.
        var (diamonds, diamondAnim, _) = Total(column, "Diamond", new Vector2(0, -80), Pictures.Gem, new Color(0.45f, 0.85f, 1f));
        var (stars, _, _) = Total(column, "StarSum", new Vector2(330, -80), Pictures.Star, Gold);

        var card = UI.Create<Image>("Card", column);
        card.Sprite = Pictures.RoundedPanel;
        card.Type = ImageType.Sliced;
        card.Color = CardColor;
        // No pivot is passed here, unlike the centred rows, because CardTop measures to the card's
        // upper edge. The coin start mark below relies on that.
        card.RectTransform.Place(Anchor.TopCentre, new Vector2(960, CardHeight), offset: new Vector2(0, -CardTop));
        var c = card.RectTransform;

        var title = Text(c, "MusicName", "", 64, Palette.Ink, new Vector2(0, -70), new Vector2(880, 90));
        title.Bold = true;
        var artist = Text(c, "ArtName", "", 38, Palette.Soft, new Vector2(0, -135), new Vector2(880, 56));

        // Stars and crowns share one row: the crowns replace the stars after the third.
        var markers = new List<StarCrownShowAnimator>();
        var starRow = MarkerRow(c, "GoStar", Pictures.Star, Gold, markers);
        var crownRow = MarkerRow(c, "GoCrown", Pictures.Star, Crown, markers);
        crownRow.SetActive(false);

        var scoreCaption = Text(c, "ScoreCaption", "SCORE", 32, Palette.Soft, new Vector2(0, -420), new Vector2(600, 46));
        scoreCaption.Bold = true;
        var score = Text(c, "Score", "0", 100, Palette.Ink, new Vector2(0, -500), new Vector2(880, 120));
        score.Bold = true;
        var best = UI.Create<Image>("GoBest", c);
        best.Sprite = Pictures.Bar;
        best.Type = ImageType.Sliced;
        best.Color = new Color(1f, 0.35f, 0.55f);
        best.RectTransform.Place(Anchor.TopCentre, new Vector2(200, 60), offset: new Vector2(310, -430), pivot: Anchor.Centre);
        var bestText = Text(best.RectTransform, "Text", "NEW BEST", 30, Color.White, Vector2.Zero, new Vector2(200, 60));
        // Replaces the placement Text has just made, so the caption follows the badge's size
        // instead of its own box.
        bestText.RectTransform.Stretch();
        bestText.Bold = true;
        best.SceneObject.SetActive(false);

        // Opposite the new best: which assists the attempt had on, if any.
        var assists = UI.Create<Image>("GoAssists", c);
        assists.Sprite = Pictures.Bar;
        assists.Type = ImageType.Sliced;
        assists.Color = new Color(0.3f, 0.75f, 1f, 0.85f);
        assists.RectTransform.Place(Anchor.TopCentre, new Vector2(200, 60), offset: new Vector2(-310, -430), pivot: Anchor.Centre);
        var assistsCaption = Text(assists.RectTransform, "Text", "ASSISTED", 30, Color.White, Vector2.Zero, new Vector2(200, 60));
        assistsCaption.RectTransform.Stretch();
        assistsCaption.Bold = true;
        var assistsList = Text(assists.RectTransform, "Which", "", 28, Palette.Soft, new Vector2(0, -62), new Vector2(260, 70));
        // Text anchors to the parent's top, so this second placement overrides it. With its top
        // pivot on the badge's bottom edge the list hangs 6 below the badge, and wrapped lines
        // grow downwards from there.
        assistsList.RectTransform.Place(Anchor.BottomCentre, new Vector2(260, 70), offset: new Vector2(0, -6), pivot: Anchor.TopCentre);
        assistsList.Wrap = true;
        assistsList.Alignment = TextAnchor.UpperCenter;
        assists.SceneObject.SetActive(false);

        // The gold earned, with its coin; the coins fly from here to the total.
        var goldRow = UI.CreateObject("GoldRow", c);
        goldRow.Place(Anchor.TopCentre, new Vector2(400, 90), offset: new Vector2(0, -GoldRowY), pivot: Anchor.Centre);
        var coin = UI.Create<Image>("Coin", goldRow);
        coin.Sprite = Pictures.Disc;
        coin.Color = Gold;
        // The coin's centre is 60 in from the left edge of a row 400 wide, so it lies at -200 + 60
        // = -140 from the column's middle. The start mark of the coin flight repeats that number.
        coin.RectTransform.Place(Anchor.MiddleLeft, new Vector2(72, 72), offset: new Vector2(60, 0), pivot: Anchor.Centre);
        var goldText = Text(goldRow, "Gold", "0", 64, Gold, new Vector2(40, 0), new Vector2(260, 90));
        // Moves the label from the top anchor Text uses to the row's middle, 40 to the right to
        // leave room for the coin.
        goldText.RectTransform.Place(Anchor.Centre, new Vector2(260, 90), offset: new Vector2(40, 0));
        goldText.Bold = true;

        // Buttons: Home on the left; either the large Replay, or the small Replay and Next. One row from
        // -440 to 440 with the same 40 between every pair, whichever buttons show.
        var home = MakeButton(column, "HomeButton", "HOME", new Vector2(-330, -ButtonRowY), new Vector2(220, 130), new Color(1, 1, 1, 0.16f));
        // Escape or a pad's B leaves the results for the menu, as HOME does.
        var homeButton = home.SceneObject.GetComponent<Button>();
        if (homeButton != null)
        {
            scope.OnBack = homeButton.Press;
            // The keys start on HOME, whatever the list of songs holds.
            scope.FirstSelected = homeButton;
        }
        // The large button spans -180 to 440, exactly the stretch the small pair takes: -180 to
        // 110 for the small Replay and 150 to 440 for Next. Changing one width or centre means
        // adjusting the others.
        var replay = MakeButton(column, "ReplayButton", "REPLAY", new Vector2(130, -ButtonRowY), new Vector2(620, 130), new Color(0.3f, 0.75f, 1f));
        var replaySmall = MakeButton(column, "ReplayButton_2", "REPLAY", new Vector2(-35, -ButtonRowY), new Vector2(290, 130), new Color(0.3f, 0.75f, 1f));
        var next = MakeButton(column, "NextButton", "NEXT", new Vector2(295, -ButtonRowY), new Vector2(290, 130), new Color(0.35f, 0.9f, 0.5f));
        // The resting colour must equal the one given to the button just above. Both clips write
        // it to the image, so a different value would recolour the button as soon as a clip plays.
        var redArea = next.SceneObject.AddComponent<Animator>(a => a.Controller = FlashController("NextRed", new Color(0.35f, 0.9f, 0.5f)));
        var badges = SettlementOfferBuilder.Badges(next.RectTransform);

        // A child of HOME, so the dot keeps to the button's corner and scales along with it.
        var newMusic = UI.Create<Image>("GoNewMusic", home.RectTransform);
        newMusic.Sprite = Pictures.Disc;
        newMusic.Color = new Color(1f, 0.3f, 0.4f);
        newMusic.RectTransform.Place(Anchor.TopRight, new Vector2(34, 34), offset: new Vector2(-14, -14), pivot: Anchor.Centre);
        newMusic.SceneObject.SetActive(false);

        var timing = ResultsTimingBuilder.Build(column, TimingTop, root);
        var list = SettlementOfferBuilder.List(column, ListTop);
        var recommend = SongCardBuilder.Build(column);
        recommend.SceneObject.SetActive(false);
        // Centred on NEXT at 295. The bubble's lower edge is at -845, 25 above the button's top at
        // -870, and its tail reaches 34 further down, so the tip just overlaps the button. Moving
        // NEXT means moving this x as well.
        var (tips, tipsText) = SettlementOfferBuilder.Bubble(column, new Vector2(295, -ButtonRowY + 90));

        var happy = UI.Create<Image>("GoHappyGold", column);
        happy.Sprite = Pictures.Bar;
        happy.Type = ImageType.Sliced;
        happy.Color = new Color(1f, 0.7f, 0.2f, 0.9f);
        // Waits outside the column: its centre is 1080 to the right, so its left edge at 870 is
        // 330 past the column's edge at 540. The panel gets its RectTransform, through which it
        // can be moved into view.
        happy.RectTransform.Place(Anchor.TopCentre, new Vector2(420, 80), offset: new Vector2(1080, -960), pivot: Anchor.Centre);
        var happyText = Text(happy.RectTransform, "Text", "0", 44, Color.White, Vector2.Zero, new Vector2(420, 80));
        happyText.RectTransform.Stretch();
        happy.SceneObject.SetActive(false);

        // Coins fly over the column from the earned gold's coin to the total. Their parent is a line at
        // the column's top, so a coin's anchored position is also its local position.
        var flights = UI.CreateObject("GoGold", column);
        // Zero height puts the line's centre on the column's top edge, so children anchored to its
        // centre measure straight down from there.
        flights.Place(Anchor.TopCentre, new Vector2(Canvas.ReferenceWidth, 0), pivot: Anchor.Centre);
        var startMark = UI.CreateObject("GoldStart", flights);
        // Lies on the coin in the gold row: x is the -140 worked out there, y is card top plus
        // row, -765. It is not linked to that coin, so moving the coin sideways needs the same
        // change here.
        startMark.Place(Anchor.Centre, new Vector2(10, 10), offset: new Vector2(-140, -CardTop - GoldRowY));
        // The factory runs once for each coin made. The coins take no raycasts, so they don't
        // block the buttons they fly over.
        var flyingCoin = new Prefab("FlyingCoin", parent =>
        {
            var piece = UI.Create<Image>("Coin", parent);
            piece.Sprite = Pictures.Disc;
            piece.Color = Gold;
            piece.RaycastTarget = false;
            piece.RectTransform.Place(Anchor.Centre, new Vector2(56, 56));
            piece.SceneObject.AddComponent<GoldMoveAnimator>();
            return piece.SceneObject;
        });

        // Gets the same ButtonRowY as the real buttons, so the guide's bright button lies over
        // their row wherever that is moved.
        var guide = SettlementOfferBuilder.Guide(root, ButtonRowY);
        // Like the guide, this joins the root after the column and so lies over it. The timing
        // page can only be raised once both exist, or they would end up above it; without a page
        // that step does nothing.
        var waiting = SettlementOfferBuilder.WaitingOverlay(root);
        // The timing graph's page covers everything else on the results, the guide too.
        timing.page?.Transform.SetAsLastSibling();

        var backdrop = Backdrop();
        var panel = root.SceneObject.AddComponent<SettlementUIPanel>(p =>
        {
            p.backdrop = backdrop;
            p.loadUI = waiting;
            p.uIListView = list;
            p.musicItme = recommend;
            p.goMusicItmeDown = SettlementOfferBuilder.Footer;
            // MakeButton returns the image, so the Button has to be fetched from the same object
            // here and in the next lines.
            p.homeButton = home.SceneObject.GetComponent<Button>();
            p.replayButton = replay.SceneObject.GetComponent<Button>();
            p.replayButton_2 = replaySmall.SceneObject.GetComponent<Button>();
            p.nextButton = next.SceneObject.GetComponent<Button>();
            // Looks the caption up by the child name "Text" that MakeButton gives it. If that name
            // changed, this would become null without any error.
            p.replayText = replay.RectTransform.Find("Text")?.SceneObject.GetComponent<Label>();
            p.musicNameText = title;
            p.artName = artist;
            p.scoreText = score;
            p.sumGoldText = sumGold;
            p.goldText = goldText;
            p.diamondText = diamonds;
            p.starText = stars;
            p.goBest = best.SceneObject;
            p.goAssists = assists.SceneObject;
            p.assistsText = assistsList;
            // Copies all six markers in the order they were built, stars before crowns.
            p.goStarList.AddRange(markers);
            p.goStar = starRow;
            p.goCrown = crownRow;
            p.goMoveGold = flyingCoin;
            p.goGold = flights;
            p.goGoldStartPosition = startMark;
            // This icon sits inside the total's pill while the start mark sits under the flight
            // line, so the anchored positions of the two are not in the same space and can't be
            // compared directly.
            p.goGoldEndPosition = goldIcon;
            p.goNewMusic = newMusic.SceneObject;
            p.coinsAnimator = coinsAnim;
            p.diamondAnimator = diamondAnim;
            p.goRedButton = redArea;
            p.goNextGold = badges.Gold;
            p.goNextDiamond = badges.Diamond;
            p.goNextAD = badges.Ad;
            p.nextGoldPrice = badges.GoldPrice;
            p.nextDiamondPrice = badges.DiamondPrice;
            p.goNextGoldTips = tips;
            p.goNextTipsText = tipsText;
            p.goGuide = guide.Guide;
            p.goGuide_Next = guide.Next;
            p.guideOverAnimator = guide.Out;
            p.guideNextMusicButton = guide.NextMusic;
            p.goHappyGold = happy.RectTransform;
            p.goHappyGoldText = happyText;
            p.timing = timing;
        });
        // Wired only now because the handler belongs to the panel just created. A tap on the veil
        // and the back key end in the same method, so both ways of leaving the guide behave alike.
        guide.Veil.OnClick.AddListener(panel.GuideOverButtonClick);
        // The guide's builder adds this FocusScope to the same object it returns; without it this
        // line would throw while the screen is being built.
        guide.Guide.GetComponent<FocusScope>()!.OnBack = panel.GuideOverButtonClick;
        return panel;
    }

    /// <summary>
    /// The position runs from the parent's top centre to the label's centre, so a negative y goes
    /// down. Callers that need another anchor place or stretch the label again afterwards.
    /// </summary>
    private static Label Text(RectTransform parent, string name, string text, float size, Color color, Vector2 at, Vector2 box)
    {
        var label = UI.Create<Label>(name, parent);
        label.RectTransform.Place(Anchor.TopCentre, box, offset: at, pivot: Anchor.Centre);
        label.Text = text;
        label.FontSize = size;
        label.Alignment = TextAnchor.MiddleCenter;
        label.Color = color;
        return label;
    }

    /// <summary>A total at the top of the screen: icon, amount, and its "Normal" / "Coins" shake.</summary>
    internal static (Label Amount, Animator Shake, RectTransform Icon) Total(RectTransform root, string name, Vector2 at, Sprite icon, Color color)
    {
        var pill = UI.Create<Image>(name, root);
        pill.Sprite = Pictures.Bar;
        pill.Type = ImageType.Sliced;
        pill.Color = new Color(1, 1, 1, 0.12f);
        pill.RectTransform.Place(Anchor.TopCentre, new Vector2(300, 80), offset: at, pivot: Anchor.Centre);
        var picture = UI.Create<Image>("Icon", pill.RectTransform);
        picture.Sprite = icon;
        picture.Color = color;
        picture.RectTransform.Place(Anchor.MiddleLeft, new Vector2(60, 60), offset: new Vector2(40, 0), pivot: Anchor.Centre);
        var amount = UI.Create<Label>("Text", pill.RectTransform);
        // The icon covers 10 to 70 from the left edge (centre 40, width 60), so the number's area
        // starts right where it ends.
        amount.RectTransform.Stretch(new Margins(Left: 70, Right: 10));
        amount.Text = "0";
        amount.FontSize = 44;
        amount.Bold = true;
        amount.Alignment = TextAnchor.MiddleCenter;
        amount.Color = Palette.Ink;
        // The animator is on the pill, so icon and number tilt together.
        var shake = pill.SceneObject.AddComponent<Animator>(a => a.Controller = ShakeController(name));
        return (amount, shake, picture.RectTransform);
    }

    /// <summary>
    /// An empty path means the pill itself, and "Icon" its child, which must keep the name Total
    /// gives it. The state names "Normal" and "Coins" are what a caller plays.
    /// </summary>
    private static AnimatorController ShakeController(string name)
    {
        // The swing dies down over half a second, through 8, -8, 6 and -4 degrees, and ends at
        // zero so the pill is level again.
        var coins = new AnimationClip("Coins", 0.5f)
            .Rotation("", ClipKey.At(0, Vector3.Zero), ClipKey.At(0.1f, new Vector3(0, 0, 8)), ClipKey.At(0.2f, new Vector3(0, 0, -8)),
                ClipKey.At(0.3f, new Vector3(0, 0, 6)), ClipKey.At(0.4f, new Vector3(0, 0, -4)), ClipKey.At(0.5f, Vector3.Zero))
            .Color("Icon", ClipKey.At(0, new Color(1, 0.3f, 0.3f)), ClipKey.At(0.5f, Color.White));
        // A single key at zero rotation, so playing this in the middle of a shake straightens the
        // pill.
        var normal = new AnimationClip("Normal", 0.1f).Rotation("", ClipKey.At(0, Vector3.Zero));
        return new AnimatorController(name).State("Normal", normal).State("Coins", coins);
    }

    /// <summary>
    /// "Red" reaches its peak at 0.15 s and is back at the resting colour by 0.6 s. "Normal" sets
    /// that colour at once, which also ends a flash cut short.
    /// </summary>
    private static AnimatorController FlashController(string name, Color rest)
    {
        var red = new AnimationClip("Red", 0.6f).Color("", ClipKey.At(0, rest), ClipKey.At(0.15f, new Color(1f, 0.25f, 0.3f)), ClipKey.At(0.6f, rest));
        var normal = new AnimationClip("Normal", 0.1f).Color("", ClipKey.At(0, rest));
        return new AnimatorController(name).State("Normal", normal).State("Red", red);
    }

    /// <summary>Three big markers in a row, each with its "Win_Star" pop.</summary>
    private static SceneObject MarkerRow(RectTransform card, string name, Sprite sprite, Color color, List<StarCrownShowAnimator> into)
    {
        var row = UI.CreateObject(name, card);
        row.Place(Anchor.TopCentre, new Vector2(720, 220), offset: new Vector2(0, -280), pivot: Anchor.Centre);
        for (int i = 0; i < 3; i++)
        {
            // The middle marker is larger and stands 26 higher than its neighbours. With centres
            // 220 apart, its edge at 100 and a neighbour's inner edge at 140 leave a gap of 40.
            float size = i == 1 ? 200 : 160;
            var slot = UI.Create<Image>($"Slot{i}", row);
            slot.Sprite = sprite;
            slot.Color = new Color(1, 1, 1, 0.12f);
            slot.RectTransform.Place(Anchor.Centre, new Vector2(size, size), offset: new Vector2((i - 1) * 220, i == 1 ? 16 : -10));
            // The faint slot always stays as the empty place; the coloured copy is a child that
            // covers it and starts hidden.
            var lit = UI.Create<Image>("Lit", slot.RectTransform);
            lit.Sprite = sprite;
            lit.Color = color;
            lit.RectTransform.Stretch();
            // The marker drops in from 2.2 times its size, dips to 0.9 at 0.25 s and settles at 1,
            // while it fades from clear to solid in the first 0.2 s.
            var win = new AnimationClip("Win_Star", 0.6f).Scale("", ClipKey.At(0, 2.2f), ClipKey.At(0.25f, 0.9f), ClipKey.At(0.6f, 1f)).Alpha("", ClipKey.At(0, 0f), ClipKey.At(0.2f, 1f));
            // "Idle" has no curves, so it changes neither scale nor alpha while it plays.
            var animator = lit.SceneObject.AddComponent<Animator>(a => a.Controller = new AnimatorController("SettleStar")
                .State("Idle", new AnimationClip("Idle", 0.1f)).State("Win_Star", win));
            lit.SceneObject.SetActive(false);
            // This component goes on the slot, which stays active, rather than on the hidden
            // marker whose animator it holds.
            into.Add(slot.SceneObject.AddComponent<StarCrownShowAnimator>(s => s.animator = animator));
        }
        return row.SceneObject;
    }

    /// <summary>
    /// The caption child must be called "Text", since Build finds the Replay label by that name.
    /// The image keeps its raycast target because it is the area that takes the taps.
    /// </summary>
    private static Image MakeButton(RectTransform root, string name, string caption, Vector2 at, Vector2 size, Color color)
    {
        var image = UI.Create<Image>(name, root);
        image.Sprite = Pictures.RoundedPanel;
        image.Type = ImageType.Sliced;
        image.Color = color;
        image.RectTransform.Place(Anchor.TopCentre, size, offset: at, pivot: Anchor.Centre);
        var label = UI.Create<Label>("Text", image.RectTransform);
        label.RectTransform.Stretch();
        label.Text = caption;
        label.FontSize = 50;
        label.Bold = true;
        label.Alignment = TextAnchor.MiddleCenter;
        label.Color = Color.White;
        image.SceneObject.AddComponent<Button>(b => b.Transition = SelectionTransition.Scale);
        return image;
    }

    /// <summary>
    /// The menu's skyline and motes with a camera of their own, far from the lane, for the results: they
    /// switch the level's camera off, and a window wider than the column would show flat colour at its sides.
    /// </summary>
    private static SceneObject Backdrop()
    {
        var root = new SceneObject("Results Backdrop");
        // Camera and scenery are both children of this root, so the one offset lifts them together
        // and their view of each other stays the same.
        root.Transform.LocalPosition = new Vector3(0, 5000, 0);
        var camera = new SceneObject("Results Camera", root.Transform).AddComponent<Camera>();
        MenuBackdrop.Aim(camera);
        MenuBackdrop.Build(root.Transform);
        // Stays off, camera included, until the panel that holds it as its backdrop switches it
        // on. It has no parent, so hiding the canvas does not hide it.
        root.SetActive(false);
        return root;
    }
}
