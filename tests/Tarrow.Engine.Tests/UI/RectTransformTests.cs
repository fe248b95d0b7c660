/*
 * Checks how a RectTransform turns anchors, pivot, anchored position and size delta into a local
 * position, a local rect and screen bounds. The tests here build a fresh UITestBed, place rects
 * under its 1080 × 1920 root canvas and compare the results with figures worked out by hand. The
 * canvas pivot is at its centre, so local coordinates run from -540 to 540 and -960 to 960, while
 * WorldBounds and world corners are in screen pixels counted from the bottom left. Results are
 * read straight after a property is set, with no frame run in between, so the layout has to be up
 * to date on reading.
 */
using System.Numerics;

namespace Tarrow.Engine.Tests.Interface;

public class RectTransformTests
{
    // Anchors, pivot, anchored position and size delta inside the 1080 × 1920 canvas (pivot at its
    // centre), with the local position and local rect worked out by hand.
    public static TheoryData<float[], float[]> PlacementCases => new()
    {
        // anchorMin xy, anchorMax xy, pivot xy, position xy, sizeDelta xy  ->  local position xy, rect x y w h
        { [0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0, 150, 200, 100], [0, 150, -100, -50, 200, 100] },
        { [0, 1, 0, 1, 0, 1, 20, -30, 100, 50], [-520, 930, 0, -50, 100, 50] },
        { [0, 0, 1, 1, 0.5f, 0.5f, 0, 0, -100, -960], [0, 0, -490, -480, 980, 960] },
        { [0, 0, 1, 0, 0.5f, 0, 0, 150, -40, 200], [0, -810, -520, 0, 1040, 200] },
        { [1, 0, 1, 0, 1, 0, -10, 10, 50, 60], [530, -950, -50, 0, 50, 60] },
        { [0, 0, 1, 1, 0.5f, 0.5f, 0, 0, 1080, -960], [0, 0, -1080, -480, 2160, 960] },
    };

    /// <summary>
    /// The local position is the anchor point in the parent's rect plus the anchored position. In
    /// the second row the anchor (0, 1) is (-540, 960), and adding (20, -30) gives (-520, 930). On
    /// a stretched axis the size is the anchor span plus the size delta, so the third row gets 1080
    /// - 100 = 980 by 1920 - 960 = 960.
    /// </summary>
    [Theory]
    [MemberData(nameof(PlacementCases))]
    public void Placement_matches_the_anchor_maths(float[] input, float[] expected)
    {
        using var bed = new UITestBed();
        var rt = UI.CreateObject("R", bed.Root);
        // The ten floats are read in pairs, in the order given in the header row of
        // PlacementCases.
        rt.Set(new(input[0], input[1]), new(input[2], input[3]), new(input[4], input[5]), new(input[6], input[7]), new(input[8], input[9]));
        Assert.Equal(new Vector2(expected[0], expected[1]), new Vector2(rt.LocalPosition.X, rt.LocalPosition.Y));
        Assert.Equal(new Rect(expected[2], expected[3], expected[4], expected[5]), rt.Rect);
    }

    // The layout words on the 1080 x 1920 canvas, with the screen rectangle each should cover worked out by hand.
    public static TheoryData<string, Rect> LayoutWordCases => new()
    {
        { "corner", new Rect(930, 1770, 110, 110) },
        { "centre", new Rect(440, 1060, 200, 100) },
        { "stretch", new Rect(10, 40, 1040, 1860) },
        { "band across", new Rect(0, -70, 1080, 80) },
        { "band down", new Rect(80, 100, 8, 1720) },
        { "region", new Rect(30, 970, 1020, 940) },
    };

