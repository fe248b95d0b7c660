using System.Diagnostics;
using Raylib_cs;

namespace Tarrow.Engine.Desktop;

/// <summary>
/// Runs the game in a desktop window: makes the runtime, opens a resizable window (vsync; the
/// quality tier, chosen once the GL renderer is known, decides antialiasing and glow), feeds
/// input, steps the runtime, draws, then sleeps until the next frame is due at the target frame
/// rate; each frame's CPU and wall time go into <see cref="Times"/>.
/// F11 or Alt+Enter toggles fullscreen; the player's display settings (<see cref="Runtime.Display"/>)
/// are applied as they change; losing focus or minimising pauses. Quits when the window
/// closes, the game asks to, or after <see cref="Frames"/> frames.
/// </summary>
public sealed partial class DesktopHost
{
    private readonly DesktopInput input = new();
    private readonly FrameMeter meter = new();
    private bool focused = true, minimised;
    private int windowedWidth, windowedHeight;
    private readonly FramePacer pacer = new(Stopwatch.Frequency);
    private int appliedDisplay = -1;
    private bool vSync = true;
    private string? appliedQuality;

    public DesktopHost(RuntimeOptions? options = null)
    {
        Options = (options ?? new RuntimeOptions()) with { Headless = false };
    }

    public RuntimeOptions Options { get; }
    public int WindowWidth { get; init; } = 1280;
    public int WindowHeight { get; init; } = 800;
    /// <summary>The smallest window a player can drag to: at 720 pixels high the interface's 30-unit text is 11 pixels.</summary>
    public const int MinWindowWidth = 480, MinWindowHeight = 720;
    public string Title { get; init; } = "Tarrow";
    /// <summary>The window's icon: a square of RGBA pixels, top row first, <see cref="IconSize"/> on a side; none when null.</summary>
    public byte[]? Icon { get; init; }
    public int IconSize { get; init; }
    /// <summary>Run this many frames, then quit cleanly; null runs until closed.</summary>
    public int? Frames { get; init; }
    /// <summary>When a run of <see cref="Frames"/> ends, print its frame figures on the console as well as in the log.</summary>
    public bool FiguresToConsole { get; init; } = true;
    /// <summary>Save the last frame as a PNG at this full path before quitting.</summary>
    public string? ScreenshotPath { get; init; }
    /// <summary>With <see cref="Frames"/>: the last this many frames are saved, numbered after the path's name (FILE-1.png...).</summary>
    public int ScreenshotFrames { get; init; } = 1;
    /// <summary>A font file to use instead of the system's (the player's "font" setting).</summary>
    public string? FontPath { get; init; }
    public bool Bloom { get; init; } = true;

    /// <summary>
    /// Threads Mesa's software rasteriser may use for a window of this size, unless LP_NUM_THREADS
    /// says otherwise: one per core is its default, and every thread it wakes costs CPU on every
    /// frame. One per 700,000 pixels, at most four: at 1280 × 800 one thread costs the least CPU
    /// (about 1.3 ms a frame less than two) but rasterises for 13 of the frame's 16.7 ms, so
    /// bright passages miss frames; two leave half the frame free.
    /// </summary>
    public static int SoftwareGlThreads(int width, int height) =>
        Math.Clamp((int)Math.Ceiling(width * (double)height / 0.7e6), 1, 4);

    /// <summary>Raised once the runtime, window and renderer exist, before the first frame: build the first scene here.</summary>
    public event Action<Runtime>? SceneSetup;

    /// <summary>Raised after every frame (stepped, drawn and shown), as the headless host's event is; input recorders and devices hook in here.</summary>
    public event Action? FrameDone;

    /// <summary>
    /// Raised on the main thread while the host waits for the next frame, after each sleep of at
    /// most about 1 ms (not at all when a frame ran late): input may be read here.
    /// </summary>
    public event Action? BetweenFrames;

    public Runtime? Runtime { get; private set; }
    public DesktopRenderer? Renderer { get; private set; }
    /// <summary>Measured frame times of the run, for the log and benchmarks.</summary>
    public FrameTimes Times { get; } = new();
    /// <summary>The GL renderer the window got (e.g. "llvmpipe ..."), once known.</summary>
    public string? GlRenderer { get; private set; }

    /// <summary>Runs until quit; returns 0, or 1 when the screenshot could not be saved.</summary>
    public int Run()
    {
        var runtime = new Runtime(Options);
        Runtime = runtime;
        int exit = 0;
        try
        {
            OpenWindow(runtime);
            input.WatchRawButtons(runtime.Logger);
            var font = SdfFont.Load(FontPath);
            Log.Info($"Interface font: {font.Source}{(font.IsSdf ? $" (distance field, {font.BaseSize} px)" : "")}.");
            runtime.FontMetrics = font;
            Renderer = new DesktopRenderer(font) { BloomEnabled = Bloom };
            runtime.Renderer = Renderer;
            runtime.OnDispose(() => { Renderer.Dispose(); font.Dispose(); });
            runtime.MakeCurrent();
            SceneSetup?.Invoke(runtime);
            // After the scene setup, which opens the log file, so the file says which tier and why.
            ChooseQuality(runtime);
            exit = Loop(runtime);
            runtime.NotifyQuit();
        }
        finally
        {
            input.StopRawButtons();
            XDisplayProbe.Release();
            runtime.Dispose();
            if (Raylib.IsWindowReady()) Raylib.CloseWindow();
        }
        return exit;
    }

