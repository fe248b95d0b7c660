/*
 * Builds two runtimes in one process and checks which of them the static facades, such as Time,
 * Log and Tween, reach. Constructing a runtime makes it current for the running flow of code, and
 * tasks started there carry that choice with them, so the order of constructing runtimes and
 * starting tasks is what each test is about. Events hold tasks back until the other runtime has
 * been built, stepped or disposed.
 */
using Tarrow.Engine;

namespace Tarrow.Engine.Tests.Core;

/// <summary>Two runtimes side by side, each on its own clock: nothing of one reaches the other.</summary>
public class RuntimeOwnershipTests
{
    /// <summary>
    /// Makes new options on each read, so two runtimes do not share one object.
    /// </summary>
    private static RuntimeOptions Quiet => new() { PersistentSettings = false, LogToConsole = false };

    [Fact]
    public void A_system_asked_of_one_runtime_runs_on_that_runtimes_clock()
    {
        using var a = new Runtime(Quiet);
        using var b = new Runtime(Quiet);
        // b is current here: a's tweens must still take a's frames.
        a.GetSystem<TweenManager>();
        a.GetSystem<AnimatorSystem>();
        // Tween.Float takes no runtime and uses the current one, so "a" has to be current when the
        // tween is made.
        a.MakeCurrent();
        float value = 0;
        Tween.Float(0, 1, 1f, v => value = v).SetEase(Ease.Linear);

        var seen = new List<float>();
        for (int i = 0; i < 3; i++)
        {
            b.Step(0.5f);
            a.Step(0.1f);
            seen.Add(value);
        }
        // A linear tween from 0 to 1 over one second moves 0.1 per step of "a"; on the clock of
        // "b" it would move 0.5. Comparing differences leaves open how far the first step takes
        // it.
        Assert.Equal(0.1f, seen[2] - seen[1], 3);
        Assert.Equal(0.1f, seen[1] - seen[0], 3);
    }

    [Fact]
    public async Task Work_started_by_a_runtime_logs_into_it_while_another_runs()
    {
        using var a = new Runtime(Quiet);
        using var gate = new ManualResetEventSlim();
        // Started while "a" is current and before "b" exists. The gate keeps the log call back
        // until "b" has been built and stepped, so the line is written with both runtimes alive.
        var loader = Task.Run(() =>
        {
            gate.Wait();
            Log.Info("loaded for a");
        });
        using var b = new Runtime(Quiet);
        b.Step(0.1f);
        gate.Set();
        await loader;

        Assert.True(a.Logger.Contains("loaded for a"));
        Assert.False(b.Logger.Contains("loaded for a"));
    }

    [Fact]
    public void A_thread_no_runtime_started_is_refused_by_the_facades_and_logs_into_neither()
    {
        using var a = new Runtime(Quiet);
        Exception? refused = null;
        // Starts as true, so a false can only have come from the thread.
        bool hadRuntime = true;
        var thread = new Thread(() =>
        {
            hadRuntime = Runtime.CurrentOrNull != null;
            refused = Record.Exception(() => Time.DeltaTime);
            Log.Warning("from a native callback");
        });
        thread.UnsafeStart(); // as a thread the sound library makes: it carries nothing of ours
        thread.Join();

        Assert.False(hadRuntime);
        var error = Assert.IsType<InvalidOperationException>(refused);
        Assert.Contains("No game runtime", error.Message);
        Assert.False(a.Logger.Contains("from a native callback"));
    }

    [Fact]
    public async Task Disposing_the_newer_runtime_leaves_the_older_one_current_where_it_runs()
    {
        using var a = new Runtime(Quiet);
        using var gate = new ManualResetEventSlim();
        var older = Task.Run(() =>
        {
            gate.Wait();
            return Runtime.CurrentOrNull;
        });
        var b = new Runtime(Quiet);
        // Ends "b" on this flow, which is then left with no current runtime and does not fall back
        // to "a". The task started earlier keeps "a".
        b.Dispose();
        gate.Set();

        Assert.Same(a, await older);
        Assert.Null(Runtime.CurrentOrNull);
    }

    [Fact]
    public void A_child_object_lives_in_its_parents_runtime()
    {
        using var a = new Runtime(Quiet);
        var parent = new SceneObject("Parent");
        using var b = new Runtime(Quiet);
        // "b" is current for both new objects. The parent's runtime wins for the child, and
        // without a parent the current one is used.
        var child = new SceneObject("Child", parent.Transform);
        var loose = new SceneObject("Loose");

        Assert.Same(a, child.Runtime);
        Assert.Same(b, loose.Runtime);
    }
}
