using Raylib_cs;

namespace Tarrow.Engine.Desktop;

/// <summary>Blend, depth and face culling as our materials ask for them, and raylib's defaults to return to.</summary>
internal static class GlState
{
    public static void SetBlend(BlendMode blend)
    {
        if (blend == BlendMode.Opaque)
        {
            Rlgl.DisableColorBlend();
            return;
        }
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(blend == BlendMode.Additive ? Raylib_cs.BlendMode.Additive : Raylib_cs.BlendMode.Alpha);
    }

    public static void SetDepth(bool test, bool write)
    {
        if (test) Rlgl.EnableDepthTest(); else Rlgl.DisableDepthTest();
        if (write) Rlgl.EnableDepthMask(); else Rlgl.DisableDepthMask();
    }

    /// <summary>
    /// Our fronts wind clockwise in a left-handed world, which GL sees as its back faces: so the
    /// faces GL calls front are the ones to cull (the other way round through a mirror).
    /// </summary>
    public static void SetCulling(bool doubleSided, bool inverted)
    {
        if (doubleSided)
        {
            Rlgl.DisableBackfaceCulling();
            return;
        }
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(inverted ? 1 : 0);
    }

    public static void Clear(Color c, bool color)
    {
        if (!color) Rlgl.ColorMask(false, false, false, false);
        Rlgl.ClearColor(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));
        Rlgl.EnableDepthMask();
        Rlgl.DrawRenderBatchActive();
        if (!GlNative.ClearDepthStencil(color)) Rlgl.ClearScreenBuffers();
        if (!color) Rlgl.ColorMask(true, true, true, true);
    }

    /// <summary>What raylib's own drawing expects after we are done.</summary>
    public static void Restore(int width, int height)
    {
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, width, height);
        Rlgl.DisableScissorTest();
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
        Rlgl.DisableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(1);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableShader();
    }

    private static byte Byte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);
}
