using System.Collections;

namespace Tarrow.Engine;

/// <summary>Something a routine can yield to wait on.</summary>
public abstract class YieldInstruction
{
    /// <summary>Called when a routine starts waiting on this instruction.</summary>
    protected internal virtual void Begin(GameClock clock) { }

    /// <summary>Called once per frame after the frame the routine yielded in; true resumes it.</summary>
    protected internal abstract bool IsDone(GameClock clock);
}

/// <summary>Waits a number of seconds on one of the runtime's clocks.</summary>
public abstract class TimedWait(float seconds) : YieldInstruction
{
    // Absorbs float rounding so that, say, four 0.25 s frames complete a 1 s wait exactly.
    private const double Tolerance = 1e-6;
    private double elapsed;
    public float Seconds { get; } = seconds;
    protected abstract float Step(GameClock clock);
    protected internal override void Begin(GameClock clock) => elapsed = 0;
    protected internal override bool IsDone(GameClock clock)
    {
        elapsed += Step(clock);
        return elapsed + Tolerance >= Seconds;
    }
}

/// <summary>Waits scaled seconds: resumes on the first frame at which that much game time has passed since the yield.</summary>
public sealed class WaitForSeconds(float seconds) : TimedWait(seconds)
{
    protected override float Step(GameClock clock) => clock.DeltaTime;
}

/// <summary>Waits real seconds, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime(float seconds) : TimedWait(seconds)
{
    protected override float Step(GameClock clock) => clock.UnscaledDeltaTime;
}

/// <summary>Resumes the routine at the end of the current frame, after drawing.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction
{
    public static readonly WaitForEndOfFrame Instance = new();
    protected internal override bool IsDone(GameClock clock) => true;
}

/// <summary>Waits until a condition holds.</summary>
public sealed class WaitUntil(Func<bool> condition) : YieldInstruction
{
    protected internal override bool IsDone(GameClock clock) => condition();
}

/// <summary>Anything with a completion flag (scene loads, resource loads) can be yielded on.</summary>
public interface IAsyncOperation
{
    bool IsDone { get; }
    float Progress { get; }
}

/// <summary>A running routine: a stack of iterators owned by a behaviour.</summary>
public sealed class Routine : IAsyncOperation
{
    internal readonly Stack<IEnumerator> Stack = new();
    internal object? Waiting;
    internal int LastStepFrame = -1;
    internal bool AtEndOfFrame;

    internal Routine(Behaviour owner) => Owner = owner;

    public Behaviour Owner { get; }
    public bool IsDone { get; internal set; }
    public float Progress => IsDone ? 1 : 0;
}

/// <summary>
/// Advances every routine once per frame: those waiting on a frame or a delay after
/// <c>Update</c>, those waiting on the end of the frame after drawing.
/// </summary>
public sealed class RoutineScheduler
{
    private readonly List<Routine> active = new();
    private readonly GameClock clock;

    internal RoutineScheduler(GameClock clock) => this.clock = clock;

    public int Count => active.Count;

    internal Routine Start(Behaviour owner, IEnumerator body)
    {
        var r = new Routine(owner);
        r.Stack.Push(body);
        if (owner.IsDestroyed || !owner.SceneObject.ActiveInHierarchy)
        {
            Log.Warning($"Routine not started: {owner.Name} is inactive.");
            r.IsDone = true;
            return r;
        }
        active.Add(r);
        Step(r);
        return r;
    }

    internal void Stop(Routine r)
    {
        if (r.IsDone) return;
        r.IsDone = true;
        active.Remove(r);
    }

    internal void StopAll(Behaviour owner)
    {
        for (int i = active.Count - 1; i >= 0; i--)
            if (active[i].Owner == owner) { active[i].IsDone = true; active.RemoveAt(i); }
    }

    internal void StopAllOn(SceneObject obj)
    {
        for (int i = active.Count - 1; i >= 0; i--)
            if (active[i].Owner.SceneObject == obj) { active[i].IsDone = true; active.RemoveAt(i); }
    }

    /// <summary>The pass after Update: everything not waiting on the end of the frame.</summary>
    internal void RunFramePass() => RunPass(endOfFrame: false);

    internal void RunEndOfFramePass() => RunPass(endOfFrame: true);

    private void RunPass(bool endOfFrame)
    {
        int frame = clock.FrameCount;
        // Routines started during this pass were stepped already; the count is fixed first.
        int count = active.Count;
        for (int i = 0; i < count && i < active.Count; i++)
        {
            var r = active[i];
            if (r.IsDone) continue;
            if (r.AtEndOfFrame != endOfFrame) continue;
            if (r.LastStepFrame == frame && !(endOfFrame && r.Waiting is WaitForEndOfFrame)) continue;
            if (!Ready(r)) continue;
            Step(r);
        }
        for (int i = active.Count - 1; i >= 0; i--)
            if (active[i].IsDone) active.RemoveAt(i);
    }

    private bool Ready(Routine r)
    {
        switch (r.Waiting)
        {
            case null: return true;
            case YieldInstruction y: return y.IsDone(clock);
            case IAsyncOperation op: return op.IsDone;
            default: return true;
        }
    }

    private void Step(Routine r)
    {
        r.LastStepFrame = clock.FrameCount;
        r.Waiting = null;
        r.AtEndOfFrame = false;
        while (r.Stack.Count > 0)
        {
            var top = r.Stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                Log.Error($"Routine on {r.Owner.Name} failed: {e}");
                Finish(r);
                return;
            }
            if (!more)
            {
                r.Stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case IEnumerator nested:
                    r.Stack.Push(nested);
                    continue;
                case WaitForEndOfFrame eof:
                    r.Waiting = eof;
                    r.AtEndOfFrame = true;
                    return;
                case YieldInstruction y:
                    y.Begin(clock);
                    r.Waiting = y;
                    return;
                default:
                    r.Waiting = top.Current;
                    return;
            }
        }
        Finish(r);
    }

    private void Finish(Routine r)
    {
        r.IsDone = true;
        r.Stack.Clear();
    }
}
