using System.Runtime.InteropServices;

namespace Tarrow.Engine.Desktop;

/// <summary>
/// The two OpenGL entry points rlgl does not reach for us: the renderer's name (for the log) and
/// a framebuffer blit (to resolve the multisampled window into a texture for bloom). Looked up
/// from the system GL library once a context is current.
/// </summary>
internal static unsafe class GlNative
{
    private const uint GlRenderer = 0x1F01;
    private const uint GlVersion = 0x1F02;
    public const uint ReadFramebuffer = 0x8CA8;
    public const uint DrawFramebuffer = 0x8CA9;
    private const uint ColorBufferBit = 0x4000;
    private const uint Nearest = 0x2600;

    private static delegate* unmanaged<uint, byte*> getString;
    private static delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void> blit;
    private static bool loaded;

    public static bool CanBlit => Load() && blit != null;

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

    private static bool Load()
    {
        if (loaded) return getString != null;
        loaded = true;
        nint lib = 0;
        foreach (var name in LibraryNames())
            if (NativeLibrary.TryLoad(name, out lib)) break;
        if (lib == 0) return false;
        getString = (delegate* unmanaged<uint, byte*>)Export(lib, "glGetString");
        blit = (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void>)Export(lib, "glBlitFramebuffer");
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
