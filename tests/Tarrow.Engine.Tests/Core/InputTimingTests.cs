/*
 * Steps a headless host in frames of 0.1 seconds, posts input stamped with clock times, and reads
 * back both the event list of a frame and its key, pointer, touch and pad views. The tests first
 * run frames where they need the clock at a known time, since the span of the next frame decides
 * which events it takes. Posting changes nothing until RunFrame, so each check follows the frame
 * it is about. xUnit builds the class anew for each test, so every clock starts afresh and Dispose
 * ends that host.
 */
using System.Numerics;

namespace Tarrow.Engine.Tests;

/// <summary>Input posted as timed events: which frame gets each, at what time, and what the frame's view shows.</summary>
public class InputTimingTests : IDisposable
{
    private readonly HeadlessHost host = TestHost.Make(0.1f);
    private InputState Input => host.Input;

    public void Dispose() => host.Dispose();

    [Fact]
    public void Events_go_to_the_frame_whose_span_holds_their_time_in_time_order()
    {
        host.RunFrame(); // the clock stands at 0.1
        Input.Post(InputEvent.KeyChange(Key.D, true, 0.28));
        Input.Post(InputEvent.KeyChange(Key.A, true, 0.15));
        // Posted last but timed before the press at 0.15, so the frame has to sort by time. Taken
        // in posting order, A would end the frame released.
        Input.Post(InputEvent.KeyChange(Key.A, false, 0.12));

        host.RunFrame(); // (0.1, 0.2]
        var first = Input.FrameEvents.ToArray();
        Assert.Equal(new[] { (Key.A, false, 0.12), (Key.A, true, 0.15) }, first.Select(e => (e.Key, e.Kind == InputEventKind.KeyDown, Math.Round(e.Time, 6))));
        // The event lies halfway through the frame: (0.15 - 0.1) / 0.1 = 0.5.
        Assert.Equal(0.5f, Input.FractionOf(0.15), 4);
        Assert.True(Input.GetKey(Key.A));
        Assert.False(Input.GetKey(Key.D));

        host.RunFrame(); // (0.2, 0.3]
        Assert.Equal(Key.D, Assert.Single(Input.FrameEvents.ToArray()).Key);
        Assert.True(Input.GetKeyDown(Key.D));
    }

    [Fact]
    public void An_event_timed_before_the_frame_is_placed_at_its_start_and_an_age_counts_back_from_its_end()
    {
        host.RunFrames(3); // the clock stands at 0.3
        Input.Post(InputEvent.KeyChange(Key.Space, true, 0.05));
        Input.PostRecent(InputEvent.KeyChange(Key.Enter, true), 0.025);
        // An age of 5 would give 0.4 - 5 = -4.6, which is before the frame, so the time is held at
        // the start, 0.3.
        Input.PostRecent(InputEvent.KeyChange(Key.Tab, true), 5);
        host.RunFrame(); // (0.3, 0.4]
        var times = Input.FrameEvents.ToArray().ToDictionary(e => e.Key, e => Math.Round(e.Time, 6));
        Assert.Equal(0.3, times[Key.Space]);
        Assert.Equal(0.375, times[Key.Enter]);
        Assert.Equal(0.3, times[Key.Tab]);
    }

    [Fact]
    public void A_press_and_release_inside_one_frame_still_reads_as_a_press_then_a_release()
    {
        host.RunFrame();
        var at = new Vector2(40, 50);
        // All four events fall in (0.1, 0.2], yet the view shows the press in this frame and the
        // release in the next, so code that polls once a frame misses neither.
        Input.Post(InputEvent.Pointer(InputEventKind.PointerDown, 0, at, 0.13));
        Input.Post(InputEvent.Pointer(InputEventKind.PointerUp, 0, at, 0.14));
        Input.Post(InputEvent.KeyChange(Key.Escape, true, 0.15));
        Input.Post(InputEvent.KeyChange(Key.Escape, false, 0.16));
        host.RunFrame();
        Assert.True(Input.GetMouseButtonDown(0));
        Assert.Equal(TouchPhase.Began, Input.GetTouch(0).Phase);
        Assert.True(Input.GetKeyDown(Key.Escape));
        host.RunFrame();
        Assert.True(Input.GetMouseButtonUp(0));
        Assert.Equal(TouchPhase.Ended, Input.GetTouch(0).Phase);
        Assert.True(Input.GetKeyUp(Key.Escape));
        host.RunFrame();
        Assert.Equal(0, Input.TouchCount);
    }

    [Fact]
    public void Raw_state_set_between_frames_counts_as_the_end_of_the_next_frame()
    {
        host.RunFrame();
        host.PointerDown(new Vector2(10, 20));
        host.RunFrame();
        // PointerDown carries no time of its own; the frame turns it into an event stamped with
        // its end time.
        var e = Assert.Single(Input.FrameEvents.ToArray(), x => x.Kind == InputEventKind.PointerDown);
        Assert.Equal(Input.FrameEndTime, e.Time, 9);
        Assert.Equal(new Vector2(10, 20), e.Position);
        Assert.Equal(new Vector2(10, 20), Input.MousePosition);
    }

    [Fact]
    public void Letting_go_of_everything_releases_what_is_held_at_the_end_of_the_frame()
    {
        Input.SetKey(Key.Left, true);
        Input.SetPadButton(PadButton.South, true);
        Input.SetPadAxis(PadAxis.LeftX, 0.7f);
        // The frame has to see the key held first, or there would be no change for GetKeyUp to
        // report after ReleaseAll.
        host.RunFrame();
        Input.ReleaseAll();
        host.RunFrame();
        Assert.False(Input.GetKey(Key.Left));
        Assert.True(Input.GetKeyUp(Key.Left));
        Assert.False(Input.GetPadButton(PadButton.South));
        Assert.Equal(0, Input.GetPadAxis(PadAxis.LeftX));
    }
}
