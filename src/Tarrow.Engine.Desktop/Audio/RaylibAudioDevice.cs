using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Tarrow.Engine;

namespace Tarrow.Engine.Desktop;

/// <summary>
/// The sound card, through a Raylib audio stream whose callback pulls the mix on Raylib's audio thread
/// (in chunks of at most 512 frames). The callback allocates nothing and takes no lock the main thread
/// holds. The frames it delivers, timed with this device's stopwatch, feed an <see cref="AudioClockSmoother"/>;
/// the heard position is that clock minus the output latency. It is trusted only once it has shown it
/// plays in real time (see <see cref="TryOpen"/>); a watchdog marks it failed when the callbacks stop for
/// 250 ms. Closing runs on its own thread and is abandoned after <see cref="CloseLimit"/>, as a dead sound server
/// can hang it; the audio system calls <see cref="Dispose"/> off the main thread, so the game never waits for it.
/// </summary>
public sealed unsafe class RaylibAudioDevice : IAudioDevice
{
    /// <summary>Longest silence between callbacks before the watchdog gives up on the device.</summary>
    public static readonly TimeSpan StallLimit = TimeSpan.FromMilliseconds(250);
    /// <summary>How long the device has to show real-time speed after its first callback.</summary>
    public static readonly TimeSpan TrustWindow = TimeSpan.FromMilliseconds(200);
    /// <summary>
    /// How long the first callback may take: the first stream a process opens on a PulseAudio server
    /// started about 0.4 s after it was asked to play, later ones within 20 ms.
    /// </summary>
    public static readonly TimeSpan FirstCallbackLimit = TimeSpan.FromSeconds(1);
    /// <summary>How long closing may take before the device is left behind (a dead sound server can hang it).</summary>
    public static readonly TimeSpan CloseLimit = TimeSpan.FromSeconds(1);

    private static RaylibAudioDevice? live;

    private readonly Stopwatch clock = new();
    private readonly Action<string>? log;
    private AudioStream stream;
    private AudioMixer? mixer;
    private readonly AudioClockSmoother smoother;
    // Mixer frames and delivered frames advance together from the first callback that mixed:
    // mixer frame = delivered - attachDelivered + attachMixer.
    private long attachDelivered = -1;
    private long attachMixer;
    private long delivered;
    private long lastCallbackTicks;
    private long callbacks;
    private int inCallback;
    private volatile bool open;
    private volatile bool failed;
    private Thread? watchdog;
    private double latencyFrames;

    private RaylibAudioDevice(int sampleRate, double outputLatency, Action<string>? log)
    {
        SampleRate = sampleRate;
        OutputLatency = outputLatency;
        this.log = log;
        latencyFrames = outputLatency * sampleRate;
        // The clock learns the device's pace from its first callback, so it has settled by the time a song
        // starts. Averaging over about 100 callbacks held the heard position within ±0.9 ms of the recording
        // on a PulseAudio null sink; 50 callbacks gave ±1.6 ms, 20 callbacks ±2.5 ms.
        smoother = new AudioClockSmoother(sampleRate, AudioMixer.BlockFrames * 2) { Smoothing = 0.01 };
    }

    public string Name => "raylib";
    public int SampleRate { get; }
    public double OutputLatency { get; }
    public bool Failed => failed;
    /// <summary>Frames the callback has delivered since the stream started (mix or silence).</summary>
    public long DeliveredFrames => Interlocked.Read(ref delivered);
    /// <summary>Callbacks so far.</summary>
    public long Callbacks => Interlocked.Read(ref callbacks);

    /// <summary>Seconds on this device's stopwatch, the clock its callbacks are timed with.</summary>
    public double Now => clock.Elapsed.TotalSeconds;

    /// <summary>
    /// Opens the sound device and a stream, and trusts it only when the device is ready, the stream is
    /// valid and its frame counter reaches real-time speed within <see cref="TrustWindow"/> of its first
    /// callback (which must come within <see cref="FirstCallbackLimit"/>). Returns null
    /// with the reason otherwise (the device is closed again).
    /// </summary>
    public static RaylibAudioDevice? TryOpen(int sampleRate, double outputLatency, Action<string>? log, out string problem)
    {
        // The audio system closes a replaced device on another thread; give that close its time.
        var closing = Stopwatch.StartNew();
        while (Volatile.Read(ref live) != null && closing.Elapsed < CloseLimit + TimeSpan.FromMilliseconds(100)) Thread.Sleep(5);
        if (live != null) { problem = "an audio device is already open"; return null; }
        if (!Raylib.IsAudioDeviceReady()) Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            problem = "no sound device could be opened";
            return null;
        }
        var device = new RaylibAudioDevice(sampleRate, outputLatency, log);
        device.stream = Raylib.LoadAudioStream((uint)sampleRate, 32, 2);
        if (!Raylib.IsAudioStreamValid(device.stream))
        {
            problem = "the sound device gave no valid stream";
            device.CloseWithLimit();
            return null;
        }
        live = device;
        device.open = true;
        Raylib.SetAudioStreamCallback(device.stream, &Fill);
        device.clock.Start();
        Raylib.PlayAudioStream(device.stream);

