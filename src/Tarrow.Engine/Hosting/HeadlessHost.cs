using System.Numerics;

namespace Tarrow.Engine;

/// <summary>
/// Runs a runtime with no window: a virtual clock of fixed steps (60 Hz unless told otherwise),
/// scripted pointer and key input, nothing drawn. Tests and the headless runner use it.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public HeadlessHost(RuntimeOptions? options = null, float step = 1f / 60f)
    {
        Runtime = new Runtime((options ?? new RuntimeOptions()) with { Headless = true });
        Step = step;
        // A fixed step is never clamped: tests may step a quarter second at a time.
        Runtime.Clock.MaxDeltaTime = float.MaxValue;
        // The audio system is made up front, as the window's host does when it opens its device,
        // so the first sound of a run does not build the mixer in the middle of play.
        Runtime.GetSystem<AudioSystem>();
    }

    public Runtime Runtime { get; }
    /// <summary>Seconds each frame advances the clock.</summary>
    public float Step { get; set; }

    /// <summary>When set, gives each frame's step instead of <see cref="Step"/> (frame times that vary).</summary>
    public Func<float>? Steps { get; set; }
    public InputState Input => Runtime.Input;

    /// <summary>Raised after every frame the host runs; the scripted input and the headless audio device hook in here.</summary>
    public event Action? FrameDone;

    public void RunFrame()
    {
        Runtime.Step(Steps?.Invoke() ?? Step);
        FrameDone?.Invoke();
    }

    public void RunFrames(int frames)
    {
        for (int i = 0; i < frames && !Runtime.QuitRequested; i++) RunFrame();
    }

    /// <summary>Runs whole frames until at least <paramref name="seconds"/> of virtual time passed.</summary>
    public void RunSeconds(float seconds) => RunFrames((int)MathF.Ceiling(seconds / Step - 1e-4f));

    /// <summary>Runs frames until the condition holds; false if it did not within <paramref name="maxFrames"/>.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 60 * 600)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            if (Runtime.QuitRequested) return false;
            RunFrame();
        }
        return condition();
    }

    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds when it waits on work that runs in real time off the
    /// main thread (an import, a render): a virtual frame count says nothing about a busy machine's worker.
    /// False once <paramref name="patience"/> has passed on the wall clock.
    /// </summary>
    public bool RunUntilWorkDone(Func<bool> condition, TimeSpan patience)
    {
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (waited.Elapsed < patience)
        {
            if (condition()) return true;
            if (Runtime.QuitRequested) return false;
            RunFrame();
        }
        return condition();
    }

    // Scripted pointer: the mouse's left button is touch 0. Points are screen pixels, y up.

    public void PointerDown(Vector2 at)
    {
        Input.SetMousePosition(at);
        Input.SetMouseButton(0, true);
    }

    public void PointerMove(Vector2 to) => Input.SetMousePosition(to);

    public void PointerUp() => Input.SetMouseButton(0, false);

    /// <summary>Presses and releases at a point over two frames.</summary>
    public void Tap(Vector2 at)
    {
        PointerDown(at);
        RunFrame();
        PointerUp();
        RunFrame();
    }

    /// <summary>Presses at <paramref name="from"/>, moves evenly to <paramref name="to"/> over <paramref name="frames"/> frames, releases.</summary>
    public void Drag(Vector2 from, Vector2 to, int frames)
    {
        frames = Math.Max(1, frames);
        PointerDown(from);
        RunFrame();
        for (int i = 1; i <= frames; i++)
        {
            PointerMove(Vector2.Lerp(from, to, i / (float)frames));
            RunFrame();
        }
        PointerUp();
        RunFrame();
    }

    public void PressKey(Key key)
    {
        Input.SetKey(key, true);
        RunFrame();
        Input.SetKey(key, false);
        RunFrame();
    }

    public void Dispose() => Runtime.Dispose();
}
