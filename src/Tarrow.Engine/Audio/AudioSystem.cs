using System.Diagnostics;

namespace Tarrow.Engine;

/// <summary>
/// The runtime's audio: one <see cref="AudioMixer"/> and the device it plays on (headless until the host
/// hands it another with <see cref="UseDevice"/>). Each frame, before Update, it advances a frame-driven
/// device and takes the mixer's snapshot, so every source reports one position for the whole frame.
/// A device that fails (its watchdog saw no progress) is replaced by the wall-clock device, said once in the log.
/// A replaced or disposed device is closed on a thread of its own: closing a sound device whose server died
/// can take as long as its time limit, and the game must not stand still meanwhile.
/// </summary>
public sealed class AudioSystem : IFrameSystem, IDisposable
{
    private readonly List<Thread> closing = new();
    private IAudioDevice device;
    private Runtime? runtime;
    private bool disposed;

    public AudioSystem()
    {
        device = new HeadlessAudioDevice();
        Mixer.Prepare(device.SampleRate, device.OutputLatency);
        device.Start(Mixer);
    }

    public FramePhase Phase => FramePhase.BeforeUpdate;
    public int Order => 0;

    void IFrameSystem.Attached(Runtime owner) => runtime = owner;

    public AudioMixer Mixer { get; } = new();
    public IAudioDevice Device => device;

    /// <summary>Why the game plays without sound, for the player to hear of; <see cref="AudioTrouble.None"/> while the device plays.</summary>
    public AudioTrouble Trouble { get; private set; }

    /// <summary>
    /// Plays on <paramref name="next"/> from now on; the previous device is closed in the background.
    /// <paramref name="trouble"/> says why, when <paramref name="next"/> stands in for a sound device that could not play.
    /// </summary>
    public void UseDevice(IAudioDevice next, AudioTrouble trouble = AudioTrouble.None)
    {
        ArgumentNullException.ThrowIfNull(next);
        Trouble = trouble;
        if (ReferenceEquals(next, device)) return;
        CloseInBackground(device);
        device = next;
        Mixer.Prepare(next.SampleRate, next.OutputLatency);
        next.Start(Mixer);
    }

    public void Tick()
    {
        var runtime = this.runtime ?? Runtime.Current;
        device.Advance(runtime.Clock.UnscaledDeltaTime);
        if (device.Failed)
        {
            runtime.Logger.Write(LogLevel.Warning, $"Audio device \"{device.Name}\" stopped playing; the game goes on with the wall-clock audio clock, silent.");
            UseDevice(new WallClockAudioDevice(device.SampleRate), AudioTrouble.DeviceStopped);
        }
        Mixer.Snapshot(device.HeardFrames());
    }

    /// <summary>
    /// Waits at most <paramref name="limit"/> for the devices being closed to finish (the process's last step,
    /// after the window has gone, so the sound server sees a clean goodbye); true when none is left.
    /// </summary>
    public bool WaitForClosedDevices(TimeSpan limit)
    {
        var waited = Stopwatch.StartNew();
        while (true)
        {
            Thread? next;
            lock (closing)
            {
                closing.RemoveAll(t => !t.IsAlive);
                if (closing.Count == 0) return true;
                next = closing[0];
            }
            var left = limit - waited.Elapsed;
            if (left <= TimeSpan.Zero || !next.Join(left)) return false;
        }
    }

    /// <summary>Closes the device in the background (see <see cref="WaitForClosedDevices"/>).</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        CloseInBackground(device);
    }

    private void CloseInBackground(IAudioDevice old)
    {
        var logger = (runtime ?? Runtime.CurrentOrNull)?.Logger;
        var thread = new Thread(() =>
        {
            try { old.Dispose(); }
            catch (Exception e) { logger?.Write(LogLevel.Warning, $"Audio device \"{old.Name}\" failed to close: {e.Message}"); }
        }) { IsBackground = true, Name = "Audio device close" };
        lock (closing) closing.Add(thread);
        thread.Start();
    }
}
