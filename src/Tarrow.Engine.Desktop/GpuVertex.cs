using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Tarrow.Engine.Desktop;

/// <summary>One vertex as the GPU reads it: position, texture coordinate, RGBA bytes (24 bytes).</summary>
[StructLayout(LayoutKind.Sequential, Pack = 4)]
internal struct GpuVertex(Vector3 position, Vector2 uv, uint color)
{
    public const int Size = 24;
    private const int GlFloat = 0x1406;
    private const int GlUnsignedByte = 0x1401;

    public Vector3 Position = position;
    public Vector2 UV = uv;
    public uint Color = color;

    /// <summary>Packs a colour as RGBA bytes, clamped (colours above 1 are clamped; intensity lives in uniforms).</summary>
    public static uint Pack(in Color c)
    {
        static uint B(float v) => (uint)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);
        return B(c.R) | (B(c.G) << 8) | (B(c.B) << 16) | (B(c.A) << 24);
    }

    /// <summary>Makes a vertex array over a vertex buffer with this layout (attribute slots as rlgl binds them).</summary>
    public static unsafe (uint Vao, uint Vbo) CreateBuffers(void* data, int vertexCount, bool dynamic)
    {
        uint vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(vao);
        uint vbo = Rlgl.LoadVertexBuffer(data, vertexCount * Size, dynamic);
        Rlgl.SetVertexAttribute(0, 3, GlFloat, false, Size, 0);
        Rlgl.EnableVertexAttribute(0);
        Rlgl.SetVertexAttribute(1, 2, GlFloat, false, Size, 12);
        Rlgl.EnableVertexAttribute(1);
        Rlgl.SetVertexAttribute(3, 4, GlUnsignedByte, true, Size, 20);
        Rlgl.EnableVertexAttribute(3);
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        return (vao, vbo);
    }
}
