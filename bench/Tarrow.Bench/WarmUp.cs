using System.Diagnostics;
using System.Globalization;
using System.Runtime;

namespace Tarrow.Bench;

/// <summary>
/// Runs frames until the code they run is optimised. .NET compiles a method quickly and without
/// optimising at its first call, and compiles the ones called often again, optimised, on a
/// background thread, but only once no new method has needed compiling for a tenth of a second. A
/// measurement taken before that measures the quick code: the frame benchmark read 0.42 ms a frame
/// after its old 120 frames of warm-up, 0.12 ms once settled.
/// <para>
/// So the warm-up runs bursts of <see cref="Burst"/> frames with a <see cref="Pause"/> after each,
/// long enough for the optimising compiler to start and catch up, and without playing through a
/// song at full speed. It ends when the compiler has gone quiet (at most <see cref="QuietMethods"/>
/// methods compiled in the last <see cref="Quiet"/>), at least <see cref="Minimum"/> has passed,
/// and the last two bursts' frame times agree within 20 %.
/// </para>
/// </summary>
public sealed class WarmUp
{
    public TimeSpan Minimum { get; init; } = TimeSpan.FromSeconds(2);
    public TimeSpan Quiet { get; init; } = TimeSpan.FromSeconds(1);
    /// <summary>
    /// Methods the compiler may still compile in a quiet spell: a song reaches code it has not run
    /// before (a roll, happy time) long after its every-frame code is optimised.
    /// </summary>
    public int QuietMethods { get; init; } = 5;
    public int Burst { get; init; } = 30;
    public TimeSpan Pause { get; init; } = TimeSpan.FromMilliseconds(150);

    public int Frames { get; private set; }
    public TimeSpan Elapsed { get; private set; }
    public long CompiledMethods { get; private set; }
    public bool Settled { get; private set; }

    /// <summary>Runs <paramref name="frame"/> until the code is settled or <paramref name="maxFrames"/> ran; returns whether it settled.</summary>
    public bool Run(Action frame, int maxFrames)
    {
        var watch = Stopwatch.StartNew();
        // After each burst: when it ended, the compiled-method count then, and its milliseconds a frame.
        var bursts = new List<(TimeSpan At, long Compiled, double FrameMs)>();
        while (Frames < maxFrames)
        {
            int n = Math.Min(Burst, maxFrames - Frames);
            long start = Stopwatch.GetTimestamp();
            for (int i = 0; i < n; i++) frame();
            double frameMs = Stopwatch.GetElapsedTime(start).TotalMilliseconds / n;
            Frames += n;
            bursts.Add((watch.Elapsed, JitInfo.GetCompiledMethodCount(), frameMs));
            if (watch.Elapsed >= Minimum && Quieted(bursts) && Steady(bursts))
            {
                Settled = true;
                break;
            }
            Thread.Sleep(Pause);
        }
        Elapsed = watch.Elapsed;
        CompiledMethods = JitInfo.GetCompiledMethodCount();
        return Settled;
    }

    private bool Quieted(List<(TimeSpan At, long Compiled, double FrameMs)> bursts)
    {
        var last = bursts[^1];
        for (int i = bursts.Count - 2; i >= 0; i--)
            if (last.At - bursts[i].At >= Quiet) return last.Compiled - bursts[i].Compiled <= QuietMethods;
        return false;
    }

    private static bool Steady(List<(TimeSpan At, long Compiled, double FrameMs)> bursts)
    {
        if (bursts.Count < 2) return false;
        double last = bursts[^1].FrameMs, before = bursts[^2].FrameMs;
        return Math.Abs(last - before) <= 0.2 * Math.Max(last, before);
    }

    /// <summary>One line for the benchmark's output: how the warm-up went.</summary>
    public string Describe()
    {
        string how = Settled
            ? string.Create(CultureInfo.InvariantCulture,
                $"settled: at most {QuietMethods} compiled in the last {Quiet.TotalSeconds:F1} s and the frame time steady")
            : "NOT settled: the compiler was still at work or the frame time still moving";
        return string.Create(CultureInfo.InvariantCulture,
            $"warm-up: {Frames} frames in bursts of {Burst} with {Pause.TotalMilliseconds:F0} ms pauses, {Elapsed.TotalSeconds:F1} s, {CompiledMethods} methods compiled; {how}");
    }
}
