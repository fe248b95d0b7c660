using System.Numerics;

namespace Tarrow.Engine;

/// <summary>How a tween with several loops runs each loop after the first.</summary>
public enum LoopType
{
    /// <summary>Each loop starts again from the start value.</summary>
    Restart,
    /// <summary>Loops run forward and backward in turn.</summary>
    Yoyo,
}

/// <summary>Which way an Euler rotation tween turns.</summary>
public enum RotateMode
{
    /// <summary>The short way round, at most 180 degrees on each axis.</summary>
    Fast,
    /// <summary>Exactly from the current angles to the given ones, so 720 spins twice.</summary>
    FastBeyond360,
}

/// <summary>What a tween writes each step.</summary>
internal enum TweenBinding
{
    None,
    Custom,
    Position,
    LocalPosition,
    LocalScale,
    Euler,
    LocalEuler,
    Rotation,
    LocalRotation,
    AnchoredPosition,
    SizeDelta,
    Alpha,
    Color,
}

internal enum TweenValueKind { Float, Vector2, Vector3, Vector4, Quaternion }

/// <summary>
/// The pooled body of a tween. Handles (<see cref="Tween"/>) carry the version they were made
/// with, so a handle kept after its tween ended never reaches the body's next use.
/// </summary>
internal sealed class TweenState
{
    // Absorbs float rounding, so four 0.25 s frames finish a 1 s tween exactly on the fourth.
    private const double Tolerance = 1e-5;

    public TweenManager Manager = null!;
    public int Version;
    public bool Alive;
    public bool Paused;
    public bool Started;
    public bool Unscaled;
    public int CreatedFrame;

    public float Duration;
    public float Delay;
    private double delayLeft;
    private double elapsed;
    public int Loops = 1;
    private int loopsDone;
    public LoopType LoopType;
    public Ease Ease = Ease.OutQuad;
    public AnimationCurve? EaseCurve;

    public TweenBinding Binding;
    public TweenValueKind Kind;
    public RotateMode RotateMode;
    public Vector4 From, To;
    public bool FromFixed;
    public object? Bound;
    public object? Target;
    public Delegate? Getter, Setter;
    public Action? OnUpdate, OnComplete, OnKill;

    public float Elapsed => (float)elapsed;
    public float DelayLeft => (float)Math.Max(0, delayLeft);

    public void Reset(TweenManager manager, int frame)
    {
        Manager = manager;
        Alive = true;
        Paused = false;
        Started = false;
        Unscaled = false;
        CreatedFrame = frame;
        Duration = 0;
        Delay = 0;
        delayLeft = 0;
        elapsed = 0;
        Loops = 1;
        loopsDone = 0;
        LoopType = LoopType.Restart;
        Ease = Ease.OutQuad;
        EaseCurve = null;
        Binding = TweenBinding.None;
        Kind = TweenValueKind.Float;
        RotateMode = RotateMode.Fast;
        From = To = default;
        FromFixed = false;
    }

    /// <summary>Drops every reference so a pooled body keeps nothing alive.</summary>
    public void Release()
    {
        Alive = false;
        Bound = Target = null;
        Getter = Setter = null;
        OnUpdate = OnComplete = OnKill = null;
        EaseCurve = null;
    }

    public void SetDelay(float seconds)
    {
        Delay = MathF.Max(0, seconds);
        if (!Started) delayLeft = Delay;
    }

    /// <summary>True when the object this tween drives or belongs to was destroyed.</summary>
    public bool TargetGone() => IsGone(Bound) || IsGone(Target);

    private static bool IsGone(object? o) => o switch
    {
        Component c => c.IsDestroyed,
        SceneObject s => s.IsDestroyed,
        _ => false,
    };

    /// <summary>Advances by one frame's delta; may finish the tween.</summary>
    public void Step(float dt)
    {
        if (delayLeft > 0)
        {
            delayLeft -= dt;
            if (delayLeft > Tolerance) return;
            dt = (float)Math.Max(0, -delayLeft);
            delayLeft = 0;
        }
        if (!Started) Begin();
        if (Duration <= 0)
        {
            loopsDone = Math.Max(0, Loops - 1);
            Finish();
            return;
        }
        elapsed += dt;
        while (elapsed + Tolerance >= Duration)
        {
            if (Loops >= 0 && loopsDone + 1 >= Loops)
            {
                Finish();
                return;
            }
            loopsDone++;
            elapsed = Math.Max(0, elapsed - Duration);
        }
        Apply((float)(elapsed / Duration), loopsDone);
        OnUpdate?.Invoke();
    }

    /// <summary>Jumps to the end value of the last loop and completes.</summary>
    public void Complete()
    {
        if (!Started) Begin();
        if (Loops > 0) loopsDone = Loops - 1;
        Finish();
    }

    private void Finish()
    {
        if (Binding != TweenBinding.None) Apply(1, loopsDone);
        elapsed = Duration;
        OnUpdate?.Invoke();
        if (!Alive) return;   // killed by its own last update
        // The handle reads as inactive inside OnComplete, so a callback may start a new tween in its place.
        Alive = false;
        OnComplete?.Invoke();
        OnKill?.Invoke();
    }

