using Raylib_cs;

namespace Tarrow.Engine.Desktop;

/// <summary>
/// The multisampled offscreen picture the window's 3D cameras draw into when the tier asks for
/// multisampling, which the window itself never has (its samples are fixed when it opens, before
/// the quality tier is known). <see cref="ResolveToWindow"/> averages the samples into the window.
/// </summary>
internal sealed class SceneTarget : IDisposable
{
    private RenderTexture2D picture;
    private uint multisampled, colorBuffer;
    private int width, height, samples;
    private bool warned;

    /// <summary>The framebuffer to draw the cameras into (a plain picture when GL cannot multisample one).</summary>
    public uint DrawId => multisampled != 0 ? multisampled : picture.Id;

    /// <summary>Makes (or remakes) the buffers for a window size and a sample count (1 for none).</summary>
    public void Ensure(int w, int h, int sampleCount)
    {
        if (sampleCount > 1 && !GlNative.CanMultisample)
        {
            if (!warned) Log.Warning("This GL cannot multisample an offscreen picture; edges are not smoothed.");
            warned = true;
            sampleCount = 1;
        }
        if (w == width && h == height && sampleCount == samples) return;
        Unload();
        width = w;
        height = h;
        samples = sampleCount;
        picture = Raylib.LoadRenderTexture(w, h);
        Raylib.SetTextureFilter(picture.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(picture.Texture, TextureWrap.Clamp);
        if (samples <= 1) return;
        multisampled = Rlgl.LoadFramebuffer();
        colorBuffer = GlNative.MultisampledRenderbuffer(GlNative.Rgba8, samples, w, h);
        uint depth = GlNative.MultisampledRenderbuffer(GlNative.Depth24, samples, w, h);
        Rlgl.FramebufferAttach(multisampled, colorBuffer, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Renderbuffer, 0);
        Rlgl.FramebufferAttach(multisampled, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Renderbuffer, 0);
        if (!Rlgl.FramebufferComplete(multisampled))
        {
            Log.Warning($"A {samples}× multisampled picture could not be made; edges are not smoothed.");
            warned = true;
            DropMultisampled();
            samples = 1;
        }
        Rlgl.DisableFramebuffer();
    }

    /// <summary>Copies the drawing into the window, averaging its samples on the way.</summary>
    public void ResolveToWindow()
    {
        Rlgl.BindFramebuffer(GlNative.ReadFramebuffer, DrawId);
        Rlgl.BindFramebuffer(GlNative.DrawFramebuffer, 0);
        GlNative.BlitColor(width, height);
        Rlgl.DisableFramebuffer();
    }

    private void DropMultisampled()
    {
        if (multisampled == 0) return;
        // Unloading a framebuffer frees its depth buffer; the colour buffer is ours to free.
        Rlgl.UnloadFramebuffer(multisampled);
        GlNative.DeleteRenderbuffer(colorBuffer);
        multisampled = colorBuffer = 0;
    }

    private void Unload()
    {
        if (width == 0) return;
        DropMultisampled();
        Raylib.UnloadRenderTexture(picture);
        width = height = samples = 0;
    }

    public void Dispose() => Unload();
}
