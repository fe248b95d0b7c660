using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Tarrow.Engine.Desktop;

/// <summary>
/// The glow around bright things: the window's 3D picture is copied at half size (the filtered
/// copy averages each 2 × 2 pixels), its bright parts are kept at a half or a quarter of the
/// window's size, blurred each way and added back. At a quarter, the bright pass judges each of
/// the 2 × 2 copy pixels it averages on its own, so thin lines glow as they do at half size, and
/// one blur each way spreads the glow about as far as two do at half size: a fifth of the texture
/// reads. Where GL is software, the glow is added only over the tiles that have any, as every
/// pixel costs there.
/// </summary>
internal sealed class Bloom : IDisposable
{
    private readonly ShaderLibrary shaders;
    private readonly VertexBatch batch;
    private RenderTexture2D copy, smallA, smallB;
    private int width, height, smallWidth, smallHeight;
    private readonly GlowTiles tiles = new();
    // Native memory, as the GL buffers are: made on the first glow frame without feeding the collector.
    private unsafe byte* readback;
    private int readbackSize;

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
    /// <summary>The glow's buffers are this many times smaller than the window each way: 2 or 4.</summary>
    public int Downscale { get; set; } = 2;
    /// <summary>Add the glow only where the glow picture has any (software GL; a GPU would stall on the read).</summary>
    public bool CullDarkTiles { get; set; }

    /// <summary>Brightness below which a colour adds no glow at all (where the bright pass's soft knee starts).</summary>
    public float GlowFloor => Threshold * 0.6f;

    /// <summary>Adds the glow of the window's picture (size w × h) to the window.</summary>
    public void Apply(int w, int h)
    {
        int scale = Downscale >= 4 ? 4 : 2;
        int cw = Math.Max(1, w / 2), ch = Math.Max(1, h / 2);
        int sw = Math.Max(1, w / scale), sh = Math.Max(1, h / scale);
        EnsureTargets(cw, ch, sw, sh);

        // A filtered copy at half size averages each 2 × 2 pixels on the way.
        Rlgl.BindFramebuffer(GlNative.ReadFramebuffer, 0);
        Rlgl.BindFramebuffer(GlNative.DrawFramebuffer, copy.Id);
        GlNative.BlitColorScaled(w, h, cw, ch);

        GlState.SetDepth(false, false);
        GlState.SetCulling(true, false);
        GlState.SetBlend(BlendMode.Opaque);
        Rlgl.DisableScissorTest();

        var bright = shaders.BloomBright;
        Pass(smallA, sw, sh, bright, copy.Texture.Id);
        GpuProgram.SetFloat(bright.Location("_Threshold"), Threshold);
        // At a quarter, a small pixel's centre is the corner of 2 × 2 copy pixels: taps half a copy
        // pixel out land on their centres. At half size the copy pixel is the small pixel.
        GpuProgram.SetVector(bright.Location("_TapOffset"), scale == 4 ? new Vector2(0.5f / cw, 0.5f / ch) : Vector2.Zero);
        Quad();

        var blur = shaders.BloomBlur;
        int dir = blur.Location("_Direction");
        int passes = scale == 4 ? 1 : 2;
        for (int i = 1; i <= passes; i++)
        {
            Pass(smallB, sw, sh, blur, smallA.Texture.Id);
            GpuProgram.SetVector(dir, new Vector2(i / (float)sw, 0));
            Quad();
            Pass(smallA, sw, sh, blur, smallB.Texture.Id);
            GpuProgram.SetVector(dir, new Vector2(0, i / (float)sh));
            Quad();
        }

        // Where software GL draws, reading the small glow back is a copy in memory, and it tells
        // which parts of the window have any glow to add.
        bool cull = CullDarkTiles && GlNative.CanReadPixels;
        if (cull)
        {
            var pixels = Readback(sw * sh * 4);
            Rlgl.BindFramebuffer(GlNative.ReadFramebuffer, smallA.Id);
            GlNative.ReadPixels(sw, sh, pixels);
            tiles.Find(pixels, sw, sh, TileSize, GlowFloorByte);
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
        GpuProgram.BindTexture(add.MainTex, 0, smallA.Texture.Id);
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

    /// <summary>Glow tiles are this many glow pixels a side (32 window pixels at a quarter).</summary>
    private const int TileSize = 8;
    /// <summary>Glow at or under this (of 255) adds nothing visible once scaled by the intensity.</summary>
    private const byte GlowFloorByte = 1;

    private static void Pass(RenderTexture2D target, int w, int h, GpuProgram program, uint source)
    {
        Rlgl.EnableFramebuffer(target.Id);
        Rlgl.Viewport(0, 0, w, h);
        Rlgl.EnableShader(program.Id);
        GpuProgram.SetMatrix(program.Mvp, Matrix4x4.Identity);
        GpuProgram.BindTexture(program.MainTex, 0, source);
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

    private void EnsureTargets(int cw, int ch, int sw, int sh)
    {
        if (cw == width && ch == height && sw == smallWidth && sh == smallHeight) return;
        Unload();
        (width, height, smallWidth, smallHeight) = (cw, ch, sw, sh);
        copy = Make(cw, ch);
        smallA = Make(sw, sh);
        smallB = Make(sw, sh);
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
        if (width == 0) return;
        Raylib.UnloadRenderTexture(copy);
        Raylib.UnloadRenderTexture(smallA);
        Raylib.UnloadRenderTexture(smallB);
        width = height = 0;
    }

    public unsafe void Dispose()
    {
        Unload();
        NativeMemory.Free(readback);
        readback = null;
        readbackSize = 0;
    }
}
