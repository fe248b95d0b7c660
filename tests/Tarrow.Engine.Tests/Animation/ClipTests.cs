/*
 * Checks what animation clips do when played: events, held last frames, child paths, missing
 * targets, and the curves beneath them. The clip tests give an Animator a controller with one
 * state, which starts by itself, and run a headless host at 0.25 s per frame. The first frame
 * samples time 0, so three frames reach 0.5 s. The curve and Validate tests call their methods
 * directly and need no frames.
 */
using System.Numerics;

namespace Tarrow.Engine.Tests.Animation;

public class ClipTests : IDisposable
{
    private readonly HeadlessHost host = TestHost.Make(0.25f);

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Receives the float track of a clip by property name; a name other than "Percent" is ignored.
    /// </summary>
    private sealed class Shine : Behaviour, IAnimatedProperties
    {
        public float Percent;
        public void SetAnimatedFloat(string property, float value)
        {
            if (property == "Percent") Percent = value;
        }
    }

    [Fact]
    public void ClipEvents_FireOnceEachTimeTheClipPassesThem()
    {
        var obj = new SceneObject("Coin");
        int named = 0, direct = 0, atStart = 0;
        // The events lie at 0.5, 0.6 and 0. With quarter-second frames the first and last are hit
        // exactly, while 0.6 falls between two frames and must fire when the clip steps over it.
        var clip = new AnimationClip("Flash", 1f, ClipWrap.Loop).Event(0.5f, "Land").Event(0.6f, () => direct++).Event(0, () => atStart++);
        var a = obj.AddComponent<Animator>(x => x.Controller = new AnimatorController().State("Flash", clip));
        a.SetEventHandler("Land", () => named++);

        host.RunFrame();   // enters at 0: the event at 0 fires
        Assert.Equal((0, 0, 1), (named, direct, atStart));
        host.RunFrames(2); // 0.5: "Land" exactly on its time
        Assert.Equal((1, 0, 1), (named, direct, atStart));
        // The step to 0.75 passes 0.6, and the step to 1.0 is the start of the next loop, so the
        // event at 0 fires again while "Land" does not.
        host.RunFrames(2); // 1.0 wraps to the next loop's start
        Assert.Equal((1, 1, 2), (named, direct, atStart));
        // Covers 1.25 to 2.0, one full loop, so the three counters go up by one.
        host.RunFrames(4);
        Assert.Equal((2, 2, 3), (named, direct, atStart));
    }

    [Fact]
    public void OnceClip_HoldsItsLastFrame_AndItsEventsFireOnce()
    {
        var obj = new SceneObject("Banner");
        int ends = 0;
        var clip = new AnimationClip("In", 0.5f).Position("", ClipKey.Linear(0, Vector3.Zero), ClipKey.Linear(0.5f, new Vector3(0, 10, 0))).Event(0.5f, () => ends++);
        obj.AddComponent<Animator>(x => x.Controller = new AnimatorController().State("In", clip));
        // Runs to 1.75 s, well past the 0.5 s clip, so a repeated end event or a pose that snaps
        // back would show.
        host.RunFrames(8);
        Assert.Equal(new Vector3(0, 10, 0), obj.Transform.LocalPosition);
        Assert.Equal(1, ends);
    }

