using System.Numerics;

namespace Tarrow.Engine;

/// <summary>
/// A handle to a running tween. The default handle is "no tween": every call on it does
/// nothing. A handle outlives its tween safely: once the tween finished or was killed the
/// handle reads as inactive, even after the tween's pooled body was reused.
/// Setters return the handle, so a tween is configured in one chain:
/// <c>transform.TweenMove(to, 0.5f).SetEase(Ease.InCubic).SetUpdate(true).OnComplete(Land)</c>.
/// </summary>
public readonly struct Tween : IEquatable<Tween>
{
    private readonly TweenState? state;
    private readonly int version;

    internal Tween(TweenState state)
    {
        this.state = state;
        version = state.Version;
    }

    private TweenState? Live => state != null && state.Version == version && state.Alive ? state : null;

    /// <summary>Started and not yet finished or killed.</summary>
    public bool IsActive => Live != null;
    /// <summary>Active and not paused (it may still be waiting out its delay).</summary>
    public bool IsPlaying => Live is { Paused: false };
    /// <summary>Seconds into the current loop.</summary>
    public float Elapsed => Live?.Elapsed ?? 0;
    /// <summary>Seconds of one loop.</summary>
    public float Duration => Live?.Duration ?? 0;
    /// <summary>Seconds of delay still to wait before it starts moving.</summary>
    public float DelayLeft => Live?.DelayLeft ?? 0;

    public Tween SetEase(Ease ease)
    {
        if (Live is { } s) { s.Ease = ease; s.EaseCurve = null; }
        return this;
    }

    /// <summary>Shapes progress with a curve (progress 0..1 in, eased value out) in place of an ease.</summary>
    public Tween SetEase(AnimationCurve curve)
    {
        if (Live is { } s) s.EaseCurve = curve;
        return this;
    }

    public Tween SetDelay(float seconds)
    {
        Live?.SetDelay(seconds);
        return this;
    }

    /// <summary>Runs <paramref name="loops"/> times in all (−1 for ever).</summary>
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        if (Live is { } s)
        {
            s.Loops = loops < 0 ? -1 : Math.Max(1, loops);
            s.LoopType = type;
        }
        return this;
    }

    /// <summary>True: runs on real time, ignoring the time scale (count-ups that go on while paused).</summary>
    public Tween SetUpdate(bool unscaled)
    {
        if (Live is { } s) s.Unscaled = unscaled;
        return this;
    }

    /// <summary>The object this tween belongs to: <see cref="TweenManager.KillTweensOf"/> finds it, and it stops when the object is destroyed.</summary>
    public Tween SetTarget(object target)
    {
        if (Live is { } s) s.Target = target;
        return this;
    }

    /// <summary>Same as <see cref="SetTarget"/>: an id to kill the tween by.</summary>
    public Tween SetId(object id) => SetTarget(id);

    /// <summary>Called after every step, including the last.</summary>
    public Tween OnUpdate(Action callback)
    {
        if (Live is { } s) s.OnUpdate += callback;
        return this;
    }

    /// <summary>Called once when the tween reaches its end (or is completed).</summary>
    public Tween OnComplete(Action callback)
    {
        if (Live is { } s) s.OnComplete += callback;
        return this;
    }

    /// <summary>Called once when the tween ends for any reason but its object's destruction.</summary>
    public Tween OnKill(Action callback)
    {
        if (Live is { } s) s.OnKill += callback;
        return this;
    }

    /// <summary>Starts from this value instead of the value the tween finds when it starts.</summary>
    public Tween From(float value) => SetFrom(new Vector4(value, 0, 0, 0));
    public Tween From(Vector2 value) => SetFrom(new Vector4(value, 0, 0));
    public Tween From(Vector3 value) => SetFrom(new Vector4(value, 0));
    public Tween From(Color value) => SetFrom(TweenState.FromColor(value));

    private Tween SetFrom(Vector4 v)
    {
        if (Live is { Started: false } s) { s.From = v; s.FromFixed = true; }
        return this;
    }

    internal Tween WithRotateMode(RotateMode mode)
    {
        if (Live is { } s) s.RotateMode = mode;
        return this;
    }

    public Tween Pause()
    {
        if (Live is { } s) s.Paused = true;
        return this;
    }

    public Tween Play()
    {
        if (Live is { } s) s.Paused = false;
        return this;
    }

    /// <summary>Stops the tween where it is (or, with <paramref name="complete"/>, at its end with its completion callback).</summary>
    public void Kill(bool complete = false)
    {
        if (Live is { } s) s.Manager.Kill(s, complete);
    }

    /// <summary>Jumps to the end value, calls the completion callback and ends.</summary>
    public void Complete() => Kill(true);

    public bool Equals(Tween other) => state == other.state && version == other.version;
    public override bool Equals(object? obj) => obj is Tween t && Equals(t);
    public override int GetHashCode() => HashCode.Combine(state, version);
    public static bool operator ==(Tween a, Tween b) => a.Equals(b);
    public static bool operator !=(Tween a, Tween b) => !a.Equals(b);

    // Making tweens -------------------------------------------------------

    private static TweenManager Manager => Runtime.Current.GetSystem<TweenManager>();

    internal static Tween Start(TweenBinding binding, TweenValueKind kind, object? bound, Vector4 to, float duration)
    {
        var s = Manager.Rent();
        s.Binding = binding;
        s.Kind = kind;
        s.Bound = bound;
        s.To = to;
        s.Duration = MathF.Max(0, duration);
        return new Tween(s);
    }

    private static Tween Custom(TweenValueKind kind, Delegate? getter, Delegate setter, Vector4 to, float duration)
    {
        var t = Start(TweenBinding.Custom, kind, null, to, duration);
        t.state!.Getter = getter;
        t.state.Setter = setter;
        return t;
    }

    /// <summary>Tweens a number from what <paramref name="getter"/> reads when it starts to <paramref name="end"/>.</summary>
    public static Tween To(Func<float> getter, Action<float> setter, float end, float duration) =>
        Custom(TweenValueKind.Float, getter, setter, new Vector4(end, 0, 0, 0), duration);

    public static Tween To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) =>
        Custom(TweenValueKind.Vector2, getter, setter, new Vector4(end, 0, 0), duration);

    public static Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) =>
        Custom(TweenValueKind.Vector3, getter, setter, new Vector4(end, 0), duration);

    public static Tween To(Func<Color> getter, Action<Color> setter, Color end, float duration) =>
        Custom(TweenValueKind.Vector4, getter, setter, TweenState.FromColor(end), duration);

    /// <summary>Tweens a number from <paramref name="from"/> to <paramref name="to"/>, handing each step's value to <paramref name="onStep"/>.</summary>
    public static Tween Float(float from, float to, float duration, Action<float> onStep) =>
        Custom(TweenValueKind.Float, null, onStep, new Vector4(to, 0, 0, 0), duration).From(from);

    /// <summary>
    /// Calls <paramref name="callback"/> once after <paramref name="seconds"/> of scaled time (a time
    /// scale of 0 holds it), or of real time with <paramref name="unscaled"/>.
    /// </summary>
    public static Tween Delay(float seconds, Action callback, bool unscaled = false) =>
        Start(TweenBinding.None, TweenValueKind.Float, null, default, seconds).SetUpdate(unscaled).OnComplete(callback);

    /// <summary>Kills every tween of <paramref name="target"/> in the current runtime; returns how many.</summary>
    public static int KillTweensOf(object target, bool complete = false) =>
        Runtime.CurrentOrNull?.FindSystem<TweenManager>()?.KillTweensOf(target, complete) ?? 0;

    public static bool IsTweening(object target) =>
        Runtime.CurrentOrNull?.FindSystem<TweenManager>()?.IsTweening(target) ?? false;
}
