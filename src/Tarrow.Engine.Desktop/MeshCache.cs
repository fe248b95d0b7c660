using System.Numerics;
using Raylib_cs;

namespace Tarrow.Engine.Desktop;

/// <summary>
/// GPU vertex buffers for large meshes, kept in <see cref="Mesh.RendererData"/> and uploaded
/// again only when the mesh's <see cref="Mesh.Version"/> changes. Indices are expanded to a plain
/// triangle list so meshes and batches share one vertex layout and one draw path.
/// </summary>
internal sealed class MeshCache : IDisposable
{
    private sealed class GpuMesh
    {
        public uint Vao, Vbo;
        public int Version;
        public int VertexCount;
        public bool Uploaded;
        public Vector3 Centre;
        public float Radius;
        /// <summary>The cache (and so the GL context) the buffers belong to; a mesh kept across windows is uploaded afresh.</summary>
        public MeshCache? Owner;
    }

    private readonly List<GpuMesh> all = new();
    private GpuVertex[] scratch = new GpuVertex[1024];

    public unsafe void Draw(Mesh mesh)
    {
        var g = Prepare(mesh);
        if (g.VertexCount == 0) return;
        Rlgl.EnableVertexArray(g.Vao);
        Rlgl.DrawVertexArray(0, g.VertexCount);
        Rlgl.DisableVertexArray();
    }

    /// <summary>A sphere around the mesh in its local space, worked out once per version.</summary>
    public (Vector3 Centre, float Radius) Bounds(Mesh mesh)
    {
        var g = Info(mesh);
        return (g.Centre, g.Radius);
    }

    private GpuMesh Info(Mesh mesh)
    {
        if (mesh.RendererData is GpuMesh g && g.Version == mesh.Version && g.Owner == this) return g;
        if (mesh.RendererData is GpuMesh old && old.Uploaded && old.Owner == this)
        {
            Unload(old);
            all.Remove(old);
        }
        var (min, max) = mesh.Bounds;
        g = new GpuMesh { Owner = this, Version = mesh.Version, Centre = (min + max) / 2, Radius = Vector3.Distance(min, max) / 2 };
        mesh.RendererData = g;
        return g;
    }

    private unsafe GpuMesh Prepare(Mesh mesh)
    {
        var g = Info(mesh);
        if (g.Uploaded) return g;
        int n = Expand(mesh, ref scratch);
        g.VertexCount = n;
        fixed (GpuVertex* p = scratch) (g.Vao, g.Vbo) = GpuVertex.CreateBuffers(p, Math.Max(n, 1), false);
        g.Uploaded = true;
        all.Add(g);
        return g;
    }

    /// <summary>Writes a mesh's triangles as plain vertices; bad indices are skipped rather than read out of range.</summary>
    internal static int Expand(Mesh mesh, ref GpuVertex[] into)
    {
        var idx = mesh.Indices;
        var pos = mesh.Vertices;
        if (into.Length < idx.Length) Array.Resize(ref into, idx.Length);
        bool hasUv = mesh.UV.Length == pos.Length, hasColor = mesh.Colors.Length == pos.Length;
        uint white = GpuVertex.Pack(Color.White);
        int n = 0;
        for (int t = 0; t + 2 < idx.Length; t += 3)
        {
            int a = idx[t], b = idx[t + 1], c = idx[t + 2];
            if ((uint)a >= (uint)pos.Length || (uint)b >= (uint)pos.Length || (uint)c >= (uint)pos.Length) continue;
            into[n++] = Vertex(mesh, a, hasUv, hasColor, white);
            into[n++] = Vertex(mesh, b, hasUv, hasColor, white);
            into[n++] = Vertex(mesh, c, hasUv, hasColor, white);
        }
        return n;
    }

    private static GpuVertex Vertex(Mesh m, int i, bool hasUv, bool hasColor, uint white) =>
        new(m.Vertices[i], hasUv ? m.UV[i] : default, hasColor ? GpuVertex.Pack(m.Colors[i]) : white);

    private static void Unload(GpuMesh g)
    {
        Rlgl.UnloadVertexArray(g.Vao);
        Rlgl.UnloadVertexBuffer(g.Vbo);
    }

    public void Dispose()
    {
        foreach (var g in all) Unload(g);
        all.Clear();
    }
}