    [Fact]
    public void ChildPaths_DriveEveryKindOfProperty()
    {
        var root = new SceneObject("Root");
        var child = new SceneObject("Child", root.Transform);
        var grand = new SceneObject("Grandchild", child.Transform);
        var g = grand.AddComponent<FakeGraphic>();
        var shine = child.AddComponent<Shine>();
        // The tracks reach the child and the grandchild by path, while the animator sits on the
        // root. Apart from Active they run linearly over 1 s, so their halfway values are easy to
        // read.
        var clip = new AnimationClip("All", 1f)
            .Position("Child", ClipKey.Linear(0, Vector3.Zero), ClipKey.Linear(1, new Vector3(4, 0, 0)))
            .Rotation("Child", ClipKey.Linear(0, Vector3.Zero), ClipKey.Linear(1, new Vector3(0, 0, 90)))
            .Color("Child/Grandchild", ClipKey.Linear(0, Color.White), ClipKey.Linear(1, Color.Black))
            .Alpha("Child/Grandchild", ClipKey.Linear(0, 1f), ClipKey.Linear(1, 0f))
            .AnchoredPosition("Child/Grandchild", ClipKey.Linear(0, Vector2.Zero), ClipKey.Linear(1, new Vector2(0, 150)))
            .Float("Child", "Percent", ClipKey.Linear(0, 0f), ClipKey.Linear(1, 1f))
            .Active("Child/Grandchild", ClipKey.Step(0, true), ClipKey.Step(0.75f, false));
        root.AddComponent<Animator>(x => x.Controller = new AnimatorController().State("All", clip));

        host.RunFrames(3);   // t = 0.5
        Assert.Equal(new Vector3(2, 0, 0), child.Transform.LocalPosition);
        Assert.Equal(45f, child.Transform.LocalEulerAngles.Z, 3);
        Assert.Equal(0.5f, g.Color.R, 4);
        Assert.Equal(0.5f, g.Alpha, 4);
        Assert.Equal(new Vector2(0, 75), g.AnchoredPosition);
        Assert.Equal(0.5f, shine.Percent, 4);
        Assert.True(grand.ActiveSelf);
        // Moves to 0.75 s, the time of the second Active key; a step track holds its earlier value
        // right up to that key.
        host.RunFrame();
        Assert.False(grand.ActiveSelf);
    }

    [Fact]
    public void Regression_a_fade_on_a_picture_with_a_group_left_the_text_on_it_showing()
    {
        // A notice: its plate and a group on one object, its text on a child. Faded out, nothing of it may stay.
        var plate = UI.Create<Image>("Notice", UI.CreateCanvas("Notices").Transform);
        var text = UI.Create<Label>("Text", plate.Transform);
        text.Text = "Not enough gold";
        // The group sits on the same object as the plate, and the clip's empty path names that
        // object.
        var group = plate.SceneObject.AddComponent<CanvasGroup>();
        var fade = new AnimationClip("Show", 1f).Alpha("", ClipKey.Linear(0, 1f), ClipKey.Linear(1, 0f));
        plate.SceneObject.AddComponent<Animator>(x => x.Controller = new AnimatorController().State("Show", fade));

        // Six frames reach 1.25 s, past the end of the fade.
        host.RunFrames(6);
        // With a group present the alpha track drives the group and leaves the plate's own alpha
        // at 1. A group's alpha also covers its children, so the text fades although its own value
        // is unchanged.
        Assert.Equal(0f, group.Alpha);
        Assert.Equal(1f, plate.Alpha);
        Assert.Equal(1f, text.Alpha);
    }

    [Fact]
    public void MissingChildPath_WarnsAndAnimatesTheRest()
    {
        var root = new SceneObject("Root");
        // The missing path comes first, so giving up at the first failure would leave the root's
        // scale at 1 instead of 3.
        var clip = new AnimationClip("Half", 1f).Scale("Gone", ClipKey.At(0, 2f)).Scale("", ClipKey.At(0, 3f));
        root.AddComponent<Animator>(x => x.Controller = new AnimatorController().State("Half", clip));
        host.RunFrames(3);
        Assert.Equal(new Vector3(3), root.Transform.LocalScale);
        // Three frames were run, yet the missing path is reported once, not per frame.
        Assert.Single(host.Runtime.Logger.Recent(), e => e.Level == LogLevel.Warning && e.Message.Contains("\"Gone\""));
    }

