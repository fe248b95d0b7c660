using Tarrow.Engine;
using Tarrow.Kv;

namespace Tarrow.Game.Runner;

/// <summary>
/// Records a real play in the window as the --input format: the finger (mouse), the wheel's
/// keys (any key the wheel may be given), and the pad's buttons and left stick across, each at the song moment it happened (not the frame that saw it), written when the game quits.
/// </summary>
public sealed class InputRecorder : Behaviour
{
    private readonly List<ScriptAction> actions = new();
    // What the player did in the tutorial, on the tutorial's clock (its music stands still at a wait).
    private readonly List<ScriptAction> tutorial = new();
    public string Path = "";
    private bool wasDown, playingBefore;

    public static void Attach(Runtime runtime, string path)
    {
        var holder = new SceneObject("Input Recorder");
        runtime.Scenes.KeepAlive(holder);
        holder.AddComponent<InputRecorder>(r => r.Path = path);
    }

    /// <summary>After the frame's judging: each input event, at the song moment it happened.</summary>
    protected override void LateUpdate()
    {
        var rgc = RhythmGameController.Instance;
        bool starting = !playingBefore;
        playingBefore = rgc != null && rgc.playing;
        // The frame the song starts holds the touch or press on the start panel, before the song's clock
        // runs; a replay starts the song itself, so that frame is left out.
        if (rgc == null || !playingBefore || starting) return;
        var input = Runtime.Input;
        var events = input.FrameEvents;
        var list = rgc.InGuide ? tutorial : actions;
        for (int i = 0; i < events.Length; i++)
        {
            var e = events[i];
            double at = rgc.InGuide
                ? rgc.Tutorial.GuideTime - (1 - input.FractionOf(e.Time)) * Time.DeltaTime
                : (rgc.Timeline.SampleAtFraction(input.FractionOf(e.Time)) + rgc.AudioOffsetSamples) / rgc.SampleRate;
            switch (e.Kind)
            {
                case InputEventKind.PointerDown when e.Button == 0:
                    wasDown = true;
                    list.Add(new ScriptAction(at, "down", e.Position.X, e.Position.Y));
                    break;
                case InputEventKind.PointerMove when wasDown:
                    list.Add(new ScriptAction(at, "move", e.Position.X, e.Position.Y));
                    break;
                case InputEventKind.PointerUp when e.Button == 0 && wasDown:
                    wasDown = false;
                    list.Add(new ScriptAction(at, "up"));
                    break;
                case InputEventKind.KeyDown or InputEventKind.KeyUp when WheelKeys.Bindable(e.Key):
                    list.Add(new ScriptAction(at, "key", Text: e.Key.ToString(), Down: e.Kind == InputEventKind.KeyDown));
                    break;
                case InputEventKind.PadButtonDown or InputEventKind.PadButtonUp when Plays(e.PadButton):
                    list.Add(new ScriptAction(at, "pad", Text: e.PadButton.ToString(), Down: e.Kind == InputEventKind.PadButtonDown));
                    break;
                case InputEventKind.PadAxis when e.Axis == PadAxis.LeftX:
                    list.Add(new ScriptAction(at, "stick", Value: e.Value));
                    break;
            }
        }
    }

    // The pad's buttons that play: the shoulders spin, A starts and goes on. The rest work the menus and
    // the pause, which a replay leaves alone as it leaves Escape.
    private static bool Plays(PadButton b) => b is PadButton.LeftShoulder or PadButton.RightShoulder or PadButton.South;

    protected override void OnApplicationQuit() => Save();

    protected override void OnDestroy() => Save();

    private void Save()
    {
        if (actions.Count + tutorial.Count == 0 || Path.Length == 0) return;
        try
        {
            InputScript.Write(Path, actions, tutorial);
            Log.Info($"Recorded {actions.Count + tutorial.Count} actions to {Path}.");
            actions.Clear();
            tutorial.Clear();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The recording {Path} cannot be written: {e.Message}");
        }
    }
}
