using System.Numerics;

namespace Tarrow.Engine;

/// <summary>What a clip does when its time passes its length.</summary>
public enum ClipWrap
{
    /// <summary>Plays once and holds the last frame.</summary>
    Once,
    /// <summary>Starts again from the beginning.</summary>
    Loop,
}

/// <summary>
/// Keyframed curves over a length of time, driving properties of an object and its children,
/// plus events at times. Clips are data made by the scene builders:
/// <code>new AnimationClip("Coins", 0.5f).Scale("", ClipKey.At(0, 1f), ClipKey.At(0.25f, 1.2f), ClipKey.At(0.5f, 1f)).Alpha("Icon", ...)</code>
/// </summary>
public sealed class AnimationClip
{
    private readonly List<ClipCurve> curves = new();
    private readonly List<ClipEvent> events = new();

    public AnimationClip(string name, float length, ClipWrap wrap = ClipWrap.Once)
    {
        if (!(length >= 0) || !float.IsFinite(length)) throw new ArgumentOutOfRangeException(nameof(length), $"Clip \"{name}\" needs a length of 0 or more seconds, not {length}.");
        Name = name;
        Length = length;
        Wrap = wrap;
    }

    public string Name { get; }
    /// <summary>Seconds.</summary>
    public float Length { get; }
    public ClipWrap Wrap { get; set; }
    public bool Loops => Wrap == ClipWrap.Loop;
    public IReadOnlyList<ClipCurve> Curves => curves;
    /// <summary>In time order.</summary>
    public IReadOnlyList<ClipEvent> Events => events;

    public AnimationClip Curve(string path, AnimatedProperty property, AnimationCurve curve)
    {
        curves.Add(new ClipCurve(path, property, curve));
        return this;
    }

    public AnimationClip Curve(string path, AnimatedProperty property, params Keyframe[] keys) => Curve(path, property, new AnimationCurve(keys));

    /// <summary>Local position of the object at <paramref name="path"/>.</summary>
    public AnimationClip Position(string path, params ClipKey<Vector3>[] keys) =>
        Vector(path, AnimatedProperty.LocalPositionX, keys);

    /// <summary>Local Euler angles in degrees.</summary>
    public AnimationClip Rotation(string path, params ClipKey<Vector3>[] keys) =>
        Vector(path, AnimatedProperty.LocalEulerX, keys);

    public AnimationClip Scale(string path, params ClipKey<Vector3>[] keys) =>
        Vector(path, AnimatedProperty.LocalScaleX, keys);

    /// <summary>The same scale on all three axes.</summary>
    public AnimationClip Scale(string path, params ClipKey<float>[] keys)
    {
        var curve = Channel(keys, k => k);
        return Curve(path, AnimatedProperty.LocalScaleX, curve).Curve(path, AnimatedProperty.LocalScaleY, curve).Curve(path, AnimatedProperty.LocalScaleZ, curve);
    }

    public AnimationClip Alpha(string path, params ClipKey<float>[] keys) =>
        Curve(path, AnimatedProperty.Alpha, Channel(keys, v => v));

    public AnimationClip Color(string path, params ClipKey<Color>[] keys) =>
        Curve(path, AnimatedProperty.ColorR, Channel(keys, c => c.R))
            .Curve(path, AnimatedProperty.ColorG, Channel(keys, c => c.G))
            .Curve(path, AnimatedProperty.ColorB, Channel(keys, c => c.B))
            .Curve(path, AnimatedProperty.ColorA, Channel(keys, c => c.A));

    /// <summary>Switches the object on and off: each key holds until the next.</summary>
    public AnimationClip Active(string path, params ClipKey<bool>[] keys)
    {
        var frames = new Keyframe[keys.Length];
        for (int i = 0; i < keys.Length; i++) frames[i] = Keyframe.Step(keys[i].Time, keys[i].Value ? 1 : 0);
        return Curve(path, AnimatedProperty.Active, new AnimationCurve(frames));
    }

    public AnimationClip AnchoredPosition(string path, params ClipKey<Vector2>[] keys) =>
        Curve(path, AnimatedProperty.AnchoredX, Channel(keys, v => v.X)).Curve(path, AnimatedProperty.AnchoredY, Channel(keys, v => v.Y));

    public AnimationClip SizeDelta(string path, params ClipKey<Vector2>[] keys) =>
        Curve(path, AnimatedProperty.SizeDeltaX, Channel(keys, v => v.X)).Curve(path, AnimatedProperty.SizeDeltaY, Channel(keys, v => v.Y));

    /// <summary>A named number of an <see cref="IAnimatedProperties"/> component on the object.</summary>
    public AnimationClip Float(string path, string property, params ClipKey<float>[] keys)
    {
        curves.Add(new ClipCurve(path, AnimatedProperty.Custom, Channel(keys, v => v), property));
        return this;
    }

    /// <summary>Calls the animator's handler named <paramref name="name"/> when the clip passes <paramref name="time"/>.</summary>
    public AnimationClip Event(float time, string name) => AddEvent(new ClipEvent(time, name, null));

    /// <summary>Calls <paramref name="callback"/> when the clip passes <paramref name="time"/>, on every animator playing it.</summary>
    public AnimationClip Event(float time, Action callback) => AddEvent(new ClipEvent(time, null, callback));

    private AnimationClip AddEvent(ClipEvent e)
    {
        if (!(e.Time >= 0) || e.Time > Length) throw new ArgumentOutOfRangeException(nameof(e), $"Event at {e.Time} s lies outside clip \"{Name}\" ({Length} s).");
        int at = events.Count;
        while (at > 0 && events[at - 1].Time > e.Time) at--;
        events.Insert(at, e);
        return this;
    }

    private AnimationClip Vector(string path, AnimatedProperty first, ClipKey<Vector3>[] keys) =>
        Curve(path, first, Channel(keys, v => v.X))
            .Curve(path, first + 1, Channel(keys, v => v.Y))
            .Curve(path, first + 2, Channel(keys, v => v.Z));

    private AnimationCurve Channel<T>(ClipKey<T>[] keys, Func<T, float> pick)
    {
        if (keys.Length == 0) throw new ArgumentException($"A curve of clip \"{Name}\" has no keys.", nameof(keys));
        var frames = new Keyframe[keys.Length];
        for (int i = 0; i < keys.Length; i++) frames[i] = new Keyframe(keys[i].Time, pick(keys[i].Value), keys[i].Interpolation);
        return new AnimationCurve(frames);
    }

    public override string ToString() => $"{Name} ({Length} s, {Wrap})";
}
