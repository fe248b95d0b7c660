using System.Globalization;
using Tarrow.Engine;

namespace Tarrow.Kv;

/// <summary>
/// The player's options, each with its default and range, kept in the settings store and put into
/// effect the moment they change: volumes in the mixer, the window through <see cref="Runtime.Display"/>,
/// the interface size on the screen, analytics in its service; the wheel, the level and the HUD read
/// the rest from here. A stored value of the wrong kind or out of range is logged and its default used.
/// </summary>
public sealed class GameSettings
{
    /// <summary>The run's options; loaded when the game boots.</summary>
    public static GameSettings? Instance { get; private set; }

    public const string MasterVolumeKey = "MasterVolume", MusicVolumeKey = "MusicVolume", EffectsVolumeKey = "EffectsVolume";
    public const string AudioOffsetKey = "AudioOffsetMs", VisualOffsetKey = "VisualOffsetMs";
    public const string FullScreenKey = "FullScreen", VSyncKey = "VSync", FrameCapKey = "FrameCap", BloomKey = "Bloom";
    public const string QualityKey = "RenderQuality";
    public const string ReflectionsKey = "Reflections";
    public const string ReducedFlashingKey = "ReducedFlashing", ShowFrameRateKey = "ShowFrameRate", InterfaceScaleKey = "InterfaceScale";
    public const string WheelSensitivityKey = "WheelSensitivity", AnalyticsKey = "Analytics";
    public const string SnapWheelKey = "AssistSnap", LateGraceKey = "AssistLateGrace";
    public static readonly string[] BindingKeys = { "KeyTurnLeft", "KeyTurnRight", "KeyRollLeft", "KeyRollRight" };

    /// <summary>The frame caps offered: the display's rate, 60, 120, 144, none.</summary>
    public static readonly int[] FrameCaps = { 0, 60, 120, 144, DisplaySettings.Uncapped };
    public static readonly string[] Qualities = { "auto", "low", "medium", "high" };
    public static readonly Key[] DefaultBindings = { Key.Left, Key.Right, Key.A, Key.D };

    /// <summary>Offset range, milliseconds, for the audio and the visual offset alike.</summary>
    public const int MaxAudioOffsetMs = 300;
    public const float MinInterfaceScale = 0.8f, MinWheelSensitivity = 0.5f, MaxWheelSensitivity = 2f;

    private readonly Runtime runtime;
    private readonly SettingsStore store;
    private readonly StoredSettingReader stored;
    private readonly Key[] bindings = new Key[4];
    private float master, music, effects, interfaceScale, wheelSensitivity;
    private int audioOffsetMs, visualOffsetMs, frameCap;
    // Offsets given for one run on the command line: used instead of the stored ones, never written.
    private int? runAudioOffsetMs, runVisualOffsetMs;
    private bool reducedFlashing, showFrameRate, analytics, reflections;
    private bool runShowFrameRate;
    private Assists storedAssists;
    // Assists given for one run on the command line: on beside the stored ones, never written.
    private Assists runAssists;

    /// <summary>Raised after any option changed.</summary>
    public event Action? Changed;

    private GameSettings(Runtime runtime)
    {
        this.runtime = runtime;
        store = runtime.Settings;
        stored = new StoredSettingReader(store);
    }

    /// <summary>Reads every option (logging and replacing bad ones), applies them, and makes this the run's instance.</summary>
    public static GameSettings Load(Runtime runtime)
    {
        var s = new GameSettings(runtime);
        s.Read();
        s.ApplyAll();
        Instance = s;
        runtime.OnDispose(() => { if (Instance == s) Instance = null; });
        // F11 changes the window without the options: keep the stored choice in step.
        runtime.Display.Changed += s.DisplayChanged;
        return s;
    }

    // Sound ---------------------------------------------------------------------

    /// <summary>Every sound, 0 to 1 (default 1).</summary>
    public float MasterVolume { get => master; set => SetFloat(ref master, MasterVolumeKey, Math.Clamp(value, 0f, 1f)); }
    /// <summary>The songs and previews, 0 to 1 (default 1).</summary>
    public float MusicVolume { get => music; set => SetFloat(ref music, MusicVolumeKey, Math.Clamp(value, 0f, 1f)); }
    /// <summary>Hit sounds and the other effects, 0 to 1 (default 1).</summary>
    public float EffectsVolume { get => effects; set => SetFloat(ref effects, EffectsVolumeKey, Math.Clamp(value, 0f, 1f)); }

