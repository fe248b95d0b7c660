using System.Numerics;
using Raylib_cs;

namespace Tarrow.Engine.Desktop;

/// <summary>
/// Draws a runtime's frame in the window: every enabled camera in depth order (into its render
/// texture or the window), bloom over the window's 3D picture, then the interface layers.
/// Needs the window's GL context; made by <see cref="DesktopHost"/>.
/// </summary>
public sealed class DesktopRenderer : IFrameRenderer, IDisposable
{
    private readonly ShaderLibrary shaders;
    private readonly TextureCache textures = new();
    private readonly MeshCache meshes = new();
    private readonly VertexBatch batch = new();
    private readonly SceneRenderer scene;
    private readonly InterfaceRenderer ui;
    private readonly Bloom bloom;

    public DesktopRenderer(SdfFont font)
    {
        Font = font;
        shaders = new ShaderLibrary();
        scene = new SceneRenderer(shaders, textures, meshes, batch);
        ui = new InterfaceRenderer(shaders, textures, batch, font);
        bloom = new Bloom(shaders, batch);
    }

    public SdfFont Font { get; }

    public bool BloomEnabled { get => bloom.Enabled; set => bloom.Enabled = value; }
    public float BloomThreshold { get => bloom.Threshold; set => bloom.Threshold = value; }
    public float BloomIntensity { get => bloom.Intensity; set => bloom.Intensity = value; }

    /// <summary>Distance from the eye where fog toward the camera's sky colour begins and where it is complete; off by default.</summary>
    public void SetFog(float start, float end)
    {
        scene.FogStart = start;
        scene.FogEnd = MathF.Max(end, start + 0.001f);
    }

    public void DisableFog() => SetFog(float.MaxValue / 4, float.MaxValue / 2);

    /// <summary>Draw calls issued last frame.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>The material shader names drawn with their own program (others draw unlit).</summary>
    public IEnumerable<string> MaterialShaders => shaders.MaterialShaderNames;

    public void Render(Runtime runtime)
    {
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        Rlgl.DrawRenderBatchActive();
        textures.SweepReleased();
        batch.DrawCalls = 0;
        bool drewScreen = false;

        var cameras = Camera.AllCameras(runtime);
        for (int i = 0; i < cameras.Count; i++)
        {
            var cam = cameras[i];
            if (!cam.IsActiveAndEnabled) continue;
            int tw = w, th = h;
            if (cam.TargetTexture is { Released: false } target)
            {
                var rt = textures.Target(target);
                Rlgl.EnableFramebuffer(rt.Id);
                tw = target.Width;
                th = target.Height;
            }
            else
            {
                Rlgl.DisableFramebuffer();
                drewScreen = true;
            }
            var vp = cam.Viewport;
            int vx = (int)(vp.X * tw), vy = (int)(vp.Y * th), vw = (int)(vp.Width * tw), vh = (int)(vp.Height * th);
            if (vw <= 0 || vh <= 0) continue;
            Rlgl.Viewport(vx, vy, vw, vh);
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(vx, vy, vw, vh);
            if (cam.ClearFlags != CameraClearFlags.Nothing) GlState.Clear(cam.BackgroundColor, cam.ClearFlags == CameraClearFlags.SolidColor);
            scene.Draw(runtime, cam, new Vector4(vx, vy, vw, vh));
            Rlgl.DisableScissorTest();
        }

        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, w, h);
        if (drewScreen) bloom.Apply(w, h);
        ui.Draw(runtime, w, h);
        DrawCalls = batch.DrawCalls;
        GlState.Restore(w, h);
    }

    public void Dispose()
    {
        bloom.Dispose();
        batch.Dispose();
        meshes.Dispose();
        textures.Dispose();
        shaders.Dispose();
    }
}