    /// <summary>
    /// Linear gives 0.25 x 10 = 2.5. Constant holds the first key's 0 until the next key is
    /// reached, even at 0.9. Smooth is symmetric, so its middle is 5.
    /// </summary>
    [Theory]
    [InlineData(KeyInterpolation.Linear, 0.25f, 2.5f)]
    [InlineData(KeyInterpolation.Constant, 0.9f, 0f)]
    [InlineData(KeyInterpolation.Smooth, 0.5f, 5f)]
    public void CurveSegments_FollowTheirInterpolation(KeyInterpolation mode, float time, float expected)
    {
        var curve = new AnimationCurve(new Keyframe(0, 0, mode), new Keyframe(1, 10, mode));
        Assert.Equal(expected, curve.Evaluate(time), 4);
        // Outside the keys the curve holds the nearest end value and does not extrapolate.
        Assert.Equal(0f, curve.Evaluate(-1));
        Assert.Equal(10f, curve.Evaluate(2));
    }

    [Fact]
    public void TwoKeysAtOneTime_MakeAJumpInTheOrderGiven()
    {
        // The keys are given out of time order and must be sorted without swapping the two at time
        // 1. The one given first, 5, ends the segment before it and the second, 10, starts the one
        // after.
        var curve = new AnimationCurve(Keyframe.Linear(1, 5), Keyframe.Linear(0, 0), Keyframe.Linear(1, 10), Keyframe.Linear(2, 10));
        // Halfway from 0 to 5; with the equal keys swapped this would be 5.
        Assert.Equal(2.5f, curve.Evaluate(0.5f), 4);
        Assert.Equal(10f, curve.Evaluate(1.5f), 4);
    }

    [Fact]
    public void SmoothKeysWithFlatTangents_EaseInAndOut()
    {
        var curve = AnimationCurve.EaseInOut(0, 0, 1, 1);
        // With u = 0.25 this is 0.1875 - 0.03125 = 0.15625, less than the 0.25 of a straight line.
        Assert.Equal(0.15625f, curve.Evaluate(0.25f), 4);   // 3u^2 - 2u^3
        var peak = new AnimationCurve(Keyframe.Flat(0, 0), Keyframe.Flat(0.5f, 1), Keyframe.Flat(1, 0));
        Assert.Equal(1f, peak.Evaluate(0.5f));
        // The flat tangent makes the middle key the top, so the curve is still below 1 just before
        // it.
        Assert.True(peak.Evaluate(0.4f) < 1f);
    }

    [Fact]
    public void AdvancingAnimators_AllocatesNothing()
    {
        for (int i = 0; i < 50; i++)
        {
            var obj = new SceneObject("Note");
            new SceneObject("Icon", obj.Transform).AddComponent<FakeGraphic>();
            var clip = new AnimationClip("Beat", 0.5f, ClipWrap.Loop)
                .Scale("", ClipKey.At(0, 1f), ClipKey.At(0.25f, 1.3f), ClipKey.At(0.5f, 1f))
                .Color("Icon", ClipKey.At(0, Color.White), ClipKey.At(0.5f, Color.Red))
                .Event(0.25f, () => { });
            obj.AddComponent<Animator>(x => x.Controller = new AnimatorController().State("Beat", clip));
        }
        // Runs before the measurement so that start-up work, such as entering the first state, is
        // not counted.
        host.RunFrames(10);
        // A hundred frames are 25 s, or 50 loops of the half-second clip, so wrapping and firing
        // events are measured along with plain sampling.
        Assert.Equal(0, Allocations.QuietestOf(3, () => host.RunFrames(100)));
    }

    [Fact]
    public void Controller_ValidateNamesMissingStates()
    {
        // One bad name is a state's next, the other the target of a trigger. The count of two also
        // shows that a state without a clip is not reported as a problem.
        var c = new AnimatorController("Panel").State("Normal", null, next: "Gone").OnAnyTrigger("Red", "Redd");
        var problems = c.Validate();
        Assert.Equal(2, problems.Count);
        Assert.Contains(problems, p => p.Contains("\"Gone\""));
        Assert.Contains(problems, p => p.Contains("\"Redd\""));
    }
}
