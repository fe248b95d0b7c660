namespace Tarrow.Kv;

/// <summary>
/// The assists in play: which are on, which this attempt has had on at any moment (the results and
/// the report mark it), and the late grace a tap note waits for the wheel.
/// </summary>
public sealed class AssistsInPlay
{
    /// <summary>With late grace on, a tap whose shape the wheel does not show on arrival waits this long (seconds of the song) for it.</summary>
    public const double LateGraceSeconds = 0.08;

    private readonly RhythmGameController level;

    internal AssistsInPlay(RhythmGameController level) => this.level = level;

    /// <summary>Every assist that was on at some moment of this attempt, from its start (a replay or the next song starts afresh).</summary>
    public Assists Used { get; private set; }

    /// <summary>The assists on now.</summary>
    public static Assists On => GameSettings.Instance?.Assists ?? Assists.None;

    /// <summary>Late grace holds for the songs; the tutorial teaches turning in time and keeps its own rewinds.</summary>
    public bool LateGraceApplies => !level.InGuide && (On & Assists.LateGrace) != 0;

    /// <summary>The late grace in samples of the notes' clock.</summary>
    public double LateGraceSamples => LateGraceSeconds * level.SampleRate;

    /// <summary>Called while the attempt plays: an assist switched on at any moment (in the pause's options too) marks it.</summary>
    internal void NoteInPlay()
    {
        if (level.playing && !level.InGuide) Used |= On;
    }

    internal void Forget() => Used = Assists.None;
}
