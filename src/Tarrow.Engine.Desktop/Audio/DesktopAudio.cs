using System.Runtime.InteropServices;
using Tarrow.Engine;

namespace Tarrow.Engine.Desktop;

/// <summary>Opens the desktop's audio device for the host: the sound card when it can be trusted, else the silent wall-clock device.</summary>
public static partial class DesktopAudio
{
    /// <summary>
    /// PulseAudio period asked for, in milliseconds. Periods of 3.75 to 37 ms can be set; 20 ms and up ran
    /// without glitches on the machines we tried, so 20 ms it is.
    /// </summary>
    public const int PulsePeriodMs = 20;

    /// <summary>
    /// Output latency for a PulseAudio period of <paramref name="periodMs"/>: what the stream keeps buffered
    /// past the callback, measured on a null sink (see the real-device test).
    /// </summary>
    public static double PulseLatency(int periodMs) => LatencyPeriods * periodMs / 1000.0 + LatencyFixed;

    /// <summary>
    /// Measured on a null sink with the recorded click test: 24.2, 34.8 and 44.9 ms for periods of 20, 30
    /// and 40 ms, so one period past the smoothed delivery line...
    /// </summary>
    public const double LatencyPeriods = 1.0;
    /// <summary>...plus this many seconds.</summary>
    public const double LatencyFixed = 0.0044;

    /// <summary>
    /// The sound card through Raylib when it is ready, its stream is valid and it plays in real time;
    /// otherwise a <see cref="WallClockAudioDevice"/>, with the reason written once to <paramref name="logger"/>.
    /// Hand the result to <c>runtime.GetSystem&lt;AudioSystem&gt;().UseDevice(...)</c>, or call <see cref="Attach"/>.
    /// </summary>
    /// <param name="pulsePeriodMs">A PulseAudio period to use instead of PULSE_LATENCY_MSEC or the default
    /// (a larger one for machines that glitch, at the cost of latency).</param>
    public static IAudioDevice CreateDevice(int sampleRate = 44100, Logger? logger = null, int? pulsePeriodMs = null)
    {
        int period = pulsePeriodMs is > 0 ? SetPeriod(pulsePeriodMs.Value) : PeriodFromEnvironment();
        double latency = PulseLatency(period);
        try
        {
            var device = RaylibAudioDevice.TryOpen(sampleRate, latency, m => logger?.Write(LogLevel.Warning, m), out string problem);
            if (device != null)
            {
                logger?.Write(LogLevel.Info, $"Audio: {sampleRate} Hz through the sound device, {latency * 1000:0.#} ms output latency.");
                return device;
            }
            logger?.Write(LogLevel.Warning, $"Audio: {problem}; the game plays silently on the wall clock.");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            logger?.Write(LogLevel.Warning, $"Audio: the native audio library could not be loaded ({e.Message}); the game plays silently on the wall clock.");
        }
        return new WallClockAudioDevice(sampleRate);
    }

    /// <summary>Opens the device with <see cref="CreateDevice"/> and plays the runtime's audio on it, logging to the runtime's log.</summary>
    public static AudioSystem Attach(Runtime runtime, int sampleRate = 44100, int? pulsePeriodMs = null)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var audio = runtime.GetSystem<AudioSystem>();
        var device = CreateDevice(sampleRate, runtime.Logger, pulsePeriodMs);
        // The wall clock stands in only for a sound card that could not be used: the game tells the player.
        audio.UseDevice(device, device is WallClockAudioDevice ? AudioTrouble.NoDevice : AudioTrouble.None);
        return audio;
    }

    /// <summary>The PulseAudio period in force: PULSE_LATENCY_MSEC when set, else <see cref="PulsePeriodMs"/> (set for the process).</summary>
    private static int PeriodFromEnvironment()
    {
        string? set = Environment.GetEnvironmentVariable("PULSE_LATENCY_MSEC");
        if (int.TryParse(set, out int ms) && ms > 0) return ms;
        return SetPeriod(PulsePeriodMs);
    }

    private static int SetPeriod(int ms)
    {
        string text = ms.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Environment.SetEnvironmentVariable("PULSE_LATENCY_MSEC", text);
        if (OperatingSystem.IsLinux())
        {
            // The sound server's client library reads the native environment, which Environment.SetEnvironmentVariable does not change.
            try { SetEnv("PULSE_LATENCY_MSEC", text, 1); }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                // Without it the server picks its own period; the latency shift is then only roughly right.
            }
        }
        return ms;
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);
}
