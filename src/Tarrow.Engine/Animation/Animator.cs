namespace Tarrow.Engine;

public enum AnimatorUpdateMode
{
    /// <summary>Scaled game time: a time scale of 0 holds the animation.</summary>
    Normal,
    /// <summary>Real time, running on while the game is paused.</summary>
    UnscaledTime,
}

/// <summary>Where a layer of an animator is: its state, how far through it, and the state's length.</summary>
public readonly record struct AnimatorStateInfo(string Name, float NormalizedTime, float Length, bool Loop)
{
    public bool IsName(string name) => Name == name;
}

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its object: one state per layer, each sampling
/// its clip onto the object and its children after LateUpdate. States change on
/// <see cref="Play"/>, on triggers and parameters, and when a clip that goes on to another
/// state has played once; a change may cut at once or cross-fade from the pose shown. A state
/// entered during a frame shows its first frame in that frame.
/// A disabled animator holds its pose; enabled again it starts over in the default states
/// (unless <see cref="KeepStateOnDisable"/>, or a state was played while it was off).
/// </summary>
public sealed class Animator : Behaviour
{
    private sealed class LayerRun
    {
        public AnimatorState? State;
        public double Time;
        public double EventsFrom;
        public bool Fresh;
        public int Generation;
        // A cross-fade: the state faded out of, its time, and how far the fade has come.
        public AnimatorState? From;
        public double FromTime;
        public float FadeSeconds;
        public float FadeElapsed;
    }

    // Guards against states that go on to each other with no length.
    private const int MaxHopsPerFrame = 8;

    private AnimatorController? controller;
    private LayerRun[] runs = Array.Empty<LayerRun>();
    private readonly Dictionary<AnimationClip, BoundClip> bound = new();
    private readonly Dictionary<string, float> parameters = new(StringComparer.Ordinal);
    private readonly HashSet<string> triggers = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Action> handlers = new(StringComparer.Ordinal);
    private readonly HashSet<string> warned = new(StringComparer.Ordinal);
    private readonly HashSet<string> unknownStates = new(StringComparer.Ordinal);
    private readonly HashSet<string> unhandledEvents = new(StringComparer.Ordinal);
    private bool playedWhileOff;
    private bool everEnabled;

    public AnimatorController? Controller
    {
        get => controller;
        set
        {
            controller = value;
            bound.Clear();
            runs = new LayerRun[value?.Layers.Count ?? 0];
            for (int i = 0; i < runs.Length; i++) runs[i] = new LayerRun();
            ResetToDefaults();
        }
    }

    /// <summary>Multiplies every state's speed; 0 holds.</summary>
    public float Speed { get; set; } = 1;
    public AnimatorUpdateMode UpdateMode { get; set; } = AnimatorUpdateMode.Normal;
    /// <summary>Keep the current states when the animator is disabled and enabled again.</summary>
    public bool KeepStateOnDisable { get; set; }
    public int LayerCount => runs.Length;

    protected override void OnEnable()
    {
        if (everEnabled && !KeepStateOnDisable && !playedWhileOff) ResetToDefaults();
        everEnabled = true;
        playedWhileOff = false;
        Runtime.GetSystem<AnimatorSystem>().Add(this);
    }

    protected override void OnDisable() => Runtime.GetSystem<AnimatorSystem>().Remove(this);

    private void ResetToDefaults()
    {
        if (controller == null) return;
        for (int i = 0; i < runs.Length; i++)
        {
            var d = controller.Layers[i].DefaultState;
            var state = d == null ? null : controller.Layers[i].GetState(d);
            if (state != null) Enter(runs[i], state, 0, 0);
            else runs[i].State = null;
            runs[i].From = null;
        }
    }

    /// <summary>Finds the clips' targets again, after children were added or renamed.</summary>
    public void Rebind() => bound.Clear();

    // Playing -------------------------------------------------------------

    /// <summary>
    /// Plays a state. <paramref name="layer"/> −1 means the first layer that has it. Without a
    /// <paramref name="normalizedTime"/> a state that already plays goes on undisturbed and
    /// another starts from its beginning; with one, the state starts there (0 = from its start).
    /// An unknown name logs a warning once and changes nothing.
    /// </summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity) =>
        CrossFade(stateName, 0, layer, normalizedTime);

