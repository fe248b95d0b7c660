namespace Tarrow.Engine;

/// <summary>A key of a clip's property: a time in seconds, a value, and how the curve leaves it.</summary>
public readonly record struct ClipKey<T>(float Time, T Value, KeyInterpolation Interpolation = KeyInterpolation.Smooth);

/// <summary>Short ways to write clip keys: <c>ClipKey.At(0.25f, 1.2f)</c>, <c>ClipKey.Step(0.5f, true)</c>.</summary>
public static class ClipKey
{
    public static ClipKey<T> At<T>(float time, T value) => new(time, value);
    public static ClipKey<T> Linear<T>(float time, T value) => new(time, value, KeyInterpolation.Linear);
    public static ClipKey<T> Step<T>(float time, T value) => new(time, value, KeyInterpolation.Constant);
}
