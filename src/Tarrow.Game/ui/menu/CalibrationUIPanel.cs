using System.Globalization;
using System.Numerics;
using Tarrow.Engine;
using Tarrow.Kv;

/// <summary>
/// Timing calibration, over the options. A steady beat plays; in the audio mode the player taps on it
/// (Space or a wheel key, a click on the pad, a pad's X, Y or a shoulder) and each tap's error shows on
/// a strip from early to late as it comes, with the mean, the spread and, after
/// <see cref="TimingCalibration.TapsWanted"/> taps, the suggested audio offset: Apply keeps it, Retry
/// starts again. In the visual mode a mark flashes with the beat, drawn by the visual offset, and the
/// player moves that offset until flash and click come together. A tap is timed where it happened
/// between frames, on the beat as the sound card plays it.
/// </summary>
public sealed class CalibrationUIPanel : Behaviour
{
    public static CalibrationUIPanel? Instance { get; private set; }

    /// <summary>The strip shows errors from −this to +this many milliseconds; larger ones stand at its ends.</summary>
    public const float StripRangeMs = 150;

    public AudioSource? beat;
    public AudioClip? beatClip;
    /// <summary>Seconds between beats of <see cref="beatClip"/>, which starts on a beat and holds whole beats.</summary>
    public double beatSeconds = 0.5;
    public Button? audioModeButton, visualModeButton, applyButton, retryButton, closeButton, lessButton, moreButton;
    public Image? mark, audioModeOn, visualModeOn;
    public Label? instructionText, lastTapText, statsText, suggestionText, visualOffsetText;
    public SceneObject? audioGroup, visualGroup;
    /// <summary>The strip's ticks, one per tap from the newest back, and the strip's half width in its own units.</summary>
    public Image[] ticks = Array.Empty<Image>();
    public float stripHalfWidth = 420;

    private TimingCalibration taps = new(0.5);
    private bool visualMode;
    private double lastHeard;
    private long loops;
    private bool padPressed;
    private bool pausedPreview;
    private long lastBeatSeen = long.MinValue;
    private float flashAt = -10f;
    private bool beatDated, suggestionLogged;

    public bool IsShown => SceneObject.ActiveSelf;
    public bool VisualMode => visualMode;
    public TimingCalibration Taps => taps;

