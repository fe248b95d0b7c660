using System.Numerics;

namespace Tarrow.Engine;

/// <summary>Converts between screen points (pixels, y up) and rect transforms' local spaces.</summary>
public static class RectTransformUtility
{
    /// <summary>
    /// The point of the rect's plane under a screen point, in the rect's local space (relative to
    /// its pivot). False when the rect is turned edge-on to the screen.
    /// </summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, out Vector2 localPoint)
    {
        localPoint = default;
        if (!Matrix4x4.Invert(rect.WorldMatrix, out var inverse)) return false;
        // A ray straight into the screen, met with the rect's plane (z = 0 in its own space).
        var origin = Vector3.Transform(new Vector3(screenPoint, 0), inverse);
        var direction = Vector3.TransformNormal(Vector3.UnitZ, inverse);
        if (MathF.Abs(direction.Z) < 1e-6f) return false;
        float t = -origin.Z / direction.Z;
        var hit = origin + direction * t;
        localPoint = new Vector2(hit.X, hit.Y);
        return true;
    }

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint) =>
        ScreenPointToLocalPointInRectangle(rect, screenPoint, out var local) && rect.Rect.Contains(local);
}
