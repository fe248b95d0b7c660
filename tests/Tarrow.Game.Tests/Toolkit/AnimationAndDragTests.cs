/*
 * Tests two toolkit parts on a headless host whose frames the test runs by hand. The UIAnimation
 * tests use a fixed step of 0.1 s against a run of 0.5 s, so positions and the moment of the
 * finishing action can be worked out frame by frame. The InputController tests feed pointer events
 * on a screen 1000 pixels wide and read back the steering value and the finished drag. Each class
 * has a Bed method that builds its host and hands it to the test, which disposes it.
 */
using System.Numerics;
using Tarrow.Engine;
using Tarrow.Kv;

namespace Tarrow.Game.Tests.Toolkit;

public class UIAnimationTests
{
    /// <summary>
    /// The values suit all the modes at once: a move from 0 to 100 across, a scale from 0.5 to 1
    /// and an alpha of 0.2. Only the fields that belong to the chosen kind matter to a test.
    /// </summary>
    private static (HeadlessHost Host, UIAnimation Anim, RectTransform Target) Bed(AnimatonModeEnum kind, PlayMode mode, float delay = 0)
    {
        var host = new HeadlessHost(new RuntimeOptions { LogToConsole = false, PersistentSettings = false }, step: 0.1f);
        var canvas = UI.CreateCanvas("Canvas");
        var target = UI.CreateObject("Target", canvas.Transform);
        var anim = target.SceneObject.AddComponent<UIAnimation>(a =>
        {
            a.animationMode = kind;
            a.playMode = mode;
            a.targetRect = target;
            a.time = 0.5f;
            a.delayTime = delay;
            a.originPos = new Vector3(0, 0, 0);
            a.finalPos = new Vector3(100, 50, 0);
            a.originSize = new Vector2(0.5f, 0.5f);
            a.finalSize = Vector2.One;
            a.targetAplha = 0.2f;
        });
        // Lets the components start before the test calls Play.
        host.RunFrame();
        return (host, anim, target);
    }

    [Fact]
    public void A_forward_move_reaches_its_end_at_its_time_and_runs_the_action_a_frame_later()
    {
        var (host, anim, target) = Bed(AnimatonModeEnum.Move, PlayMode.Once);
        using var _ = host;
        int done = 0;
        anim.Play(() => done++, 0);
        // Jumped to the origin, then took the run's first step as it started, with the frame's 0.1 s.
        Assert.Equal(20, target.AnchoredPosition.X, 3);
        // Play has already covered 0.1 of 0.5 s, which is 20 of 100. Three frames bring it to 80
        // and the fourth to 100.
        host.RunFrames(3);
        Assert.True(target.AnchoredPosition.X < 100);
        host.RunFrame();
        Assert.Equal(100, target.AnchoredPosition.X, 3);
        Assert.Equal(0, done);
        host.RunFrame();
        Assert.Equal(1, done);
        // More frames must not run the action again.
        host.RunFrames(5);
        Assert.Equal(1, done);
    }

    [Fact]
    public void A_delay_holds_the_start_state_before_moving()
    {
        var (host, anim, target) = Bed(AnimatonModeEnum.Scale, PlayMode.PingPong, delay: 0.2f);
        using var _ = host;
        anim.Play(null, 1); // backward: from the final size to the origin size
        Assert.Equal(1f, target.LocalScale.X);
        // One frame is 0.1 s, still inside the delay of 0.2 s.
        host.RunFrame();
        Assert.Equal(1f, target.LocalScale.X, 3);
        // Two frames of delay and five of movement make seven; nine have passed by the end of
        // these.
        host.RunFrames(8);
        Assert.Equal(0.5f, target.LocalScale.X, 3);
        // The sizes have only two components, and Z ends at 0.
        Assert.Equal(0f, target.LocalScale.Z);
    }