    /// <summary>
    /// The "corner" case hangs by its own top right corner: its right edge is 1080 - 40 = 1040 and
    /// its top 1920 - 40 = 1880, so a 110 square starts at (930, 1770). "Band across" has its pivot
    /// on its top edge, 10 above the bottom of the screen, so 80 of height reach down to -70. "Band
    /// down" loses the inset at both ends: 1920 - 2 × 100 = 1720.
    /// </summary>
    [Theory]
    [MemberData(nameof(LayoutWordCases))]
    public void Layout_words_cover_what_they_say(string shape, Rect expected)
    {
        using var bed = new UITestBed();
        var rt = UI.CreateObject("R", bed.Root);
        // The discard lets the switch run as an expression, and its default arm serves "region",
        // so a misspelt shape name would run Fill instead of failing by name.
        _ = shape switch
        {
            "corner" => rt.Place(Anchor.TopRight, new(110, 110), new(-40, -40)),
            "centre" => rt.Place(Anchor.Centre, new(200, 100), new(0, 150)),
            "stretch" => rt.Stretch(new Margins(Left: 10, Top: 20, Right: 30, Bottom: 40)),
            "band across" => rt.StretchAcross(Anchor.BottomCentre, 80, offsetY: 10, pivot: Anchor.TopCentre),
            "band down" => rt.StretchDown(Anchor.MiddleLeft, 8, offsetX: 80, inset: 100),
            _ => rt.Fill(Anchor.MiddleLeft, Anchor.TopRight, new Margins(30, 10, 30, 10)),
        };
        Assert.Equal(expected, rt.WorldBounds);
    }

    [Fact]
    public void Nested_rect_is_placed_in_its_parents_rect_and_world_corners_are_screen_pixels()
    {
        using var bed = new UITestBed();
        var parent = bed.Rect("P", new(0, 1), new(0, 1), new(20, -30), new(100, 50));
        // The anchor (1, 0.5) is the middle of the parent's right edge. The parent's pivot is its
        // top left corner, so that point is (100, -25) in its space, and the offset of 5 makes
        // 105.
        var child = bed.Rect("C", new(1, 0.5f), new(0, 0.5f), new(5, 0), new(10, 10), parent);
        Assert.Equal(new Vector3(105, -25, 0), child.LocalPosition);
        Span<Vector3> corners = stackalloc Vector3[4];
        child.GetWorldCorners(corners);
        // The parent's pivot is at (20, 1890) on screen, which puts the child's pivot at (125,
        // 1865). That pivot is the middle of the child's left edge, so the 10 × 10 child spans
        // 1860 to 1870. Corner 0 is the bottom left and corner 2 the top right.
        Assert.Equal(new Vector3(125, 1860, 0), corners[0]);
        Assert.Equal(new Vector3(135, 1870, 0), corners[2]);
    }

    [Fact]
    public void Stretched_child_follows_its_parent_when_the_parent_resizes()
    {
        using var bed = new UITestBed();
        var parent = bed.Rect("P", new(0.5f), new(0.5f), Vector2.Zero, new(400, 200));
        var child = UI.CreateObject("C", parent);
        child.Set(Vector2.Zero, Vector2.One, new(0.5f), Vector2.Zero, new(-20, -20));
        Assert.Equal(new Rect(-190, -90, 380, 180), child.Rect);
        // Nothing is set on the child here: its rect has to be worked out again from the parent's
        // new size, 600 - 20 = 580 by 300 - 20 = 280.
        parent.SizeDelta = new(600, 300);
        Assert.Equal(new Rect(-290, -140, 580, 280), child.Rect);
        parent.Pivot = new Vector2(0, 0);
        // The parent's rect now starts at its pivot, so the child's centre moves with it.
        Assert.Equal(new Vector3(300, 150, 0), child.LocalPosition);
    }

    [Fact]
    public void Offsets_set_the_edges_relative_to_the_anchors()
    {
        using var bed = new UITestBed();
        var rt = UI.CreateObject("R", bed.Root);
        // With full stretch and a zero size delta the rect equals the canvas, so both offsets
        // start at zero.
        rt.Set(Vector2.Zero, Vector2.One, new(0.5f), Vector2.Zero, Vector2.Zero);
        rt.OffsetMin = new(10, 20);
        // Setting the upper offset must leave the lower one alone even though both change the size
        // and the anchored position, which is why OffsetMin is read back only after this.
        rt.OffsetMax = new(-30, -40);
        Assert.Equal(new Vector2(10, 20), rt.OffsetMin);
        Assert.Equal(new Vector2(-30, -40), rt.OffsetMax);
        Assert.Equal(Rect.MinMax(10, 20, 1050, 1880), rt.WorldBounds);
    }