    protected override void Awake()
    {
        Instance = this;
        taps = new TimingCalibration(beatSeconds);
        audioModeButton?.OnClick.AddListener(() => SetMode(false));
        visualModeButton?.OnClick.AddListener(() => SetMode(true));
        applyButton?.OnClick.AddListener(Apply);
        retryButton?.OnClick.AddListener(Retry);
        closeButton?.OnClick.AddListener(Hide);
        lessButton?.OnClick.AddListener(() => StepVisual(-1));
        moreButton?.OnClick.AddListener(() => StepVisual(1));
        if (GetComponent<FocusScope>() is { } scope) scope.OnBack = Hide;
        SceneObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Opens the calibration in the audio mode, with the beat starting afresh.</summary>
    public void Show()
    {
        if (IsShown) return;
        SceneObject.SetActive(true);
        // The menu's song preview would play across the beat.
        var preview = MainUIPanel.Instance?.audioSource;
        pausedPreview = preview is { IsPlaying: true };
        if (pausedPreview) preview!.Pause();
        SetMode(false);
        Retry();
    }

    public void Hide()
    {
        if (!IsShown) return;
        beat?.Stop();
        if (pausedPreview) MainUIPanel.Instance?.audioSource?.UnPause();
        pausedPreview = false;
        SceneObject.SetActive(false);
    }

    /// <summary>Starts the taps and the beat again.</summary>
    public void Retry()
    {
        taps.Clear();
        loops = 0;
        lastHeard = 0;
        beatDated = suggestionLogged = false;
        lastBeatSeen = long.MinValue;
        if (beat != null && beatClip != null)
        {
            beat.Clip = beatClip;
            beat.Loop = true;
            beat.Stop();
            beat.Play();
        }
        ShowTaps(double.NaN);
    }

    /// <summary>Keeps the suggested audio offset (once enough taps were made).</summary>
    public void Apply()
    {
        if (!taps.Done || GameSettings.Instance is not { } s) return;
        s.AudioOffsetMs = taps.SuggestedOffsetMs;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Timing calibration: audio offset set to {0:+0;-0;0} ms.", s.AudioOffsetMs));
        ShowTaps(double.NaN);
    }

    private void SetMode(bool visual)
    {
        visualMode = visual;
        audioGroup?.SetActive(!visual);
        visualGroup?.SetActive(visual);
        audioModeOn?.SceneObject.SetActive(!visual);
        visualModeOn?.SceneObject.SetActive(visual);
        if (instructionText != null)
            instructionText.Text = visual
                ? "Watch the mark and listen: move the visual offset until it flashes with the click."
                : "Tap on the beat: Space or a wheel key, a click on the mark, or X, Y or a shoulder on a pad.";
        if (mark != null) mark.Color = new Color(1, 1, 1, 0.25f);
        ShowVisualOffset();
    }

    private void StepVisual(int direction)
    {
        if (GameSettings.Instance is { } s) s.VisualOffsetMs += direction;
        ShowVisualOffset();
    }

    private void ShowVisualOffset()
    {
        if (visualOffsetText != null)
            visualOffsetText.Text = string.Format(CultureInfo.InvariantCulture, "{0:+0;-0;0} ms", GameSettings.Instance?.VisualOffsetMs ?? 0);
    }

    /// <summary>The pad under the mark was pressed this frame; the press's own time is found among the frame's events.</summary>
    public void PadPressed() => padPressed = true;

    /// <summary>The beat's clock (seconds since its first beat, as heard) and the taps of this frame, each where it happened.</summary>
    protected override void LateUpdate()
    {
        if (beat?.Clip == null) return;
        double length = beat.Clip.Samples;
        double position = beat.SamplePosition;
        // The clip loops: its position jumps back once a loop.
        if (position + length / 2 < lastHeard - loops * length) loops++;
        double heard = position + loops * length;
        double from = Math.Min(lastHeard, heard);
        lastHeard = heard;
        double rate = beat.Clip.Frequency;
        if (!beatDated && heard > 0)
        {
            // Where the first beat fell on the run's clock, as heard: a scripted run's taps can be checked against it.
            beatDated = true;
            Log.Info(string.Format(CultureInfo.InvariantCulture, "Timing calibration: the first beat was heard at {0:0.0000} s of the run, one every {1:0.###} s.",
                Runtime.Input.FrameEndTime - heard / rate, beatSeconds));
        }
        if (visualMode) Flash(heard / rate);
        else TakeTaps(from, heard, rate);
        padPressed = false;
        if (mark != null && !visualMode)
        {
            // A tap lights the mark, which fades in a fifth of a second.
            float k = MathF.Max(0, 1 - (Time.UnscaledTime - flashAt) / 0.2f);
            mark.Color = new Color(1, 1, 1, 0.25f + 0.75f * k);
        }
    }

    private void TakeTaps(double from, double to, double rate)
    {
        var input = Runtime.Input;
        var events = input.FrameEvents;
        for (int i = 0; i < events.Length; i++)
        {
            var e = events[i];
            bool tap = e.Kind switch
            {
                InputEventKind.KeyDown => IsTapKey(e.Key),
                InputEventKind.PointerDown => padPressed && e.Button == 0,
                InputEventKind.PadButtonDown => e.PadButton is PadButton.West or PadButton.North or PadButton.LeftShoulder or PadButton.RightShoulder,
                _ => false,
            };
            if (!tap) continue;
            double at = from + (to - from) * input.FractionOf(e.Time);
            double error = taps.Add(at / rate);
            if (double.IsNaN(error)) continue;
            flashAt = Time.UnscaledTime;
            ShowTaps(error);
        }
    }

    private static bool IsTapKey(Key key)
    {
        if (key == Key.Space) return true;
        var s = GameSettings.Instance;
        if (s == null) return false;
        for (int i = 0; i < GameSettings.DefaultBindings.Length; i++)
            if (s.Binding((WheelAction)i) == key) return true;
        return false;
    }

    private void Flash(double beatClockSeconds)
    {
        // Drawn ahead by the visual offset, as the notes are.
        double drawn = beatClockSeconds + (GameSettings.Instance?.VisualOffsetMs ?? 0) / 1000.0;
        long n = (long)Math.Floor(drawn / beatSeconds);
        if (n != lastBeatSeen)
        {
            if (lastBeatSeen != long.MinValue) flashAt = Time.UnscaledTime;
            lastBeatSeen = n;
        }
        if (mark == null) return;
        float k = MathF.Max(0, 1 - (Time.UnscaledTime - flashAt) / 0.12f);
        mark.Color = new Color(1, 1, 1, 0.15f + 0.85f * k);
    }

    private void ShowTaps(double newest)
    {
        var errors = taps.Errors;
        for (int i = 0; i < ticks.Length; i++)
        {
            int index = errors.Count - 1 - i;
            var tick = ticks[i];
            tick.SceneObject.SetActive(index >= 0);
            if (index < 0) continue;
            float x = Math.Clamp((float)errors[index] / StripRangeMs, -1f, 1f) * stripHalfWidth;
            tick.RectTransform.AnchoredPosition = new Vector2(x, 0);
            // The newest tap stands out; older ones fade; left-out taps are red.
            float fade = i == 0 ? 1f : 0.7f - 0.5f * i / ticks.Length;
            tick.Color = taps.IsOutlier(index) ? new Color(1f, 0.35f, 0.45f, fade) : new Color(0.55f, 0.95f, 1f, fade);
        }
        var c = CultureInfo.InvariantCulture;
        if (lastTapText != null)
            lastTapText.Text = double.IsNaN(newest) ? ""
                : Math.Abs(newest) < 0.5 ? "On the beat"
                : string.Format(c, "{0:0} ms {1}", Math.Abs(newest), newest < 0 ? "early" : "late");
        if (statsText != null)
            statsText.Text = taps.Kept == 0 ? $"Taps 0 of {TimingCalibration.TapsWanted}"
                : string.Format(c, "Taps {0} of {1}  ·  mean {2:+0;-0;0} ms  ·  spread {3:0} ms", Math.Min(taps.Kept, TimingCalibration.TapsWanted),
                    TimingCalibration.TapsWanted, taps.MeanMs, taps.SpreadMs);
        int now = GameSettings.Instance?.AudioOffsetMs ?? 0;
        if (taps.Done && !suggestionLogged)
        {
            suggestionLogged = true;
            Log.Info(string.Format(c, "Timing calibration: {0} taps kept, {1} left out, mean {2:+0.0;-0.0;0.0} ms, spread {3:0.0} ms: audio offset {4:+0;-0;0} ms suggested.",
                taps.Kept, taps.Errors.Count - taps.Kept, taps.MeanMs, taps.SpreadMs, taps.SuggestedOffsetMs));
        }
        if (suggestionText != null)
            suggestionText.Text = !taps.Done ? "Keep tapping for a suggested offset"
                : taps.SuggestedOffsetMs == now ? string.Format(c, "Audio offset {0:+0;-0;0} ms: your timing matches it", now)
                : string.Format(c, "Suggested audio offset {0:+0;-0;0} ms (now {1:+0;-0;0} ms)", taps.SuggestedOffsetMs, now);
        if (applyButton != null)
        {
            applyButton.Interactable = taps.Done && taps.SuggestedOffsetMs != now;
            // Until there is something to apply the button is faded, not just deaf.
            if (applyButton.SceneObject.GetComponent<CanvasGroup>() is { } group) group.Alpha = applyButton.Interactable ? 1f : 0.35f;
        }
    }
}
