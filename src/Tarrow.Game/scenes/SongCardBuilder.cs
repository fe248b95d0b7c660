/*
 * Assembles one card's object tree in code and hands the finished parts to a MusicItme component.
 * Build makes the background, then three layouts that each fill the whole card, then the notices,
 * and wires them up last. It chooses no layout: all three are left active, and MusicItme receives
 * their roots to switch between. SongListBuilder uses Prefab for its rows and Size for its column
 * width. The private helpers share one convention: offsets are measured from an anchor on the
 * parent's edge, so positions inside the 960 by 200 card have to be kept clear of each other by
 * hand.
 */
using System.Numerics;
using Tarrow.Engine;
using Tarrow.Kv;

namespace Tarrow.Game.Scenes;

/// <summary>
/// Builds the song card: a sliced bar with the song's cover, title and artist; the unlocked
/// layout with best score, six star and crown markers and a play button; the locked layout with
/// price badges; the won-song layout with its countdown and GET button; and the three notices.
/// </summary>
public static class SongCardBuilder
{
    /// <summary>
    /// The song list takes its content width from X and does not resize its children, so a row is
    /// exactly as large as this says.
    /// </summary>
    public static readonly Vector2 Size = new(960, 200);

    /// <summary>
    /// Besides tinting labels and the first three markers, this is the base from which PriceBadge
    /// works out its button and icon colours.
    /// </summary>
    private static readonly Color Gold = new(1f, 0.8f, 0.25f);
    private static readonly Color Diamond = new(0.45f, 0.9f, 1f);
    private static readonly Color Crown = new(1f, 0.55f, 0.95f);
    private static readonly Color Soft = new(0.78f, 0.8f, 0.95f);

    /// <summary>
    /// The lambda runs Build only when a card is made, and returns the scene object rather than the
    /// component.
    /// </summary>
    public static readonly Prefab Prefab = new("MusicItme", parent => Build(parent).SceneObject);