    [Fact]
    public void Size_with_current_anchors_and_inset_from_edge()
    {
        using var bed = new UITestBed();
        var rt = UI.CreateObject("R", bed.Root);
        rt.Set(new(0.25f, 0), new(0.75f, 1), new(0.5f), Vector2.Zero, Vector2.Zero);
        // The anchors span half the canvas width, 540, so a width of 600 needs a size delta of 600
        // - 540 = 60.
        rt.SetSizeWithCurrentAnchors(0, 600);
        Assert.Equal(600, rt.Rect.Width);
        Assert.Equal(60, rt.SizeDelta.X);

        rt.SetInsetAndSizeFromParentEdge(RectEdge.Top, 100, 300);
        // The vertical edge is set first and checked after the horizontal one, which shows that
        // each call leaves the other axis as it was.
        rt.SetInsetAndSizeFromParentEdge(RectEdge.Right, 50, 200);
        var b = rt.WorldBounds;
        Assert.Equal(1920 - 100, b.YMax);
        Assert.Equal(300, b.Height);
        Assert.Equal(1080 - 50, b.XMax);
        Assert.Equal(200, b.Width);
    }

    [Fact]
    public void Moving_the_local_position_moves_the_anchored_position()
    {
        using var bed = new UITestBed();
        var rt = bed.Rect("R", new(0, 1), new(0, 1), new(20, -30), new(100, 50));
        // The anchor is (-540, 960) in canvas space, so the new local position is 40 to its right
        // and 60 below it.
        rt.LocalPosition = new Vector3(-500, 900, 0);
        Assert.Equal(new Vector2(40, -60), rt.AnchoredPosition);
        // Resizing happens around the pivot, so the local position set above must survive a new
        // size delta.
        rt.SizeDelta = new(10, 10);
        Assert.Equal(new Vector3(-500, 900, 0), rt.LocalPosition);
    }

    [Fact]
    public void Reparenting_keeps_the_world_place_or_the_anchored_position_as_asked()
    {
        using var bed = new UITestBed();
        var a = bed.Rect("A", new(0, 0), new(0, 0), new(100, 100), new(200, 200));
        var b = bed.Rect("B", new(1, 1), new(1, 1), new(-100, -100), new(200, 200));
        var child = bed.Rect("C", new(0.5f), new(0.5f), new(10, 0), new(20, 20), a);
        var before = child.WorldBounds;
        // The child's screen bounds start at (200, 190). Under B its local values have to change
        // to keep them there, and the comparison allows for rounding in that conversion.
        child.SetParent(b, worldPositionStays: true);
        Assert.Equal(before.Min.X, child.WorldBounds.Min.X, 3);
        Assert.Equal(before.Min.Y, child.WorldBounds.Min.Y, 3);

        var anchored = child.AnchoredPosition;
        // Now the anchored position is what stays. Under B it was about (-670, -1520), and the
        // same offset from A's centre moves the child on screen.
        child.SetParent(a, worldPositionStays: false);
        Assert.Equal(anchored, child.AnchoredPosition);
        Assert.Equal(new Vector3(anchored + new Vector2(100, 100), 0), child.LocalPosition); // A's centre is (100, 100) from its pivot
    }

    [Fact]
    public void Rotation_and_scale_apply_to_the_corners()
    {
        using var bed = new UITestBed();
        var rt = bed.Rect("R", new(0.5f), new(0.5f), Vector2.Zero, new(100, 50));
        // The 100 × 50 rect is scaled to 200 × 100 and then turned on its side, so its bounds are
        // 100 wide and 200 high.
        rt.LocalEulerAngles = new Vector3(0, 0, 90);
        rt.LocalScale = new Vector3(2, 2, 1);
        var b = rt.WorldBounds;
        Assert.Equal(100, b.Width, 3);
        Assert.Equal(200, b.Height, 3);
        // The half extents are now 50 across and 100 up, so a point 90 above the centre is inside
        // and one 90 to the right is outside. Without the rotation the two answers would swap.
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(rt, UITestBed.Screen(0, 90)));
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(rt, UITestBed.Screen(90, 0)));
    }
}
