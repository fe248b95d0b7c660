namespace Tarrow.Engine;

/// <summary>
/// Fades, disables or lets clicks through a whole subtree. Opacity multiplies down the tree unless
/// a group ignores its parents.
/// </summary>
public sealed class CanvasGroup : Behaviour, IFadeable
{
    private float alpha = 1;

    public float Alpha
    {
        get => alpha;
        set => alpha = MathUtil.Clamp01(value);
    }

    /// <summary>When off, buttons and toggles below do not respond.</summary>
    public bool Interactable { get; set; } = true;
    /// <summary>When off, the subtree is invisible to pointer raycasts: clicks go to what lies behind.</summary>
    public bool BlocksRaycasts { get; set; } = true;
    /// <summary>Stops the groups above from affecting this subtree.</summary>
    public bool IgnoreParentGroups { get; set; }

    /// <summary>Whether every group from <paramref name="t"/> upward allows interaction.</summary>
    public static bool AllowsInteraction(Transform t)
    {
        for (var p = t; p != null; p = p.Parent)
        {
            var g = p.SceneObject.GetComponent<CanvasGroup>();
            if (g == null || !g.IsActiveAndEnabled) continue;
            if (!g.Interactable) return false;
            if (g.IgnoreParentGroups) return true;
        }
        return true;
    }
}