    /// <summary>Makes a card under <paramref name="parent"/>, not yet set up for a song.</summary>
    public static MusicItme Build(Transform? parent)
    {
        var bg = UI.Create<Image>("MusicItme", parent);
        bg.RectTransform.SizeDelta = Size;
        bg.Type = ImageType.Sliced;
        var bgButton = bg.SceneObject.AddComponent<Button>();

        // Anchored along the whole bottom edge, so the width is relative: 960 - 80 = 880 wide, 4
        // high, 10 above the edge. It starts hidden and MusicItme gets it as goBG_Line.
        var line = Box("BG_Line", bg.RectTransform, Stretch(0, 0, 1, 0), new Vector2(0, 10), new Vector2(-80, 4), Pictures.Bar, new Color(1f, 0.6f, 1f, 0.8f));
        line.SceneObject.SetActive(false);
        var select = UI.CreateObject("SelectParent", bg.RectTransform);
        Fill(select);

        // Unlocked layout.
        var normal = UI.CreateObject("Normal_1", bg.RectTransform);
        Fill(normal);
        var head = Cover(normal);
        // The cover ends at 28 + 152 = 180, so text starts at 200. The title ends at 200 + 510 =
        // 710, short of the play button, which spans 740 to 920.
        var name = Title(normal, new Vector2(200, 24), 510);
        var art = Text("Artist", normal, new Vector2(200, 0), 34, Soft);
        var best = Text("MaxScore", normal, new Vector2(200, -46), 32, Gold);
        var stars = UI.CreateObject("Star", normal);
        stars.Place(Anchor.MiddleLeft, new Vector2(300, 40), offset: new Vector2(420, -44));
        var markers = new List<StarCrownShowAnimator>();
        // Order matters: indexes 0 to 2 become gold stars and 3 to 5 crowns, and the list goes to
        // the card in that order.
        for (int i = 0; i < 6; i++) markers.Add(Marker(stars, i));
        var (play, playImage) = PillButton("Play", normal, "PLAY");
        Shine.On(playImage, 0.45f, 34, 2.6f);

        // Locked layout.
        var locked = UI.CreateObject("Unlock_1", bg.RectTransform);
        Fill(locked);
        var headLocked = Cover(locked);
        // Locked: the cover dims under a padlock, beside the prices.
        headLocked.Color = new Color(0.6f, 0.58f, 0.7f);
        var padlock = UI.Create<Image>("Lock", headLocked.Transform);
        padlock.Sprite = Pictures.Lock;
        padlock.Color = new Color(1f, 0.92f, 0.7f, 0.95f);
        padlock.RaycastTarget = false;
        padlock.RectTransform.Place(Anchor.Centre, new Vector2(76, 76));
        // Clear of the advertisement badge, which starts 560 from the left.
        var nameLocked = Title(locked, new Vector2(200, 6), 350);
        var artLocked = Text("Artist", locked, new Vector2(200, -24), 34, Soft);
        // Both price badges take the same place, 730 to 920 from the left, so they would cover
        // each other if shown together. The advertisement badge ends at 710 and can stand beside
        // either.
        var (goldBadge, goldButton, goldText, goldRed) = PriceBadge("Gold", locked, new Vector2(-40, 0), Gold);
        var (diamondBadge, diamondButton, diamondText, diamondRed) = PriceBadge("Diamond", locked, new Vector2(-40, 0), Diamond);
        var adBadge = UI.CreateObject("Advertising", locked);
        adBadge.Place(Anchor.MiddleRight, new Vector2(150, 84), offset: new Vector2(-250, 0));
        // The pill is as large as its holder and has no inset, so hiding the holder hides the
        // whole badge.
        var (adButton, adImage) = PillButton("AdvertisingUnlock", adBadge, "AD", new Vector2(150, 84), anchoredX: 0);
        adImage.Color = new Color(0.2f, 0.75f, 0.45f);

        // Won-song layout.
        var won = UI.CreateObject("Unlock_2", bg.RectTransform);
        Fill(won);
        var headWon = Cover(won);
        var nameWon = Title(won, new Vector2(200, 6), 330);
        var wonCaption = Text("Caption", won, new Vector2(200, -24), 34, Gold);
        wonCaption.Text = "A song to win";
        // Right-aligned with its right edge at 960 - 240 = 720, so the countdown grows leftward,
        // away from the button at 740. The title stops at 530 to leave it room.
        var timer = Text("Time", won, new Vector2(-240, 0), 34, Gold, anchorRight: true);
        // An empty caption makes PillButton add no label. The GET text and the padlock are added
        // by hand because the card needs each as its own object, goGET and goWaitMark.
        var (getButton, getImage) = PillButton("UnlockButton_2", won, "");
        // Dark on the bright gold the button turns when the song can be taken.
        var get = Text("GET", getImage.RectTransform, Vector2.Zero, 40, new Color(0.2f, 0.08f, 0.02f), bold: true, centred: true);
        get.Text = "GET";
        var wait = UI.Create<Image>("Wait", getImage.RectTransform);
        wait.Sprite = Pictures.Lock;
        wait.Color = new Color(1f, 0.95f, 0.8f, 0.9f);
        wait.RaycastTarget = false;
        wait.RectTransform.Place(Anchor.Centre, new Vector2(54, 54));

        var goldTips = Notice("GoldTips", bg.RectTransform, "Not enough gold");
        var adTips = Notice("AdvertisingTips", bg.RectTransform, "No ads now,please try it again");
        var diamondTips = Notice("DiamondTips", bg.RectTransform, "Not enough diamonds");

        // Added last because its fields point at objects from every step above. A new part of the
        // card must be assigned here as well, or MusicItme has no reference to it.
        return bg.SceneObject.AddComponent<MusicItme>(c =>
        {
            c.ItmeBgButton = bgButton;
            c.bgImage = bg;
            c.goBG_Line = line.SceneObject;
            c.goSelectParent = select.SceneObject;
            c.goNormal_1 = normal.SceneObject;
            c.headImage = head;
            c.musicNameText = name;
            c.artNameText = art;
            c.maxScore = best;
            c.goStar = stars.SceneObject;
            c.allStarList = markers;
            c.playButton = play;
            c.buttonImage = playImage;
            c.goUnlock_1 = locked.SceneObject;
            c.headImageUnlock = headLocked;
            c.musicNameTextUnlock = nameLocked;
            c.artNameTextUnlock = artLocked;
            c.goGold = goldBadge;
            c.goldUnlockButton = goldButton;
            c.goldText = goldText;
            c.goGoldRedButton = goldRed;
            c.goDiamond = diamondBadge;
            c.diamondUnlockButton = diamondButton;
            c.diamondText = diamondText;
            c.goDiamondRedButton = diamondRed;
            c.goAdvertising = adBadge.SceneObject;
            c.advertisingUnlockButton = adButton;
            c.goUnlock_2 = won.SceneObject;
            c.headImageWon = headWon;
            c.musicNameTextWon = nameWon;
            c.timeText = timer;
            c.unlockButton_2 = getButton;
            c.goGET = get.SceneObject;
            c.goWaitMark = wait.SceneObject;
            c.goGoldTips = goldTips;
            c.goAdvertisingTips = adTips;
            c.goDiamondTips = diamondTips;
        });
    }

