using System.Numerics;
using Tarrow.Engine;

namespace Tarrow.Game.Scenes;

/// <summary>
/// The timing calibration, built once in the launch scene beside the options it opens from: a card with
/// the two modes, the mark that is tapped on and flashes, the strip of tap errors with the figures
/// under it (audio mode) or the visual offset's stepper (visual mode), and Apply, Retry, Back.
/// </summary>
public static class CalibrationPanelBuilder
{
    /// <summary>120 beats a minute, a tempo in the middle of our songs'.</summary>
    public const double BeatSeconds = 0.5;
    private const int BeatsInClip = 4;
    private static readonly Color Neon = new(0.55f, 0.95f, 1f);
    private static readonly Color Plain = new(1, 1, 1, 0.16f);
    private static readonly Color ModeOff = new(1, 1, 1, 0.08f);

    public static CalibrationUIPanel Build()
    {
        var (root, card) = PanelParts.Window("Calibration", 41, "CalibrationWindow", "TIMING", 0.97f);

        var (audioMode, audioOn) = ModeButton(card, "AudioMode", "AUDIO", -200);
        var (visualMode, visualOn) = ModeButton(card, "VisualMode", "VISUAL", 200);
        var instruction = PanelParts.Text(card, "Instruction", "", 38, PanelParts.Soft, new Vector2(0, 490), new Vector2(860, 130));
        instruction.Wrap = true;

        // The mark: tapped on with the mouse, lit by a tap, or flashing with the beat.
        var pad = UI.Create<Image>("Pad", card);
        pad.Color = new Color(1, 1, 1, 0);
        pad.RectTransform.Place(Anchor.Centre, new Vector2(900, 380), offset: new Vector2(0, 210));
        var glow = UI.Create<Image>("Glow", pad.RectTransform);
        glow.Sprite = Pictures.Glow;
        glow.Color = Neon * new Color(1, 1, 1, 0.35f);
        glow.RaycastTarget = false;
        glow.RectTransform.Place(Anchor.Centre, new Vector2(420, 420));
        var mark = UI.Create<Image>("Mark", pad.RectTransform);
        mark.Sprite = Pictures.Disc;
        mark.RaycastTarget = false;
        mark.RectTransform.Place(Anchor.Centre, new Vector2(260, 260));

        var audioGroup = UI.CreateObject("AudioGroup", card);
        audioGroup.Stretch();
        var (ticks, halfWidth) = Strip(audioGroup);
        var lastTap = PanelParts.Text(audioGroup, "LastTap", "", 52, PanelParts.Ink, new Vector2(0, -170), new Vector2(860, 80));
        lastTap.Bold = true;
        var stats = PanelParts.Text(audioGroup, "Stats", "", 38, PanelParts.Soft, new Vector2(0, -260), new Vector2(900, 70));
        var suggestion = PanelParts.Text(audioGroup, "Suggestion", "", 42, Neon, new Vector2(0, -350), new Vector2(900, 80));
        suggestion.BestFit = true;
        suggestion.MinFontSize = 30;

        var visualGroup = UI.CreateObject("VisualGroup", card);
        visualGroup.Stretch();
        PanelParts.Text(visualGroup, "Name", "Visual offset", 44, PanelParts.Ink, new Vector2(0, -60), new Vector2(860, 70));
        var visualValue = PanelParts.Text(visualGroup, "Value", "", 60, Color.White, new Vector2(0, -160), new Vector2(300, 100));
        visualValue.Bold = true;
        var less = PanelParts.Button(visualGroup, "Less", "‹", new Vector2(-250, -160), new Vector2(110, 110), Plain, 64);
        var more = PanelParts.Button(visualGroup, "More", "›", new Vector2(250, -160), new Vector2(110, 110), Plain, 64);
        var note = PanelParts.Text(visualGroup, "Note", "Raise it when the flash comes after the click; lower it when it comes before.",
            36, PanelParts.Soft, new Vector2(0, -300), new Vector2(860, 110));
        note.Wrap = true;

        // Apply and Retry belong to the taps; the visual offset takes effect as it is stepped.
        var apply = PanelParts.Button(audioGroup, "ApplyButton", "APPLY", new Vector2(-300, -600), new Vector2(270, 120), Neon * new Color(0.8f, 0.8f, 0.8f, 1f), 46);
        apply.SceneObject.AddComponent<CanvasGroup>();
        var retry = PanelParts.Button(audioGroup, "RetryButton", "RETRY", new Vector2(0, -600), new Vector2(270, 120), new Color(0.55f, 0.45f, 1f), 46);
        var back = PanelParts.Button(card, "BackButton", "BACK", new Vector2(300, -600), new Vector2(270, 120), new Color(0.3f, 0.75f, 1f), 46);
        root.SceneObject.GetComponent<FocusScope>()!.FirstSelected = retry;

        var beat = new SceneObject("Calibration Beat").AddComponent<AudioSource>(a => a.Bus = AudioBus.Music);
        beat.SceneObject.Transform.SetParent(root, false);
        var panel = root.SceneObject.AddComponent<CalibrationUIPanel>(p =>
        {
            p.beat = beat;
            p.beatClip = BeatClip();
            p.beatSeconds = BeatSeconds;
            p.audioModeButton = audioMode;
            p.visualModeButton = visualMode;
            p.audioModeOn = audioOn;
            p.visualModeOn = visualOn;
            p.applyButton = apply;
            p.retryButton = retry;
            p.closeButton = back;
            p.lessButton = less;
            p.moreButton = more;
            p.mark = mark;
            p.instructionText = instruction;
            p.lastTapText = lastTap;
            p.statsText = stats;
            p.suggestionText = suggestion;
            p.visualOffsetText = visualValue;
            p.audioGroup = audioGroup.SceneObject;
            p.visualGroup = visualGroup.SceneObject;
            p.ticks = ticks;
            p.stripHalfWidth = halfWidth;
        });
        pad.SceneObject.AddComponent<CalibrationPad>(c => c.Panel = panel);
        return panel;
    }

