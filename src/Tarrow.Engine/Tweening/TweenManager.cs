namespace Tarrow.Engine;

/// <summary>
/// Runs every tween of a runtime once per frame, after Update and the routines. Tween bodies
/// are pooled: once warmed up, starting a tween takes a body from the pool and a running
/// tween's step allocates nothing. A tween starts moving in the frame after the one it was
/// made in, so a 1 s tween made before four 0.25 s frames ends on the fourth.
/// </summary>
public sealed class TweenManager : IFrameSystem
{
    private GameClock clock = null!;
    private readonly List<TweenState> active = new();
    private readonly Stack<TweenState> free = new();

    void IFrameSystem.Attached(Runtime runtime) => clock = runtime.Clock;

    public FramePhase Phase => FramePhase.AfterRoutines;

    /// <summary>Tweens started and not yet finished or killed.</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < active.Count; i++) if (active[i].Alive) n++;
            return n;
        }
    }

    /// <summary>Bodies waiting in the pool for the next tween.</summary>
    public int PooledCount => free.Count;

    /// <summary>Bodies ever made; flat once the game has warmed up.</summary>
    public int MadeCount { get; private set; }

    internal TweenState Rent()
    {
        var s = free.Count > 0 ? free.Pop() : Make();
        s.Reset(this, clock.FrameCount);
        active.Add(s);
        return s;
    }

    private TweenState Make()
    {
        MadeCount++;
        return new TweenState();
    }

    public void Tick()
    {
        int frame = clock.FrameCount;
        // Tweens started by callbacks during this pass wait for the next frame.
        int count = active.Count;
        for (int i = 0; i < count; i++)
        {
            var s = active[i];
            if (!s.Alive || s.CreatedFrame == frame) continue;
            if (s.TargetGone())
            {
                // The object went away: stop quietly, no callbacks into a dead object (paused or not).
                s.Alive = false;
                continue;
            }
            if (s.Paused) continue;
            try { s.Step(s.Unscaled ? clock.UnscaledDeltaTime : clock.DeltaTime); }
            catch (Exception e)
            {
                s.Alive = false;
                Log.Error($"A tween on {Describe(s)} failed and was stopped: {e}");
            }
        }
        Recycle();
    }

    private static string Describe(TweenState s) => (s.Target ?? s.Bound)?.ToString() ?? "no target";

    private void Recycle()
    {
        int w = 0;
        for (int r = 0; r < active.Count; r++)
        {
            var s = active[r];
            if (s.Alive) { active[w++] = s; continue; }
            s.Release();
            s.Version++;
            free.Push(s);
        }
        active.RemoveRange(w, active.Count - w);
    }

    internal void Kill(TweenState s, bool complete)
    {
        if (!s.Alive) return;
        if (complete) { s.Complete(); return; }
        s.Alive = false;
        s.OnKill?.Invoke();
    }

    /// <summary>Kills every tween whose target (or driven object) is <paramref name="target"/>; returns how many.</summary>
    public int KillTweensOf(object target, bool complete = false)
    {
        int n = 0;
        int count = active.Count;
        for (int i = 0; i < count; i++)
        {
            var s = active[i];
            if (!s.Alive || !(ReferenceEquals(s.Target, target) || ReferenceEquals(s.Bound, target))) continue;
            Kill(s, complete);
            n++;
        }
        return n;
    }

    /// <summary>True while any tween of <paramref name="target"/> runs.</summary>
    public bool IsTweening(object target)
    {
        for (int i = 0; i < active.Count; i++)
        {
            var s = active[i];
            if (s.Alive && (ReferenceEquals(s.Target, target) || ReferenceEquals(s.Bound, target))) return true;
        }
        return false;
    }

    /// <summary>Kills every running tween.</summary>
    public void KillAll(bool complete = false)
    {
        int count = active.Count;
        for (int i = 0; i < count; i++) Kill(active[i], complete);
    }
}