    /// <summary>
    /// Returns the inner picture, not the frame, so a caller's tint, such as the locked layout's
    /// dimming, is set on the cover alone. The picture is 152 - 2 * 6 = 140 square and gets no
    /// sprite here.
    /// </summary>
    private static Image Cover(RectTransform parent)
    {
        var frame = UI.Create<Image>("HeadFrame", parent);
        frame.Sprite = Pictures.RoundedPanel;
        frame.Type = ImageType.Sliced;
        frame.Color = new Color(1, 1, 1, 0.25f);
        frame.RaycastTarget = false;
        frame.RectTransform.Place(Anchor.MiddleLeft, new Vector2(152, 152), offset: new Vector2(28, 0));
        var head = UI.Create<Image>("Head", frame.Transform);
        head.RaycastTarget = false;
        head.RectTransform.Stretch(new Margins(Left: 6, Top: 6, Right: 6, Bottom: 6));
        return head;
    }

    /// <summary>
    /// Builds a dim star with a hidden lit version on top, plus the animation that pops the lit one
    /// in.
    /// </summary>
    private static StarCrownShowAnimator Marker(RectTransform row, int index)
    {
        var tint = index < 3 ? Gold : Crown;
        var slot = UI.Create<Image>("Star" + index, row);
        slot.Sprite = Pictures.Star;
        slot.Color = new Color(1, 1, 1, 0.5f);
        slot.RaycastTarget = false;
        // Centres are 48 apart: the first at 22, the last at 22 + 5 * 48 = 262, which ends at 282
        // inside the 300 wide row.
        slot.RectTransform.Place(Anchor.MiddleLeft, new Vector2(40, 40), offset: new Vector2(22 + index * 48, 0), pivot: Anchor.Centre);
        // The marker turns its lit picture white, so the lit picture is a glow and the tint sits on a star above it.
        var lit = UI.Create<Image>("Lit", slot.Transform);
        lit.Sprite = Pictures.Glow;
        lit.RaycastTarget = false;
        // Negative margins make the glow 40 + 2 * 15 = 70 square. The star inside it takes the
        // same 15 back, so it covers the dim star exactly.
        lit.RectTransform.Stretch(new Margins(Left: -15, Top: -15, Right: -15, Bottom: -15));
        var litStar = UI.Create<Image>("Star", lit.Transform);
        litStar.Sprite = Pictures.Star;
        litStar.Color = tint;
        litStar.RaycastTarget = false;
        litStar.RectTransform.Stretch(new Margins(Left: 15, Top: 15, Right: 15, Bottom: 15));
        lit.SceneObject.SetActive(false);
        // The "Lit" path names the child object above, so renaming that object breaks the clip. It
        // switches the child on at once, then scales it from 0.2 past full size to 1.5 and back to
        // 1.
        var pop = new AnimationClip("Home_Star", 0.45f)
            .Active("Lit", ClipKey.Step(0, true))
            .Scale("Lit", ClipKey.At(0, 0.2f), ClipKey.At(0.22f, 1.5f), ClipKey.At(0.45f, 1f));
        var animator = slot.SceneObject.AddComponent<Animator>(a =>
        {
            a.Controller = new AnimatorController("CardStar").State("Idle", null).State("Home_Star", pop);
            // Left disabled so that no marker animates when the card is built;
            // StarCrownShowAnimator holds the reference.
            a.Enabled = false;
        });
        return slot.SceneObject.AddComponent<StarCrownShowAnimator>(s =>
        {
            s.animator = animator;
            s.goSatr = lit.SceneObject;
        });
    }

