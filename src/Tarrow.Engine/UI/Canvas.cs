using System.Numerics;
using System.Runtime.CompilerServices;

namespace Tarrow.Engine;

/// <summary>How a root canvas fits the window.</summary>
public enum CanvasMode
{
    /// <summary>
    /// The interface column: 1080 units wide, scaled so the 1080 × 1920 reference fits the window
    /// (scale = min(height / 1920, width / 1080)) and centred horizontally; a window narrower than
    /// 9:16 makes the column taller than 1920 units. The 3D scene fills the whole window behind it.
    /// </summary>
    ReferenceColumn,
    /// <summary>
    /// The same scale, but the canvas covers the whole window (its width is window width / scale):
    /// for full-window backgrounds, loading covers and fades that must hide everything.
    /// </summary>
    FullScreen,
}

/// <summary>
/// The root of an interface tree. Its rect transform maps reference units to screen pixels, so
/// world space under it is screen pixels (y up). Each frame the <see cref="UISystem"/> rebuilds its
/// draw list in painter's order: parents before children, siblings in order, inactive objects
/// skipped, canvas-group opacity applied and masks clipping their children. A canvas placed under
/// another canvas is laid out by its parent but draws and takes pointer events on its own, with its
/// own <see cref="SortingOrder"/>.
/// </summary>
public sealed class Canvas : Behaviour, IUIDrawSource
{
    public const float ReferenceWidth = 1080;
    public const float ReferenceHeight = 1920;

    private readonly UIDrawList drawList = new();
    private UISystem? system;
    private int fittedWidth = -1, fittedHeight = -1;
    private CanvasMode fittedMode;
    private float fittedScale = 1;
    private CanvasMode mode;
    private int structureHash;
    private int lastStructureHash;

    public int SortingOrder { get; set; }

    public CanvasMode Mode
    {
        get => mode;
        set { mode = value; fittedWidth = -1; }
    }

    public UIDrawList DrawList => drawList;

    public RectTransform RectTransform => Transform as RectTransform
        ?? throw new InvalidOperationException($"Canvas {Name} needs a RectTransform; make its object with UI.CreateCanvas or UI.CreateObject.");

    /// <summary>Screen pixels per reference unit.</summary>
    public float ScaleFactor { get; private set; } = 1;

    /// <summary>True unless another canvas sits above this one in the hierarchy.</summary>
    public bool IsRootCanvas { get; private set; } = true;

    /// <summary>The scale that fits the 1080 × 1920 reference into a window.</summary>
    public static float ScaleFor(int screenWidth, int screenHeight) =>
        MathF.Min(screenHeight / ReferenceHeight, screenWidth / ReferenceWidth);

    protected override void Awake() => _ = RectTransform;

    protected override void OnEnable()
    {
        IsRootCanvas = FindParentCanvas() == null;
        system = Runtime.GetSystem<UISystem>();
        system.Register(this);
        Runtime.GetSystem<EventSystem>();
        UIDrawSources.Register(Runtime, this);
        fittedWidth = -1;
    }

    protected override void OnDisable()
    {
        system?.Unregister(this);
        UIDrawSources.Unregister(Runtime, this);
        drawList.Clear();
    }

    private Canvas? FindParentCanvas()
    {
        for (var t = Transform.Parent; t != null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<Canvas>();
            if (c != null && c.Enabled) return c;
        }
        return null;
    }

    /// <summary>Lays out and redraws every canvas now, for code that needs this frame's rects before the UI pass.</summary>
    public static void ForceUpdateCanvases() => Runtime.Current.GetSystem<UISystem>().Refresh();

    /// <summary>A screen point (pixels, y up) in the canvas's local units, relative to its centre.</summary>
    public Vector2 ScreenToCanvasPoint(Vector2 screen)
    {
        RectTransformUtility.ScreenPointToLocalPointInRectangle(RectTransform, screen, out var local);
        return local;
    }

    public Vector2 CanvasToScreenPoint(Vector2 local)
    {
        var p = RectTransform.TransformPoint(new Vector3(local, 0));
        return new Vector2(p.X, p.Y);
    }

    internal void FitToScreen()
    {
        if (!IsRootCanvas) return;
        var screen = Runtime.Screen;
        if (screen.Width == fittedWidth && screen.Height == fittedHeight && mode == fittedMode && screen.InterfaceScale == fittedScale) return;
        fittedWidth = screen.Width;
        fittedHeight = screen.Height;
        fittedMode = mode;
        fittedScale = screen.InterfaceScale;
        float scale = ScaleFor(screen.Width, screen.Height) * fittedScale;
        ScaleFactor = scale;
        float width = mode == CanvasMode.FullScreen ? screen.Width / scale : ReferenceWidth;
        var rt = RectTransform;
        var half = new Vector2(0.5f, 0.5f);
        rt.Set(half, half, half, new Vector2(screen.Width / 2f, screen.Height / 2f), new Vector2(width, screen.Height / scale));
        rt.LocalScale = new Vector3(scale, scale, 1);
        rt.LocalRotation = Quaternion.Identity;
    }

    /// <summary>Rebuilds the draw list; true when the set of shown objects changed since the last build.</summary>
    internal bool Rebuild()
    {
        if (!IsRootCanvas) ScaleFactor = FindParentCanvas()?.ScaleFactor ?? 1;
        drawList.Clear();
        structureHash = 17;
        Walk(Transform, 1f, true);
        bool changed = structureHash != lastStructureHash;
        lastStructureHash = structureHash;
        return changed;
    }

    private void Walk(Transform t, float alpha, bool isRoot)
    {
        var obj = t.SceneObject;
        if (!obj.ActiveInHierarchy) return;
        structureHash = structureHash * 31 + RuntimeHelpers.GetHashCode(t);
        var components = obj.Components;
        RectMask? mask = null;
        for (int i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case Canvas c when !isRoot && c.IsActiveAndEnabled:
                    return; // draws itself
                case CanvasGroup g when g.IsActiveAndEnabled:
                    alpha = g.IgnoreParentGroups ? g.Alpha : alpha * g.Alpha;
                    break;
                case RectMask m when m.IsActiveAndEnabled:
                    mask = m;
                    break;
            }
        }
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Graphic g && g.IsActiveAndEnabled) g.Draw(drawList, alpha, ScaleFactor);
        if (mask != null) drawList.Add(new UIDrawCommand { Kind = UIDrawKind.PushClip, Clip = mask.ClipRect });
        for (int i = 0; i < t.ChildCount; i++) Walk(t.GetChild(i), alpha, false);
        if (mask != null) drawList.Add(new UIDrawCommand { Kind = UIDrawKind.PopClip });
    }
}
