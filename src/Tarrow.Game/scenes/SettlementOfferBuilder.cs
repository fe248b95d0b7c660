using System.Numerics;
using Tarrow.Engine;
using Tarrow.Kv;

namespace Tarrow.Game.Scenes;

/// <summary>
/// The parts of the results screen that offer further songs: the price badges and the message bubble
/// of the Next button, the scrolling list of song cards with its footer, the first-time guide over
/// everything, and the waiting overlay shown while an advertisement loads.
/// </summary>
public static class SettlementOfferBuilder
{
    private static readonly Color Gold = new(1f, 0.82f, 0.3f);
    private static readonly Color Diamond = new(0.45f, 0.85f, 1f);
    private static readonly Color Neon = new(0.55f, 0.95f, 1f);
    private static readonly Color Night = new(0.03f, 0.02f, 0.09f);

    public sealed record NextBadges(SceneObject Gold, Label GoldPrice, SceneObject Diamond, Label DiamondPrice, SceneObject Ad);

    /// <summary>The three badges on the Next button's corner, all hidden: gold price, diamond price, advertisement.</summary>
    public static NextBadges Badges(RectTransform next)
    {
        var (gold, goldPrice) = PriceBadge(next, "GoNextGold", Pictures.Disc, Gold, new Color(0.45f, 0.3f, 0.05f));
        var (diamond, diamondPrice) = PriceBadge(next, "GoNextDiamond", Pictures.Gem, Diamond, new Color(0.08f, 0.3f, 0.45f));
        var (ad, adText) = PriceBadge(next, "GoNextAD", Pictures.Play, Color.White, new Color(0.85f, 0.2f, 0.45f));
        adText.Text = "AD";
        return new NextBadges(gold, goldPrice, diamond, diamondPrice, ad);
    }

    private static (SceneObject Badge, Label Text) PriceBadge(RectTransform next, string name, Sprite icon, Color iconColor, Color fill)
    {
        var badge = UI.Create<Image>(name, next);
        badge.Sprite = Pictures.Bar;
        badge.Type = ImageType.Sliced;
        badge.Color = fill;
        badge.RaycastTarget = false;
        badge.RectTransform.Place(Anchor.TopRight, new Vector2(176, 62), offset: new Vector2(14, -6), pivot: Anchor.MiddleRight);
        var picture = UI.Create<Image>("Icon", badge.RectTransform);
        picture.Sprite = icon;
        picture.Color = iconColor;
        picture.RaycastTarget = false;
        picture.RectTransform.Place(Anchor.MiddleLeft, new Vector2(40, 40), offset: new Vector2(34, 0), pivot: Anchor.Centre);
        var text = Text(badge.RectTransform, "Text", "0", 36, Color.White);
        text.RectTransform.Stretch(new Margins(Left: 54, Right: 6));
        text.Bold = true;
        badge.SceneObject.SetActive(false);
        return (badge.SceneObject, text);
    }

    /// <summary>The bubble above the Next button: it rises in, holds, and fades; shown again it plays again.</summary>
    public static (SceneObject Bubble, Label Text) Bubble(RectTransform column, Vector2 at)
    {
        var bubble = UI.Create<Image>("GoNextGoldTips", column);
        bubble.Sprite = Pictures.RoundedPanel;
        bubble.Type = ImageType.Sliced;
        bubble.Color = new Color(0.45f, 0.06f, 0.18f, 0.95f);
        bubble.RaycastTarget = false;
        bubble.RectTransform.Place(Anchor.TopCentre, new Vector2(560, 96), offset: at, pivot: Anchor.BottomCentre);
        var tail = UI.Create<Image>("Tail", bubble.RectTransform);
        tail.Sprite = Pictures.ArrowDown;
        tail.Color = bubble.Color;
        tail.RaycastTarget = false;
        tail.RectTransform.Place(Anchor.BottomCentre, new Vector2(44, 44), offset: new Vector2(0, 10), pivot: Anchor.TopCentre);
        var text = Text(bubble.RectTransform, "GoNextTipsText", "", 34, new Color(1f, 0.93f, 0.93f));
        text.RectTransform.Stretch(new Margins(Left: 20, Right: 20));
        text.Wrap = true;
        bubble.SceneObject.AddComponent<CanvasGroup>();
        var show = new AnimationClip("Show", 3f)
            .Alpha("", ClipKey.At(0, 0f), ClipKey.At(0.15f, 1f), ClipKey.At(2.5f, 1f), ClipKey.At(3f, 0f))
            .AnchoredPosition("", ClipKey.At(0, at + new Vector2(0, -24)), ClipKey.At(0.2f, at));
        bubble.SceneObject.AddComponent<Animator>(a => a.Controller = new AnimatorController("NextTips").State("Show", show));
        bubble.SceneObject.SetActive(false);
        return (bubble.SceneObject, text);
    }