    private static (SceneObject Badge, Button Button, Label Price, Animator Red) PriceBadge(string name, RectTransform parent, Vector2 at, Color tint)
    {
        var badge = UI.CreateObject(name, parent);
        badge.Place(Anchor.MiddleRight, new Vector2(190, 84), offset: at);
        var (button, image) = PillButton(name + "Unlock", badge, "", new Vector2(190, 84), anchoredX: 0);
        // Darkens the tint unevenly: Gold (1, 0.8, 0.25) becomes about (0.7, 0.48, 0.14). It must
        // be set before the clips below, which copy this colour into their keys.
        image.Color = new Color(tint.R * 0.7f, tint.G * 0.6f, tint.B * 0.55f);
        var icon = UI.Create<Image>("Icon", image.RectTransform);
        // Any name other than "Gold" gets the gem. The name also labels the badge, its button and
        // its animator controller.
        icon.Sprite = name == "Gold" ? Pictures.Disc : Pictures.Gem;
        icon.Color = Color.Lerp(tint, Color.White, 0.5f);
        icon.RaycastTarget = false;
        icon.RectTransform.Place(Anchor.MiddleLeft, new Vector2(40, 40), offset: new Vector2(40, 0), pivot: Anchor.Centre);
        var price = Text("Price", image.RectTransform, new Vector2(68, 0), 36, Color.White, bold: true);
        // Replaces the 440 wide box Text gives, which would run far past the badge. From 68 the
        // price now ends at 178 of 190.
        price.RectTransform.SizeDelta = new Vector2(110, 60);
        var normalClip = new AnimationClip("Normal", 0.1f).Color("", ClipKey.At(0, image.Color)).Scale("", ClipKey.At(0, 1f));
        // Flashes red and shakes, then goes on to Normal. Normal keys only colour and scale, so
        // this clip has to bring the rotation back to zero itself.
        var redClip = new AnimationClip("Red", 0.5f)
            .Color("", ClipKey.At(0, new Color(1f, 0.25f, 0.25f)), ClipKey.At(0.25f, new Color(1f, 0.4f, 0.4f)), ClipKey.At(0.5f, image.Color))
            .Rotation("", ClipKey.At(0, Vector3.Zero), ClipKey.At(0.08f, new Vector3(0, 0, 8)), ClipKey.At(0.2f, new Vector3(0, 0, -8)),
                ClipKey.At(0.32f, new Vector3(0, 0, 5)), ClipKey.At(0.5f, Vector3.Zero));
        var red = button.SceneObject.AddComponent<Animator>(a =>
            a.Controller = new AnimatorController(name + "Red").State("Normal", normalClip).State("Red", redClip, next: "Normal"));
        return (badge.SceneObject, button, price, red);
    }

    /// <summary>
    /// Anchors to the right edge of the parent, so a negative anchoredX moves the pill inward.
    /// </summary>
    private static (Button Button, Image Image) PillButton(string name, RectTransform parent, string caption, Vector2? size = null, float anchoredX = -40)
    {
        var image = UI.Create<Image>(name, parent);
        image.Sprite = Pictures.RoundedPanel;
        image.Type = ImageType.Sliced;
        image.RectTransform.Place(Anchor.MiddleRight, size ?? new Vector2(180, 84), offset: new Vector2(anchoredX, 0));
        var button = image.SceneObject.AddComponent<Button>();
        if (caption.Length > 0) Text("Caption", image.RectTransform, Vector2.Zero, 36, Color.White, bold: true, centred: true).Text = caption;
        return (button, image);
    }

