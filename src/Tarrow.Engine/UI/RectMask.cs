namespace Tarrow.Engine;

/// <summary>Clips its children's drawing and pointer hits to its own rect (a scroll view's viewport).</summary>
public sealed class RectMask : Behaviour
{
    public RectTransform RectTransform => (RectTransform)Transform;

    /// <summary>The clip rectangle in screen pixels.</summary>
    public Rect ClipRect => RectTransform.WorldBounds;

    public bool Contains(System.Numerics.Vector2 screenPoint) =>
        RectTransformUtility.RectangleContainsScreenPoint(RectTransform, screenPoint);
}
