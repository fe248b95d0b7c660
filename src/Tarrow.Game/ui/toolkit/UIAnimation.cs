using System.Collections;
using System.Numerics;
using Tarrow.Engine;

/// <summary>What a <see cref="UIAnimation"/> changes.</summary>
public enum AnimatonModeEnum { Nothing = 0, Move = 1, Scale = 2, Alpha = 3, Rotation = 4 }

/// <summary>Which directions of a <see cref="UIAnimation"/> actually animate.</summary>
public enum PlayMode { Once = 0, PingPong = 1, StartPlay = 2, EndPlay = 3 }

/// <summary>
/// A two-state animator for one interface rectangle: moves it between two anchored positions, scales
/// it between two sizes, or fades it between a target opacity and full, forward (mode 0, origin to
/// final) or backward (mode 1, final to origin), after an optional delay and shaped by an optional
/// curve, then runs a completion action. The play mode decides which directions animate; a skipped
/// direction runs its action at once. Toggles use it for their on and off looks.
/// Runs are never cancelled: each ends when its time has passed, and a newer <see cref="Play"/>
/// hands its step and end callbacks to the runs already going.
/// </summary>
public sealed class UIAnimation : Behaviour
{
    public AnimatonModeEnum animationMode;
    public RectTransform? targetRect;
    public PlayMode playMode;
    public bool isCurve;
    /// <summary>Seconds of game time one run takes.</summary>
    public float time = 0.25f;
    /// <summary>Seconds of game time a run waits, in its start state, before it moves.</summary>
    public float delayTime;
    /// <summary>The opacity at the origin end of a fade, 0 to 1.</summary>
    public float targetAplha;
    /// <summary>Progress (0..1) in, shaped progress out; used when <see cref="isCurve"/> is set.</summary>
    public AnimationCurve? curve;
    public Vector3 originPos, finalPos;
    public Vector2 originSize = Vector2.One, finalSize = Vector2.One;

    /// <summary>Step of the current run: the elapsed time and the time the run was started.</summary>
    public Action<float, float>? onPlayEvent;
    /// <summary>End of the current run.</summary>
    public Action? onPlayEnd;

    protected override void Start()
    {
        if (animationMode == AnimatonModeEnum.Move && targetRect != null)
            targetRect.AnchoredPosition = new Vector2(finalPos.X, finalPos.Y);
    }

    /// <summary>
    /// Starts a run in direction <paramref name="mode"/> (0 forward, 1 backward); <paramref name="action"/>
    /// runs when it ends, or at once when the play mode skips this direction. With
    /// <paramref name="isEditor"/> a move or scale only prepares its callbacks.
    /// </summary>
    public void Play(Action? action, int mode, bool isEditor = false)
    {
        if (targetRect == null || mode is not (0 or 1)) return;
        bool forward = mode == 0;
        bool plays = forward ? playMode != PlayMode.EndPlay : playMode is PlayMode.PingPong or PlayMode.EndPlay;
        switch (animationMode)
        {
            case AnimatonModeEnum.Nothing:
                ExecuteAction(action);
                return;
            case AnimatonModeEnum.Move:
                if (forward) SetPosition(plays ? originPos : finalPos);
                else if (plays) SetPosition(finalPos);
                if (!plays) { ExecuteAction(action); return; }
                Prepare(action, mode);
                if (!isEditor) Run(mode);
                return;
            case AnimatonModeEnum.Scale:
                if (!plays) { ExecuteAction(action); return; }
                if (forward) SetScale(originSize);
                Prepare(action, mode);
                if (!isEditor) Run(mode);
                return;
            case AnimatonModeEnum.Alpha:
                if (forward && !plays) return; // an end-only fade has nothing to do going forward, not even its action
                if (!plays)
                {
                    Group.Alpha = 0;
                    ExecuteAction(action);
                    return;
                }
                Prepare(action, mode);
                Run(mode);
                return;
            default:
                return; // rotations are not animated, and their action is not run
        }
    }

