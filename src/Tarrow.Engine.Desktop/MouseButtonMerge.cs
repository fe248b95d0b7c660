using System.Diagnostics;

namespace Tarrow.Engine.Desktop;

/// <summary>
/// One account of the mouse buttons from two witnesses: the X server's raw reports, complete and stamped
/// as they come, and the window library's polled state, which loses a press and release that fall between
/// two polls. Raw reports lead; where the polled state still disagrees after <see cref="Grace"/> (no raw
/// reports on this system, or a press the raw filter did not take, such as the click that focuses the window),
/// the polled state is taken, timed from when it first disagreed. Each change is told once.
/// </summary>
internal sealed class MouseButtonMerge
{
    /// <summary>How long the polled state may disagree before it is believed: raw reports can trail a poll by a little.</summary>
    public static readonly long Grace = Stopwatch.Frequency / 20;

    private readonly bool[] down;
    private readonly long[] disagreeingSince;
    private readonly Action<int, bool, long> changed;

    /// <param name="changed">Told each change: the button, whether it went down, and when (a stopwatch timestamp).</param>
    public MouseButtonMerge(int buttons, Action<int, bool, long> changed)
    {
        down = new bool[buttons];
        disagreeingSince = new long[buttons];
        this.changed = changed;
    }

    /// <summary>True once a raw report has come: until then (and on systems without them) the polled state is taken at once.</summary>
    public bool HasRawReports { get; private set; }

    /// <summary>A raw report; a press counts only where the window takes clicks (the pointer over it).</summary>
    public void Raw(in RawButton report, bool windowTakesClicks)
    {
        HasRawReports = true;
        int b = report.Button;
        if ((uint)b >= (uint)down.Length || down[b] == report.Down) return;
        if (report.Down && !windowTakesClicks) return;
        Change(b, report.Down, report.At);
    }

    /// <summary>The window library's state of <paramref name="button"/> at a poll at <paramref name="now"/>.</summary>
    public void Polled(int button, bool isDown, long now)
    {
        if (down[button] == isDown)
        {
            disagreeingSince[button] = 0;
            return;
        }
        if (disagreeingSince[button] == 0) disagreeingSince[button] = now;
        if (HasRawReports && now - disagreeingSince[button] < Grace) return;
        Change(button, isDown, disagreeingSince[button]);
    }

    /// <summary>Everything is let go without a word (the window lost the focus).</summary>
    public void Forget()
    {
        Array.Clear(down);
        Array.Clear(disagreeingSince);
    }

    private void Change(int b, bool isDown, long at)
    {
        down[b] = isDown;
        disagreeingSince[b] = 0;
        changed(b, isDown, at);
    }
}
