using Tarrow.Engine;

namespace Tarrow.Kv;

/// <summary>
/// How fast and which way a finger moved just before it lifted, measured over time rather than
/// over frames: the path the finger travelled in the last <see cref="Window"/> seconds (or since it
/// went down, if that is sooner) over the time that path took, and the sign of its horizontal travel.
/// The window is sixteen frames of the 60 Hz reference, the span the wheel's swipe check has always
/// averaged over, so a swipe feels the same at every frame rate.
/// </summary>
public sealed class SwipeMeter
{
    public const double Window = 16 / 60.0;
    // Far more moves than a window holds at any pointer rate the hosts deliver.
    private const int Capacity = 128;

    private struct Step
    {
        public double From, To;
        public float Distance, Dx;
    }

    private readonly Step[] steps = new Step[Capacity];
    private int head, count;

    public int Count => count;

    /// <summary>The finger moved by (<paramref name="dx"/>, <paramref name="dy"/>) pixels between <paramref name="from"/> and <paramref name="to"/> (seconds).</summary>
    public void Add(double from, double to, float dx, float dy)
    {
        int at = (head + count) % Capacity;
        if (count == Capacity) head = (head + 1) % Capacity;
        else count++;
        steps[at] = new Step { From = Math.Min(from, to), To = to, Distance = MathF.Sqrt(dx * dx + dy * dy), Dx = dx };
    }

    public void Clear()
    {
        head = 0;
        count = 0;
    }

    /// <summary>
    /// Pixels per second over the moves that ended within the window before <paramref name="now"/>, and
    /// their horizontal travel; 0 when there were none.
    /// </summary>
    public float Speed(double now, out float horizontal)
    {
        horizontal = 0;
        double windowStart = now - Window;
        double earliest = now;
        float distance = 0;
        bool any = false;
        for (int i = 0; i < count; i++)
        {
            ref var s = ref steps[(head + i) % Capacity];
            if (s.To <= windowStart || s.To > now) continue;
            any = true;
            distance += s.Distance;
            horizontal += s.Dx;
            if (s.From < earliest) earliest = s.From;
        }
        if (!any) return 0;
        // A move delivered with no time of its own (two events on one poll) still has a length.
        double span = Math.Max(now - Math.Max(earliest, windowStart), 0.001);
        return (float)(distance / span);
    }
}
