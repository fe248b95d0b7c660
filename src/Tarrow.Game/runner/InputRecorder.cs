using Tarrow.Engine;
using Tarrow.Kv;

namespace Tarrow.Game.Runner;

/// <summary>
/// Records a real play in the window as the --input format: the finger (mouse) and the wheel's
/// keys, timed in song seconds, written when the game quits.
/// </summary>
public sealed class InputRecorder : Behaviour
{
    private static readonly Key[] Watched = { Key.Left, Key.Right, Key.A, Key.D };
    private readonly List<ScriptAction> actions = new();
    public string Path = "";
    private bool wasDown;

    public static void Attach(Runtime runtime, string path)
    {
        var holder = new SceneObject("Input Recorder");
        runtime.Scenes.KeepAlive(holder);
        holder.AddComponent<InputRecorder>(r => r.Path = path);
    }

    protected override void Update()
    {
        var rgc = RhythmGameController.Instance;
        if (rgc == null || !rgc.playing) return;
        double at = rgc.DelayedSampleTime / (double)rgc.SampleRate;
        var input = Runtime.Input;
        bool down = input.GetMouseButton(0);
        var p = input.MousePosition;
        if (down && !wasDown) actions.Add(new ScriptAction(at, "down", p.X, p.Y));
        else if (down && input.MouseDelta != System.Numerics.Vector2.Zero) actions.Add(new ScriptAction(at, "move", p.X, p.Y));
        else if (!down && wasDown) actions.Add(new ScriptAction(at, "up"));
        wasDown = down;
        foreach (var k in Watched)
        {
            if (input.GetKeyDown(k)) actions.Add(new ScriptAction(at, "key", Text: k.ToString(), Down: true));
            else if (input.GetKeyUp(k)) actions.Add(new ScriptAction(at, "key", Text: k.ToString(), Down: false));
        }
    }

    protected override void OnApplicationQuit() => Save();

    protected override void OnDestroy() => Save();

    private void Save()
    {
        if (actions.Count == 0 || Path.Length == 0) return;
        try
        {
            InputScript.Write(Path, actions);
            Log.Info($"Recorded {actions.Count} actions to {Path}.");
            actions.Clear();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The recording {Path} cannot be written: {e.Message}");
        }
    }
}
