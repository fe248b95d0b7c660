/*
 * Builds the menu's star strip in code and returns the StarJourney component that drives it. Build
 * lays out the badge, the total and the bar, then asks Milestone for one item per index; Milestone
 * stacks the three looks of an item and takes its reward bubble from Tip, which makes each line
 * with Row. References are collected on the way and handed over in the callbacks that add
 * StarJourneyItem and StarJourney. Only the starting look is set: reward texts are left empty and
 * no click handler is attached here.
 */
using System.Numerics;
using Tarrow.Engine;

namespace Tarrow.Game.Scenes;

/// <summary>
/// The star journey strip of the menu: the star total in a badge, then a glowing bar with the six
/// milestones on it; a milestone is a numbered disc while out of reach, a bouncing gift once reached
/// and a tick once claimed, and a tap on a numbered disc shows what it gives.
/// </summary>
internal static class StarJourneyBuilder
{
    private static readonly Color Gold = new(1f, 0.82f, 0.3f);
    private static readonly Color Track = new(0.05f, 0.03f, 0.15f, 0.85f);
    private static readonly Color Dim = new(0.28f, 0.24f, 0.5f);
    private static readonly Color Done = new(0.3f, 0.78f, 0.55f);
    private static readonly Color Dark = new(0.2f, 0.08f, 0.02f);
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>Where the bar starts and how long it is, from the strip's centre.</summary>
    private const float TrackLeft = -330, TrackWidth = 760;

    public static StarJourney Build(RectTransform panel, int milestones)
    {
        var badge = UI.Create<Image>("StarBadge", panel);
        badge.Sprite = Pictures.Star;
        badge.Color = Gold;
        badge.RaycastTarget = false;
        badge.RectTransform.Set(Centre, Centre, Centre, new Vector2(-435, 10), new Vector2(84, 84));
        var sum = PanelParts.Text(panel, "SumStar", "00", 46, PanelParts.Ink, new Vector2(-435, -62), new Vector2(110, 56));
        sum.Bold = true;

        var track = UI.Create<Image>("ProgressEXP", panel);
        track.Sprite = Pictures.Bar;
        track.Type = ImageType.Sliced;
        track.Color = Track;
        track.RaycastTarget = false;
        // The pivot is on the left edge, so the bar runs from TrackLeft, -330, to -330 + 760 = 430
        // from the strip's centre.
        track.RectTransform.Set(Centre, Centre, new Vector2(0, 0.5f), new Vector2(TrackLeft, 10), new Vector2(TrackWidth, 34));
        var fill = UI.Create<Image>("Progress", track.RectTransform);
        fill.Sprite = Pictures.Bar;
        // The fill spans the whole track and shows progress through FillAmount rather than its
        // width, so resizing it is not the way to move it.
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.Color = Gold;
        fill.FillAmount = 0;
        fill.RaycastTarget = false;
        fill.RectTransform.Stretch();

        var items = new List<StarJourneyItem>();
        // Items are added in index order, and only the final one is flagged as last; with zero
        // milestones the list stays empty.
        for (int i = 0; i < milestones; i++) items.Add(Milestone(panel, i, i == milestones - 1));

        return panel.SceneObject.AddComponent<StarJourney>(j =>
        {
            j.progressImage = fill;
            j.progressEXP = track.RectTransform;
            j.sumStar = sum;
            j.starList.AddRange(items);
        });
    }

