/*
 * Runs an Animator on a small object tree in a headless host and checks its states, triggers,
 * clocks and blends. The host advances 0.25 s per frame, and a state shows its time zero in the
 * frame that enters it, so n frames after a Play reach (n - 1) x 0.25 s. Most tests add an
 * animator through Make, drive it by trigger, parameter or Play, run frames, then read the root's
 * scale or the icon's alpha. Nothing takes effect on the pose until a frame is run.
 */
using System.Numerics;

namespace Tarrow.Engine.Tests.Animation;

public class AnimatorTests : IDisposable
{
    /// <summary>
    /// Quarter-second steps are exact in binary floating point, so many results can be compared
    /// without a tolerance.
    /// </summary>
    private readonly HeadlessHost host = TestHost.Make(0.25f);
    private readonly SceneObject root = new("Star");
    private readonly SceneObject icon;
    private readonly FakeGraphic graphic;

    public AnimatorTests()
    {
        // Builds Star/Body/Icon. Clip paths start below the animator's object, so "" means the
        // root and "Body/Icon" this one.
        icon = new SceneObject("Icon", new SceneObject("Body", root.Transform).Transform);
        graphic = icon.AddComponent<FakeGraphic>();
    }

    public void Dispose() => host.Dispose();

    // "Normal" holds scale 1; "Pop" scales 0 -> 2 over 1 s and goes back to "Normal"; "Spin" loops the icon's alpha.
    private static AnimatorController Controller() => new AnimatorController("Star")
        .State("Normal", new AnimationClip("Normal", 0).Scale("", ClipKey.At(0, 1f)))
        .State("Pop", new AnimationClip("Pop", 1f).Scale("", ClipKey.Linear(0, 0f), ClipKey.Linear(1, 2f)), next: "Normal")
        .State("Spin", new AnimationClip("Spin", 1f, ClipWrap.Loop).Alpha("Body/Icon", ClipKey.Linear(0, 0f), ClipKey.Linear(1, 1f)))
        .OnTrigger("Normal", "Go", "Pop")
        .OnAnyTrigger("Spin", "Spin");

    private Animator Make(AnimatorController? controller = null) =>
        root.AddComponent<Animator>(a => a.Controller = controller ?? Controller());

    [Fact]
    public void StartsInTheDefaultState_AndSamplesIt()
    {
        // A scale that no clip produces: had it been left at 1, the test would pass even if the
        // default state were never sampled.
        root.Transform.LocalScale = new Vector3(5);
        var a = Make();
        host.RunFrame();
        Assert.Equal("Normal", a.GetCurrentState().Name);
        Assert.Equal(Vector3.One, root.Transform.LocalScale);
    }

    [Fact]
    public void Trigger_MovesToItsState_ShowsFrameZero_ThenExitsToNext()
    {
        var a = Make();
        host.RunFrame();
        a.SetTrigger("Go");
        host.RunFrame();
        Assert.Equal("Pop", a.GetCurrentState().Name);
        Assert.False(a.IsTriggerSet("Go"));
        // The entering frame shows Pop at time 0, where its scale is 0. Two more frames reach 0.5
        // s and scale 1, and another two reach the end at 1 s, where the state passes to Normal.
        Assert.Equal(Vector3.Zero, root.Transform.LocalScale);
        host.RunFrames(2);
        Assert.Equal(new Vector3(1), root.Transform.LocalScale);
        Assert.Equal(0.5f, a.GetCurrentState().NormalizedTime, 4);
        host.RunFrames(2);
        Assert.Equal("Normal", a.GetCurrentState().Name);
        Assert.Equal(Vector3.One, root.Transform.LocalScale);
    }

    [Fact]
    public void TriggerWithoutTransitionFromCurrentState_StaysSetUntilReset()
    {
        var a = Make();
        a.Play("Spin");
        host.RunFrame();
        // "Go" leads on only from Normal, so in Spin nothing uses it up and it stays set.
        a.SetTrigger("Go");
        host.RunFrames(2);
        Assert.Equal("Spin", a.GetCurrentState().Name);
        Assert.True(a.IsTriggerSet("Go"));
        // Must come before the return to Normal; a trigger still set there would carry the
        // animator on to Pop.
        a.ResetTrigger("Go");
        a.Play("Normal");
        host.RunFrames(2);
        Assert.Equal("Normal", a.GetCurrentState().Name);
    }

    [Theory]
    [InlineData(float.NegativeInfinity, 0.25f)]  // the state already playing goes on
    [InlineData(0f, 0f)]                         // from its start
    [InlineData(0.75f, 0.75f)]                   // from three quarters in
    public void Play_FollowsNormalizedTimeRules(float normalizedTime, float expectedAlpha)
    {
        var a = Make();
        a.Play("Spin");
        host.RunFrames(2);
        Assert.Equal(0.25f, graphic.Alpha, 4);
        a.Play("Spin", -1, normalizedTime);
        host.RunFrame();
        // Negative infinity leaves the running state alone, so this frame adds its usual step:
        // 0.25 + 0.25 = 0.5. An explicit time is shown as given, with no step added in that frame.
        Assert.Equal(expectedAlpha + (float.IsNegativeInfinity(normalizedTime) ? 0.25f : 0), graphic.Alpha, 4);
    }

    [Fact]
    public void LoopingClip_WrapsAndReportsGrowingNormalizedTime()
    {
        var a = Make();
        a.Play("Spin");
        host.RunFrames(6);   // 0, .25, .5, .75, 1.0 -> 0, 1.25
        // The reported time keeps its whole loops, while the clip is sampled at the remainder:
        // 1.25 gives an alpha of 0.25.
        Assert.Equal(0.25f, graphic.Alpha, 4);
        Assert.Equal(1.25f, a.GetCurrentState().NormalizedTime, 4);
        Assert.True(a.GetCurrentState().Loop);
    }