    /// <summary>
    /// The player's correction to the audio offset, in milliseconds (−300 to 300, default 0): the notes' clock
    /// is held back by this much more than the sound card's own delay (its measured output latency, see
    /// <see cref="IAudioDevice.OutputLatency"/>), which the audio clock takes off already. Raise it when the music is heard later than the notes arrive.
    /// </summary>
    public int AudioOffsetMs
    {
        get => runAudioOffsetMs ?? audioOffsetMs;
        set
        {
            runAudioOffsetMs = null;
            SetInt(ref audioOffsetMs, AudioOffsetKey, Math.Clamp(value, -MaxAudioOffsetMs, MaxAudioOffsetMs));
        }
    }

    /// <summary>
    /// Milliseconds the notes are drawn ahead of the clock, for a screen that shows its picture late
    /// (−300 to 300, default 0); judging is not moved by it.
    /// </summary>
    public int VisualOffsetMs
    {
        get => runVisualOffsetMs ?? visualOffsetMs;
        set
        {
            runVisualOffsetMs = null;
            SetInt(ref visualOffsetMs, VisualOffsetKey, Math.Clamp(value, -MaxAudioOffsetMs, MaxAudioOffsetMs));
        }
    }

    /// <summary>Offsets for this run only (the command line's); a null keeps the stored one. Changing an offset in the options ends it.</summary>
    public void UseRunOffsets(int? audioMs, int? visualMs)
    {
        if (audioMs is { } a) runAudioOffsetMs = Math.Clamp(a, -MaxAudioOffsetMs, MaxAudioOffsetMs);
        if (visualMs is { } v) runVisualOffsetMs = Math.Clamp(v, -MaxAudioOffsetMs, MaxAudioOffsetMs);
        Changed?.Invoke();
    }

    // Display -------------------------------------------------------------------

    /// <summary>Full screen rather than a window (default off).</summary>
    public bool FullScreen { get => runtime.Display.FullScreen; set => runtime.Display.FullScreen = value; }
    /// <summary>Wait for the display between frames (default on).</summary>
    public bool VSync { get => runtime.Display.VSync; set { runtime.Display.VSync = value; WriteBool(VSyncKey, value); } }
    /// <summary>Glow around bright things (default on).</summary>
    public bool Bloom { get => runtime.Display.Bloom; set { runtime.Display.Bloom = value; WriteBool(BloomKey, value); } }

    /// <summary>Frames a second at most: one of <see cref="FrameCaps"/> (default the display's rate).</summary>
    public int FrameCap
    {
        get => frameCap;
        set
        {
            if (Array.IndexOf(FrameCaps, value) < 0 || value == frameCap) return;
            frameCap = value;
            store.SetInt(FrameCapKey, value);
            ApplyFrameCap();
            Changed?.Invoke();
        }
    }

    /// <summary>The drawing quality: one of <see cref="Qualities"/> (default auto).</summary>
    public string Quality
    {
        get => runtime.Display.Quality;
        set
        {
            if (Array.IndexOf(Qualities, value) < 0 || value == Quality) return;
            runtime.Display.Quality = value;
            store.SetString(QualityKey, value);
            Changed?.Invoke();
        }
    }

    /// <summary>The floor's mirror picture of the lane and the wheel (default on).</summary>
    public bool Reflections { get => reflections; set => SetBool(ref reflections, ReflectionsKey, value); }
    /// <summary>No flashes over the whole window and a gentler change into happy time (default off).</summary>
    public bool ReducedFlashing { get => reducedFlashing; set => SetBool(ref reducedFlashing, ReducedFlashingKey, value); }
    /// <summary>Frames a second in a corner (default off); a run started with the label asked for shows it without storing that.</summary>
    public bool ShowFrameRate
    {
        get => runShowFrameRate || showFrameRate;
        set
        {
            bool shown = ShowFrameRate;
            runShowFrameRate = false;
            if (showFrameRate != value) SetBool(ref showFrameRate, ShowFrameRateKey, value);
            else if (shown != value) Changed?.Invoke();
        }
    }

    /// <summary>Shows the frame rate for this run only (a development build's --fps); the stored choice stays.</summary>
    public void ShowFrameRateThisRun()
    {
        if (runShowFrameRate) return;
        runShowFrameRate = true;
        Changed?.Invoke();
    }

