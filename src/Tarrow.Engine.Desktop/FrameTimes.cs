using System.Diagnostics;
using System.Globalization;

namespace Tarrow.Engine.Desktop;

/// <summary>What one frame cost, measured from the end of the previous frame to the end of this one.</summary>
/// <param name="CpuMs">Process CPU time over all threads (software GL rasterises on worker threads).</param>
/// <param name="WallMs">The whole frame on the wall clock, the wait for the next frame included.</param>
/// <param name="WorkMs">Stepping and drawing the frame on the wall clock, without the wait.</param>
/// <param name="AllocatedBytes">Managed bytes allocated on the main thread.</param>
/// <param name="Loading">A scene or resource load ran, or a loading cover showed, during the frame.</param>
public readonly record struct FrameSample(float CpuMs, float WallMs, float WorkMs, long AllocatedBytes, bool Loading);

/// <summary>Median, 99th percentile and longest of one figure over a set of frames, in milliseconds.</summary>
public readonly record struct FrameStat(float Median, float P99, float Max);

/// <summary>
/// The frames of a run, steady frames apart from load frames, so that a level's load says nothing
/// about how smoothly it then plays. Keeps the newest <see cref="Capacity"/> frames of each kind in
/// arrays made up front, so adding a frame never allocates; the figures are worked out on demand.
/// </summary>
public sealed class FrameTimes
{
    /// <summary>Ten minutes at 60 fps.</summary>
    public const int DefaultCapacity = 60 * 60 * 10;

    private readonly Series steady, loading;
    private long steadyAllocated;

    public FrameTimes(int capacity = DefaultCapacity)
    {
        Capacity = Math.Max(1, capacity);
        steady = new Series(Capacity);
        loading = new Series(Capacity);
    }

    public int Capacity { get; }
    /// <summary>Every frame added, steady and loading.</summary>
    public int Count => SteadyCount + LoadCount;
    public int SteadyCount { get; private set; }
    public int LoadCount { get; private set; }

    /// <summary>Managed bytes allocated on the main thread per steady frame, mean over the run; should be zero.</summary>
    public float AllocatedBytesPerFrame => SteadyCount == 0 ? 0 : steadyAllocated / (float)SteadyCount;

    public void Add(in FrameSample frame)
    {
        if (frame.Loading)
        {
            LoadCount++;
            loading.Add(frame);
            return;
        }
        SteadyCount++;
        steadyAllocated += frame.AllocatedBytes;
        steady.Add(frame);
    }

    public FrameStat SteadyCpu => steady.Stat(Series.Cpu);
    public FrameStat SteadyWall => steady.Stat(Series.Wall);
    public FrameStat SteadyWork => steady.Stat(Series.Work);
    public FrameStat LoadCpu => loading.Stat(Series.Cpu);
    public FrameStat LoadWall => loading.Stat(Series.Wall);

    /// <summary>The run's figures as one line for steady frames and one for load frames.</summary>
    public string Summary()
    {
        var c = CultureInfo.InvariantCulture;
        var cpu = SteadyCpu;
        var wall = SteadyWall;
        var work = SteadyWork;
        string first = SteadyCount == 0 ? "Steady frames: none."
            : string.Format(c, "Steady frames: {0}, CPU {1:0.0} ms median, {2:0.0} ms 99th percentile; wall {3:0.0} ms median, {4:0.0} ms 99th percentile " +
                "(step and draw {5:0.0} / {6:0.0} ms); {7:0} bytes allocated per frame.",
                SteadyCount, cpu.Median, cpu.P99, wall.Median, wall.P99, work.Median, work.P99, AllocatedBytesPerFrame);
        var loadCpu = LoadCpu;
        var loadWall = LoadWall;
        string second = LoadCount == 0 ? "Load frames: none."
            : string.Format(c, "Load frames: {0}, CPU {1:0.0} ms median, {2:0.0} ms 99th percentile; wall {3:0.0} ms median, {4:0.0} ms 99th percentile, longest {5:0.0} ms.",
                LoadCount, loadCpu.Median, loadCpu.P99, loadWall.Median, loadWall.P99, loadWall.Max);
        return first + Environment.NewLine + second;
    }