    private void Begin()
    {
        Started = true;
        if (!FromFixed) From = Read();
        if (RotateMode == RotateMode.Fast && Binding is TweenBinding.Euler or TweenBinding.LocalEuler)
        {
            // Turn the short way: each axis moves at most half a turn.
            To = new Vector4(From.X + Wrap180(To.X - From.X), From.Y + Wrap180(To.Y - From.Y), From.Z + Wrap180(To.Z - From.Z), 0);
        }
    }

    private static float Wrap180(float d)
    {
        d = MathUtil.Wrap360(d);
        return d > 180 ? d - 360 : d;
    }

    private void Apply(float t, int loop)
    {
        if (LoopType == LoopType.Yoyo && (loop & 1) == 1) t = 1 - t;
        float e = EaseCurve != null ? EaseCurve.Evaluate(t) : Eases.Evaluate(Ease, t);
        if (Kind == TweenValueKind.Quaternion)
        {
            var q = Quaternion.Slerp(AsQuaternion(From), AsQuaternion(To), e);
            Write(new Vector4(q.X, q.Y, q.Z, q.W));
        }
        else
        {
            // The ends are written exactly: a count-up that floors its value must land on the end, not just below it.
            Write(e == 1 ? To : e == 0 ? From : From + (To - From) * e);
        }
    }

    private static Quaternion AsQuaternion(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    private Vector4 Read()
    {
        switch (Binding)
        {
            case TweenBinding.Custom: return ReadCustom();
            case TweenBinding.Position: return new Vector4(((Transform)Bound!).Position, 0);
            case TweenBinding.LocalPosition: return new Vector4(((Transform)Bound!).LocalPosition, 0);
            case TweenBinding.LocalScale: return new Vector4(((Transform)Bound!).LocalScale, 0);
            case TweenBinding.Euler: return new Vector4(((Transform)Bound!).EulerAngles, 0);
            case TweenBinding.LocalEuler: return new Vector4(((Transform)Bound!).LocalEulerAngles, 0);
            case TweenBinding.Rotation: return FromQuaternion(((Transform)Bound!).Rotation);
            case TweenBinding.LocalRotation: return FromQuaternion(((Transform)Bound!).LocalRotation);
            case TweenBinding.AnchoredPosition: return new Vector4(((IAnchored)Bound!).AnchoredPosition, 0, 0);
            case TweenBinding.SizeDelta: return new Vector4(((IAnchored)Bound!).SizeDelta, 0, 0);
            case TweenBinding.Alpha: return new Vector4(((IFadeable)Bound!).Alpha, 0, 0, 0);
            case TweenBinding.Color: return FromColor(((IColored)Bound!).Color);
            default: return From;
        }
    }

    private Vector4 ReadCustom()
    {
        if (Getter == null) return From;
        return Kind switch
        {
            TweenValueKind.Float => new Vector4(((Func<float>)Getter)(), 0, 0, 0),
            TweenValueKind.Vector2 => new Vector4(((Func<Vector2>)Getter)(), 0, 0),
            TweenValueKind.Vector3 => new Vector4(((Func<Vector3>)Getter)(), 0),
            _ => FromColor(((Func<Color>)Getter)()),
        };
    }

    private void Write(Vector4 v)
    {
        switch (Binding)
        {
            case TweenBinding.Custom: WriteCustom(v); break;
            case TweenBinding.Position: ((Transform)Bound!).Position = Xyz(v); break;
            case TweenBinding.LocalPosition: ((Transform)Bound!).LocalPosition = Xyz(v); break;
            case TweenBinding.LocalScale: ((Transform)Bound!).LocalScale = Xyz(v); break;
            case TweenBinding.Euler: ((Transform)Bound!).Rotation = MathUtil.Euler(Xyz(v)); break;
            case TweenBinding.LocalEuler: ((Transform)Bound!).LocalRotation = MathUtil.Euler(Xyz(v)); break;
            case TweenBinding.Rotation: ((Transform)Bound!).Rotation = AsQuaternion(v); break;
            case TweenBinding.LocalRotation: ((Transform)Bound!).LocalRotation = AsQuaternion(v); break;
            case TweenBinding.AnchoredPosition: ((IAnchored)Bound!).AnchoredPosition = new Vector2(v.X, v.Y); break;
            case TweenBinding.SizeDelta: ((IAnchored)Bound!).SizeDelta = new Vector2(v.X, v.Y); break;
            case TweenBinding.Alpha: ((IFadeable)Bound!).Alpha = v.X; break;
            case TweenBinding.Color: ((IColored)Bound!).Color = new Color(v.X, v.Y, v.Z, v.W); break;
        }
    }

    private void WriteCustom(Vector4 v)
    {
        switch (Setter)
        {
            case Action<float> f: f(v.X); break;
            case Action<Vector2> f: f(new Vector2(v.X, v.Y)); break;
            case Action<Vector3> f: f(Xyz(v)); break;
            case Action<Color> f: f(new Color(v.X, v.Y, v.Z, v.W)); break;
        }
    }

    private static Vector3 Xyz(Vector4 v) => new(v.X, v.Y, v.Z);
    internal static Vector4 FromColor(Color c) => new(c.R, c.G, c.B, c.A);
    internal static Vector4 FromQuaternion(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
}
