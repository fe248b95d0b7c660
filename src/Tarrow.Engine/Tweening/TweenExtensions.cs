using System.Numerics;

namespace Tarrow.Engine;

/// <summary>Tweens started from the thing they move: <c>transform.TweenMove(to, 0.5f)</c>.</summary>
public static class TweenExtensions
{
    private static Tween Vec3(TweenBinding binding, Transform t, Vector3 end, float duration) =>
        Tween.Start(binding, TweenValueKind.Vector3, t, new Vector4(end, 0), duration);

    /// <summary>Moves in world space.</summary>
    public static Tween TweenMove(this Transform t, Vector3 end, float duration) => Vec3(TweenBinding.Position, t, end, duration);

    /// <summary>Moves in the parent's space.</summary>
    public static Tween TweenLocalMove(this Transform t, Vector3 end, float duration) => Vec3(TweenBinding.LocalPosition, t, end, duration);

    public static Tween TweenScale(this Transform t, Vector3 end, float duration) => Vec3(TweenBinding.LocalScale, t, end, duration);

    public static Tween TweenScale(this Transform t, float end, float duration) => TweenScale(t, new Vector3(end), duration);

    /// <summary>Turns to world Euler angles in degrees.</summary>
    public static Tween TweenRotate(this Transform t, Vector3 endEuler, float duration, RotateMode mode = RotateMode.Fast)
        => Vec3(TweenBinding.Euler, t, endEuler, duration).WithRotateMode(mode);

    /// <summary>Turns to local Euler angles in degrees.</summary>
    public static Tween TweenLocalRotate(this Transform t, Vector3 endEuler, float duration, RotateMode mode = RotateMode.Fast)
        => Vec3(TweenBinding.LocalEuler, t, endEuler, duration).WithRotateMode(mode);

    /// <summary>Turns along the shortest arc to a world rotation.</summary>
    public static Tween TweenRotateQuaternion(this Transform t, Quaternion end, float duration) =>
        Tween.Start(TweenBinding.Rotation, TweenValueKind.Quaternion, t, TweenState.FromQuaternion(end), duration);

    public static Tween TweenLocalRotateQuaternion(this Transform t, Quaternion end, float duration) =>
        Tween.Start(TweenBinding.LocalRotation, TweenValueKind.Quaternion, t, TweenState.FromQuaternion(end), duration);

    /// <summary>Moves an interface element's anchored position.</summary>
    public static Tween TweenAnchorPos(this IAnchored a, Vector2 end, float duration) =>
        Tween.Start(TweenBinding.AnchoredPosition, TweenValueKind.Vector2, a, new Vector4(end, 0, 0), duration);

    public static Tween TweenSizeDelta(this IAnchored a, Vector2 end, float duration) =>
        Tween.Start(TweenBinding.SizeDelta, TweenValueKind.Vector2, a, new Vector4(end, 0, 0), duration);

    /// <summary>Fades an opacity to <paramref name="end"/>.</summary>
    public static Tween TweenFade(this IFadeable f, float end, float duration) =>
        Tween.Start(TweenBinding.Alpha, TweenValueKind.Float, f, new Vector4(end, 0, 0, 0), duration);

    /// <summary>Blends a tint to <paramref name="end"/>, alpha included.</summary>
    public static Tween TweenColor(this IColored c, Color end, float duration) =>
        Tween.Start(TweenBinding.Color, TweenValueKind.Vector4, c, TweenState.FromColor(end), duration);
}