    /// <summary>
    /// The song list under the results: a masked, vertically scrolling view whose content stacks the
    /// cards one per row, with a caption above it. It fills the column from <paramref name="top"/> down.
    /// </summary>
    public static UIListView List(RectTransform column, float top)
    {
        var caption = Text(column, "ListCaption", "MORE SONGS", 34, Palette.Soft);
        caption.RectTransform.Place(Anchor.TopCentre, new Vector2(960, 50), offset: new Vector2(0, -top), pivot: Anchor.Centre);
        caption.Bold = true;

        var view = UI.CreateObject("MusicList", column);
        view.Set(new Vector2(0.5f, 0), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -top - 34), new Vector2(SongCardBuilder.Size.X + 20, -top - 34 - 16));
        return SongListBuilder.Build(view);
    }

    /// <summary>The row after the last card: a pointer to the menu's full list that also goes there.</summary>
    public static readonly Prefab Footer = new("MusicItmeDown", parent =>
    {
        var row = UI.CreateObject("MusicItmeDown", parent);
        row.SizeDelta = new Vector2(SongCardBuilder.Size.X, 140);
        var pill = UI.Create<Image>("Button", row);
        pill.Sprite = Pictures.RoundedPanel;
        pill.Type = ImageType.Sliced;
        pill.Color = new Color(1, 1, 1, 0.16f);
        pill.RectTransform.Place(Anchor.Centre, new Vector2(720, 110));
        var label = Text(pill.RectTransform, "Text", "MORE SONGS IN THE MENU", 40, Color.White);
        label.RectTransform.Stretch();
        label.Bold = true;
        pill.SceneObject.AddComponent<Button>(b =>
        {
            b.Transition = SelectionTransition.Scale;
            b.OnClick.AddListener(() => SettlementUIPanel.Instance?.HomeButtonCilck());
        });
        row.SceneObject.SetActive(false);
        return row.SceneObject;
    });

    public sealed record GuideParts(SceneObject Guide, SceneObject Next, Animator Out, Button NextMusic, Button Veil);

    /// <summary>
    /// The first-time guide: a dimming veil over the whole window, a bright button over the button row
    /// that leads to the menu's songs, and below it a hint with an arrow pointing up at it. Tapping the veil lets the
    /// player look at the results instead ("Guide_8_Out" fades the guide away).
    /// </summary>
    public static GuideParts Guide(RectTransform root, float buttonRowY)
    {
        var guide = UI.CreateObject("GoGuide", root);
        guide.Stretch();
        var group = guide.SceneObject.AddComponent<CanvasGroup>();
        var veil = UI.Create<Image>("Veil", guide);
        veil.RectTransform.Stretch();
        veil.Color = Night.WithAlpha(0.8f);
        // The veil is the mouse's "anywhere else"; on the keys Escape or B does the same (the guide's back action).
        var veilButton = veil.SceneObject.AddComponent<Button>(b => { b.Transition = SelectionTransition.None; b.Navigable = false; });

        var column = UI.CreateObject("Column", guide);
        column.StretchDown(Anchor.Centre, Canvas.ReferenceWidth);
        var hint = UI.CreateObject("GoGuide_Next", column);
        hint.Stretch();

        var bubble = UI.Create<Image>("Hint", hint);
        bubble.Sprite = Pictures.RoundedPanel;
        bubble.Type = ImageType.Sliced;
        bubble.Color = new Color(0.16f, 0.12f, 0.36f, 0.96f);
        bubble.RaycastTarget = false;
        bubble.RectTransform.Place(Anchor.TopCentre, new Vector2(860, 250), offset: new Vector2(0, -buttonRowY - 345), pivot: Anchor.Centre);
        var title = Text(bubble.RectTransform, "Title", "Well played!", 52, Gold);
        title.RectTransform.StretchAcross(Anchor.TopCentre, 70, offsetY: -22, inset: 20);
        title.Bold = true;
        var line = Text(bubble.RectTransform, "Text", "More songs are waiting. Pick your next one!", 38, Palette.Ink);
        line.RectTransform.StretchAcross(Anchor.Centre, 60, offsetY: -4, inset: 20);
        var skip = Text(bubble.RectTransform, "Skip", "Tap anywhere else to see your results", 30, Palette.Soft);
        skip.RectTransform.StretchAcross(Anchor.BottomCentre, 50, offsetY: 20, inset: 20);

        var arrow = UI.Create<Image>("Hand", hint);
        arrow.Sprite = Pictures.ArrowDown;
        arrow.Color = Neon;
        arrow.RaycastTarget = false;
        // Up from the hint to the button, so the results above stay in view.
        arrow.Transform.LocalEulerAngles = new Vector3(0, 0, 180);
        var arrowAt = new Vector2(0, -buttonRowY - 150);
        arrow.RectTransform.Place(Anchor.TopCentre, new Vector2(110, 110), offset: arrowAt, pivot: Anchor.Centre);
        var bob = new AnimationClip("Point", 0.9f, ClipWrap.Loop)
            .AnchoredPosition("", ClipKey.At(0, arrowAt), ClipKey.At(0.45f, arrowAt + new Vector2(0, 28)), ClipKey.At(0.9f, arrowAt));
        arrow.SceneObject.AddComponent<Animator>(a => a.Controller = new AnimatorController("GuideHand").State("Point", bob));

        var button = UI.Create<Image>("GuideNextMusicButton", hint);
        button.Sprite = Pictures.RoundedPanel;
        button.Type = ImageType.Sliced;
        button.Color = new Color(0.35f, 0.9f, 0.5f);
        button.RectTransform.Place(Anchor.TopCentre, new Vector2(640, 140), offset: new Vector2(0, -buttonRowY), pivot: Anchor.Centre);
        var caption = Text(button.RectTransform, "Text", "CHOOSE NEXT SONG", 50, Color.White);
        caption.RectTransform.Stretch();
        caption.Bold = true;
        var glow = new AnimationClip("Glow", 1.2f, ClipWrap.Loop).Scale("", ClipKey.At(0, 1f), ClipKey.At(0.6f, 1.06f), ClipKey.At(1.2f, 1f));
        button.SceneObject.AddComponent<Animator>(a => a.Controller = new AnimatorController("GuideButton").State("Glow", glow));
        var nextMusic = button.SceneObject.AddComponent<Button>(b => b.Transition = SelectionTransition.Scale);
        // While it is up the keys are the guide's: the focus on its button, the results under the veil out of reach.
        guide.SceneObject.AddComponent<FocusScope>(f => f.FirstSelected = nextMusic);


        var fadeIn = new AnimationClip("Guide_8_In", 0.3f).Alpha("", ClipKey.At(0, 0f), ClipKey.At(0.3f, 1f));
        var fadeOut = new AnimationClip("Guide_8_Out", 0.3f)
            .Alpha("", ClipKey.At(0, 1f), ClipKey.At(0.3f, 0f))
            .Active("", ClipKey.Step(0.3f, false));
        var animator = guide.SceneObject.AddComponent<Animator>(a =>
            a.Controller = new AnimatorController("Guide").State("Guide_8_In", fadeIn).State("Guide_8_Out", fadeOut));
        group.Alpha = 1;
        guide.SceneObject.SetActive(false);
        hint.SceneObject.SetActive(false);
        return new GuideParts(guide.SceneObject, hint.SceneObject, animator, nextMusic, veilButton);
    }

    /// <summary>The waiting overlay while an advertisement loads: a veil over everything and a spinner.</summary>
    public static LoadUI WaitingOverlay(RectTransform root)
    {
        var overlay = UI.CreateObject("LoadUI", root);
        overlay.Stretch();
        var veil = UI.Create<Image>("Veil", overlay);
        veil.RectTransform.Stretch();
        veil.Color = Night.WithAlpha(0.7f);
        var spinnerRoot = UI.CreateObject("Spinner", overlay);
        spinnerRoot.Place(Anchor.Centre, new Vector2(140, 140));
        var spinner = UI.Create<Image>("Ring", spinnerRoot);
        spinner.RectTransform.Stretch();
        spinner.Type = ImageType.Filled;
        spinner.FillMethod = FillMethod.Radial360;
        spinner.FillAmount = 0.75f;
        spinner.Sprite = Pictures.Disc;
        spinner.Color = Neon;
        var hole = UI.Create<Image>("Hole", overlay);
        hole.RectTransform.Place(Anchor.Centre, new Vector2(100, 100));
        hole.Sprite = Pictures.Disc;
        hole.Color = Night;
        var label = Text(overlay, "Text", "LOADING", 36, Palette.Soft);
        label.RectTransform.Place(Anchor.Centre, new Vector2(600, 60), offset: new Vector2(0, -130));
        var load = overlay.SceneObject.AddComponent<LoadUI>(l => l.goLoading = spinnerRoot);
        overlay.SceneObject.SetActive(false);
        return load;
    }

    private static Label Text(RectTransform parent, string name, string text, float size, Color color)
    {
        var label = UI.Create<Label>(name, parent);
        label.Text = text;
        label.FontSize = size;
        label.Alignment = TextAnchor.MiddleCenter;
        label.Color = color;
        return label;
    }
}
