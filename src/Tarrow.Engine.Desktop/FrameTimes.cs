namespace Tarrow.Engine.Desktop;

/// <summary>Running totals of frame times: the work of a frame (step and draw) and the whole frame.</summary>
public sealed class FrameTimes
{
    private double workSum, frameSum;
    private float workMax;
    private int samples;

    public int Count { get; private set; }
    public float MeanWorkMs => samples == 0 ? 0 : (float)(workSum / samples * 1000);
    public float MaxWorkMs => workMax * 1000;
    public float MeanFrameMs => samples == 0 ? 0 : (float)(frameSum / samples * 1000);

    public void Add(float workSeconds, float frameSeconds)
    {
        // The first frame carries shader compiling and uploads; it says nothing about steady speed.
        if (Count++ == 0) return;
        samples++;
        workSum += workSeconds;
        frameSum += frameSeconds;
        if (workSeconds > workMax) workMax = workSeconds;
    }

    public string Summary() =>
        $"step+draw mean {MeanWorkMs:0.00} ms (max {MaxWorkMs:0.00} ms), whole frame mean {MeanFrameMs:0.00} ms";
}
