using System.Numerics;
using Tarrow.Engine;

namespace Tarrow.Game.Scenes;

/// <summary>The pieces the in-level panels are made of: veils, rounded cards, captions, buttons and notices.</summary>
internal static class PanelParts
{
    public static readonly Color Ink = Palette.Ink;
    public static readonly Color Soft = Palette.Soft;
    public static readonly Color CardColor = new(0.1f, 0.07f, 0.24f, 0.95f);

    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>A full-screen tint that also catches touches meant for what lies under it.</summary>
    public static Image Veil(RectTransform parent, string name, Color color)
    {
        var veil = UI.Create<Image>(name, parent);
        veil.RectTransform.Stretch();
        veil.Color = color;
        return veil;
    }

    /// <summary>The 1080-wide interface column, full height, centred in a full-window panel.</summary>
    public static RectTransform Column(RectTransform root)
    {
        var column = UI.CreateObject("Column", root);
        column.Set(new Vector2(0.5f, 0), new Vector2(0.5f, 1), Centre, Vector2.Zero, new Vector2(Canvas.ReferenceWidth, 0));
        return column;
    }

    /// <summary>
    /// A panel over everything on its own canvas: a root that keeps the focus inside it, a veil of
    /// <paramref name="veilAlpha"/> over what lies behind, and a full-height card in the interface
    /// column with its title at the top.
    /// </summary>
    public static (RectTransform Root, RectTransform Card) Window(string name, int sortOrder, string cardName, string title, float veilAlpha)
    {
        var canvas = UI.CreateCanvas(name, sortOrder, CanvasMode.FullScreen);
        Runtime.Current.Scenes.KeepAlive(canvas.SceneObject);
        var root = UI.CreateObject(name + "UIPanel", canvas.Transform);
        root.Stretch();
        root.SceneObject.AddComponent<FocusScope>();
        Veil(root, "Backdrop", new Color(0.02f, 0.01f, 0.06f, veilAlpha));
        // Opaque: the menu's song cards would show through the empty part of a page.
        var card = Card(Column(root), cardName, Vector2.Zero, new Vector2(980, 1680), CardColor with { A = 1 }).RectTransform;
        Text(card, "Title", title, 80, Ink, new Vector2(0, 755), new Vector2(900, 110)).Bold = true;
        return (root, card);
    }

    /// <summary>A rounded card placed from the centre of its parent.</summary>
    public static Image Card(RectTransform parent, string name, Vector2 at, Vector2 size, Color color)
    {
        var card = UI.Create<Image>(name, parent);
        card.Sprite = Pictures.RoundedPanel;
        card.Type = ImageType.Sliced;
        card.Color = color;
        card.RectTransform.Set(Centre, Centre, Centre, at, size);
        return card;
    }

    public static Label Text(RectTransform parent, string name, string text, float size, Color color, Vector2 at, Vector2 box)
    {
        var label = UI.Create<Label>(name, parent);
        label.RectTransform.Set(Centre, Centre, Centre, at, box);
        label.Text = text;
        label.FontSize = size;
        label.Alignment = TextAnchor.MiddleCenter;
        label.Color = color;
        label.RaycastTarget = false;
        return label;
    }

    /// <summary>A rounded button with a bold caption (its "Text" child).</summary>
    public static Button Button(RectTransform parent, string name, string caption, Vector2 at, Vector2 size, Color color, float fontSize = 54)
    {
        var image = Card(parent, name, at, size, color);
        var label = Text(image.RectTransform, "Text", caption, fontSize, Color.White, Vector2.Zero, size);
        label.RectTransform.Stretch();
        label.Bold = true;
        return image.SceneObject.AddComponent<Button>(b => b.Transition = SelectionTransition.Scale);
    }

    /// <summary>
    /// A notice that pops in, stays two seconds and fades; shown again (hidden, then shown) it starts over.
    /// It starts hidden.
    /// </summary>
    public static SceneObject Notice(RectTransform parent, string name, string text, Vector2 at, Color color)
    {
        // The group fades the pill and its text together.
        var holder = UI.CreateObject(name, parent);
        holder.Set(Centre, Centre, Centre, at, new Vector2(820, 110));
        holder.SceneObject.AddComponent<CanvasGroup>(g => g.BlocksRaycasts = false);
        var pill = Card(holder, "Pill", Vector2.Zero, Vector2.Zero, color);
        pill.RectTransform.Stretch();
        pill.RaycastTarget = false;
        var label = Text(pill.RectTransform, "Text", text, 44, Color.White, Vector2.Zero, Vector2.Zero);
        label.RectTransform.Stretch();
        label.Bold = true;
        var pop = new AnimationClip("Show", 2.6f)
            .Scale("", ClipKey.At(0, 0.6f), ClipKey.At(0.15f, 1.08f), ClipKey.At(0.25f, 1f))
            .Alpha("", ClipKey.At(0, 0f), ClipKey.At(0.12f, 1f), ClipKey.At(2.2f, 1f), ClipKey.At(2.6f, 0f));
        holder.SceneObject.AddComponent<Animator>(a => a.Controller = new AnimatorController(name).State("Show", pop));
        holder.SceneObject.SetActive(false);
        return holder.SceneObject;
    }
}
