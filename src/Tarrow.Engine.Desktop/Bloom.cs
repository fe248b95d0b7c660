using System.Numerics;
using Raylib_cs;

namespace Tarrow.Engine.Desktop;

/// <summary>
/// The glow around bright things: the finished 3D picture is copied out of the (multisampled)
/// window, its bright parts are kept at half resolution, blurred twice each way and added back.
/// </summary>
internal sealed class Bloom : IDisposable
{
    private readonly ShaderLibrary shaders;
    private readonly VertexBatch batch;
    private RenderTexture2D copy, halfA, halfB;
    private int width, height;
    private bool warned;

    public Bloom(ShaderLibrary shaders, VertexBatch batch)
    {
        this.shaders = shaders;
        this.batch = batch;
    }

    public bool Enabled { get; set; } = true;
    /// <summary>Brightness (0..1 per channel) from which colours start to glow.</summary>
    public float Threshold { get; set; } = 0.6f;
    public float Intensity { get; set; } = 0.9f;

    public void Apply(int w, int h)
    {
        if (!Enabled || w < 4 || h < 4) return;
        if (!GlNative.CanBlit)
        {
            if (!warned) Log.Warning("This GL cannot copy the window picture; bloom is off.");
            warned = true;
            return;
        }
        EnsureTargets(w, h);
        int hw = w / 2, hh = h / 2;
        Rlgl.BindFramebuffer(GlNative.ReadFramebuffer, 0);
        Rlgl.BindFramebuffer(GlNative.DrawFramebuffer, copy.Id);
        GlNative.BlitColor(w, h);

        GlState.SetDepth(false, false);
        GlState.SetCulling(true, false);
        GlState.SetBlend(BlendMode.Opaque);
        Rlgl.DisableScissorTest();

        var bright = shaders.BloomBright;
        Pass(halfA, hw, hh, bright, copy.Texture.Id);
        GpuProgram.SetFloat(bright.Location("_Threshold"), Threshold);
        GpuProgram.SetVector(bright.Location("_TexelSize"), new Vector2(1f / w, 1f / h));
        Quad();

        var blur = shaders.BloomBlur;
        int dir = blur.Location("_Direction");
        for (int i = 1; i <= 2; i++)
        {
            Pass(halfB, hw, hh, blur, halfA.Texture.Id);
            GpuProgram.SetVector(dir, new Vector2(i / (float)hw, 0));
            Quad();
            Pass(halfA, hw, hh, blur, halfB.Texture.Id);
            GpuProgram.SetVector(dir, new Vector2(0, i / (float)hh));
            Quad();
        }

        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, w, h);
        var add = shaders.BloomAdd;
        // Blend first: raylib flushes its own batch on a blend change, which unbinds our program.
        GlState.SetBlend(BlendMode.Additive);
        Rlgl.EnableShader(add.Id);
        GpuProgram.SetMatrix(add.Mvp, Matrix4x4.Identity);
        GpuProgram.BindTexture(add.MainTex, 0, halfA.Texture.Id);
        GpuProgram.SetFloat(add.Location("_Intensity"), Intensity);
        Quad();
    }

    private static void Pass(RenderTexture2D target, int w, int h, GpuProgram program, uint source)
    {
        Rlgl.EnableFramebuffer(target.Id);
        Rlgl.Viewport(0, 0, w, h);
        Rlgl.EnableShader(program.Id);
        GpuProgram.SetMatrix(program.Mvp, Matrix4x4.Identity);
        GpuProgram.BindTexture(program.MainTex, 0, source);
    }

    private void Quad()
    {
        uint white = uint.MaxValue;
        batch.Add(new Vector3(-1, -1, 0), new Vector2(0, 0), white);
        batch.Add(new Vector3(-1, 1, 0), new Vector2(0, 1), white);
        batch.Add(new Vector3(1, 1, 0), new Vector2(1, 1), white);
        batch.Add(new Vector3(-1, -1, 0), new Vector2(0, 0), white);
        batch.Add(new Vector3(1, 1, 0), new Vector2(1, 1), white);
        batch.Add(new Vector3(1, -1, 0), new Vector2(1, 0), white);
        batch.Draw();
    }

    private void EnsureTargets(int w, int h)
    {
        if (w == width && h == height) return;
        Unload();
        width = w;
        height = h;
        copy = Make(w, h);
        halfA = Make(w / 2, h / 2);
        halfB = Make(w / 2, h / 2);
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
        Raylib.UnloadRenderTexture(halfA);
        Raylib.UnloadRenderTexture(halfB);
        width = height = 0;
    }

    public void Dispose() => Unload();
}