    /// <summary>Puts the target in the final state at once; a run in progress goes on.</summary>
    public void Stop()
    {
        if (targetRect == null) return;
        switch (animationMode)
        {
            case AnimatonModeEnum.Move: SetPosition(finalPos); break;
            case AnimatonModeEnum.Scale: SetScale(finalSize); break;
            case AnimatonModeEnum.Alpha:
                if (targetRect.SceneObject.GetComponent<CanvasGroup>() is { } g) g.Alpha = 1;
                break;
        }
    }

    /// <summary>Puts the target in the start state of direction <paramref name="mode"/>.</summary>
    public void Resume(int mode)
    {
        if (targetRect == null) return;
        bool forward = mode == 0;
        switch (animationMode)
        {
            case AnimatonModeEnum.Move: SetPosition(forward ? originPos : finalPos); break;
            case AnimatonModeEnum.Scale: SetScale(forward ? originSize : finalSize); break;
            case AnimatonModeEnum.Alpha: Group.Alpha = targetAplha; break;
        }
    }

    public void ExecuteAction(Action? action) => action?.Invoke();

    private CanvasGroup Group => targetRect!.SceneObject.GetOrAddComponent<CanvasGroup>();

    /// <summary>Sets the step and end callbacks of a run from the start to the end state of <paramref name="mode"/>.</summary>
    private void Prepare(Action? action, int mode)
    {
        bool forward = mode == 0;
        var rect = targetRect!;
        switch (animationMode)
        {
            case AnimatonModeEnum.Move:
            {
                var from = forward ? originPos : finalPos;
                var to = forward ? finalPos : originPos;
                onPlayEvent = (t, _) =>
                {
                    float p = Math.Clamp(Progress(t), 0f, 1f);
                    rect.AnchoredPosition = new Vector2(from.X + (to.X - from.X) * p, from.Y + (to.Y - from.Y) * p);
                    rect.LocalPosition = rect.LocalPosition with { Z = 0 };
                };
                onPlayEnd = () =>
                {
                    SetPosition(to);
                    rect.LocalPosition = rect.LocalPosition with { Z = to.Z };
                    ExecuteAction(action);
                };
                break;
            }
            case AnimatonModeEnum.Scale:
            {
                var from = forward ? originSize : finalSize;
                var to = forward ? finalSize : originSize;
                onPlayEvent = (t, _) =>
                {
                    float p = Math.Clamp(Progress(t), 0f, 1f);
                    SetScale(from + (to - from) * p);
                };
                onPlayEnd = () =>
                {
                    SetScale(to);
                    ExecuteAction(action);
                };
                break;
            }
            case AnimatonModeEnum.Alpha:
            {
                var group = Group;
                float from = forward ? targetAplha : 1f;
                float to = forward ? 1f : targetAplha;
                onPlayEvent = (t, _) => group.Alpha = Math.Clamp(from + (to - from) * Progress(t), 0f, 1f);
                onPlayEnd = () =>
                {
                    group.Alpha = to;
                    ExecuteAction(action);
                };
                break;
            }
        }
    }

    private float Progress(float t)
    {
        float p = time > 0 ? t / time : 1f;
        return isCurve && curve != null ? curve.Evaluate(p) : p;
    }

    private void Run(int mode) => StartRoutine(TimedRun(mode));

    // Interface animation runs on real time: a panel over a paused level still moves.
    private IEnumerator TimedRun(int mode)
    {
        float startTime = Time.UnscaledTime;
        if (delayTime > 0)
        {
            Resume(mode);
            yield return XTimer.Timing(delayTime, static () => { }, unscaled: true);
        }
        // The callbacks are read at each step, so a later Play steers this run too.
        yield return XTimer.InTimingPa(time, t => onPlayEvent?.Invoke(t, startTime), () => onPlayEnd?.Invoke(), unscaled: true);
    }

    private void SetPosition(Vector3 p) => targetRect!.AnchoredPosition = new Vector2(p.X, p.Y);

    private void SetScale(Vector2 s) => targetRect!.LocalScale = new Vector3(s.X, s.Y, 0);
}
