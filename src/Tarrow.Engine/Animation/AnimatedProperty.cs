namespace Tarrow.Engine;

/// <summary>What one curve of a clip drives on its target object.</summary>
public enum AnimatedProperty
{
    LocalPositionX, LocalPositionY, LocalPositionZ,
    /// <summary>Local Euler angles in degrees.</summary>
    LocalEulerX, LocalEulerY, LocalEulerZ,
    LocalScaleX, LocalScaleY, LocalScaleZ,
    /// <summary>Channels of the tint of the object's <see cref="IColored"/> component.</summary>
    ColorR, ColorG, ColorB, ColorA,
    /// <summary>The opacity of the object's <see cref="IFadeable"/> component (or its tint's alpha).</summary>
    Alpha,
    /// <summary>The object's active switch: on where the curve is at or above 0.5.</summary>
    Active,
    AnchoredX, AnchoredY,
    SizeDeltaX, SizeDeltaY,
    /// <summary>A named number of an <see cref="IAnimatedProperties"/> component (a shader parameter, say).</summary>
    Custom,
}

/// <summary>A component with named numbers that clips may drive, such as a shine effect's band position.</summary>
public interface IAnimatedProperties
{
    void SetAnimatedFloat(string property, float value);
}

/// <summary>One curve of a clip: which object (a child path, "" for the animator's own), what, and the curve.</summary>
public sealed record ClipCurve(string Path, AnimatedProperty Property, AnimationCurve Curve, string? CustomName = null);

/// <summary>A call at a time of a clip: a handler registered on the animator under <see cref="Name"/>, and/or a callback.</summary>
public sealed record ClipEvent(float Time, string? Name, Action? Callback);
