namespace Tarrow.Engine.Desktop;

/// <summary>
/// When the next frame is due at a frame rate, on a clock of <c>frequency</c> ticks per second.
/// Deadlines are a fixed period apart, so a wait that overshoots a little, or a frame a little
/// late, does not slow the rate; a loop that fell more than a frame behind starts afresh from
/// now instead of rushing a burst of frames to catch up.
/// </summary>
internal sealed class FramePacer(long frequency)
{
    private long deadline;

    /// <summary>Frames per second; zero or less means no limit.</summary>
    public int FrameRate { get; set; } = 60;

    public void Restart(long now) => deadline = now;

    /// <summary>The tick at which the next frame should start; at or before <paramref name="now"/> means at once.</summary>
    public long NextDeadline(long now)
    {
        if (FrameRate <= 0) return deadline = now;
        long period = frequency / FrameRate;
        deadline += period;
        if (now - deadline > period) deadline = now;
        return deadline;
    }
}
