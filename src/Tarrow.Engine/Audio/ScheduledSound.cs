namespace Tarrow.Engine;

/// <summary>What became of a sound scheduled with <see cref="AudioSource.ScheduleOneShot"/>.</summary>
public enum ScheduledSoundState
{
    /// <summary>Not a scheduled sound (no clip was given).</summary>
    None,
    /// <summary>Waiting for its timeline to reach its position.</summary>
    Waiting,
    /// <summary>Started on the exact frame its timeline played its position.</summary>
    Started,
    /// <summary>Scheduled after its moment had been mixed: started at once, a little late.</summary>
    StartedLate,
    /// <summary>Cancelled before it started.</summary>
    Cancelled,
    /// <summary>
    /// Will never play: a seek or a restart passed over its moment, its timeline stopped, ended or played another
    /// clip, it came more than <see cref="AudioMixer.MaxLateSeconds"/> late or while its timeline was paused, or
    /// there was no room for it.
    /// </summary>
    Dropped,
    /// <summary>So many sounds were scheduled since that this one's record was reused.</summary>
    Expired,
}

/// <summary>
/// A handle on one scheduled sound (a value, nothing is allocated). It answers for its sound until
/// <see cref="AudioMixer.MaxScheduledSounds"/> later sounds have been scheduled.
/// </summary>
public readonly struct ScheduledSound
{
    private readonly AudioMixer? mixer;
    private readonly int slot;
    private readonly int serial;

    internal ScheduledSound(AudioMixer mixer, int slot, int serial)
    {
        this.mixer = mixer;
        this.slot = slot;
        this.serial = serial;
    }

    /// <summary>What the mixer has done with the sound so far (a cancel shows once the mixer has taken it up).</summary>
    public ScheduledSoundState State => mixer?.ScheduledState(slot, serial) ?? ScheduledSoundState.None;

    public bool IsWaiting => State == ScheduledSoundState.Waiting;

    /// <summary>The mixer has started it (on time or late); it may be playing or over.</summary>
    public bool HasStarted => State is ScheduledSoundState.Started or ScheduledSoundState.StartedLate;

    /// <summary>
    /// Cancels the sound if it has not started by the time the mixer takes the cancel up (the next block);
    /// <see cref="State"/> then says <see cref="ScheduledSoundState.Cancelled"/>. A started sound plays on.
    /// </summary>
    public void Cancel() => mixer?.CancelScheduled(slot, serial);
}
