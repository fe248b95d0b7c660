namespace Tarrow.Engine;

/// <summary>
/// The runtime's audio: one <see cref="AudioMixer"/> and the device it plays on (headless until the host
/// hands it another with <see cref="UseDevice"/>). Each frame, before Update, it advances a frame-driven
/// device and takes the mixer's snapshot, so every source reports one position for the whole frame.
/// A device that fails (its watchdog saw no progress) is replaced by the wall-clock device, said once in the log.
/// </summary>
public sealed class AudioSystem : IFrameSystem, IDisposable
{
    private IAudioDevice device;

    public AudioSystem()
    {
        device = new HeadlessAudioDevice();
        Mixer.Prepare(device.SampleRate, device.OutputLatency);
        device.Start(Mixer);
    }

    public FramePhase Phase => FramePhase.BeforeUpdate;
    public int Order => 0;

    public AudioMixer Mixer { get; } = new();
    public IAudioDevice Device => device;

    /// <summary>Plays on <paramref name="next"/> from now on; the previous device is closed.</summary>
    public void UseDevice(IAudioDevice next)
    {
        ArgumentNullException.ThrowIfNull(next);
        if (ReferenceEquals(next, device)) return;
        device.Dispose();
        device = next;
        Mixer.Prepare(next.SampleRate, next.OutputLatency);
        next.Start(Mixer);
    }

    public void Tick()
    {
        var runtime = Runtime.Current;
        device.Advance(runtime.Clock.UnscaledDeltaTime);
        if (device.Failed)
        {
            runtime.Logger.Write(LogLevel.Warning, $"Audio device \"{device.Name}\" stopped playing; the game goes on with the wall-clock audio clock, silent.");
            UseDevice(new WallClockAudioDevice(device.SampleRate));
        }
        Mixer.Snapshot(device.HeardFrames());
    }

    public void Dispose() => device.Dispose();
}
