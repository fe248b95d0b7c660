namespace Tarrow.Engine;

/// <summary>The window or display the game draws into, as the host reports it.</summary>
public sealed class ScreenInfo
{
    public int Width { get; set; } = 1080;
    public int Height { get; set; } = 1920;
    /// <summary>The display's refresh rate in hertz; the game's target frame rate follows it.</summary>
    public int RefreshRate { get; set; } = 60;
    public float Dpi { get; set; } = 96;
    public bool FullScreen { get; set; }
    /// <summary>Whether the drawing in use affords mirror reflections; the window's lower quality tiers leave them out.</summary>
    public bool DrawsReflections { get; set; } = true;
    /// <summary>
    /// Whether the drawing in use affords wide glows: long glowing lines and soft halos such as the
    /// sound-wave ring's. Where the glow is added pixel by pixel on the CPU (software GL) the glow
    /// round a ring covers a hundred thousand pixels, so the lower tiers draw the ring without it.
    /// </summary>
    public bool DrawsWideGlow { get; set; } = true;

    /// <summary>The player's interface size, a share of the size that fits the window (0.5 to 1).</summary>
    public float InterfaceScale
    {
        get => interfaceScale;
        set => interfaceScale = float.IsFinite(value) ? Math.Clamp(value, 0.5f, 1f) : 1f;
    }

    private float interfaceScale = 1f;
    /// <summary>Raised by the host when the window changes size.</summary>
    public event Action? Resized;

    public void SetSize(int width, int height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        if (width == Width && height == Height) return;
        Width = width;
        Height = height;
        Resized?.Invoke();
    }
}

/// <summary>Static facade over the screen the current runtime draws into.</summary>
public static class Screen
{
    public static int Width => Runtime.Current.Screen.Width;
    public static int Height => Runtime.Current.Screen.Height;
    public static int RefreshRate => Runtime.Current.Screen.RefreshRate;
    public static float Dpi => Runtime.Current.Screen.Dpi;
}

/// <summary>Facts about the running application and its device.</summary>
public static class Application
{
    public static string Version => Runtime.Current.Options.Version;
    public static bool IsDevelopmentBuild => Runtime.Current.Options.IsDevelopmentBuild;
    public static bool IsHeadless => Runtime.Current.Options.Headless;
    public static string DataPath => Runtime.Current.Options.DataDir;
    public static string ContentPath => Runtime.Current.Options.ContentDir;
    public static bool IsPaused => Runtime.Current.IsPaused;
    public static int TargetFrameRate
    {
        get => Runtime.Current.Clock.TargetFrameRate;
        set => Runtime.Current.Clock.TargetFrameRate = value;
    }

    /// <summary>The operating system with its version, e.g. "Linux 6.1.0".</summary>
    public static string OperatingSystem => System.Runtime.InteropServices.RuntimeInformation.OSDescription;

    /// <summary>The machine, as near as a desktop can name it: architecture and processor count.</summary>
    public static string DeviceModel =>
        $"{System.Runtime.InteropServices.RuntimeInformation.OSArchitecture} desktop, {Environment.ProcessorCount} cores";

    public static string Platform =>
        System.OperatingSystem.IsWindows() ? "Windows" : System.OperatingSystem.IsMacOS() ? "macOS" : "Linux";

    public static void Quit() => Runtime.Current.Quit();
}
