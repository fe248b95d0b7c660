/*
 * Answers size queries by scanning the components on one object, without looking at its children.
 * The public methods choose an axis (0 is horizontal, anything else vertical) and Get resolves one
 * property at a time, so minimum and preferred may come from different components. Values are read
 * as last calculated; nothing here triggers a layout pass.
 */
namespace Tarrow.Engine;

/// <summary>Reads the combined size preferences of an object's layout elements.</summary>
public static class LayoutUtility
{
    private enum Property { Min, Preferred, Flexible }

    public static float GetMinSize(RectTransform rect, int axis) => Get(rect, axis, Property.Min, 0);

    /// <summary>
    /// The minimum is a floor: minimum 100 with preferred 60 gives 100.
    /// </summary>
    public static float GetPreferredSize(RectTransform rect, int axis) =>
        MathF.Max(Get(rect, axis, Property.Min, 0), Get(rect, axis, Property.Preferred, 0));

    public static float GetFlexibleSize(RectTransform rect, int axis) => Get(rect, axis, Property.Flexible, 0);

    public static float GetMinWidth(RectTransform rect) => GetMinSize(rect, 0);
    public static float GetPreferredWidth(RectTransform rect) => GetPreferredSize(rect, 0);
    public static float GetMinHeight(RectTransform rect) => GetMinSize(rect, 1);
    public static float GetPreferredHeight(RectTransform rect) => GetPreferredSize(rect, 1);

    /// <summary>The winning value among enabled elements: highest priority, then largest; negatives are no opinion.</summary>
    private static float Get(RectTransform rect, int axis, Property property, float fallback)
    {
        float value = fallback;
        int priority = int.MinValue;
        var components = rect.SceneObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not ILayoutElement e) continue;
            if (components[i] is Behaviour b && !b.IsActiveAndEnabled) continue;
            float v = (axis, property) switch
            {
                (0, Property.Min) => e.MinWidth,
                (0, Property.Preferred) => e.PreferredWidth,
                (0, _) => e.FlexibleWidth,
                (_, Property.Min) => e.MinHeight,
                (_, Property.Preferred) => e.PreferredHeight,
                _ => e.FlexibleHeight,
            };
            // Skipped before its priority counts, so a LayoutElement left at -1 doesn't hide a
            // group's value; zero does count.
            if (v < 0) continue;
            int p = e.LayoutPriority;
            // Higher priority replaces even a larger value: 50 at priority 1 beats 80 at 0.
            if (p > priority) { priority = p; value = v; }
            else if (p == priority && v > value) value = v;
        }
        return value;
    }
}