    private static StarJourneyItem Milestone(RectTransform panel, int index, bool last)
    {
        var item = UI.CreateObject("StarJourneyItem" + index, panel);
        // Each item is created at the bar's left end whatever its index, so all of them overlap
        // there until their positions are set.
        item.Set(Centre, Centre, Centre, new Vector2(TrackLeft, 10), new Vector2(80, 80));

        // Out of reach: a numbered disc on the bar.
        var normal = Disc(item, "RweardNormal", Dim);
        var normalButton = normal.SceneObject.AddComponent<Button>(b => b.Transition = SelectionTransition.Scale);
        var normalText = Number(normal.RectTransform, PanelParts.Ink);

        // Reached: a gift that bounces until claimed.
        var get = UI.CreateObject("RweardGet", item);
        get.Stretch();
        var glow = UI.Create<Image>("Glow", get);
        glow.Sprite = Pictures.Glow;
        glow.Color = Gold.WithAlpha(0.8f);
        glow.Blend = BlendMode.Additive;
        glow.RaycastTarget = false;
        glow.RectTransform.Set(Centre, Centre, Centre, Vector2.Zero, new Vector2(170, 170));
        var gift = Disc(get, "Gift", Gold);
        // The button sits on the gift disc, not on the group around it; the glow and the star
        // ignore raycasts, so a press on the star still reaches the disc.
        var getButton = gift.SceneObject.AddComponent<Button>(b => b.Transition = SelectionTransition.Scale);
        var lid = UI.Create<Image>("Star", gift.RectTransform);
        lid.Sprite = Pictures.Star;
        lid.Color = Dark;
        lid.RaycastTarget = false;
        lid.RectTransform.Set(Centre, Centre, Centre, Vector2.Zero, new Vector2(46, 46));
        var getText = PanelParts.Text(get, "Stars", "", 30, Gold, new Vector2(0, -72), new Vector2(90, 40));
        getText.Bold = true;
        // The clip finds its targets by name, so "Gift" and "Glow" must match the objects created
        // above. Scale and alpha end on the values they start with (1 and 0.5), so the one-second
        // loop repeats without a jump.
        var bounce = new AnimationClip("Ready", 1.0f, ClipWrap.Loop)
            .Scale("Gift", ClipKey.At(0, 1f), ClipKey.At(0.15f, 1.18f), ClipKey.At(0.3f, 0.95f), ClipKey.At(0.45f, 1.05f), ClipKey.At(0.6f, 1f), ClipKey.At(1f, 1f))
            .Alpha("Glow", ClipKey.At(0, 0.5f), ClipKey.At(0.5f, 1f), ClipKey.At(1f, 0.5f));
        get.SceneObject.AddComponent<Animator>(a => a.Controller = new AnimatorController("RweardGet").State("Ready", bounce));

        // Claimed: a tick.
        var over = Disc(item, "RweardOver", Done);
        // Disc leaves raycasts as they are because two of its callers put a button on it; this one
        // has no button, so it opts out.
        over.RaycastTarget = false;
        var tick = UI.Create<Image>("Tick", over.RectTransform);
        tick.Sprite = Pictures.Tick;
        tick.Color = PanelParts.Ink;
        tick.RaycastTarget = false;
        tick.RectTransform.Set(Centre, Centre, Centre, Vector2.Zero, new Vector2(48, 48));

        var (tip, rows) = Tip(item, last);
        // None of the three looks is hidden here; they lie on top of one another until the item
        // switches their objects.
        return item.SceneObject.AddComponent<StarJourneyItem>(s =>
        {
            s.goRweardNormal = normal.SceneObject;
            s.goRweardGet = get.SceneObject;
            s.goRweardOver = over.SceneObject;
            s.normalButton = normalButton;
            s.rweardButton = getButton;
            s.goStarNormalText = normalText;
            s.goStarGetText = getText;
            // The rows are taken by position and must keep the order of the array in Tip: gold,
            // diamond, song. They share one type, so a swap would still compile and show rewards
            // under the wrong icon.
            s.goTipsAnimator = tip;
            (s.goTipsGold, s.tipsGoldText) = rows[0];
            (s.goTipsDiamond, s.tipsDiamondText) = rows[1];
            (s.goTipsSong, s.tipsSongText) = rows[2];
        });
    }

