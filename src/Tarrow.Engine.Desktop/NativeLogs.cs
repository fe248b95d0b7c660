using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Tarrow.Engine.Desktop;

/// <summary>
/// Keeps the native libraries' own messages off the player's console: raylib's lines go into the game's
/// log ("raylib: ..."), and ALSA's (a machine without a sound card prints dozens while the audio device
/// looks for one) into the log as well, without their details. Both libraries keep one handler for the
/// whole process, so the handler writes to the log of the window that set it last.
/// </summary>
public static unsafe class NativeLogs
{
    private static Logger? target;
    private static bool alsaQuiet;

    /// <summary>Sends raylib's and ALSA's messages to <paramref name="logger"/> from now on.</summary>
    public static void RouteTo(Logger logger)
    {
        target = logger;
        Raylib.SetTraceLogCallback(&OnRaylibLine);
        if (!alsaQuiet && OperatingSystem.IsLinux()) alsaQuiet = QuietAlsa();
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnRaylibLine(int level, sbyte* text, sbyte* args)
    {
        var logger = target;
        if (logger == null) return;
        string line = Logging.GetLogMessage(new IntPtr(text), new IntPtr(args));
        logger.Write((TraceLogLevel)level switch
        {
            TraceLogLevel.Error or TraceLogLevel.Fatal => LogLevel.Error,
            TraceLogLevel.Warning => LogLevel.Warning,
            _ => LogLevel.Info,
        }, "raylib: " + line);
    }

    /// <summary>Installs an ALSA error handler that logs where ALSA complained; false where there is no ALSA.</summary>
    private static bool QuietAlsa()
    {
        if (!NativeLibrary.TryLoad("libasound.so.2", out var alsa)) return false;
        if (!NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var set)) return false;
        // The handler is declared variadic in C; arguments past the format are never read, which the C calling convention allows.
        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>, int>)set)(&OnAlsaError);
        return true;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnAlsaError(sbyte* file, int line, sbyte* function, int error, sbyte* format)
    {
        var logger = target;
        if (logger == null) return;
        string where = Marshal.PtrToStringUTF8((IntPtr)function) ?? "?";
        string what = Marshal.PtrToStringUTF8((IntPtr)format) ?? "";
        logger.Write(LogLevel.Info, $"ALSA ({where}): {what.Trim()}");
    }
}
