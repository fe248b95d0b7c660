namespace Tarrow.Engine;

/// <summary>
/// How the player wants the window: the game sets these (from its options), the desktop host
/// applies them at the start of the next frame; the headless host has no window and ignores them.
/// F11 changes <see cref="FullScreen"/> here too, so the options always show the window as it is.
/// </summary>
public sealed class DisplaySettings
{
    private bool fullScreen, vSync = true, bloom = true;
    private int frameCap;
    private string quality = "auto";

    /// <summary>Raised after any value changed, on the main thread.</summary>
    public event Action? Changed;

    /// <summary>Counts changes, so a host applies each one once.</summary>
    public int Version { get; private set; }

    public bool FullScreen { get => fullScreen; set => Set(ref fullScreen, value); }
    public bool VSync { get => vSync; set => Set(ref vSync, value); }
    /// <summary>Glow around bright things; off, no tier draws it.</summary>
    public bool Bloom { get => bloom; set => Set(ref bloom, value); }

    /// <summary>Frames per second at most: 0 the display's refresh rate, <see cref="Uncapped"/> none, else that rate.</summary>
    public int FrameCap { get => frameCap; set => Set(ref frameCap, value); }

    /// <summary>The drawing quality tier: "auto", "low", "medium" or "high".</summary>
    public string Quality { get => quality; set => Set(ref quality, value); }

    public const int Uncapped = -1;

    /// <summary>The target frame rate a cap gives on a display of <paramref name="refreshRate"/> Hz (<see cref="Uncapped"/> for none).</summary>
    public static int TargetFor(int cap, int refreshRate) => cap switch
    {
        Uncapped => Uncapped,
        <= 0 => refreshRate,
        _ => cap,
    };

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        Version++;
        Changed?.Invoke();
    }
}