    /// <summary>
    /// Like <see cref="Play"/>, but blends from the pose now shown into the new state over
    /// <paramref name="fadeSeconds"/> (the old state keeps playing underneath meanwhile).
    /// </summary>
    public void CrossFade(string stateName, float fadeSeconds, int layer = -1, float normalizedTime = float.NegativeInfinity)
    {
        if (!FindState(stateName, ref layer, out var state)) return;
        var run = runs[layer];
        if (float.IsNegativeInfinity(normalizedTime))
        {
            if (run.State == state) return;
            normalizedTime = 0;
        }
        double t = normalizedTime * state.Length;
        Enter(run, state, t, t, fadeSeconds);
        if (!IsActiveAndEnabled) playedWhileOff = true;
    }

    private bool FindState(string name, ref int layer, out AnimatorState state)
    {
        state = null!;
        if (controller != null)
        {
            if (layer < 0)
            {
                for (int i = 0; i < controller.Layers.Count; i++)
                {
                    var s = controller.Layers[i].GetState(name);
                    if (s != null) { layer = i; state = s; return true; }
                }
            }
            else if (layer < controller.Layers.Count && controller.Layers[layer].GetState(name) is { } s)
            {
                state = s;
                return true;
            }
        }
        if (unknownStates.Add(name)) Log.Warning($"Animator on {Name} has no state \"{name}\"{(layer >= 0 ? $" on layer {layer}" : "")}.");
        return false;
    }

    public bool HasState(string name)
    {
        if (controller == null) return false;
        for (int i = 0; i < controller.Layers.Count; i++)
            if (controller.Layers[i].GetState(name) != null) return true;
        return false;
    }

    public bool HasState(int layer, string name) =>
        controller != null && layer >= 0 && layer < controller.Layers.Count && controller.Layers[layer].GetState(name) != null;

    public AnimatorStateInfo GetCurrentState(int layer = 0)
    {
        if (layer < 0 || layer >= runs.Length || runs[layer].State is not { } s) return new AnimatorStateInfo("", 0, 0, false);
        float length = s.Length;
        float normalized = length > 0 ? (float)(runs[layer].Time / length) : 1;
        return new AnimatorStateInfo(s.Name, normalized, length, s.Loops);
    }

    // Parameters ----------------------------------------------------------

    /// <summary>Sets a trigger; it stays set until a transition uses it or it is reset.</summary>
    public void SetTrigger(string name)
    {
        triggers.Add(name);
        if (!IsActiveAndEnabled) playedWhileOff = true;
    }

    public void ResetTrigger(string name) => triggers.Remove(name);
    public bool IsTriggerSet(string name) => triggers.Contains(name);
    public void SetBool(string name, bool value) => parameters[name] = value ? 1 : 0;
    public bool GetBool(string name) => parameters.GetValueOrDefault(name) != 0;
    public void SetInteger(string name, int value) => parameters[name] = value;
    public int GetInteger(string name) => (int)parameters.GetValueOrDefault(name);
    public void SetFloat(string name, float value) => parameters[name] = value;
    public float GetFloat(string name) => parameters.GetValueOrDefault(name);

    /// <summary>Runs <paramref name="handler"/> when a playing clip passes an event of that name.</summary>
    public void SetEventHandler(string name, Action? handler)
    {
        if (handler == null) handlers.Remove(name);
        else handlers[name] = handler;
    }

    // The frame -------------------------------------------------------------

    /// <summary>Moves every layer on by <paramref name="seconds"/> (times the speeds) and samples it.</summary>
    internal void Advance(float seconds)
    {
        for (int i = 0; i < runs.Length; i++) AdvanceLayer(i, seconds * Speed);
    }

    private void AdvanceLayer(int index, float dt)
    {
        var run = runs[index];
        if (run.From != null && !run.Fresh)
        {
            run.FromTime += dt * run.From.Speed;
            run.FadeElapsed += dt;
            if (run.FadeElapsed >= run.FadeSeconds) run.From = null;
        }
        TakeTransition(controller!.Layers[index], run);
        for (int hop = 0; hop < MaxHopsPerFrame; hop++)
        {
            var state = run.State;
            if (state == null) return;
            int generation = run.Generation;
            double length = state.Length;
            if (run.Fresh)
            {
                run.Fresh = false;
                Sample(run, state, run.Time);
                FireEvents(state, run.EventsFrom, run.Time, inclusive: true);
                if (run.Generation != generation) continue;
                return;
            }
            double before = run.Time;
            run.Time += dt * state.Speed;
            dt = 0;
            if (state.Next != null && run.Time >= length)
            {
                FireEvents(state, before, length, inclusive: false);
                if (run.Generation != generation) continue;
                var next = controller.Layers[index].GetState(state.Next);
                if (next == null)
                {
                    WarnOnce($"Animator on {Name}: state \"{state.Name}\" goes on to missing state \"{state.Next}\".");
                    Sample(run, state, length);
                    return;
                }
                double over = run.Time - length;
                Enter(run, next, over, 0);
                continue;
            }
            Sample(run, state, run.Time);
            FireEvents(state, before, run.Time, inclusive: false);
            if (run.Generation == generation) return;
        }
    }

