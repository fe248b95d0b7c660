namespace Tarrow.Engine;

/// <summary>
/// Runs the interface once a frame, after the animators: fits root canvases to the screen, lays out
/// what changed and rebuilds every canvas's draw list. Layout runs only when something marked it
/// dirty (a rect resized, children added, removed or reordered, an element shown or hidden, a
/// label's text changed), never as a matter of course.
/// </summary>
public sealed class UISystem : IFrameSystem
{
    private readonly List<Canvas> canvases = new();
    private bool layoutDirty = true;
    private bool inLayout;

    public FramePhase Phase => FramePhase.AfterLateUpdate;
    /// <summary>Late in its phase, so animators and particles have moved things first.</summary>
    public int Order => 1000;

    /// <summary>Enabled canvases, lowest sorting order first (equal orders keep the order they were enabled in).</summary>
    public IReadOnlyList<Canvas> Canvases
    {
        get
        {
            SortCanvases();
            return canvases;
        }
    }

    /// <summary>How many layout passes have run; lets tests see that a quiet frame skips layout.</summary>
    public int LayoutPasses { get; private set; }

    public bool LayoutDirty => layoutDirty;

    public void MarkLayoutDirty()
    {
        if (!inLayout) layoutDirty = true;
    }

    internal void OnRectChanged() => MarkLayoutDirty();

    /// <summary>Marks the layout of <paramref name="c"/>'s runtime dirty, once the component is awake.</summary>
    internal static void MarkLayoutDirty(Component c)
    {
        if (c.Awoken && !c.IsDestroyed) c.Runtime.GetSystem<UISystem>().MarkLayoutDirty();
    }

    internal void Register(Canvas canvas)
    {
        if (!canvases.Contains(canvas)) canvases.Add(canvas);
        layoutDirty = true;
    }

    internal void Unregister(Canvas canvas) => canvases.Remove(canvas);

    public void Tick()
    {
        SortCanvases();
        Refresh();
        bool structureChanged = false;
        for (int i = 0; i < canvases.Count; i++) structureChanged |= canvases[i].Rebuild();
        if (!structureChanged) return;
        // Something was shown or hidden since the last frame: lay out again and redraw.
        layoutDirty = true;
        Refresh();
        for (int i = 0; i < canvases.Count; i++) canvases[i].Rebuild();
    }

    /// <summary>Fits root canvases to the screen and runs layout if it is dirty, so rects are current now.</summary>
    public void Refresh()
    {
        for (int i = 0; i < canvases.Count; i++) canvases[i].FitToScreen();
        if (!layoutDirty) return;
        inLayout = true;
        try
        {
            for (int i = 0; i < canvases.Count; i++)
                if (canvases[i].IsRootCanvas) LayoutRebuilder.Rebuild(canvases[i].RectTransform);
        }
        finally { inLayout = false; }
        layoutDirty = false;
        LayoutPasses++;
    }

    private void SortCanvases()
    {
        for (int i = 1; i < canvases.Count; i++)
        {
            var c = canvases[i];
            int j = i - 1;
            while (j >= 0 && canvases[j].SortingOrder > c.SortingOrder) { canvases[j + 1] = canvases[j]; j--; }
            canvases[j + 1] = c;
        }
    }
}
