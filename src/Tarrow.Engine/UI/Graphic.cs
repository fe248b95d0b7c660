using System.Numerics;

namespace Tarrow.Engine;

/// <summary>
/// Something drawn on a canvas inside its rect transform: a picture, a texture, a text. Its colour
/// is what game code and animations set; <see cref="Tint"/> is the state colour a button or toggle
/// multiplies in, so the two never fight.
/// </summary>
public abstract class Graphic : Behaviour, IColored, IFadeable
{
    private Color color = Color.White;

    public Color Color
    {
        get => color;
        set => color = value;
    }

    /// <summary>The colour's opacity.</summary>
    public float Alpha
    {
        get => color.A;
        set => color = color.WithAlpha(value);
    }

    /// <summary>Multiplied into the colour by selectables' transitions; white by default.</summary>
    public Color Tint { get; set; } = Color.White;

    /// <summary>Whether pointer events can land on this graphic.</summary>
    public bool RaycastTarget { get; set; } = true;

    public BlendMode Blend { get; set; } = BlendMode.Alpha;

    /// <summary>
    /// The material this graphic renders with: null for the plain interface look, or one whose shader
    /// the renderer knows (such as "UIShine"), which then receives the graphic's screen rectangle.
    /// </summary>
    public Material? Material { get; set; }

    public RectTransform RectTransform => Transform as RectTransform
        ?? throw new InvalidOperationException($"{GetType().Name} on {Name} needs a RectTransform; make its object with UI.CreateObject.");

    protected override void Awake() => _ = RectTransform;

    /// <summary>The scale of the canvas that drew this graphic last; 0 before its first drawing.</summary>
    protected float DrawnScale { get; private set; }

    internal void Draw(UIDrawList list, float groupAlpha, float canvasScale)
    {
        DrawnScale = canvasScale;
        var c = color * Tint;
        c = c.WithAlpha(c.A * groupAlpha);
        if (c.A <= 0) return;
        if (Material is not { } m)
        {
            Populate(list, c);
            return;
        }
        list.BeginMaterial(m, ScreenBounds());
        Populate(list, c);
        list.EndMaterial();
    }

    /// <summary>The smallest screen-pixel rectangle holding this graphic's rect.</summary>
    private Rect ScreenBounds()
    {
        var rt = RectTransform;
        var r = rt.Rect;
        var m = rt.WorldMatrix;
        var a = ToScreen(m, r.X, r.Y);
        var b = ToScreen(m, r.X, r.YMax);
        var c = ToScreen(m, r.XMax, r.YMax);
        var d = ToScreen(m, r.XMax, r.Y);
        float x0 = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), x1 = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        float y0 = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)), y1 = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>Adds this graphic's drawing, with <paramref name="color"/> already multiplied by tint and group opacity.</summary>
    protected abstract void Populate(UIDrawList list, Color color);

    /// <summary>Whether a screen point lands on this graphic.</summary>
    public virtual bool Raycast(Vector2 screenPoint) => RectTransformUtility.RectangleContainsScreenPoint(RectTransform, screenPoint);

    /// <summary>Tells the layout that this graphic's preferred size changed.</summary>
    protected void SetLayoutDirty()
    {
        // Only a fitter on this object or a group around it reads a graphic's preferred size, so a
        // score label counting up outside any layout costs no layout pass.
        if (!Awoken || IsDestroyed) return;
        var parent = Transform.Parent;
        bool feedsLayout = SceneObject.GetComponent<ILayoutSelfController>() != null
            || (parent != null && parent.SceneObject.GetComponent<LayoutGroup>() != null);
        if (feedsLayout) UISystem.MarkLayoutDirty(this);
    }

    /// <summary>A local point of the rect in screen pixels.</summary>
    protected static Vector2 ToScreen(in Matrix4x4 m, float x, float y) =>
        new(x * m.M11 + y * m.M21 + m.M41, x * m.M12 + y * m.M22 + m.M42);

    /// <summary>Adds a quad covering a local rectangle with the given texture coordinates.</summary>
    protected void AddQuad(UIDrawList list, in Matrix4x4 m, Texture? texture, Rect local, Rect uv, Color c)
    {
        if (local.Width == 0 || local.Height == 0) return;
        list.AddQuad(texture, Blend,
            new UIVertex(ToScreen(m, local.X, local.Y), new Vector2(uv.X, uv.Y), c),
            new UIVertex(ToScreen(m, local.X, local.YMax), new Vector2(uv.X, uv.YMax), c),
            new UIVertex(ToScreen(m, local.XMax, local.YMax), new Vector2(uv.XMax, uv.YMax), c),
            new UIVertex(ToScreen(m, local.XMax, local.Y), new Vector2(uv.XMax, uv.Y), c));
    }
}
