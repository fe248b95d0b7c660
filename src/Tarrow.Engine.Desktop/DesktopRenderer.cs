using System.Numerics;
using Raylib_cs;

namespace Tarrow.Engine.Desktop;

/// <summary>
/// Draws a runtime's frame in the window: every enabled camera in depth order (into its render
/// texture or the window, through an offscreen picture when the tier multisamples it), the glow
/// when anything the screen shows could glow (the cameras drawn again, small, keeping only what is
/// bright, blurred and added back), then the interface layers.
/// <see cref="Look"/> sets the quality tier's prices.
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
    private readonly SceneTarget sceneTarget = new();
    private QualityLook look = RenderQuality.Look(QualityTier.High);
    private readonly List<Camera> onDemand = new();

    public DesktopRenderer(SdfFont font)
    {
        Font = font;
        shaders = new ShaderLibrary();
        scene = new SceneRenderer(shaders, textures, meshes, batch);
        ui = new InterfaceRenderer(shaders, textures, batch, font);
        bloom = new Bloom(shaders, batch);
        scene.GlowThreshold = bloom.Threshold;
    }

    public SdfFont Font { get; }

    public bool BloomEnabled { get => bloom.Enabled; set => bloom.Enabled = value; }
    public float BloomThreshold
    {
        get => bloom.Threshold;
        set
        {
            bloom.Threshold = value;
            scene.GlowThreshold = value;
        }
    }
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

    /// <summary>What the current quality tier draws; the host sets it.</summary>
    public QualityLook Look
    {
        get => look;
        set
        {
            look = value;
            bloom.Downscale = value.BloomDownscale;
            bloom.CullDarkTiles = value.CullDarkGlow;
            scene.SmoothEdges = value.SmoothEdges;
        }
    }

    /// <summary>Whether the glow ran this frame: only when something the screen's cameras drew could glow.</summary>
    public bool BloomRan { get; private set; }

    public void Render(Runtime runtime)
    {
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        Rlgl.DrawRenderBatchActive();
        textures.SweepReleased();
        batch.DrawCalls = 0;
        bool drewScreen = false;

        // The 3D picture goes offscreen only to be multisampled.
        bool offscreen = GlNative.CanBlit && look.Samples > 1;
        if (offscreen) sceneTarget.Ensure(w, h, look.Samples);
        scene.CouldGlow = false;

        // Cameras asked for once (reflections) draw first: the cameras after them sample their pictures.
        Camera.TakeRenderRequests(runtime, onDemand);
        for (int i = 0; i < onDemand.Count; i++)
        {
            var cam = onDemand[i];
            if (cam.TargetTexture is not { Released: false } target) continue;
            Rlgl.EnableFramebuffer(textures.Target(target).Id);
            bool before = scene.CouldGlow;
            DrawCamera(runtime, cam, target.Width, target.Height);
            scene.CouldGlow = before;
        }
        onDemand.Clear();

        var cameras = Camera.AllCameras(runtime);
        for (int i = 0; i < cameras.Count; i++)
        {
            var cam = cameras[i];
            if (!cam.IsActiveAndEnabled) continue;
            int tw = w, th = h;
            bool toScreen = cam.TargetTexture is not { Released: false };
            if (!toScreen)
            {
                var target = cam.TargetTexture!;
                var rt = textures.Target(target);
                Rlgl.EnableFramebuffer(rt.Id);
                tw = target.Width;
                th = target.Height;
            }
            else
            {
                if (offscreen) Rlgl.EnableFramebuffer(sceneTarget.DrawId);
                else Rlgl.DisableFramebuffer();
                drewScreen = true;
            }
            bool before = scene.CouldGlow;
            if (!DrawCamera(runtime, cam, tw, th)) continue;
            // Only what reaches the screen decides the glow; a mirror's picture counts where the screen shows it.
            if (!toScreen) scene.CouldGlow = before;
        }

        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, w, h);
        if (drewScreen && offscreen) sceneTarget.ResolveToWindow();
        // The glow runs only when something the screen shows could glow: the menu pays nothing for it.
        BloomRan = drewScreen && scene.CouldGlow && bloom.Enabled && look.Glow && w >= 4 && h >= 4;
        if (BloomRan)
        {
            DrawGlowPass(runtime, cameras, w, h);
            bloom.Apply(w, h);
        }
        ui.Draw(runtime, w, h);
        DrawCalls = batch.DrawCalls;
        GlState.Restore(w, h);
    }

    /// <summary>Draws one camera into the framebuffer bound (of size tw × th); false when its viewport is empty.</summary>
    private bool DrawCamera(Runtime runtime, Camera cam, int tw, int th)
    {
        var vp = cam.Viewport;
        int vx = (int)(vp.X * tw), vy = (int)(vp.Y * th), vw = (int)(vp.Width * tw), vh = (int)(vp.Height * th);
        if (vw <= 0 || vh <= 0) return false;
        Rlgl.Viewport(vx, vy, vw, vh);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(vx, vy, vw, vh);
        if (cam.ClearFlags != CameraClearFlags.Nothing)
            GlState.Clear(scene.GlowPass ? Color.Black : Veiled(cam.BackgroundColor, cam.Veil), cam.ClearFlags == CameraClearFlags.SolidColor);
        scene.Draw(runtime, cam, new Vector4(vx, vy, vw, vh));
        Rlgl.DisableScissorTest();
        return true;
    }

    /// <summary>A colour as the camera's veil leaves it: mixed toward the veil's colour by its alpha.</summary>
    private static Color Veiled(Color c, Color veil) => Color.Lerp(c, veil with { A = c.A }, veil.A);

    /// <summary>The screen's cameras again, small, keeping only what glows: the bloom's source.</summary>
    private void DrawGlowPass(Runtime runtime, IReadOnlyList<Camera> cameras, int w, int h)
    {
        var (target, gw, gh) = bloom.GlowTarget(w, h);
        Rlgl.EnableFramebuffer(target);
        Rlgl.Viewport(0, 0, gw, gh);
        GlState.Clear(Color.Black, true);
        scene.GlowPass = true;
        for (int i = 0; i < cameras.Count; i++)
        {
            var cam = cameras[i];
            if (cam.IsActiveAndEnabled && cam.TargetTexture is not { Released: false }) DrawCamera(runtime, cam, gw, gh);
        }
        scene.GlowPass = false;
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, w, h);
    }

    public void Dispose()
    {
        bloom.Dispose();
        sceneTarget.Dispose();
        batch.Dispose();
        meshes.Dispose();
        textures.Dispose();
        shaders.Dispose();
    }
}
