using System.Diagnostics;

namespace Tarrow.Testing;

/// <summary>
/// parec on the PulseAudio null sink's monitor (started by .ci/pulse.sh): raw float stereo, each chunk's
/// arrival timed with the stopwatch, so a recording can be laid against what the game did and when.
/// </summary>
/// <param name="latencyMs">What parec asks the server for: 2 ms times arrivals closely; more rides out a busy machine without dropping frames.</param>
internal sealed class NullSinkRecorder(int rate, int latencyMs = 2) : IDisposable
{
    private Process? process;
    private Thread? reader;
    private readonly MemoryStream bytes = new();
    private readonly List<(long Ticks, long Frames)> chunks = new();

    public void Start()
    {
        var info = new ProcessStartInfo("parec", $"-d nullsink.monitor --raw --format=float32le --rate={rate} --channels=2 --latency-msec={latencyMs}")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // The game's period setting must not set the recorder's: it keeps its own.
        info.Environment.Remove("PULSE_LATENCY_MSEC");
        process = Process.Start(info)!;
        var stdout = process.StandardOutput.BaseStream;
        reader = new Thread(() =>
        {
            var buf = new byte[4096];
            int n;
            while ((n = stdout.Read(buf, 0, buf.Length)) > 0)
            {
                long now = Stopwatch.GetTimestamp();
                lock (bytes)
                {
                    bytes.Write(buf, 0, n);
                    chunks.Add((now, bytes.Length / 8));
                }
            }
        }) { IsBackground = true };
        reader.Start();
    }

    /// <summary>Stereo frames recorded so far.</summary>
    public long Frames
    {
        get { lock (bytes) return bytes.Length / 8; }
    }

    public void WaitForData(TimeSpan limit)
    {
        var wait = Stopwatch.StartNew();
        while (wait.Elapsed < limit)
        {
            lock (bytes) if (bytes.Length > 0) return;
            Thread.Sleep(5);
        }
        throw new InvalidOperationException("parec recorded nothing");
    }

    /// <summary>Ends the recording: interleaved stereo samples, and (arrival ticks, frames so far) per chunk.</summary>
    public (float[] Samples, List<(long Ticks, long Frames)> Chunks) Stop()
    {
        if (process is { HasExited: false }) process.Kill();
        process?.WaitForExit(2000);
        reader?.Join(2000);
        lock (bytes)
        {
            var raw = bytes.ToArray();
            var samples = new float[raw.Length / 4];
            Buffer.BlockCopy(raw, 0, samples, 0, samples.Length * 4);
            return (samples, new List<(long, long)>(chunks));
        }
    }

    public void Dispose()
    {
        if (process is { HasExited: false }) process.Kill();
        process?.Dispose();
    }
}