    private static (Button, Image) ModeButton(RectTransform card, string name, string caption, float x)
    {
        var button = PanelParts.Button(card, name, caption, new Vector2(x, 625), new Vector2(340, 96), ModeOff, 40);
        var on = PanelParts.Card((RectTransform)button.Transform, "On", Vector2.Zero, Vector2.Zero, Neon * new Color(1, 1, 1, 0.9f));
        on.RectTransform.Stretch();
        on.RaycastTarget = false;
        // Under the caption.
        on.RectTransform.SetSiblingIndex(0);
        return (button, on);
    }

    /// <summary>The strip from early (left) to late (right), with the beat in the middle and a tick per tap.</summary>
    private static (Image[] Ticks, float HalfWidth) Strip(RectTransform group)
    {
        const float width = 860, height = 130;
        var strip = UI.Create<Image>("Strip", group);
        strip.Sprite = Pictures.RoundedPanel;
        strip.Type = ImageType.Sliced;
        strip.Color = new Color(1, 1, 1, 0.06f);
        strip.RaycastTarget = false;
        strip.RectTransform.Place(Anchor.Centre, new Vector2(width, height), offset: new Vector2(0, -40));
        var centre = UI.Create<Image>("Beat", strip.RectTransform);
        centre.Color = new Color(1, 1, 1, 0.6f);
        centre.RaycastTarget = false;
        centre.RectTransform.Place(Anchor.Centre, new Vector2(4, height));
        var early = PanelParts.Text(strip.RectTransform, "Early", $"EARLY  -{CalibrationUIPanel.StripRangeMs:0}", 26, PanelParts.Soft, new Vector2(-300, 90), new Vector2(260, 40));
        early.Alignment = TextAnchor.MiddleLeft;
        var late = PanelParts.Text(strip.RectTransform, "Late", $"+{CalibrationUIPanel.StripRangeMs:0}  LATE", 26, PanelParts.Soft, new Vector2(300, 90), new Vector2(260, 40));
        late.Alignment = TextAnchor.MiddleRight;
        var ticks = new Image[Tarrow.Kv.TimingCalibration.TapsWanted + 4];
        for (int i = 0; i < ticks.Length; i++)
        {
            var tick = UI.Create<Image>("Tap" + i, strip.RectTransform);
            tick.Sprite = Pictures.Bar;
            tick.RaycastTarget = false;
            tick.RectTransform.Place(Anchor.Centre, new Vector2(i == 0 ? 12 : 8, i == 0 ? 110 : 80));
            tick.SceneObject.SetActive(false);
            ticks[i] = tick;
        }
        // The newest tick drawn over the others.
        ticks[0].RectTransform.SetAsLastSibling();
        return (ticks, width / 2 - 20);
    }

    /// <summary>Four beats at <see cref="BeatSeconds"/>, made to loop: a high click on the first, lower ones after, each starting on its beat's sample.</summary>
    internal static AudioClip BeatClip()
    {
        const int rate = 44100;
        int beat = (int)Math.Round(BeatSeconds * rate);
        var data = new float[beat * BeatsInClip * 2];
        for (int b = 0; b < BeatsInClip; b++)
        {
            float pitch = b == 0 ? 1760f : 1320f;
            int length = rate / 20;
            for (int i = 0; i < length; i++)
            {
                float t = i / (float)rate;
                // A 1 ms attack: the click is heard from its first millisecond.
                float env = MathF.Min(1f, t / 0.001f) * MathF.Exp(-t * 70f);
                float s = 0.45f * env * MathF.Sin(2 * MathF.PI * pitch * t);
                int at = (b * beat + i) * 2;
                data[at] = s;
                data[at + 1] = s;
            }
        }
        return AudioClip.Create("Calibration/Beat", data, 2, rate);
    }
}

/// <summary>The area around the calibration's mark: a press there is a tap.</summary>
public sealed class CalibrationPad : Behaviour, IPointerDownHandler
{
    public CalibrationUIPanel? Panel { get; set; }

    public void OnPointerDown(PointerEventData data) => Panel?.PadPressed();
}
