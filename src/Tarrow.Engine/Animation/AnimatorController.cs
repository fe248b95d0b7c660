namespace Tarrow.Engine;

/// <summary>How a condition compares an animator parameter.</summary>
public enum ConditionMode { If, IfNot, Greater, Less, Equals, NotEqual }

/// <summary>A test of an animator parameter (a bool, an integer or a float) that a transition needs.</summary>
public readonly record struct AnimatorCondition(string Parameter, ConditionMode Mode, float Threshold = 0)
{
    public static AnimatorCondition If(string parameter) => new(parameter, ConditionMode.If);
    public static AnimatorCondition IfNot(string parameter) => new(parameter, ConditionMode.IfNot);
    public static AnimatorCondition Greater(string parameter, float threshold) => new(parameter, ConditionMode.Greater, threshold);
    public static AnimatorCondition Less(string parameter, float threshold) => new(parameter, ConditionMode.Less, threshold);
    public static AnimatorCondition Equal(string parameter, float value) => new(parameter, ConditionMode.Equals, value);
    public static AnimatorCondition NotEqual(string parameter, float value) => new(parameter, ConditionMode.NotEqual, value);

    internal bool Holds(float value) => Mode switch
    {
        ConditionMode.If => value != 0,
        ConditionMode.IfNot => value == 0,
        ConditionMode.Greater => value > Threshold,
        ConditionMode.Less => value < Threshold,
        ConditionMode.Equals => value == Threshold,
        _ => value != Threshold,
    };
}

/// <summary>
/// A move to another state when its trigger is set and its conditions hold, at once or blended
/// over <see cref="FadeSeconds"/>. A transition without a trigger is taken whenever its
/// conditions hold, but never into the state already playing.
/// </summary>
public sealed record AnimatorTransition(string To, string? Trigger, AnimatorCondition[] Conditions, float FadeSeconds = 0);

/// <summary>A named state of a layer: a clip played at a speed, and what follows when it ends.</summary>
public sealed class AnimatorState
{
    private readonly List<AnimatorTransition> transitions = new();

    public AnimatorState(string name, AnimationClip? clip, string? next = null, float speed = 1)
    {
        Name = name;
        Clip = clip;
        Next = next;
        Speed = speed;
    }

    public string Name { get; }
    /// <summary>None: an empty state that only holds.</summary>
    public AnimationClip? Clip { get; }
    /// <summary>The state that follows when the clip has played once (an exit-time transition); none holds or loops.</summary>
    public string? Next { get; }
    public float Speed { get; }
    public float Length => Clip?.Length ?? 0;
    public bool Loops => Clip?.Loops == true && Next == null;
    public IReadOnlyList<AnimatorTransition> Transitions => transitions;

    internal void Add(AnimatorTransition t) => transitions.Add(t);
}

/// <summary>A layer of states played one at a time, starting in its default state.</summary>
public sealed class AnimatorLayer
{
    private readonly Dictionary<string, AnimatorState> states = new(StringComparer.Ordinal);
    private readonly List<AnimatorTransition> anyState = new();

    public AnimatorLayer(string name) => Name = name;

    public string Name { get; }
    /// <summary>The state a fresh or reset animator starts in: the first one added unless set.</summary>
    public string? DefaultState { get; private set; }
    public IReadOnlyDictionary<string, AnimatorState> States => states;
    /// <summary>Transitions checked from whatever state plays, before the state's own.</summary>
    public IReadOnlyList<AnimatorTransition> AnyStateTransitions => anyState;

    public AnimatorState? GetState(string name) => states.GetValueOrDefault(name);

    /// <summary>Adds a state; <paramref name="next"/> names the state that follows when its clip has played once.</summary>
    public AnimatorLayer State(string name, AnimationClip? clip, string? next = null, float speed = 1)
    {
        if (states.ContainsKey(name)) throw new ArgumentException($"Layer \"{Name}\" already has a state \"{name}\".", nameof(name));
        states[name] = new AnimatorState(name, clip, next, speed);
        DefaultState ??= name;
        return this;
    }

    public AnimatorLayer Default(string name)
    {
        if (!states.ContainsKey(name)) throw new ArgumentException($"Layer \"{Name}\" has no state \"{name}\" to start in.", nameof(name));
        DefaultState = name;
        return this;
    }

