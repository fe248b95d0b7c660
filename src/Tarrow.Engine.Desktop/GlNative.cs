using System.Runtime.InteropServices;

namespace Tarrow.Engine.Desktop;

/// <summary>
/// The OpenGL entry points rlgl does not reach for us: the renderer's name (for the log and the
/// quality tier), a framebuffer blit and multisampled renderbuffers (for antialiasing into an
/// offscreen picture). Looked up from the system GL library once a context is current.
/// </summary>
internal static unsafe class GlNative
{
    private const uint GlRenderer = 0x1F01;
    private const uint GlVersion = 0x1F02;
    public const uint ReadFramebuffer = 0x8CA8;
    public const uint DrawFramebuffer = 0x8CA9;
    private const uint ColorBufferBit = 0x4000;
    private const uint DepthBufferBit = 0x0100;
    private const uint StencilBufferBit = 0x0400;
    private const uint Nearest = 0x2600;
    private const uint Linear = 0x2601;
    private const uint Renderbuffer = 0x8D41;
    public const uint Rgba8 = 0x8058;
    private const uint RgbaFormat = 0x1908;
    private const uint UnsignedByte = 0x1401;
    public const uint Depth24 = 0x81A6;

    private static delegate* unmanaged<uint, byte*> getString;
    private static delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void> blit;
    private static delegate* unmanaged<int, uint*, void> genRenderbuffers, deleteRenderbuffers;
    private static delegate* unmanaged<uint, uint, void> bindRenderbuffer;
    private static delegate* unmanaged<int, int, int, int, uint, uint, void*, void> readPixels;
    private static delegate* unmanaged<uint, int, uint, int, int, void> renderbufferStorageMultisample;
    private static bool loaded;

    private static delegate* unmanaged<uint, void> clear;

    /// <summary>
    /// Clears depth and stencil together (and colour when asked): a depth buffer that shares its
    /// words with stencil is cleared with a plain fill then, where clearing depth alone keeps the
    /// stencil bits of every word one at a time (a tenth of a frame on software GL).
    /// </summary>
    public static bool ClearDepthStencil(bool color)
    {
        if (!Load() || clear == null) return false;
        clear(DepthBufferBit | StencilBufferBit | (color ? ColorBufferBit : 0));
        return true;
    }

    public static bool CanBlit => Load() && blit != null;
    public static bool CanMultisample => CanBlit && genRenderbuffers != null && deleteRenderbuffers != null
        && bindRenderbuffer != null && renderbufferStorageMultisample != null;

    /// <summary>"renderer (version)", or null when the GL library could not be asked.</summary>
    public static string? RendererName()
    {
        if (!Load() || getString == null) return null;
        var name = Marshal.PtrToStringUTF8((nint)getString(GlRenderer));
        var version = Marshal.PtrToStringUTF8((nint)getString(GlVersion));
        return name == null ? null : $"{name} ({version})";
    }

    /// <summary>Copies the bound read framebuffer's colour into the bound draw framebuffer.</summary>
    public static void BlitColor(int width, int height)
    {
        if (CanBlit) blit(0, 0, width, height, 0, 0, width, height, ColorBufferBit, Nearest);
    }

    /// <summary>A renderbuffer of <paramref name="samples"/> samples per pixel in <paramref name="format"/>; 0 when GL cannot make one.</summary>
    public static uint MultisampledRenderbuffer(uint format, int samples, int width, int height)
    {
        if (!CanMultisample) return 0;
        uint id = 0;
        genRenderbuffers(1, &id);
        bindRenderbuffer(Renderbuffer, id);
        renderbufferStorageMultisample(Renderbuffer, samples, format, width, height);
        bindRenderbuffer(Renderbuffer, 0);
        return id;
    }

    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetEnv(string name, string value, int overwrite);

    /// <summary>
    /// Caps Mesa's software rasteriser at <paramref name="threads"/> (never more than the machine
    /// has) unless LP_NUM_THREADS is set already; only a GL driver loaded after this reads it.
    /// Other drivers ignore it. Linux only: the variable must reach the C library's environment.
    /// </summary>
    public static void LimitSoftwareThreads(int threads)
    {
        if (!OperatingSystem.IsLinux()) return;
        try { SetEnv("LP_NUM_THREADS", Math.Clamp(threads, 1, Environment.ProcessorCount).ToString(System.Globalization.CultureInfo.InvariantCulture), 0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    public static bool CanReadPixels => Load() && readPixels != null;

    /// <summary>Reads the bound read framebuffer's pixels (RGBA, 8 bits each, bottom row first) into <paramref name="into"/>.</summary>
    public static bool ReadPixels(int width, int height, Span<byte> into)
    {
        if (!CanReadPixels || into.Length < width * height * 4) return false;
        fixed (byte* p = into) readPixels(0, 0, width, height, RgbaFormat, UnsignedByte, p);
        return true;
    }

    public static void DeleteRenderbuffer(uint id)
    {
        if (id != 0 && deleteRenderbuffers != null) deleteRenderbuffers(1, &id);
    }

    /// <summary>Copies the bound read framebuffer's colour into the bound draw framebuffer at another size, filtered.</summary>
    public static void BlitColorScaled(int width, int height, int toWidth, int toHeight)
    {
        if (CanBlit) blit(0, 0, width, height, 0, 0, toWidth, toHeight, ColorBufferBit, Linear);
    }

    private static bool Load()
    {
        if (loaded) return getString != null;
        loaded = true;
        nint lib = 0;
        foreach (var name in LibraryNames())
            if (NativeLibrary.TryLoad(name, out lib)) break;
        if (lib == 0) return false;
        getString = (delegate* unmanaged<uint, byte*>)Export(lib, "glGetString");
        clear = (delegate* unmanaged<uint, void>)Export(lib, "glClear");
        blit = (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void>)Export(lib, "glBlitFramebuffer");
        readPixels = (delegate* unmanaged<int, int, int, int, uint, uint, void*, void>)Export(lib, "glReadPixels");
        genRenderbuffers = (delegate* unmanaged<int, uint*, void>)Export(lib, "glGenRenderbuffers");
        deleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)Export(lib, "glDeleteRenderbuffers");
        bindRenderbuffer = (delegate* unmanaged<uint, uint, void>)Export(lib, "glBindRenderbuffer");
        renderbufferStorageMultisample = (delegate* unmanaged<uint, int, uint, int, int, void>)Export(lib, "glRenderbufferStorageMultisample");
        return getString != null;
    }

    private static string[] LibraryNames() =>
        OperatingSystem.IsWindows() ? ["opengl32.dll"]
        : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
        : ["libGL.so.1", "libGL.so"];

    private static nint Export(nint lib, string name)
    {
        if (NativeLibrary.TryGetExport(lib, name, out var p) && p != 0) return p;
        // Windows exports only GL 1.1; later functions come from the context.
        if (OperatingSystem.IsWindows() && NativeLibrary.TryGetExport(lib, "wglGetProcAddress", out var wgl))
        {
            var ptr = Marshal.StringToHGlobalAnsi(name);
            try { return ((delegate* unmanaged<nint, nint>)wgl)(ptr); }
            finally { Marshal.FreeHGlobal(ptr); }
        }
        if (!OperatingSystem.IsWindows() && NativeLibrary.TryGetExport(lib, "glXGetProcAddressARB", out var glx))
        {
            var ptr = Marshal.StringToHGlobalAnsi(name);
            try { return ((delegate* unmanaged<nint, nint>)glx)(ptr); }
            finally { Marshal.FreeHGlobal(ptr); }
        }
        return 0;
    }
}