    private void Enter(LayerRun run, AnimatorState state, double time, double eventsFrom, float fadeSeconds = 0)
    {
        if (fadeSeconds > 0 && run.State != null)
        {
            run.From = run.State;
            run.FromTime = run.Time;
            run.FadeSeconds = fadeSeconds;
            run.FadeElapsed = 0;
        }
        else
        {
            run.From = null;
        }
        run.State = state;
        run.Time = time;
        run.EventsFrom = eventsFrom;
        run.Fresh = true;
        run.Generation++;
    }

    private void TakeTransition(AnimatorLayer layer, LayerRun run)
    {
        var t = FirstReady(layer.AnyStateTransitions, run) ?? (run.State == null ? null : FirstReady(run.State.Transitions, run));
        if (t == null) return;
        var to = layer.GetState(t.To);
        if (to == null)
        {
            WarnOnce($"Animator on {Name}: a transition goes to missing state \"{t.To}\".");
            return;
        }
        if (t.Trigger != null) triggers.Remove(t.Trigger);
        Enter(run, to, 0, 0, t.FadeSeconds);
    }

    private AnimatorTransition? FirstReady(IReadOnlyList<AnimatorTransition> list, LayerRun run)
    {
        for (int i = 0; i < list.Count; i++)
        {
            var t = list[i];
            if (t.Trigger != null ? !triggers.Contains(t.Trigger) : run.State?.Name == t.To) continue;
            bool holds = true;
            for (int c = 0; c < t.Conditions.Length && holds; c++)
                holds = t.Conditions[c].Holds(parameters.GetValueOrDefault(t.Conditions[c].Parameter));
            if (holds) return t;
        }
        return null;
    }

    private void Sample(LayerRun run, AnimatorState state, double time)
    {
        float weight = 1;
        if (run.From is { } from)
        {
            // The old pose first, then the new one over it by how far the fade has come.
            SampleClip(from, run.FromTime, 1);
            weight = run.FadeElapsed / run.FadeSeconds;
        }
        SampleClip(state, time, weight);
    }

    private void SampleClip(AnimatorState state, double time, float weight)
    {
        var clip = state.Clip;
        if (clip == null) return;
        if (!bound.TryGetValue(clip, out var b))
        {
            b = new BoundClip(clip, this);
            bound[clip] = b;
        }
        b.Sample(ClipTime(state, time), weight);
    }

    private static float ClipTime(AnimatorState state, double time)
    {
        double length = state.Length;
        if (length <= 0) return 0;
        return (float)(state.Loops ? time % length : Math.Min(time, length));
    }

    // Fires the events whose time, on the clip's own timeline, falls in (from, to] (or [from, to]).
    private void FireEvents(AnimatorState state, double from, double to, bool inclusive)
    {
        var clip = state.Clip;
        if (clip == null || clip.Events.Count == 0 || to < from) return;
        double length = state.Length;
        if (!state.Loops || length <= 0)
        {
            FireRange(clip, from, Math.Min(to, Math.Max(length, 0)), 0, inclusive);
            return;
        }
        long firstLoop = (long)Math.Floor(from / length), lastLoop = (long)Math.Floor(to / length);
        // A frame spanning many loops fires each event at most a few times, not thousands.
        if (lastLoop - firstLoop > 4) firstLoop = lastLoop - 4;
        for (long k = firstLoop; k <= lastLoop; k++) FireRange(clip, from, to, k * length, inclusive && k == firstLoop);
    }

    private void FireRange(AnimationClip clip, double from, double to, double offset, bool inclusive)
    {
        var events = clip.Events;
        for (int i = 0; i < events.Count; i++)
        {
            double at = offset + events[i].Time;
            if (at > to) break;
            if (at < from || (!inclusive && at == from)) continue;
            Raise(events[i]);
        }
    }

    private void Raise(ClipEvent e)
    {
        try
        {
            e.Callback?.Invoke();
            if (e.Name != null)
            {
                if (handlers.TryGetValue(e.Name, out var h)) h();
                else if (unhandledEvents.Add(e.Name)) Log.Warning($"Animator on {Name}: no handler for clip event \"{e.Name}\".");
            }
        }
        catch (Exception ex) { Log.Error($"Clip event \"{e.Name}\" on {Name} failed: {ex}"); }
    }

    internal void WarnOnce(string message)
    {
        if (warned.Add(message)) Log.Warning(message);
    }
}
