using System.Numerics;

namespace Tarrow.Engine;

/// <summary>Something the renderer draws for the cameras whose culling mask holds its layer.</summary>
public abstract class Renderer : Behaviour
{
    public Material? Material { get; set; }
    /// <summary>Within one render queue, lower orders draw first.</summary>
    public int SortingOrder { get; set; }

    protected override void OnEnable() => Runtime.Registry<Renderer>().Add(this);

    protected override void OnDisable() => Runtime.Registry<Renderer>().Remove(this);

    /// <summary>The enabled renderers of a runtime, in the order they were enabled.</summary>
    public static IReadOnlyList<Renderer> All(Runtime runtime) => runtime.Registry<Renderer>();
}

/// <summary>Draws a mesh with a material at its object's transform.</summary>
public sealed class MeshRenderer : Renderer
{
    public Mesh? Mesh { get; set; }
}

/// <summary>Draws a sprite as a quad in the world, sized by its pixels per unit, tinted by a colour.</summary>
public sealed class SpriteRenderer : Renderer, IColored
{
    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }
    public BlendMode Blend { get; set; } = BlendMode.Alpha;

    /// <summary>The quad's size in local units.</summary>
    public Vector2 Size => Sprite == null ? Vector2.Zero : new Vector2(Sprite.Rect.Width, Sprite.Rect.Height) / Sprite.PixelsPerUnit;
}
