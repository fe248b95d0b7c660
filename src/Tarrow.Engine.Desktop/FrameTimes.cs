namespace Tarrow.Engine.Desktop;

/// <summary>
/// Running totals of frame times (the work of a frame, step and draw, and the whole frame) and
/// of managed memory allocated per frame, which should stay at zero during play.
/// </summary>
public sealed class FrameTimes
{
    private double workSum, frameSum;
    private float workMax;
    private int samples;
    private long allocatedSum;

    public int Count { get; private set; }
    public float MeanWorkMs => samples == 0 ? 0 : (float)(workSum / samples * 1000);
    public float MaxWorkMs => workMax * 1000;
    public float MeanFrameMs => samples == 0 ? 0 : (float)(frameSum / samples * 1000);

    /// <summary>Managed bytes allocated on the main thread per frame, mean over the frames after the warm-up.</summary>
    public float AllocatedBytesPerFrame => samples <= WarmUp ? 0 : allocatedSum / (float)(samples - WarmUp);

    /// <summary>Frames at the start whose allocations are not counted (first uploads, caches filling).</summary>
    public const int WarmUp = 5;

    public void Add(float workSeconds, float frameSeconds, long allocatedBytes = 0)
    {
        // The first frame carries shader compiling and uploads; it says nothing about steady speed.
        if (Count++ == 0) return;
        samples++;
        if (samples > WarmUp) allocatedSum += allocatedBytes;
        workSum += workSeconds;
        frameSum += frameSeconds;
        if (workSeconds > workMax) workMax = workSeconds;
    }

    public string Summary() =>
        $"step+draw mean {MeanWorkMs:0.00} ms (max {MaxWorkMs:0.00} ms), whole frame mean {MeanFrameMs:0.00} ms, {AllocatedBytesPerFrame:0} bytes allocated per frame";
}
