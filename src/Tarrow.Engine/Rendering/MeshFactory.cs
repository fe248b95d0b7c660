using System.Numerics;

namespace Tarrow.Engine;

/// <summary>Procedural meshes the scenes are built from. Triangles wind clockwise seen from the front.</summary>
public static class MeshFactory
{
    /// <summary>A unit quad in the XY plane facing −z (toward a default camera), centred on the origin.</summary>
    public static Mesh Quad(float width = 1, float height = 1, string name = "Quad")
    {
        float w = width / 2, h = height / 2;
        return new Mesh(name)
        {
            Vertices = new[] { new Vector3(-w, -h, 0), new Vector3(-w, h, 0), new Vector3(w, h, 0), new Vector3(w, -h, 0) },
            Normals = new[] { -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ },
            UV = new[] { new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0) },
            Indices = new[] { 0, 1, 2, 0, 2, 3 },
        };
    }

    /// <summary>A flat strip in the XZ plane facing up, from z = 0 to z = length, for lanes and floors.</summary>
    public static Mesh Strip(float width, float length, int segments = 1, string name = "Strip")
    {
        segments = Math.Max(1, segments);
        var v = new List<Vector3>();
        var uv = new List<Vector2>();
        var idx = new List<int>();
        for (int i = 0; i <= segments; i++)
        {
            float t = i / (float)segments;
            v.Add(new Vector3(-width / 2, 0, t * length));
            v.Add(new Vector3(width / 2, 0, t * length));
            uv.Add(new Vector2(0, t));
            uv.Add(new Vector2(1, t));
            if (i == 0) continue;
            int a = (i - 1) * 2;
            idx.AddRange(new[] { a, a + 2, a + 3, a, a + 3, a + 1 });
        }
        var m = new Mesh(name) { Vertices = v.ToArray(), UV = uv.ToArray(), Indices = idx.ToArray() };
        m.Normals = Enumerable.Repeat(Vector3.UnitY, m.Vertices.Length).ToArray();
        return m;
    }

    /// <summary>An axis-aligned box centred on the origin.</summary>
    public static Mesh Box(Vector3 size, string name = "Box")
    {
        var h = size / 2;
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var uv = new List<Vector2>();
        var idx = new List<int>();
        void Face(Vector3 normal, Vector3 up)
        {
            // The viewer faces the face along −normal; in a left-handed world right = up × forward.
            var right = Vector3.Cross(up, -normal);
            var c = normal * h;
            var r = right * h;
            var u = up * h;
            int b = v.Count;
            v.Add(c - r - u);
            v.Add(c - r + u);
            v.Add(c + r + u);
            v.Add(c + r - u);
            for (int i = 0; i < 4; i++) n.Add(normal);
            uv.AddRange(new[] { new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0) });
            idx.AddRange(new[] { b, b + 1, b + 2, b, b + 2, b + 3 });
        }
        Face(-Vector3.UnitZ, Vector3.UnitY);
        Face(Vector3.UnitZ, Vector3.UnitY);
        Face(Vector3.UnitX, Vector3.UnitY);
        Face(-Vector3.UnitX, Vector3.UnitY);
        Face(Vector3.UnitY, Vector3.UnitZ);
        Face(-Vector3.UnitY, -Vector3.UnitZ);
        return new Mesh(name) { Vertices = v.ToArray(), Normals = n.ToArray(), UV = uv.ToArray(), Indices = idx.ToArray() };
    }

    /// <summary>A flat ring in the XY plane facing −z; with <paramref name="inner"/> 0 it is a disc.</summary>
    public static Mesh Ring(float inner, float outer, int segments = 64, float startDegrees = 0, float sweepDegrees = 360, string name = "Ring")
    {
        segments = Math.Max(3, segments);
        var v = new Vector3[(segments + 1) * 2];
        var uv = new Vector2[v.Length];
        var idx = new int[segments * 6];
        for (int i = 0; i <= segments; i++)
        {
            float a = (startDegrees + sweepDegrees * i / segments) * MathUtil.Deg2Rad;
            var dir = new Vector3(MathF.Cos(a), MathF.Sin(a), 0);
            v[i * 2] = dir * inner;
            v[i * 2 + 1] = dir * outer;
            uv[i * 2] = new Vector2(i / (float)segments, 0);
            uv[i * 2 + 1] = new Vector2(i / (float)segments, 1);
        }
        for (int i = 0; i < segments; i++)
        {
            int a = i * 2;
            // Angles grow counter-clockwise seen from −z, so a front (clockwise) face goes inner, next outer, outer.
            idx[i * 6] = a; idx[i * 6 + 1] = a + 3; idx[i * 6 + 2] = a + 1;
            idx[i * 6 + 3] = a; idx[i * 6 + 4] = a + 2; idx[i * 6 + 5] = a + 3;
        }
        var m = new Mesh(name) { Vertices = v, UV = uv, Indices = idx };
        m.Normals = Enumerable.Repeat(-Vector3.UnitZ, v.Length).ToArray();
        return m;
    }

    /// <summary>
    /// The outline of a regular polygon as a band of the given thickness, in the XY plane facing −z;
    /// <paramref name="sides"/> 3 is a triangle pointing up, 4 a square standing on an edge.
    /// </summary>
    public static Mesh PolygonOutline(int sides, float radius, float thickness, string name = "Outline")
    {
        float start = sides == 4 ? 45f : 90f;
        var m = Ring(MathF.Max(0, radius - thickness), radius, sides, start, 360, name);
        return m;
    }

    /// <summary>A filled regular polygon (a flat shape note face).</summary>
    public static Mesh Polygon(int sides, float radius, string name = "Polygon") =>
        Ring(0, radius, sides, sides == 4 ? 45f : 90f, 360, name);

    /// <summary>Merges meshes into one, each moved by its matrix: one draw call for static decoration.</summary>
    public static Mesh Combine(string name, params (Mesh Mesh, Matrix4x4 Transform, Color Color)[] parts)
    {
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var uv = new List<Vector2>();
        var col = new List<Color>();
        var idx = new List<int>();
        foreach (var (mesh, xf, color) in parts)
        {
            int b = v.Count;
            for (int i = 0; i < mesh.Vertices.Length; i++)
            {
                v.Add(Vector3.Transform(mesh.Vertices[i], xf));
                n.Add(i < mesh.Normals.Length ? Vector3.Normalize(Vector3.TransformNormal(mesh.Normals[i], xf)) : Vector3.UnitY);
                uv.Add(i < mesh.UV.Length ? mesh.UV[i] : Vector2.Zero);
                col.Add(i < mesh.Colors.Length ? mesh.Colors[i] * color : color);
            }
            for (int i = 0; i < mesh.Indices.Length; i++) idx.Add(mesh.Indices[i] + b);
        }
        return new Mesh(name) { Vertices = v.ToArray(), Normals = n.ToArray(), UV = uv.ToArray(), Colors = col.ToArray(), Indices = idx.ToArray() };
    }
}
