using System.Numerics;
using Raylib_cs;

namespace Tarrow.Engine.Desktop;

/// <summary>
/// A CPU-side triangle list streamed to the GPU in one draw call. Small things (sprites,
/// particles, small meshes, interface quads, glyphs) are transformed on the CPU and appended here
/// while their drawing state matches, because one draw call per object is slow under software GL.
/// Several buffers are cycled so a new upload need not wait for the previous draw.
/// </summary>
internal sealed class VertexBatch : IDisposable
{
    public const int Capacity = 24 * 1024;
    private const int BufferCount = 4;
    private readonly GpuVertex[] vertices = new GpuVertex[Capacity];
    private readonly uint[] vaos = new uint[BufferCount];
    private readonly uint[] vbos = new uint[BufferCount];
    private int next;

    public unsafe VertexBatch()
    {
        for (int i = 0; i < BufferCount; i++) (vaos[i], vbos[i]) = GpuVertex.CreateBuffers(null, Capacity, true);
    }

    public int Count { get; private set; }
    public int DrawCalls { get; set; }

    /// <summary>Room for <paramref name="n"/> more vertices without a flush.</summary>
    public bool HasRoom(int n) => Count + n <= Capacity;

    public void Add(in GpuVertex v) => vertices[Count++] = v;

    public void Add(Vector3 p, Vector2 uv, uint color) => vertices[Count++] = new GpuVertex(p, uv, color);

    /// <summary>Uploads and draws what was added with the program and state already set, then empties the batch.</summary>
    public unsafe void Draw()
    {
        if (Count == 0) return;
        int i = next;
        next = (next + 1) % BufferCount;
        Rlgl.EnableVertexArray(vaos[i]);
        fixed (GpuVertex* p = vertices) Rlgl.UpdateVertexBuffer(vbos[i], p, Count * GpuVertex.Size, 0);
        Rlgl.DrawVertexArray(0, Count);
        Rlgl.DisableVertexArray();
        DrawCalls++;
        Count = 0;
    }

    /// <summary>Forgets what was added without drawing it.</summary>
    public void Discard() => Count = 0;

    public void Dispose()
    {
        for (int i = 0; i < BufferCount; i++)
        {
            Rlgl.UnloadVertexArray(vaos[i]);
            Rlgl.UnloadVertexBuffer(vbos[i]);
        }
    }
}