    /// <summary>False on Linux without a Wayland display or an X server that answers, where opening a window would crash inside raylib.</summary>
    public static bool DisplayAvailable => DisplayProblem == null;

    /// <summary>Why no window can be opened here, in a player's words, or null when one can.</summary>
    public static string? DisplayProblem
    {
        get
        {
            if (!OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))) return null;
            var display = Environment.GetEnvironmentVariable("DISPLAY");
            if (string.IsNullOrEmpty(display)) return "No display to open a window on (DISPLAY is not set).";
            return XDisplayProbe.Ask(display) switch
            {
                XDisplayProbe.Answer.Silent => $"No X server answers on the display {display}.",
                XDisplayProbe.Answer.Refuses => $"The X server on the display {display} refuses this program (no authorization: is XAUTHORITY set for this display?).",
                _ => null,
            };
        }
    }

    private void OpenWindow(Runtime runtime)
    {
        if (DisplayProblem is { } problem)
            throw new InvalidOperationException(problem + " Use --headless, or run under xvfb-run.");
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        NativeLogs.RouteTo(runtime.Logger);
        GlNative.LimitSoftwareThreads(SoftwareGlThreads(WindowWidth, WindowHeight));
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.AlwaysRunWindow);
        Raylib.InitWindow(WindowWidth, WindowHeight, Title);
        XDisplayProbe.Release();
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("The window could not be opened (no display or no OpenGL 3.3).");
        SetIcon();
        // Escape belongs to the game (back buttons), not to closing the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        // Dragged smaller than this, the interface's captions would have to grow past their boxes to stay
        // 12 pixels high; a smaller size asked for on the command line is still given.
        Raylib.SetWindowMinSize(Math.Min(MinWindowWidth, WindowWidth), Math.Min(MinWindowHeight, WindowHeight));
        GlRenderer = GlNative.RendererName() ?? $"OpenGL {Rlgl.GetVersion()}";
        Log.Info($"GL renderer: {GlRenderer}");
        int monitor = Raylib.GetCurrentMonitor();
        int refresh = Raylib.GetMonitorRefreshRate(monitor);
        runtime.Screen.RefreshRate = refresh > 0 ? refresh : 60;
        runtime.Clock.TargetFrameRate = runtime.Screen.RefreshRate;
        runtime.Screen.SetSize(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        runtime.Screen.Dpi = 96 * Raylib.GetWindowScaleDPI().X;
        focused = Raylib.IsWindowFocused();
    }

    private unsafe void SetIcon()
    {
        if (Icon == null || IconSize <= 0 || Icon.Length != IconSize * IconSize * 4) return;
        fixed (byte* pixels = Icon)
        {
            // The window system copies the pixels; they need to live only for this call.
            Raylib.SetWindowIcon(new Raylib_cs.Image { Data = pixels, Width = IconSize, Height = IconSize, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
        }
    }

    /// <summary>
    /// The window was asked to close (the title bar's X). The window library keeps a request only until its next
    /// poll, and the loop polls many times a frame, so every poll is followed by a look and the answer kept here.
    /// </summary>
    private bool closeRequested;

    private int Loop(Runtime runtime)
    {
        int frame = 0, exit = 0;
        meter.Restart();
        pacer.Restart(meter.Now);
        float dt = 1f / runtime.Screen.RefreshRate;
        closeRequested = false;
        while (!closeRequested && !Raylib.WindowShouldClose())
        {
            input.Pump(runtime.Screen.Height);
            HandleWindow(runtime);
            input.Flush(runtime.Input);

            // The first frame compiles shaders and uploads pictures: it counts as loading.
            bool loading = frame == 0 || runtime.IsLoading;
            Raylib.BeginDrawing();
            long workStart = meter.Now;
            runtime.Step(dt);
            frame++;
            bool finalFrame = runtime.QuitRequested || (Frames is { } n && frame >= n);
            if (ScreenshotPath != null && BurstIndex(frame) is int shot && (finalFrame || shot > 0))
            {
                bool saved = SaveScreenshot(shot == 0 ? ScreenshotPath : Numbered(ScreenshotPath, shot));
                if (!saved) exit = 1;
            }
            Raylib.EndDrawing();
            // Drawing ends with a poll of the window's events; the next poll would forget a close request it saw.
            closeRequested |= Raylib.WindowShouldClose();
            long work = meter.Now - workStart;
            loading |= runtime.IsLoading;
            FrameDone?.Invoke();

            // Minimised there is nothing to see; keep the clocks going without spinning a core.
            if (minimised) Raylib.WaitTime(0.05);
            else if (!finalFrame && !closeRequested) WaitForNextFrame(runtime);

            // Every frame is measured from the same point of the loop to the same point of the next.
            var sample = meter.EndFrame(work, loading);
            Times.Add(sample);
            JudgeQuality(runtime, sample);
            dt = meter.LastFrameSeconds;
            if (finalFrame) break;
        }
        // Always in the log; on the console too when a run of --frames ends.
        Times.Report(runtime, toConsole: Frames != null && FiguresToConsole);
        return exit;
    }

    /// <summary>
    /// Paces the loop to the target frame rate with short sleeps (raylib's own limiter spins a
    /// core), reading input and raising <see cref="BetweenFrames"/> after each slice.
    /// </summary>
    private void WaitForNextFrame(Runtime runtime)
    {
        // A target below zero is no cap at all (vsync, when on, still waits for the display).
        int target = runtime.Clock.TargetFrameRate switch { < 0 => 0, 0 => runtime.Screen.RefreshRate, var t => t };
        pacer.FrameRate = target;
        long deadline = pacer.NextDeadline(meter.Now);
        while (true)
        {
            long remaining = deadline - meter.Now;
            if (remaining <= 0) break;
            // Sleep(1) may overshoot by a fraction of a millisecond; the next deadline does not move for it.
            Thread.Sleep(1);
            // Input is looked at after every slice, so what happens between frames is timed to the millisecond.
            Raylib.PollInputEvents();
            // The window library tells of a close request (the title bar's X) only until its next poll.
            if (Raylib.WindowShouldClose())
            {
                closeRequested = true;
                break;
            }
            input.Pump(runtime.Screen.Height);
            BetweenFrames?.Invoke();
        }
    }

    private void HandleWindow(Runtime runtime)
    {
        if (input.TakeFullscreenRequest()) runtime.Display.FullScreen = !runtime.Screen.FullScreen;
        if (runtime.Display.Version != appliedDisplay) ApplyDisplay(runtime);
        runtime.Screen.SetSize(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());

        // Only changes count: a window that never had focus (a bare X server) is not paused.
        bool nowFocused = Raylib.IsWindowFocused();
        bool nowMinimised = Raylib.IsWindowMinimized();
        if (nowFocused == focused && nowMinimised == minimised) return;
        bool wasPaused = !focused || minimised;
        focused = nowFocused;
        minimised = nowMinimised;
        bool paused = !focused || minimised;
        if (paused == wasPaused) return;
        // Keys held while the window lost focus never report their release.
        input.Forget();
        runtime.Input.ReleaseAll();
        runtime.SetPaused(paused);
    }

    /// <summary>Puts the player's display settings into effect: full screen, vsync, glow and the quality tier.</summary>
    private void ApplyDisplay(Runtime runtime)
    {
        appliedDisplay = runtime.Display.Version;
        var display = runtime.Display;
        if (display.FullScreen != runtime.Screen.FullScreen) ToggleFullscreen(runtime);
        if (display.VSync != vSync)
        {
            vSync = display.VSync;
            if (vSync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        }
        if (Renderer != null) Renderer.BloomEnabled = Bloom && display.Bloom;
        if (display.Quality != appliedQuality && Renderer != null && QualityChoice == null)
        {
            appliedQuality = display.Quality;
            ChooseQuality(runtime);
        }
    }

    private void ToggleFullscreen(Runtime runtime)
    {
        bool goingFull = !runtime.Screen.FullScreen;
        if (goingFull)
        {
            windowedWidth = Raylib.GetScreenWidth();
            windowedHeight = Raylib.GetScreenHeight();
        }
        Raylib.ToggleBorderlessWindowed();
        if (!goingFull && windowedWidth > 0) Raylib.SetWindowSize(windowedWidth, windowedHeight);
        runtime.Screen.FullScreen = goingFull;
        runtime.Screen.SetSize(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
    }

    /// <summary>0 for a lone last-frame screenshot, 1 to N for the frames of a burst, null for a frame not saved.</summary>
    private int? BurstIndex(int frame)
    {
        if (ScreenshotFrames <= 1 || Frames is not { } n) return 0;
        int first = n - ScreenshotFrames + 1;
        return frame >= first && frame <= n ? frame - first + 1 : null;
    }

    private static string Numbered(string path, int index) =>
        Path.Combine(Path.GetDirectoryName(path) ?? "", $"{Path.GetFileNameWithoutExtension(path)}-{index}{Path.GetExtension(path)}");

    /// <summary>Reads the finished frame from the framebuffer and writes it as PNG.</summary>
    private static bool SaveScreenshot(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            bool ok = Raylib.ExportImage(image, full);
            Raylib.UnloadImage(image);
            if (ok) Log.Info($"Screenshot saved to {full}");
            else Log.Error($"Screenshot could not be written to {full}.");
            return ok;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Screenshot could not be written to {path}: {e.Message}");
            return false;
        }
    }
}
