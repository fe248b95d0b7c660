namespace Tarrow.Engine;

/// <summary>
/// Where the mixer's output goes. The device pulls frames from the mixer (on its own thread, or in the
/// frame loop for the headless one) and is the audio clock: it says how many of the mixer's frames have
/// been heard by now.
/// </summary>
public interface IAudioDevice : IDisposable
{
    /// <summary>Short name for the log ("headless", "wall clock", "raylib").</summary>
    string Name { get; }
    /// <summary>Output rate in hertz; the mixer renders at this rate.</summary>
    int SampleRate { get; }
    /// <summary>Seconds between a frame leaving the mixer and being heard.</summary>
    double OutputLatency { get; }
    /// <summary>True once the device stopped pulling frames (a watchdog saw no progress); the audio system then falls back.</summary>
    bool Failed { get; }
    /// <summary>Starts pulling frames from <paramref name="mixer"/>.</summary>
    void Start(AudioMixer mixer);
    /// <summary>The frame loop's step; devices with their own thread ignore it.</summary>
    void Advance(double deltaSeconds);
    /// <summary>
    /// The mixer frame being heard now: rendered frames, smoothed between device callbacks, shifted by the
    /// output latency, never running backwards. Called on the main thread once per frame.
    /// </summary>
    double HeardFrames();
}