    /// <summary>The interface's size as a share of what fits the window, 0.8 to 1 (default 1).</summary>
    public float InterfaceScale
    {
        get => interfaceScale;
        set
        {
            SetFloat(ref interfaceScale, InterfaceScaleKey, Math.Clamp(value, MinInterfaceScale, 1f));
            runtime.Screen.InterfaceScale = interfaceScale;
        }
    }

    // Controls ------------------------------------------------------------------

    /// <summary>The key for a wheel action (defaults ←, →, A, D).</summary>
    public Key Binding(WheelAction action) => bindings[(int)action];

    /// <summary>How far a drag turns the wheel, 0.5 to 2 (default 1).</summary>
    public float WheelSensitivity { get => wheelSensitivity; set => SetFloat(ref wheelSensitivity, WheelSensitivityKey, Math.Clamp(value, MinWheelSensitivity, MaxWheelSensitivity)); }

    /// <summary>
    /// Binds <paramref name="key"/> to <paramref name="action"/>, or says why not: a key that another
    /// action holds, or one the game needs for itself, is refused and nothing changes.
    /// </summary>
    public bool TryBind(WheelAction action, Key key, out string refusal)
    {
        refusal = "";
        if (!WheelKeys.Bindable(key))
        {
            refusal = $"{WheelKeys.KeyName(key)} is kept for the menus and the window";
            return false;
        }
        for (int i = 0; i < bindings.Length; i++)
        {
            if (i == (int)action || bindings[i] != key) continue;
            refusal = $"{WheelKeys.KeyName(key)} already {WheelKeys.ActionName((WheelAction)i).ToLowerInvariant()}";
            return false;
        }
        if (bindings[(int)action] == key) return true;
        bindings[(int)action] = key;
        store.SetString(BindingKeys[(int)action], key.ToString());
        Changed?.Invoke();
        return true;
    }

    /// <summary>Assists on now: the stored ones and the run's own (the command line's).</summary>
    public Assists Assists => storedAssists | runAssists;

    /// <summary>Turn keys and the pad's stick put the wheel on its target at once (default off).</summary>
    public bool SnapWheel { get => (Assists & Assists.Snap) != 0; set => SetAssist(Assists.Snap, SnapWheelKey, value); }
    /// <summary>A shape the wheel reaches up to 80 ms after its note still scores Great (default off).</summary>
    public bool LateGrace { get => (Assists & Assists.LateGrace) != 0; set => SetAssist(Assists.LateGrace, LateGraceKey, value); }

    /// <summary>Assists on for this run only, beside the stored ones; switching one off in the options ends it.</summary>
    public void UseRunAssists(Assists assists)
    {
        if ((runAssists | assists) == runAssists) return;
        runAssists |= assists;
        Changed?.Invoke();
    }

    private void SetAssist(Assists flag, string key, bool on)
    {
        bool was = (Assists & flag) != 0;
        if (!on) runAssists &= ~flag;
        bool stored = (storedAssists & flag) != 0;
        storedAssists = on ? storedAssists | flag : storedAssists & ~flag;
        if (stored != on) WriteBool(key, on);
        if (was != on) Changed?.Invoke();
    }

    // Data ----------------------------------------------------------------------

    /// <summary>Write the game's analytics file (default on); off, nothing is written to it.</summary>
    public bool Analytics
    {
        get => analytics;
        set
        {
            SetBool(ref analytics, AnalyticsKey, value);
            runtime.GetSystem<Tarrow.Game.Services.AnalyticsService>().Enabled = analytics;
        }
    }

    // Reading and applying ----------------------------------------------------------

