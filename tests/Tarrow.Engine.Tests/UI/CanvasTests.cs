/*
 * Checks how a canvas fits its reference units to the window, converts points between the two, and
 * takes its place in the drawing order. The scale is worked out during a frame, so tests that
 * change the mode or the window size run one before reading results. Canvas coordinates have their
 * origin at the centre, screen coordinates at a corner.
 */
using System.Numerics;

namespace Tarrow.Engine.Tests.Interface;

public class CanvasTests
{
    /// <summary>
    /// A 1920 x 1080 window is limited by its height: 1080 / 1920 = 0.5625. The column stays 1080
    /// units wide, while FullScreen widens to 1920 / 0.5625 = 3413.33. A window taller than the
    /// reference keeps scale 1 and gains height.
    /// </summary>
    [Theory]
    // screen w, h, mode -> scale, canvas width, canvas height (reference units)
    [InlineData(1080, 1920, CanvasMode.ReferenceColumn, 1f, 1080f, 1920f)]
    [InlineData(1920, 1080, CanvasMode.ReferenceColumn, 0.5625f, 1080f, 1920f)]
    [InlineData(720, 1280, CanvasMode.ReferenceColumn, 0.6666667f, 1080f, 1920f)]
    [InlineData(1080, 2400, CanvasMode.ReferenceColumn, 1f, 1080f, 2400f)]
    [InlineData(1920, 1080, CanvasMode.FullScreen, 0.5625f, 3413.3333f, 1920f)]
    public void Scaler_fits_the_reference_column_to_the_window(int w, int h, CanvasMode mode, float scale, float width, float height)
    {
        using var bed = new UITestBed(w, h);
        bed.Canvas.Mode = mode;
        bed.Frame();
        Assert.Equal(scale, bed.Canvas.ScaleFactor, 4);
        Assert.Equal(width, bed.Root.Rect.Width, 2);
        Assert.Equal(height, bed.Root.Rect.Height, 2);
        // Centred: the canvas's middle is the window's middle, and its bounds are its size times the scale.
        var bounds = bed.Root.WorldBounds;
        Assert.Equal(w / 2f, bounds.Center.X, 2);
        Assert.Equal(h / 2f, bounds.Center.Y, 2);
        Assert.Equal(width * scale, bounds.Width, 1);
    }

    [Fact]
    public void Landscape_column_maps_points_both_ways_and_follows_a_resize()
    {
        using var bed = new UITestBed(1920, 1080);
        // The column's left edge is at 960 − 540 × 0.5625 pixels.
        Assert.Equal(new Vector2(656.25f, 0), bed.Canvas.CanvasToScreenPoint(new Vector2(-540, -960)));
        // Offsets from the window's centre divided by the scale: 56.25 / 0.5625 = 100 and 112.5 /
        // 0.5625 = 200.
        var local = bed.Canvas.ScreenToCanvasPoint(new Vector2(960 + 56.25f, 540 + 112.5f));
        Assert.Equal(100, local.X, 3);
        Assert.Equal(200, local.Y, 3);

        var stretched = UI.CreateObject("Cover", bed.Root);
        stretched.Stretch();
        bed.Runtime.Screen.SetSize(1080, 1920);
        bed.Frame();
        // At the new size the scale is 1, so the stretched object covers the window exactly.
        Assert.Equal(Rect.MinMax(0, 0, 1080, 1920), stretched.WorldBounds);
    }

    [Fact]
    public void Canvases_draw_in_sorting_order_through_the_draw_sources()
    {
        using var bed = new UITestBed();
        // Created top first, so the expected order can't come from creation order; the bed's own
        // canvas sorts between -1 and 5.
        var top = UI.CreateCanvas("Top", sortingOrder: 5);
        var bottom = UI.CreateCanvas("Bottom", sortingOrder: -1);
        var all = UIDrawSources.All(bed.Runtime);
        Assert.Equal(new IUIDrawSource[] { bottom, bed.Canvas, top }, all);
        top.Enabled = false;
        Assert.DoesNotContain(top, UIDrawSources.All(bed.Runtime));
    }
}
