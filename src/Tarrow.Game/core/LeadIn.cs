using Tarrow.Engine;

namespace Tarrow.Kv;

/// <summary>
/// The lead-in before a song's time zero: the notes' clock runs ahead of the audio from a negative
/// value, so notes already move, and the audio starts when its own countdown ends, at the position
/// the countdown overshot (a long frame loses no time). The countdowns run on scaled game time, so
/// they stop while the game is paused.
/// </summary>
public sealed class LeadIn
{
    /// <summary>Remaining lead-in before the song's time zero, in seconds.</summary>
    public float TimeLeft { get; private set; }

    /// <summary>Remaining wait before the audio starts, in seconds (the lead-in less the music player's event delay).</summary>
    public float TimeLeftToPlay { get; private set; }

    /// <summary>Starts a lead-in of <paramref name="seconds"/>; the audio waits that less <paramref name="eventDelay"/>.</summary>
    internal void Begin(float seconds, float eventDelay)
    {
        TimeLeft = seconds;
        TimeLeftToPlay = seconds - eventDelay;
    }

    /// <summary>Counts both down by <paramref name="dt"/>; the audio starts on the frame its wait runs out.</summary>
    internal void Step(float dt, AudioSource? audio)
    {
        if (TimeLeft > 0) TimeLeft = MathF.Max(TimeLeft - dt, 0);
        if (TimeLeftToPlay <= 0) return;
        TimeLeftToPlay -= dt;
        if (TimeLeftToPlay > 0) return;
        if (audio != null)
        {
            audio.Time = -TimeLeftToPlay;
            audio.Play();
        }
        TimeLeftToPlay = 0;
    }

    /// <summary>
    /// Ends a lead-in whose audio has not started yet, and says so (the caller starts the audio where it
    /// wants); once the audio runs, the lead-in's last moments (the event delay) run out as they would.
    /// </summary>
    internal bool Skip()
    {
        if (TimeLeftToPlay <= 0) return false;
        TimeLeft = TimeLeftToPlay = 0;
        return true;
    }
}
