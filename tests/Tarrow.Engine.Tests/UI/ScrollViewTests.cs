/*
 * Checks how a ScrollView moves its content by clamping, springing back, gliding, dragging and the
 * wheel. ScrollBed builds the scene on top of UITestBed, and the tests push the content, the
 * velocity or the input, run frames on the headless host and read the content's anchored Y. That Y
 * is 0 at the top of the list and 800 at its end, since 1200 of content passes through a 400 view.
 * Changes made by a test are acted on when a frame runs, so most checks follow a RunFrame.
 */
using System.Numerics;

namespace Tarrow.Engine.Tests.Interface;

/// <summary>A 400 × 400 vertical scroll view in the middle of the screen over a 1200-tall list.</summary>
public sealed class ScrollBed : IDisposable
{
    public ScrollBed(MovementType movement = MovementType.Elastic, int screenWidth = 1080, int screenHeight = 1920)
    {
        Bed = new UITestBed(screenWidth, screenHeight);
        var view = Bed.Image("View", Vector2.Zero, new(400, 400));
        view.SceneObject.AddComponent<RectMask>();
        Content = UI.CreateObject("Content", view.Transform);
        // The content hangs from the view's top edge with its pivot there, so a growing anchored Y
        // moves it up and shows what is further down. The zero width delta makes it as wide as the
        // view.
        Content.Set(new(0, 1), new(1, 1), new(0.5f, 1), Vector2.Zero, new(0, 1200));
        Scroll = view.SceneObject.AddComponent<ScrollView>(s =>
        {
            s.Horizontal = false;
            s.MovementType = movement;
        });
        Scroll.Content = Content;
        // One frame is run before a test gets the bed, so it starts from a view that has already
        // been updated with its content.
        Bed.Frame();
    }

    public UITestBed Bed { get; }
    public ScrollView Scroll { get; }
    public RectTransform Content { get; }
    public float Y => Content.AnchoredPosition.Y;
    public HeadlessHost Host => Bed.Host;

    /// <summary>
    /// The bed owns the headless host through UITestBed, so disposing it ends the runtime too.
    /// </summary>
    public void Dispose() => Bed.Dispose();
}

public class ScrollViewTests
{
    [Theory]
    [InlineData(-300f, 0f)]
    [InlineData(900f, 800f)]
    [InlineData(400f, 400f)]
    public void Clamped_content_stops_at_its_ends(float pushedTo, float settled)
    {
        using var s = new ScrollBed(MovementType.Clamped);
        s.Content.AnchoredPosition = new(0, pushedTo);
        // A single frame has to be enough: clamping puts the content at the nearest end at once,
        // -300 to 0 and 900 to 800, and leaves 400 untouched.
        s.Host.RunFrame();
        Assert.Equal(settled, s.Y, 3);
    }

    [Fact]
    public void Elastic_content_springs_back_without_overshooting()
    {
        using var s = new ScrollBed();
        s.Content.AnchoredPosition = new(0, -100);
        float last = s.Y;
        for (int i = 0; i < 60; i++)
        {
            s.Host.RunFrame();
            // Each frame may move the content only towards the edge, and never past it, so a
            // bouncing spring fails here even if it ends at rest.
            Assert.True(s.Y >= last && s.Y <= 0, $"frame {i}: {s.Y}");
            last = s.Y;
        }
        Assert.InRange(s.Y, -0.1f, 0);
    }

    [Fact]
    public void Inertia_keeps_the_deceleration_rate_per_second_of_real_time()
    {
        using var s = new ScrollBed();
        s.Bed.Runtime.Clock.TimeScale = 0; // a paused game's menus still glide
        s.Scroll.Velocity = new(0, 300);
        s.Host.RunFrames(60);
        // Sixty frames make one second, after which 0.135 of the speed is left: 300 × 0.135 =
        // 40.5.
        Assert.Equal(300 * 0.135f, s.Scroll.Velocity.Y, 1);
        // The distance is the integral of v0·r^t over one second, sampled per frame.
        float expected = 300 * (0.135f - 1) / MathF.Log(0.135f);
        // The integral comes to about 129.6. Stepping frame by frame may fall up to 4 short of it
        // but must not exceed it.
        Assert.InRange(s.Y, expected - 4, expected);
        s.Scroll.StopMovement();
        float stopped = s.Y;
        s.Host.RunFrame();
        Assert.Equal(stopped, s.Y);
    }

