using System.Numerics;

namespace Tarrow.Engine;

/// <summary>Triangles in local space: positions, normals, texture coordinates, colours and indices.</summary>
public sealed class Mesh(string name = "Mesh")
{
    public string Name { get; set; } = name;
    public Vector3[] Vertices { get; set; } = Array.Empty<Vector3>();
    public Vector3[] Normals { get; set; } = Array.Empty<Vector3>();
    public Vector2[] UV { get; set; } = Array.Empty<Vector2>();
    public Color[] Colors { get; set; } = Array.Empty<Color>();
    /// <summary>Three indices per triangle, clockwise seen from the front (left-handed).</summary>
    public int[] Indices { get; set; } = Array.Empty<int>();
    /// <summary>Changes when the arrays change, so a renderer knows to upload again.</summary>
    public int Version { get; private set; } = 1;
    public object? RendererData { get; set; }

    public void MarkChanged() => Version++;

    /// <summary>Smooth normals from the triangles.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[Vertices.Length];
        for (int i = 0; i + 2 < Indices.Length; i += 3)
        {
            int a = Indices[i], b = Indices[i + 1], c = Indices[i + 2];
            var face = Vector3.Cross(Vertices[b] - Vertices[a], Vertices[c] - Vertices[a]);
            n[a] += face; n[b] += face; n[c] += face;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i] == Vector3.Zero ? Vector3.UnitY : Vector3.Normalize(n[i]);
        Normals = n;
        Version++;
    }

    public (Vector3 Min, Vector3 Max) Bounds
    {
        get
        {
            if (Vertices.Length == 0) return (Vector3.Zero, Vector3.Zero);
            Vector3 min = Vertices[0], max = Vertices[0];
            for (int i = 1; i < Vertices.Length; i++)
            {
                min = Vector3.Min(min, Vertices[i]);
                max = Vector3.Max(max, Vertices[i]);
            }
            return (min, max);
        }
    }
}