    /// <summary>The bubble over a milestone with one row per part of its reward; it pops in, stays and fades.</summary>
    private static (Animator Tip, (SceneObject, Label)[] Rows) Tip(RectTransform item, bool last)
    {
        // The pivot is at the bottom, so the bubble grows upwards from 50 above the item's centre;
        // its height starts at zero. At 320 wide, a normal bubble reaches 160 to each side, while
        // the last reaches 272 to the left and 48 to the right.
        var bubble = UI.Create<Image>("Tips", item);
        bubble.Sprite = Pictures.RoundedPanel;
        bubble.Type = ImageType.Sliced;
        bubble.Color = PanelParts.CardColor;
        bubble.RaycastTarget = false;
        // The last bubble leans left so it stays inside the column.
        bubble.RectTransform.Set(Centre, Centre, new Vector2(last ? 0.85f : 0.5f, 0), new Vector2(0, 50), new Vector2(320, 0));
        // Keeps the whole bubble from catching presses meant for what lies beneath it.
        bubble.SceneObject.AddComponent<CanvasGroup>(g => g.BlocksRaycasts = false);
        var rows = new[]
        {
            Row(bubble.RectTransform, "Gold", Pictures.Disc, Gold),
            Row(bubble.RectTransform, "Diamond", Pictures.Gem, new Color(0.45f, 0.85f, 1f)),
            Row(bubble.RectTransform, "Song", Pictures.Play, new Color(0.55f, 0.95f, 1f)),
        };
        // Pops past full size to 1.06 and settles by 0.25 s, holds full alpha until 2.6 s, then
        // fades out by 3 s.
        var pop = new AnimationClip("Show", 3f)
            .Scale("", ClipKey.At(0, 0.6f), ClipKey.At(0.15f, 1.06f), ClipKey.At(0.25f, 1f))
            .Alpha("", ClipKey.At(0, 0f), ClipKey.At(0.12f, 1f), ClipKey.At(2.6f, 1f), ClipKey.At(3f, 0f));
        var animator = bubble.SceneObject.AddComponent<Animator>(a => a.Controller = new AnimatorController("Tips").State("Show", pop));
        // The bubble starts inactive, so its object has to be activated before the clip can be
        // seen.
        bubble.SceneObject.SetActive(false);
        return (animator, rows);
    }

    private static (SceneObject, Label) Row(RectTransform bubble, string name, Sprite icon, Color color)
    {
        var row = UI.CreateObject(name, bubble);
        // All rows get the same top-centre place, so they coincide until they are spaced out.
        row.Place(Anchor.TopCentre, new Vector2(280, StarJourneyItem.TipRowHeight));
        var picture = UI.Create<Image>("Icon", row);
        picture.Sprite = icon;
        picture.Color = color;
        picture.RaycastTarget = false;
        picture.RectTransform.Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), Centre, new Vector2(24, 0), new Vector2(44, 44));
        var label = UI.Create<Label>("Text", row);
        // The label stretches with its row but is 60 narrower and shifted 30 right: in a 280 wide
        // row it spans 60 to 280, clear of the icon, which ends at 46.
        label.RectTransform.Set(Vector2.Zero, Vector2.One, Centre, new Vector2(30, 0), new Vector2(-60, 0));
        label.FontSize = StarJourneyItem.TipTextSize;
        label.Bold = true;
        label.Color = PanelParts.Ink;
        label.Alignment = TextAnchor.MiddleLeft;
        label.LineSpacing = 0.95f;
        // Long text may shrink from TipTextSize down to TipTextMin to fit the row.
        label.BestFit = true;
        label.MinFontSize = StarJourneyItem.TipTextMin;
        return (row.SceneObject, label);
    }

    private static Image Disc(RectTransform parent, string name, Color color)
    {
        var disc = UI.Create<Image>(name, parent);
        disc.Sprite = Pictures.Disc;
        disc.Color = color;
        disc.RectTransform.Stretch();
        return disc;
    }

    private static Label Number(RectTransform disc, Color color)
    {
        // The zero position and box are only placeholders; the stretch on the next line makes the
        // number fill its disc.
        var label = PanelParts.Text(disc, "Stars", "", 34, color, Vector2.Zero, Vector2.Zero);
        label.RectTransform.Stretch();
        label.Bold = true;
        return label;
    }
}