    [Fact]
    public void Dragging_moves_the_content_with_the_pointer_and_rubber_bands_past_the_edge()
    {
        using var s = new ScrollBed();
        var start = UITestBed.Screen(0, 0);
        // The press gets a frame of its own, so the moves that follow are seen as a drag of
        // something already held.
        s.Host.PointerDown(start);
        s.Host.RunFrame();
        for (int i = 1; i <= 10; i++)
        {
            s.Host.PointerMove(start + new Vector2(0, 20 * i));
            s.Host.RunFrame();
        }
        // The content follows from where the drag began, one 20-pixel step in (past the 10-pixel threshold).
        Assert.Equal(180, s.Y, 2);
        s.Host.PointerMove(start + new Vector2(0, -200));
        s.Host.RunFrame();
        // 200 past the top edge of a 400-tall view follows by (1 − 1 / (200 × 0.55 / 400 + 1)) × 400.
        // The drag began 20 pixels up, so the pointer is 220 below where it began: 220 past the top edge,
        // which the content follows by (1 − 1 / (220 × 0.55 / 400 + 1)) × 400.
        Assert.Equal(-92.8983f, s.Y, 2);
        s.Host.PointerUp();
        s.Host.RunFrames(60);
        Assert.Equal(0, s.Y, 1);
    }

    [Fact]
    public void Flick_glides_on_after_release()
    {
        using var s = new ScrollBed();
        s.Host.Drag(UITestBed.Screen(0, -100), UITestBed.Screen(0, 100), 5);
        float released = s.Y;
        // At 1000 pixels a second, ten frames with the decay tested above would still cover about
        // 142 pixels, so the 100 asked for below leaves some room.
        Assert.True(s.Scroll.Velocity.Y > 1000);
        s.Host.RunFrames(10);
        Assert.True(s.Y > released + 100);
    }

    [Fact]
    public void Normalized_position_maps_top_to_one_and_bottom_to_zero()
    {
        using var s = new ScrollBed();
        var values = new List<Vector2>();
        s.Scroll.OnValueChanged.AddListener(values.Add);
        s.Scroll.VerticalNormalizedPosition = 0;
        Assert.Equal(800, s.Y, 3);
        s.Scroll.VerticalNormalizedPosition = 1;
        Assert.Equal(0, s.Y, 3);
        s.Content.AnchoredPosition = new(0, 200);
        // The scale runs from the bottom up, so 200 of 800 scrolled gives 1 - 200 / 800 = 0.75.
        Assert.Equal(0.75f, s.Scroll.VerticalNormalizedPosition, 4);
        s.Host.RunFrame();
        Assert.Equal(0.75f, values[^1].Y, 4);
    }

    [Fact]
    public void Wheel_scrolls_by_the_sensitivity()
    {
        using var s = new ScrollBed(MovementType.Clamped);
        // The wheel goes to what lies under the pointer, so the pointer is put over the view
        // first.
        s.Host.PointerMove(UITestBed.Screen(0, 0));
        s.Bed.Runtime.Input.AddScroll(-2);
        s.Host.RunFrame();
        Assert.Equal(2 * s.Scroll.ScrollSensitivity, s.Y, 3);
        // Ten notches back is more than the two scrolled so far, so clamping has to stop the
        // content at the top.
        s.Bed.Runtime.Input.AddScroll(10);
        s.Host.RunFrame();
        Assert.Equal(0, s.Y, 3);
    }
}