    private static SceneObject Notice(string name, RectTransform parent, string text)
    {
        var panel = UI.Create<Image>(name, parent);
        panel.Sprite = Pictures.RoundedPanel;
        panel.Type = ImageType.Sliced;
        panel.Color = new Color(0.45f, 0.06f, 0.16f, 0.92f);
        panel.RaycastTarget = false;
        // The pivot is the panel's bottom on the card's top edge, so the notice stands above the
        // card. Its clip starts it 20 below that edge and settles it 6 above.
        panel.RectTransform.Place(Anchor.TopCentre, new Vector2(620, 70), pivot: Anchor.BottomCentre);
        var label = Text("Text", panel.RectTransform, Vector2.Zero, 32, new Color(1f, 0.92f, 0.92f), centred: true);
        label.Text = text;
        // The clip's alpha works through this group, so the label fades together with the panel.
        panel.SceneObject.AddComponent<CanvasGroup>();
        // Rises in, stays a moment and fades; it plays again each time the card shows it.
        var show = new AnimationClip("Show", 1.6f)
            .Alpha("", ClipKey.At(0, 0f), ClipKey.At(0.15f, 1f), ClipKey.At(1.2f, 1f), ClipKey.At(1.6f, 0f))
            .AnchoredPosition("", ClipKey.At(0, new Vector2(0, -20)), ClipKey.At(0.2f, new Vector2(0, 6)));
        panel.SceneObject.AddComponent<Animator>(a => a.Controller = new AnimatorController(name).State("Show", show));
        panel.SceneObject.SetActive(false);
        return panel.SceneObject;
    }

    /// <summary>The title's largest size, the smallest it takes on one line, and the smallest on two (see <see cref="TitleFit"/>).</summary>
    public const float TitleSize = 46, TitleOneLine = 36, TitleTwoLines = 32;

    // A song title sits on the artist line and grows upward when it needs a second line.
    private static Label Title(RectTransform parent, Vector2 at, float width)
    {
        var title = Text("Name", parent, at, TitleSize, Color.White, bold: true);
        title.Alignment = TextAnchor.LowerLeft;
        title.LineSpacing = 0.95f;
        // Replaces the box Text made. With the bottom-left corner as pivot, the offset fixes the
        // bottom of the title; at 24 above the middle, its 76 height reaches exactly the card's
        // top edge.
        title.RectTransform.Place(Anchor.MiddleLeft, new Vector2(width, 76), offset: at, pivot: Anchor.BottomLeft);
        return title;
    }

    private static Label Text(string name, RectTransform parent, Vector2 at, float size, Color color,
        bool bold = false, bool centred = false, bool anchorRight = false)
    {
        var label = UI.Create<Label>(name, parent);
        label.FontSize = size;
        label.Bold = bold;
        label.Color = color;
        if (centred)
        {
            label.Alignment = TextAnchor.MiddleCenter;
            // Fills the parent, with the offset only shifting the box, so a centred caption
            // follows its button's size.
            label.RectTransform.Set(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), at, Vector2.Zero);
        }
        else
        {
            var x = anchorRight ? 1f : 0f;
            label.Alignment = anchorRight ? TextAnchor.MiddleRight : TextAnchor.MiddleLeft;
            // Anchor and pivot share the same side, so a right-anchored label needs a negative x
            // to move inward. The height follows the font: size 34 gives 44.2.
            label.RectTransform.Set(new Vector2(x, 0.5f), new Vector2(x, 0.5f), new Vector2(x, 0.5f), at, new Vector2(440, size * 1.3f));
        }
        return label;
    }

    private static Image Box(string name, RectTransform parent, (Vector2 Min, Vector2 Max) anchors, Vector2 at, Vector2 size, Sprite sprite, Color color)
    {
        var image = UI.Create<Image>(name, parent);
        image.Sprite = sprite;
        image.Type = ImageType.Sliced;
        image.Color = color;
        image.RaycastTarget = false;
        // The pivot is at the bottom centre, so the offset raises the box's lower edge and the
        // height grows upward from there.
        image.RectTransform.Set(anchors.Min, anchors.Max, new Vector2(0.5f, 0), at, size);
        return image;
    }

    /// <summary>
    /// Only packs two anchor corners for Box: (0, 0, 1, 0) means the full width of the bottom edge.
    /// </summary>
    private static (Vector2, Vector2) Stretch(float x0, float y0, float x1, float y1) => (new Vector2(x0, y0), new Vector2(x1, y1));

    private static void Fill(RectTransform rt) => rt.Stretch();
}
