using System.Numerics;

namespace Tarrow.Engine;

public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>A corner of a UI triangle in screen pixels (y up), with texture coordinates and a colour.</summary>
public struct UIVertex(Vector2 position, Vector2 uv, Color color)
{
    public Vector2 Position = position;
    public Vector2 UV = uv;
    public Color Color = color;
}

public enum UIDrawKind
{
    /// <summary>Triangles: <see cref="UIDrawCommand.VertexCount"/> vertices from <see cref="UIDrawCommand.FirstVertex"/>, three per triangle.</summary>
    Triangles,
    /// <summary>A text run laid out inside a box by the renderer's font.</summary>
    Text,
    /// <summary>Intersects the clip rectangle with <see cref="UIDrawCommand.Clip"/> until the matching pop.</summary>
    PushClip,
    PopClip,
}

/// <summary>One drawing step of a canvas, in painter's order.</summary>
public struct UIDrawCommand
{
    public UIDrawKind Kind;
    /// <summary>Texture for triangles; null draws plain colour.</summary>
    public Texture? Texture;
    public int FirstVertex;
    public int VertexCount;
    public BlendMode Blend;
    /// <summary>Screen-pixel rectangle for clip commands.</summary>
    public Rect Clip;
    /// <summary>For triangles: the material of the graphic drawn with its own shader (a shine), or null for the plain look.</summary>
    public Material? Material;
    /// <summary>With a material: the graphic's rectangle in screen pixels, the space its shader's parameters are given in.</summary>
    public Rect Bounds;
    // Text runs: the characters a label shows (its string's or its own buffer's).
    public ReadOnlyMemory<char> Text;
    /// <summary>Maps the text box's local space (origin at its lower-left corner, reference units) to screen pixels.</summary>
    public Matrix3x2 TextTransform;
    public Vector2 BoxSize;
    public float FontSize;
    public Color Color;
    public TextAnchor Alignment;
    public bool Wrap;
    public float LineSpacing;
    public bool Bold;
    public Color OutlineColor;
    public float OutlineWidth;
}

/// <summary>
/// What a canvas draws this frame: a vertex buffer and commands over it. Built by the UI kit,
/// drawn by the desktop renderer, inspected by tests. Reused every frame without allocating.
/// </summary>
public sealed class UIDrawList
{
    private UIVertex[] vertices = new UIVertex[1024];
    private UIDrawCommand[] commands = new UIDrawCommand[128];

    public int VertexCount { get; private set; }
    public int CommandCount { get; private set; }
    public ReadOnlySpan<UIVertex> Vertices => vertices.AsSpan(0, VertexCount);
    public ReadOnlySpan<UIDrawCommand> Commands => commands.AsSpan(0, CommandCount);

    private Material? material;
    private Rect bounds;

    /// <summary>How many vertices and commands fit before the buffers grow.</summary>
    public int VertexCapacity => vertices.Length;
    public int CommandCapacity => commands.Length;

    /// <summary>
    /// Makes room now for at least this many vertices and commands: a canvas that will later show
    /// much more than it shows at first (a screen opened over a level) sizes its buffers at a load,
    /// not on the frame that opens it.
    /// </summary>
    public void Reserve(int vertexCount, int commandCount)
    {
        if (vertexCount > vertices.Length) Array.Resize(ref vertices, vertexCount);
        if (commandCount > commands.Length) Array.Resize(ref commands, commandCount);
    }

    public void Clear()
    {
        VertexCount = 0;
        CommandCount = 0;
        material = null;
    }

    /// <summary>Triangles added until <see cref="EndMaterial"/> draw with <paramref name="m"/>, over <paramref name="rect"/> (screen pixels).</summary>
    public void BeginMaterial(Material m, Rect rect)
    {
        material = m;
        bounds = rect;
    }

    public void EndMaterial() => material = null;

    /// <summary>Adds vertices and returns the index of the first.</summary>
    public int AddVertices(ReadOnlySpan<UIVertex> add)
    {
        EnsureVertices(VertexCount + add.Length);
        int first = VertexCount;
        add.CopyTo(vertices.AsSpan(first));
        VertexCount += add.Length;
        return first;
    }

    /// <summary>Adds two triangles for a quad given by its corners in order lower-left, upper-left, upper-right, lower-right.</summary>
    public void AddQuad(Texture? texture, BlendMode blend, in UIVertex ll, in UIVertex ul, in UIVertex ur, in UIVertex lr)
    {
        EnsureVertices(VertexCount + 6);
        int first = VertexCount;
        vertices[first] = ll; vertices[first + 1] = ul; vertices[first + 2] = ur;
        vertices[first + 3] = ll; vertices[first + 4] = ur; vertices[first + 5] = lr;
        VertexCount += 6;
        AddTriangles(texture, blend, first, 6);
    }

    /// <summary>Records triangles already added; joins them to the previous command when texture and blend match.</summary>
    public void AddTriangles(Texture? texture, BlendMode blend, int firstVertex, int count)
    {
        if (CommandCount > 0)
        {
            ref var last = ref commands[CommandCount - 1];
            if (last.Kind == UIDrawKind.Triangles && last.Texture == texture && last.Blend == blend && last.Material == material
                && (material == null || last.Bounds == bounds) && last.FirstVertex + last.VertexCount == firstVertex)
            {
                last.VertexCount += count;
                return;
            }
        }
        Add(new UIDrawCommand
        {
            Kind = UIDrawKind.Triangles, Texture = texture, Blend = blend, FirstVertex = firstVertex, VertexCount = count,
            Material = material, Bounds = material == null ? default : bounds,
        });
    }

    public void Add(in UIDrawCommand command)
    {
        if (CommandCount == commands.Length) Array.Resize(ref commands, commands.Length * 2);
        commands[CommandCount++] = command;
    }

    private void EnsureVertices(int n)
    {
        if (n <= vertices.Length) return;
        int size = vertices.Length;
        while (size < n) size *= 2;
        Array.Resize(ref vertices, size);
    }
}