    [Fact]
    public void An_overshooting_curve_is_clamped_for_moves()
    {
        var (host, anim, target) = Bed(AnimatonModeEnum.Move, PlayMode.Once);
        using var _ = host;
        anim.isCurve = true;
        // Halfway the curve gives 1.6, which unclamped would put the target at 160 of 100.
        anim.curve = new AnimationCurve(Keyframe.Linear(0, 0), Keyframe.Linear(0.5f, 1.6f), Keyframe.Linear(1, 1));
        anim.Play(null, 0);
        for (int i = 0; i < 6; i++)
        {
            host.RunFrame();
            Assert.InRange(target.AnchoredPosition.X, 0, 100);
        }
    }

    // Directions a play mode skips run the action at once, or (a forward end-only fade) nothing at all.
    [Theory]
    [InlineData(AnimatonModeEnum.Move, PlayMode.Once, 1, true)]
    [InlineData(AnimatonModeEnum.Move, PlayMode.EndPlay, 0, true)]
    [InlineData(AnimatonModeEnum.Scale, PlayMode.StartPlay, 1, true)]
    [InlineData(AnimatonModeEnum.Alpha, PlayMode.Once, 1, true)]
    [InlineData(AnimatonModeEnum.Alpha, PlayMode.EndPlay, 0, false)]
    [InlineData(AnimatonModeEnum.Nothing, PlayMode.PingPong, 0, true)]
    [InlineData(AnimatonModeEnum.Rotation, PlayMode.PingPong, 0, false)]
    public void Skipped_directions(AnimatonModeEnum kind, PlayMode mode, int direction, bool actionRuns)
    {
        var (host, anim, target) = Bed(kind, mode);
        using var _ = host;
        var before = target.AnchoredPosition;
        int done = 0;
        anim.Play(() => done++, direction);
        // Checked before any frame runs, so a skipped direction must call the action inside Play.
        // The same check after eight frames shows that it runs neither late nor twice.
        Assert.Equal(actionRuns ? 1 : 0, done);
        if (kind == AnimatonModeEnum.Move && mode == PlayMode.Once) Assert.Equal(before, target.AnchoredPosition);
        // A backward fade that is skipped still leaves its mark: the alpha goes to 0 and not to
        // the 0.2 set in Bed.
        if (kind == AnimatonModeEnum.Alpha && mode == PlayMode.Once) Assert.Equal(0f, target.SceneObject.GetComponent<CanvasGroup>()!.Alpha);
        host.RunFrames(8);
        Assert.Equal(actionRuns ? 1 : 0, done);
    }

    [Fact]
    public void Without_a_target_nothing_happens()
    {
        var (host, anim, _) = Bed(AnimatonModeEnum.Move, PlayMode.Once);
        using var _h = host;
        // With no target all three calls must return without throwing, and the action is dropped,
        // not run at once as for a skipped move.
        anim.targetRect = null;
        int done = 0;
        anim.Play(() => done++, 0);
        anim.Stop();
        anim.Resume(0);
        Assert.Equal(0, done);
    }
}

/// <summary>
/// The steering value and the instance are static, so they carry over from one test to the next;
/// Bed makes a new controller and resets it for that reason.
/// </summary>
public class DragControllerTests
{
    /// <summary>
    /// Calls the controller's steering and drag updates once in each frame, so pointer events
    /// queued by a test take effect when the host runs a frame.
    /// </summary>
    private sealed class Driver : Behaviour
    {
        public InputController? Controller;
        protected override void Update()
        {
            Controller!.InputUpdate();
            Controller.UpdateEasyDrag();
        }
        protected override void LateUpdate() { }
    }

    private static (HeadlessHost, InputController) Bed()
    {
        var host = new HeadlessHost(new RuntimeOptions { LogToConsole = false, PersistentSettings = false });
        // A width of 1000 puts the centre at 500 and keeps the expected values easy to work out.
        host.Runtime.Screen.SetSize(1000, 800);
        var obj = new SceneObject("Input");
        var controller = obj.AddComponent<InputController>();
        obj.AddComponent<Driver>(d => d.Controller = controller);
        host.RunFrame();
        controller.Reset();
        return (host, controller);
    }