    private void Read()
    {
        master = stored.ReadFloat(MasterVolumeKey, 1f, 0f, 1f);
        music = stored.ReadFloat(MusicVolumeKey, 1f, 0f, 1f);
        effects = stored.ReadFloat(EffectsVolumeKey, 1f, 0f, 1f);
        audioOffsetMs = stored.ReadInt(AudioOffsetKey, 0, -MaxAudioOffsetMs, MaxAudioOffsetMs);
        visualOffsetMs = stored.ReadInt(VisualOffsetKey, 0, -MaxAudioOffsetMs, MaxAudioOffsetMs);
        var display = runtime.Display;
        display.FullScreen = stored.ReadBool(FullScreenKey, false);
        display.VSync = stored.ReadBool(VSyncKey, true);
        display.Bloom = stored.ReadBool(BloomKey, true);
        frameCap = stored.ReadInt(FrameCapKey, 0, int.MinValue, int.MaxValue);
        if (Array.IndexOf(FrameCaps, frameCap) < 0)
        {
            StoredSettingReader.Bad(FrameCapKey, frameCap.ToString(CultureInfo.InvariantCulture), "the display's rate");
            frameCap = 0;
        }
        string quality = stored.ReadString(QualityKey, "auto");
        if (Array.IndexOf(Qualities, quality) < 0)
        {
            StoredSettingReader.Bad(QualityKey, $"\"{quality}\"", "auto");
            quality = "auto";
        }
        display.Quality = quality;
        reflections = stored.ReadBool(ReflectionsKey, true);
        reducedFlashing = stored.ReadBool(ReducedFlashingKey, false);
        showFrameRate = stored.ReadBool(ShowFrameRateKey, false);
        interfaceScale = stored.ReadFloat(InterfaceScaleKey, 1f, MinInterfaceScale, 1f);
        wheelSensitivity = stored.ReadFloat(WheelSensitivityKey, 1f, MinWheelSensitivity, MaxWheelSensitivity);
        analytics = stored.ReadBool(AnalyticsKey, true);
        storedAssists = (stored.ReadBool(SnapWheelKey, false) ? Assists.Snap : 0) | (stored.ReadBool(LateGraceKey, false) ? Assists.LateGrace : 0);
        ReadBindings();
    }

    private void ReadBindings()
    {
        for (int i = 0; i < bindings.Length; i++)
        {
            bindings[i] = DefaultBindings[i];
            string text = stored.ReadString(BindingKeys[i], DefaultBindings[i].ToString());
            if (Enum.TryParse<Key>(text, out var key) && Enum.IsDefined(key) && WheelKeys.Bindable(key)) bindings[i] = key;
            else StoredSettingReader.Bad(BindingKeys[i], $"\"{text}\"", WheelKeys.KeyName(DefaultBindings[i]));
        }
        // Two actions on one key would make one of them unreachable: all four go back to their defaults.
        for (int i = 0; i < bindings.Length; i++)
            for (int j = i + 1; j < bindings.Length; j++)
            {
                if (bindings[i] != bindings[j]) continue;
                Log.Warning($"Settings \"{BindingKeys[i]}\" and \"{BindingKeys[j]}\" both hold {bindings[i]}; using the default keys.");
                Array.Copy(DefaultBindings, bindings, bindings.Length);
                return;
            }
    }

    private void ApplyAll()
    {
        var mixer = runtime.GetSystem<AudioSystem>().Mixer;
        mixer.MasterVolume = master;
        mixer.SetBusVolume(AudioBus.Music, music);
        mixer.SetBusVolume(AudioBus.Effects, effects);
        runtime.Screen.InterfaceScale = interfaceScale;
        runtime.GetSystem<Tarrow.Game.Services.AnalyticsService>().Enabled = analytics;
        ApplyFrameCap();
    }

    private void ApplyFrameCap() =>
        runtime.Clock.TargetFrameRate = DisplaySettings.TargetFor(frameCap, runtime.Screen.RefreshRate);

    /// <summary>The target frame rate the chosen cap gives now (the display's refresh rate is known once the window is open).</summary>
    public int TargetFrameRate => DisplaySettings.TargetFor(frameCap, runtime.Screen.RefreshRate);

    private void DisplayChanged()
    {
        if (stored.ReadBool(FullScreenKey, false) != runtime.Display.FullScreen) WriteBool(FullScreenKey, runtime.Display.FullScreen);
        Changed?.Invoke();
    }

    private void SetFloat(ref float field, string key, float value)
    {
        if (!float.IsFinite(value) || field == value) return;
        field = value;
        store.SetFloat(key, value);
        if (key == MasterVolumeKey || key == MusicVolumeKey || key == EffectsVolumeKey) ApplyVolumes();
        Changed?.Invoke();
    }

    private void ApplyVolumes()
    {
        var mixer = runtime.GetSystem<AudioSystem>().Mixer;
        mixer.MasterVolume = master;
        mixer.SetBusVolume(AudioBus.Music, music);
        mixer.SetBusVolume(AudioBus.Effects, effects);
    }

    private void SetInt(ref int field, string key, int value)
    {
        if (field == value) return;
        field = value;
        store.SetInt(key, value);
        Changed?.Invoke();
    }

    private void SetBool(ref bool field, string key, bool value)
    {
        if (field == value) return;
        field = value;
        WriteBool(key, value);
        Changed?.Invoke();
    }

    private void WriteBool(string key, bool value) => store.SetInt(key, value ? 1 : 0);
}