    /// <summary>Writes the run's figures to the log, and to the console when asked and the log does not go there already.</summary>
    public void Report(Runtime runtime, bool toConsole)
    {
        var summary = Summary();
        Log.Info($"Frames: {Count} ({LoadCount} loading, {SteadyCount} steady) at {runtime.Screen.Width}x{runtime.Screen.Height}.");
        foreach (var line in summary.Split(Environment.NewLine)) Log.Info(line);
        if (toConsole && !runtime.Logger.WriteToConsole) Console.WriteLine(summary);
    }

    /// <summary>
    /// The nearest-rank percentile of <paramref name="sorted"/> (ascending): the smallest value with
    /// at least <paramref name="percent"/> % of the values at or below it; 0 for none.
    /// </summary>
    public static float Percentile(ReadOnlySpan<float> sorted, double percent)
    {
        if (sorted.Length == 0) return 0;
        int rank = (int)Math.Ceiling(percent / 100.0 * sorted.Length);
        return sorted[Math.Clamp(rank, 1, sorted.Length) - 1];
    }

    /// <summary>The newest frames of one kind, oldest overwritten first.</summary>
    private sealed class Series(int capacity)
    {
        public const int Cpu = 0, Wall = 1, Work = 2;
        private readonly float[][] values = [new float[capacity], new float[capacity], new float[capacity]];
        private int next, filled;

        public void Add(in FrameSample f)
        {
            values[Cpu][next] = f.CpuMs;
            values[Wall][next] = f.WallMs;
            values[Work][next] = f.WorkMs;
            next = (next + 1) % capacity;
            if (filled < capacity) filled++;
        }

        public FrameStat Stat(int figure)
        {
            if (filled == 0) return default;
            var sorted = values[figure].AsSpan(0, filled).ToArray();
            Array.Sort(sorted);
            return new FrameStat(Percentile(sorted, 50), Percentile(sorted, 99), sorted[^1]);
        }
    }
}

/// <summary>
/// Measures frames from one <see cref="EndFrame"/> to the next: process CPU over all threads,
/// wall time, and managed bytes allocated on the calling thread, read without allocating.
/// </summary>
public sealed class FrameMeter
{
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private long last;
    private TimeSpan lastCpu;
    private long lastAllocated;

    public FrameMeter() => Restart();

    /// <summary>Ticks of the meter's stopwatch, for timing parts of a frame.</summary>
    public long Now => clock.ElapsedTicks;

    /// <summary>The wall seconds of the frame <see cref="EndFrame"/> measured last.</summary>
    public float LastFrameSeconds { get; private set; }

    /// <summary>Starts the next frame's measurement from now.</summary>
    public void Restart()
    {
        last = clock.ElapsedTicks;
        lastCpu = Environment.CpuUsage.TotalTime;
        lastAllocated = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>Ends a frame whose stepping and drawing took <paramref name="workTicks"/> of <see cref="Now"/>'s ticks (negative: the whole frame).</summary>
    public FrameSample EndFrame(long workTicks, bool loading)
    {
        long now = clock.ElapsedTicks;
        var cpu = Environment.CpuUsage.TotalTime;
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        float wall = Milliseconds(now - last);
        var sample = new FrameSample((float)(cpu - lastCpu).TotalMilliseconds, wall,
            workTicks < 0 ? wall : Milliseconds(workTicks), allocated - lastAllocated, loading);
        LastFrameSeconds = (float)((now - last) / (double)Stopwatch.Frequency);
        (last, lastCpu, lastAllocated) = (now, cpu, allocated);
        return sample;
    }

    private static float Milliseconds(long ticks) => (float)(ticks * 1000.0 / Stopwatch.Frequency);
}
