using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Tarrow.Engine.Desktop;

/// <summary>
/// The glow around bright things. The renderer draws the 3D picture a second time into
/// <see cref="GlowTarget"/>, a half, a quarter or an eighth of the window's size, keeping only
/// each fragment's bright part (the glow pass); here it is blurred each way and added back onto the
/// window. Drawing the bright parts small costs a fraction of the pixels (about a millisecond on
/// software GL at 1280 × 800), where copying the window's picture out and picking its bright parts
/// cost six. Where GL is software the small picture is read back (a copy in memory there): the
/// glow is added only over the tiles that have any, as every pixel costs, and at an eighth it is
/// blurred on the CPU, a millisecond cheaper than two more passes through the rasteriser.
/// </summary>
internal sealed class Bloom : IDisposable
{
    private readonly ShaderLibrary shaders;
    private readonly VertexBatch batch;
    private RenderTexture2D smallA, smallB;
    private int smallWidth, smallHeight;
    private readonly GlowTiles tiles = new();
    // Native memory, as the GL buffers are: made on the first glow frame without feeding the collector.
    private unsafe byte* readback;
    private int readbackSize;
    private ushort[] across = [];

    public Bloom(ShaderLibrary shaders, VertexBatch batch)
    {
        this.shaders = shaders;
        this.batch = batch;
    }

    public bool Enabled { get; set; } = true;
    /// <summary>Brightness (0..1 per channel) from which colours start to glow.</summary>
    public float Threshold { get; set; } = 0.6f;
    /// <summary>How strongly the glow adds, 0 to 1.</summary>
    public float Intensity { get; set; } = 0.9f;
    /// <summary>The glow's buffers are this many times smaller than the window each way: 2, 4 or 8.</summary>
    public int Downscale { get; set; } = 2;
    /// <summary>Add the glow only where the glow picture has any (software GL; a GPU would stall on the read).</summary>
    public bool CullDarkTiles { get; set; }

    /// <summary>The framebuffer the glow pass draws into for a window of w × h, and its size.</summary>
    public (uint Framebuffer, int Width, int Height) GlowTarget(int w, int h)
    {
        int scale = Scale;
        EnsureTargets(Math.Max(1, w / scale), Math.Max(1, h / scale));
        return (smallA.Id, smallWidth, smallHeight);
    }

    /// <summary>Blurs what the glow pass drew into <see cref="GlowTarget"/> and adds it to the window (size w × h).</summary>
    public void Apply(int w, int h)
    {
        int sw = smallWidth, sh = smallHeight;
        if (sw == 0) return;
        int scale = Scale;
        GlState.SetDepth(false, false);
        GlState.SetCulling(true, false);
        GlState.SetBlend(BlendMode.Opaque);
        Rlgl.DisableScissorTest();

        // Where software GL draws, reading the small glow back is a copy in memory that tells which
        // parts of the window have any glow to add; at an eighth it is blurred there too.
        bool cull = CullDarkTiles && GlNative.CanReadPixels;
        uint glow = smallA.Texture.Id;
        if (cull && scale == 8)
        {
            var pixels = ReadGlow(sw, sh);
            GlowBlur.Blur(pixels, across, sw, sh);
            tiles.Find(pixels, sw, sh, TileSize, GlowFloorByte);
            UploadBlurred(pixels);
            glow = smallB.Texture.Id;
        }
        else
        {
            BlurOnGpu(sw, sh, scale);
            if (cull) tiles.Find(ReadGlow(sw, sh), sw, sh, TileSize, GlowFloorByte);
        }
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, w, h);
        if (cull && tiles.Count == 0) return;

