using System.Numerics;

namespace Tarrow.Engine;

/// <summary>Something the renderer draws for the cameras whose culling mask holds its layer.</summary>
public abstract class Renderer : Behaviour
{
    private static readonly Dictionary<Runtime, List<Renderer>> Registry = new();

    public Material? Material { get; set; }
    /// <summary>Within one render queue, lower orders draw first.</summary>
    public int SortingOrder { get; set; }

    // Runtimes on different threads (tests side by side) share the map; each list belongs to one runtime's thread.
    protected override void OnEnable()
    {
        List<Renderer>? list;
        lock (Registry)
        {
            if (!Registry.TryGetValue(Runtime, out list))
            {
                list = new List<Renderer>();
                Registry[Runtime] = list;
                var runtime = Runtime;
                Runtime.OnDispose(() => { lock (Registry) Registry.Remove(runtime); });
            }
        }
        list.Add(this);
    }

    protected override void OnDisable()
    {
        List<Renderer>? list;
        lock (Registry) Registry.TryGetValue(Runtime, out list);
        list?.Remove(this);
    }

    /// <summary>The enabled renderers of a runtime, in the order they were enabled.</summary>
    public static IReadOnlyList<Renderer> All(Runtime runtime)
    {
        lock (Registry) return Registry.TryGetValue(runtime, out var list) ? list : Array.Empty<Renderer>();
    }
}

/// <summary>Draws a mesh with a material at its object's transform.</summary>
public sealed class MeshRenderer : Renderer
{
    public Mesh? Mesh { get; set; }
}

/// <summary>Draws a sprite as a quad in the world, sized by its pixels per unit, tinted by a colour.</summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }
    public BlendMode Blend { get; set; } = BlendMode.Alpha;

    /// <summary>The quad's size in local units.</summary>
    public Vector2 Size => Sprite == null ? Vector2.Zero : new Vector2(Sprite.Rect.Width, Sprite.Rect.Height) / Sprite.PixelsPerUnit;
}