    [Fact]
    public void Steering_starts_at_zero_where_the_pointer_goes_down_and_reaches_the_edge_value_once_moved()
    {
        var (host, c) = Bed();
        using var _ = host;
        host.PointerDown(new Vector2(800, 400));
        host.RunFrame();
        // The press is 300 pixels right of centre and still reads 0, because the place of the
        // press becomes the offset.
        Assert.Equal(0f, InputController.InputPercent, 4);
        host.RunFrames(3);
        Assert.Equal(0f, InputController.InputPercent, 4); // still: the offset stays
        host.PointerUp();
        host.RunFrame();

        // From the centre the offset is 0; at the right edge with sensitivity 1.2 the value is 5.5.
        host.PointerDown(new Vector2(500, 400));
        host.RunFrame();
        // At x = 1000 the place is 1 on a scale from -1 to 1, and (1 * 2.2 + 1) * 2.5 - 2.5 = 5.5.
        for (int x = 550; x <= 1000; x += 50)
        {
            host.PointerMove(new Vector2(x, 400));
            host.RunFrame();
        }
        host.RunFrames(3);
        Assert.Equal(5.5f, InputController.InputPercent, 3);
        Assert.Same(c, InputController.instance);
    }

    [Fact]
    public void A_small_offset_snaps_to_zero_on_the_next_movement()
    {
        var (host, _) = Bed();
        using var _h = host;
        host.PointerDown(new Vector2(500.8f, 400)); // offset 0.8 px
        host.RunFrame();
        // Had the offset of 0.8 been kept, the value would be that of 1 pixel, 0.011; with it
        // dropped, 1.8 pixels give 0.0198, which four decimals tell apart.
        host.PointerMove(new Vector2(501.8f, 400));
        host.RunFrame();
        // Offset 0: the value follows the pointer's absolute place, 1.8 px right of centre.
        float expected = (((501.8f / 1000f) * 2 - 1) * 2.2f + 1) * 2.5f - 2.5f;
        Assert.Equal(expected, InputController.InputPercent, 4);
    }

    [Fact]
    public void A_press_and_release_drag_is_finished_only_until_the_frame_reset()
    {
        var (host, c) = Bed();
        using var _ = host;
        c.BeginCheckDrag();
        var moved = Vector2.Zero;
        host.PointerDown(new Vector2(100, 100));
        host.RunFrame();
        host.PointerMove(new Vector2(300, 150));
        host.RunFrame();
        // While the pointer is held the drag is not finished, however far it has moved.
        Assert.False(c.IfEasyDragFinished(ref moved));
        host.PointerUp();
        host.RunFrame();
        Assert.True(c.IfEasyDragFinished(ref moved));
        // The distance is release minus press: 300 - 100 and 150 - 100.
        Assert.Equal(new Vector2(200, 50), moved);
        c.ResetEasyDragPerframe();
        Assert.False(c.IfEasyDragFinished(ref moved));
    }

    [Fact]
    public void The_ring_buffer_keeps_the_latest_values()
    {
        var b = new InputController.FloatBuffer(3);
        Assert.True(b.IsEmpty);
        b.Add(3);
        Assert.Equal(3, b.Value);
        Assert.Equal(1, b.Average); // the zeros not yet overwritten count
        b.Add(6);
        b.Add(9);
        // The fourth value overwrites the 3, the oldest, so the average is (6 + 9 + 12) / 3 = 9.
        b.Add(12);
        Assert.Equal(12, b.Value);
        Assert.Equal(9, b.Average);
        b.Clear();
        Assert.True(b.IsEmpty);
        Assert.Equal(0, b.Average);
        var bad = new InputController.FloatBuffer(0); // logged, and made a ring of one
        bad.Add(2);
        Assert.Equal(2, bad.Value);
    }
}