        if (!device.ReachesRealTime())
        {
            problem = device.DeliveredFrames == 0
                ? $"the sound device did not start playing within {FirstCallbackLimit.TotalSeconds:0.#} s"
                : $"the sound device did not play in real time within {TrustWindow.TotalMilliseconds:0} ms of starting ({device.DeliveredFrames} frames delivered)";
            device.Dispose();
            return null;
        }
        device.watchdog = new Thread(device.Watch) { IsBackground = true, Name = "Audio watchdog" };
        device.watchdog.Start();
        problem = "";
        return device;
    }

    private bool ReachesRealTime()
    {
        // Wait for the stream to start, then measure its speed after the burst that primes its buffer.
        double first = -1, t0 = -1;
        long f0 = 0;
        while (true)
        {
            Thread.Sleep(10);
            double t = Now;
            long f = DeliveredFrames;
            if (first < 0)
            {
                if (f > 0) first = t;
                else if (t > FirstCallbackLimit.TotalSeconds) return false;
                continue;
            }
            if (t - first > TrustWindow.TotalSeconds) return false;
            if (t0 < 0)
            {
                if (t - first >= 0.03) { t0 = t; f0 = f; }
                continue;
            }
            if (t - t0 >= 0.08 && f - f0 >= 0.8 * SampleRate * (t - t0)) return true;
        }
    }

    public void Start(AudioMixer target)
    {
        Volatile.Write(ref mixer, target);
    }

    public void Advance(double deltaSeconds) { }

    public double HeardFrames()
    {
        long attachedAt = Volatile.Read(ref attachDelivered);
        if (attachedAt < 0 || !smoother.HasObservations) return Volatile.Read(ref mixer)?.RenderedFrames ?? 0;
        double heard = smoother.Estimate(Now) - latencyFrames - attachedAt + Volatile.Read(ref attachMixer);
        return Math.Max(0, heard);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Fill(void* buffer, uint frames)
    {
        var output = new Span<float>(buffer, (int)frames * 2);
        var device = Volatile.Read(ref live);
        if (device == null || !device.open)
        {
            output.Clear();
            return;
        }
        device.OnFill(output, frames);
    }

    private void OnFill(Span<float> output, uint frames)
    {
        Volatile.Write(ref inCallback, 1);
        try
        {
            var m = Volatile.Read(ref mixer);
            if (m == null) output.Clear();
            else
            {
                if (Volatile.Read(ref attachDelivered) < 0)
                {
                    Volatile.Write(ref attachMixer, m.RenderedFrames);
                    Volatile.Write(ref attachDelivered, Interlocked.Read(ref delivered));
                }
                m.Render(output);
            }
        }
        catch
        {
            // An exception must not cross into the native audio thread; this block plays silent.
            output.Clear();
        }
        finally
        {
            long total = Interlocked.Add(ref delivered, frames);
            smoother.Observe(total, Now);
            Interlocked.Increment(ref callbacks);
            Volatile.Write(ref lastCallbackTicks, clock.ElapsedTicks);
            Volatile.Write(ref inCallback, 0);
        }
    }

    private void Watch()
    {
        long limit = (long)(StallLimit.TotalSeconds * Stopwatch.Frequency);
        while (open)
        {
            Thread.Sleep(50);
            if (!open) return;
            if (clock.ElapsedTicks - Volatile.Read(ref lastCallbackTicks) > limit)
            {
                failed = true;
                return;
            }
        }
    }

    public void Dispose()
    {
        if (!open && live != this) return;
        open = false;
        // Let a callback that is still mixing finish before the mixer moves to another device.
        var spin = Stopwatch.StartNew();
        while (Volatile.Read(ref inCallback) != 0 && spin.ElapsedMilliseconds < 50) Thread.Yield();
        Volatile.Write(ref mixer, null);
        CloseWithLimit();
    }

    private void CloseWithLimit()
    {
        var s = stream;
        var closer = new Thread(() =>
        {
            if (Raylib.IsAudioStreamValid(s))
            {
                Raylib.StopAudioStream(s);
                Raylib.UnloadAudioStream(s);
            }
            Raylib.CloseAudioDevice();
        }) { IsBackground = true, Name = "Audio close" };
        closer.Start();
        if (!closer.Join(CloseLimit)) log?.Invoke($"The sound device did not close within {CloseLimit.TotalSeconds:0.#} s; left behind.");
        if (live == this) Volatile.Write(ref live, null);
    }
}