        var add = shaders.BloomAdd;
        // Blend first: raylib flushes its own batch on a blend change, which unbinds our program.
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.AddColors);
        Rlgl.EnableShader(add.Id);
        GpuProgram.SetMatrix(add.Mvp, Matrix4x4.Identity);
        GpuProgram.BindTexture(add.MainTex, 0, glow);
        GpuProgram.SetFloat(add.Location("_Intensity"), Math.Clamp(Intensity, 0, 1));
        if (!cull)
        {
            Quad();
            return;
        }
        var runs = tiles.Runs;
        for (int i = 0; i < runs.Length; i++)
        {
            // A run's rectangle in the glow picture's 0..1 coordinates, which are also the window's.
            float x0 = runs[i].First * TileSize / (float)sw, x1 = MathF.Min(1, (runs[i].Last + 1) * TileSize / (float)sw);
            float y0 = runs[i].Row * TileSize / (float)sh, y1 = MathF.Min(1, (runs[i].Row + 1) * TileSize / (float)sh);
            if (!batch.HasRoom(6)) batch.Draw();
            Rect(x0, y0, x1, y1);
        }
        batch.Draw();
    }

    private void BlurOnGpu(int sw, int sh, int scale)
    {
        var blur = shaders.BloomBlur;
        int dir = blur.Location("_Direction");
        // At half size two blurs each way spread the glow; smaller, one does, its taps drawn in so
        // that the glow spreads as far in the window's pixels as at a quarter.
        int passes = scale == 2 ? 2 : 1;
        float step = scale == 2 ? 1f : 4f / scale;
        for (int i = 1; i <= passes; i++)
        {
            Pass(smallB, sw, sh, blur, smallA.Texture.Id);
            GpuProgram.SetVector(dir, new Vector2(step * i / sw, 0));
            Quad();
            Pass(smallA, sw, sh, blur, smallB.Texture.Id);
            GpuProgram.SetVector(dir, new Vector2(0, step * i / sh));
            Quad();
        }
    }

    /// <summary>The glow picture's pixels, read back from GL (rows bottom-up).</summary>
    private Span<byte> ReadGlow(int sw, int sh)
    {
        var pixels = Readback(sw * sh * 4);
        Rlgl.BindFramebuffer(GlNative.ReadFramebuffer, smallA.Id);
        GlNative.ReadPixels(sw, sh, pixels);
        return pixels;
    }

    private int TileSize => TileWindowPixels / Scale;

    /// <summary>Glow tiles are this many window pixels a side: small, as a ring's halo crosses big tiles in a corner.</summary>
    private const int TileWindowPixels = 16;

    private int Scale => Downscale >= 8 ? 8 : Downscale >= 4 ? 4 : 2;
    /// <summary>Glow at or under this (of 255) adds under two levels once scaled by the intensity: nothing one can see.</summary>
    private const byte GlowFloorByte = 2;

    private static void Pass(RenderTexture2D target, int w, int h, GpuProgram program, uint source)
    {
        Rlgl.EnableFramebuffer(target.Id);
        Rlgl.Viewport(0, 0, w, h);
        Rlgl.EnableShader(program.Id);
        GpuProgram.SetMatrix(program.Mvp, Matrix4x4.Identity);
        GpuProgram.BindTexture(program.MainTex, 0, source);
    }

    private unsafe void UploadBlurred(Span<byte> pixels)
    {
        fixed (byte* p = pixels) Raylib.UpdateTexture(smallB.Texture, p);
    }

    private unsafe Span<byte> Readback(int size)
    {
        if (size > readbackSize)
        {
            NativeMemory.Free(readback);
            readback = (byte*)NativeMemory.Alloc((nuint)size);
            readbackSize = size;
        }
        return new Span<byte>(readback, size);
    }

    private void Quad()
    {
        Rect(0, 0, 1, 1);
        batch.Draw();
    }

    /// <summary>Adds the part (x0, y0)–(x1, y1) of the target, in 0..1 coordinates, textured with the same part of the source.</summary>
    private void Rect(float x0, float y0, float x1, float y1)
    {
        uint white = uint.MaxValue;
        float l = x0 * 2 - 1, r = x1 * 2 - 1, b = y0 * 2 - 1, t = y1 * 2 - 1;
        batch.Add(new Vector3(l, b, 0), new Vector2(x0, y0), white);
        batch.Add(new Vector3(l, t, 0), new Vector2(x0, y1), white);
        batch.Add(new Vector3(r, t, 0), new Vector2(x1, y1), white);
        batch.Add(new Vector3(l, b, 0), new Vector2(x0, y0), white);
        batch.Add(new Vector3(r, t, 0), new Vector2(x1, y1), white);
        batch.Add(new Vector3(r, b, 0), new Vector2(x1, y0), white);
    }

    private void EnsureTargets(int sw, int sh)
    {
        if (sw == smallWidth && sh == smallHeight) return;
        Unload();
        (smallWidth, smallHeight) = (sw, sh);
        smallA = Make(sw, sh);
        smallB = Make(sw, sh);
        across = new ushort[sw * sh * 3];
    }

    private static RenderTexture2D Make(int w, int h)
    {
        var t = Raylib.LoadRenderTexture(w, h);
        Raylib.SetTextureFilter(t.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(t.Texture, TextureWrap.Clamp);
        return t;
    }

    private void Unload()
    {
        if (smallWidth == 0) return;
        Raylib.UnloadRenderTexture(smallA);
        Raylib.UnloadRenderTexture(smallB);
        smallWidth = smallHeight = 0;
    }

    public unsafe void Dispose()
    {
        Unload();
        NativeMemory.Free(readback);
        readback = null;
        readbackSize = 0;
    }
}