    /// <summary>From state <paramref name="from"/> to <paramref name="to"/> when the trigger is set and the conditions hold.</summary>
    public AnimatorLayer Transition(string from, string to, string? trigger, params AnimatorCondition[] conditions) =>
        Transition(from, to, trigger, 0, conditions);

    /// <summary>The same, blending from the old state's pose into the new one over <paramref name="fadeSeconds"/>.</summary>
    public AnimatorLayer Transition(string from, string to, string? trigger, float fadeSeconds, params AnimatorCondition[] conditions)
    {
        var state = GetState(from) ?? throw new ArgumentException($"Layer \"{Name}\" has no state \"{from}\".", nameof(from));
        state.Add(new AnimatorTransition(to, trigger, conditions, MathF.Max(0, fadeSeconds)));
        return this;
    }

    /// <summary>From any state to <paramref name="to"/> when the trigger is set and the conditions hold.</summary>
    public AnimatorLayer AnyTransition(string to, string? trigger, params AnimatorCondition[] conditions) =>
        AnyTransition(to, trigger, 0, conditions);

    public AnimatorLayer AnyTransition(string to, string? trigger, float fadeSeconds, params AnimatorCondition[] conditions)
    {
        anyState.Add(new AnimatorTransition(to, trigger, conditions, MathF.Max(0, fadeSeconds)));
        return this;
    }

    /// <summary>Checks that every transition and follow-up names a state of this layer.</summary>
    internal IEnumerable<string> Problems()
    {
        foreach (var s in states.Values)
        {
            if (s.Next != null && !states.ContainsKey(s.Next)) yield return $"state \"{s.Name}\" goes on to missing state \"{s.Next}\"";
            foreach (var t in s.Transitions)
                if (!states.ContainsKey(t.To)) yield return $"state \"{s.Name}\" has a transition to missing state \"{t.To}\"";
        }
        foreach (var t in anyState)
            if (!states.ContainsKey(t.To)) yield return $"an any-state transition goes to missing state \"{t.To}\"";
    }
}

/// <summary>
/// Layers of named states that an <see cref="Animator"/> plays. Controllers are data made by
/// the scene builders; one controller may serve many animators.
/// <code>new AnimatorController("Coins").State("Normal", idle).State("Coins", shake, next: "Normal")</code>
/// </summary>
public sealed class AnimatorController
{
    private readonly List<AnimatorLayer> layers = new();

    public AnimatorController(string name = "Controller") => Name = name;

    public string Name { get; }
    public IReadOnlyList<AnimatorLayer> Layers => layers;

    public AnimatorLayer AddLayer(string name)
    {
        var layer = new AnimatorLayer(name);
        layers.Add(layer);
        return layer;
    }

    /// <summary>The first layer, made on first use, for the usual single-layer controller.</summary>
    public AnimatorLayer BaseLayer => layers.Count > 0 ? layers[0] : AddLayer("Base Layer");

    /// <summary>Adds a state to the first layer.</summary>
    public AnimatorController State(string name, AnimationClip? clip, string? next = null, float speed = 1)
    {
        BaseLayer.State(name, clip, next, speed);
        return this;
    }

    /// <summary>On the first layer: from <paramref name="from"/> to <paramref name="to"/> when <paramref name="trigger"/> is set.</summary>
    public AnimatorController OnTrigger(string from, string trigger, string to, float fadeSeconds = 0)
    {
        BaseLayer.Transition(from, to, trigger, fadeSeconds);
        return this;
    }

    /// <summary>On the first layer: from any state to <paramref name="to"/> when <paramref name="trigger"/> is set.</summary>
    public AnimatorController OnAnyTrigger(string trigger, string to, float fadeSeconds = 0)
    {
        BaseLayer.AnyTransition(to, trigger, fadeSeconds);
        return this;
    }

    /// <summary>Describes every transition or follow-up that names a missing state; empty when the controller is sound.</summary>
    public List<string> Validate()
    {
        var problems = new List<string>();
        foreach (var layer in layers)
            foreach (var p in layer.Problems()) problems.Add($"{Name}, layer \"{layer.Name}\": {p}");
        return problems;
    }
}
