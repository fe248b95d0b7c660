/*
 * Runs routines on a host with a fixed step of 0.25 seconds and checks on which frame each kind of
 * wait resumes. A routine belongs to the behaviour that starts it and runs up to its first yield
 * inside StartRoutine; after that the frames carry it on. The tests note progress in lists that
 * they compare between frames. The step is a power of two, so sums such as 0.25 + 0.25 are exact
 * and the comparisons need no tolerance.
 */
using System.Collections;
using Tarrow.Engine;

namespace Tarrow.Engine.Tests.Core;

public class RoutineTests : IDisposable
{
    private readonly HeadlessHost host = new(new RuntimeOptions { LogToConsole = false, PersistentSettings = false }, step: 0.25f);

    public void Dispose() => host.Dispose();

    private sealed class Host : Behaviour { }

    private Host Owner() => new SceneObject("owner").AddComponent<Host>();

    // The game's "tick every frame until a time has passed" shape: add the delta, tick, wait a frame.
    private static IEnumerator Timed(float time, List<float> ticks, Action end)
    {
        float elapsed = 0;
        while (true)
        {
            // Tested before adding, so the end comes on the pass after the last tick. With a time
            // of 1 the ticks are 0.25, 0.5, 0.75 and 1, and the fifth pass calls end.
            if (elapsed >= time) { end(); yield break; }
            elapsed += Time.DeltaTime;
            ticks.Add(elapsed);
            yield return new WaitForSeconds(0);
        }
    }

    [Fact]
    public void Per_frame_stepping_on_a_fixed_step_is_exact()
    {
        var ticks = new List<float>();
        int endFrame = -1;
        // The routine's first tick runs inside StartRoutine, between frames, and reads
        // Time.DeltaTime. One frame has to have run for that to be 0.25.
        host.RunFrame();
        Owner().StartRoutine(Timed(1f, ticks, () => endFrame = Time.FrameCount));
        host.RunFrames(6);
        Assert.Equal(new[] { 0.25f, 0.5f, 0.75f, 1f }, ticks);
        // The first tick ran at start (frame 1); the end comes one frame after the fourth tick.
        Assert.Equal(5, endFrame);
    }

    [Fact]
    public void Waits_resume_on_the_first_frame_past_their_time_and_scaled_waits_stop_at_time_scale_zero()
    {
        var log = new List<string>();
        var o = Owner();
        o.StartRoutine(Wait(new WaitForSeconds(0.5f), "scaled", log));
        o.StartRoutine(Wait(new WaitForSecondsRealtime(0.5f), "real", log));
        // Stops scaled time while real time goes on. Two frames give 0.5 real seconds, enough for
        // the one wait, and the scaled wait still has its full 0.5 to go, which takes two more
        // frames.
        Time.TimeScale = 0;
        host.RunFrames(2);
        Assert.Equal(new[] { "real" }, log);
        Time.TimeScale = 1;
        host.RunFrame();
        Assert.Equal(new[] { "real" }, log);
        host.RunFrame();
        Assert.Equal(new[] { "real", "scaled" }, log);
    }

    private static IEnumerator Wait(object wait, string name, List<string> log)
    {
        yield return wait;
        log.Add(name);
    }

    [Fact]
    public void End_of_frame_resumes_after_late_update_of_the_same_frame()
    {
        var log = new List<string>();
        var o = new SceneObject("o").AddComponent<LateLogger>();
        o.Log = log;
        host.RunFrame();
        // Drops the "late" of the first frame, so the list holds one frame's entries in order.
        log.Clear();
        o.StartRoutine(EndOfFrame(log));
        host.RunFrame();
        Assert.Equal(new[] { "late", "eof" }, log);
    }

    private sealed class LateLogger : Behaviour
    {
        public List<string>? Log;
        protected override void LateUpdate() => Log?.Add("late");
    }

    private static IEnumerator EndOfFrame(List<string> log)
    {
        yield return WaitForEndOfFrame.Instance;
        log.Add("eof");
    }

    [Fact]
    public void Nested_routines_and_deactivation_stop_everything_owned()
    {
        var log = new List<string>();
        var o = Owner();
        // Outer yields Inner's enumerator and goes on only when that has finished, so "inner"
        // comes first.
        o.StartRoutine(Outer(log));
        host.RunFrames(3);
        Assert.Equal(new[] { "inner", "outer" }, log);

        // Runs as far as the first yield and stops there, before any entry is added. Deactivating
        // the owner ends it, so the frames that follow never resume it.
        var r = o.StartRoutine(Forever(log));
        o.SceneObject.SetActive(false);
        host.RunFrames(2);
        Assert.True(r.IsDone);
        Assert.DoesNotContain("forever", log);
    }

    private static IEnumerator Outer(List<string> log)
    {
        yield return Inner(log);
        log.Add("outer");
    }

    private static IEnumerator Inner(List<string> log)
    {
        yield return null;
        log.Add("inner");
    }

    private static IEnumerator Forever(List<string> log)
    {
        while (true)
        {
            yield return null;
            log.Add("forever");
        }
    }

    [Fact]
    public void Invoke_calls_after_the_delay_in_scaled_time()
    {
        int called = 0;
        // Due after two frames of 0.25. The three further frames show that the call is made once
        // and not repeated.
        Owner().Invoke(() => called++, 0.5f);
        host.RunFrame();
        Assert.Equal(0, called);
        host.RunFrame();
        Assert.Equal(1, called);
        host.RunFrames(3);
        Assert.Equal(1, called);
    }
}