    [Fact]
    public void DisabledAnimator_HoldsItsPose_AndRestartsInDefaultWhenEnabled()
    {
        var a = Make();
        a.Play("Spin");
        host.RunFrames(2);
        a.Enabled = false;
        host.RunFrames(3);
        // The alpha would have moved on during these three frames had the animator kept running.
        Assert.Equal(0.25f, graphic.Alpha, 4);
        a.Enabled = true;
        host.RunFrame();
        // Enabling does not resume Spin; the animator starts over in the default state.
        Assert.Equal("Normal", a.GetCurrentState().Name);
    }

    [Fact]
    public void PlayWhileDisabled_IsKeptForWhenItIsEnabled()
    {
        var a = Make();
        host.RunFrame();
        a.Enabled = false;
        // Requested while disabled, this must win over the restart in the default state. Halfway
        // through Pop the scale is 1, the same as in Normal, so the state's name is what tells the
        // two apart.
        a.Play("Pop", 0, 0.5f);
        a.Enabled = true;
        host.RunFrame();
        Assert.Equal("Pop", a.GetCurrentState().Name);
        Assert.Equal(new Vector3(1), root.Transform.LocalScale);
    }

    [Fact]
    public void UnknownState_WarnsOnceAndChangesNothing()
    {
        var a = Make();
        host.RunFrame();
        a.Play("Nope");
        a.Play("Nope");
        host.RunFrame();
        Assert.Equal("Normal", a.GetCurrentState().Name);
        // Two calls with the same unknown name leave a single log entry.
        Assert.Single(host.Runtime.Logger.Recent(), e => e.Message.Contains("\"Nope\""));
        Assert.False(a.HasState("Nope"));
        Assert.True(a.HasState(0, "Spin"));
    }

    [Theory]
    [InlineData(AnimatorUpdateMode.Normal, 0f)]
    [InlineData(AnimatorUpdateMode.UnscaledTime, 0.5f)]
    public void UpdateMode_ChoosesTheClock(AnimatorUpdateMode mode, float expectedAlpha)
    {
        var a = Make();
        a.UpdateMode = mode;
        a.Play("Spin");
        host.RunFrame();
        // Stopped only after the entering frame, which shows alpha 0. The scaled clock then stands
        // still, while the unscaled one goes on for two frames to 0.5.
        host.Runtime.Clock.TimeScale = 0;
        host.RunFrames(2);
        Assert.Equal(expectedAlpha, graphic.Alpha, 4);
    }

    [Fact]
    public void Speed_ScalesAdvance()
    {
        var a = Make();
        a.Speed = 2;
        a.Play("Spin");
        host.RunFrames(2);
        // The entering frame shows 0 and the second adds 0.25 x 2 = 0.5.
        Assert.Equal(0.5f, graphic.Alpha, 4);
    }

    [Fact]
    public void ConditionTransitions_FollowParameters()
    {
        var controller = Controller();
        // Both conditions must hold: Combo at 3 is greater than 2, but nothing happens until Live
        // is true as well.
        controller.BaseLayer.AnyTransition("Pop", null, AnimatorCondition.Greater("Combo", 2), AnimatorCondition.If("Live"));
        var a = Make(controller);
        host.RunFrame();
        a.SetInteger("Combo", 3);
        host.RunFrame();
        Assert.Equal("Normal", a.GetCurrentState().Name);
        a.SetBool("Live", true);
        host.RunFrames(2);
        // Taken once; a condition transition never restarts the state it leads to.
        Assert.Equal("Pop", a.GetCurrentState().Name);
        // The first of the two frames enters Pop at 0 and the second advances it. The conditions
        // are still true then, so a restart would show as 0 here.
        Assert.Equal(0.25f, a.GetCurrentState().NormalizedTime, 4);
    }

    [Fact]
    public void CrossFade_BlendsFromTheOldPoseOverItsSeconds()
    {
        // Both clips have zero length and hold one pose, so any value in between can come only
        // from the fade.
        var controller = new AnimatorController("Fade")
            .State("Small", new AnimationClip("Small", 0).Scale("", ClipKey.At(0, 1f)).Rotation("", ClipKey.At(0, Vector3.Zero)))
            .State("Big", new AnimationClip("Big", 0).Scale("", ClipKey.At(0, 3f)).Rotation("", ClipKey.At(0, new Vector3(0, 0, 90))))
            .OnTrigger("Small", "Grow", "Big", fadeSeconds: 1);
        var a = Make(controller);
        host.RunFrame();
        a.SetTrigger("Grow");
        var scales = new List<float>();
        for (int i = 0; i < 6; i++)
        {
            host.RunFrame();
            scales.Add(root.Transform.LocalScale.X);
        }
        // The entering frame has blend weight 0, then the weight grows by 0.25 per frame: 1 + 0.25
        // x (3 - 1) = 1.5, and so on up to 3, where it stays.
        Assert.Equal(new[] { 1f, 1.5f, 2f, 2.5f, 3f, 3f }, scales);
        Assert.Equal(90f, root.Transform.LocalEulerAngles.Z, 3);
        Assert.Equal("Big", a.GetCurrentState().Name);

        a.CrossFade("Small", 0.5f);
        host.RunFrames(2);
        // After two frames 0.25 s of the 0.5 s have passed, so the pose is halfway: the scale
        // between 3 and 1, the angle between 90 and 0.
        Assert.Equal(2f, root.Transform.LocalScale.X, 4);
        Assert.Equal(45f, root.Transform.LocalEulerAngles.Z, 3);   // rotations blend along the arc
    }
}
