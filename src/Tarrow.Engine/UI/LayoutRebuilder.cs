namespace Tarrow.Engine;

/// <summary>
/// One layout pass over a tree: widths first, then heights (a wrapped text's height depends on its
/// width). For each axis, sizes are gathered bottom-up (children before parents), then rects are
/// set top-down (fitters before groups on the same object, parents before children).
/// </summary>
internal static class LayoutRebuilder
{
    public static void Rebuild(RectTransform root)
    {
        Calculate(root, 0);
        Control(root, 0);
        Calculate(root, 1);
        Control(root, 1);
    }

    private static void Calculate(Transform t, int axis)
    {
        if (!t.SceneObject.ActiveInHierarchy) return;
        for (int i = 0; i < t.ChildCount; i++) Calculate(t.GetChild(i), axis);
        var components = t.SceneObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not ILayoutElement e || !Enabled(components[i])) continue;
            if (axis == 0) e.CalculateLayoutInputHorizontal();
            else e.CalculateLayoutInputVertical();
        }
    }

    private static void Control(Transform t, int axis)
    {
        if (!t.SceneObject.ActiveInHierarchy) return;
        var components = t.SceneObject.Components;
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is not ILayoutController c || !Enabled(components[i])) continue;
                if ((c is ILayoutSelfController) != (pass == 0)) continue;
                if (axis == 0) c.SetLayoutHorizontal();
                else c.SetLayoutVertical();
            }
        }
        for (int i = 0; i < t.ChildCount; i++) Control(t.GetChild(i), axis);
    }

    private static bool Enabled(Component c) => c is not Behaviour b || b.IsActiveAndEnabled;
}
