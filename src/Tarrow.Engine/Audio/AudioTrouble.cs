namespace Tarrow.Engine;

/// <summary>Why the game plays without sound, for the game to tell the player.</summary>
public enum AudioTrouble
{
    /// <summary>A sound device plays (or the host has none by design, as headless).</summary>
    None,
    /// <summary>No sound device could be opened or trusted at the start; the wall clock keeps time.</summary>
    NoDevice,
    /// <summary>The sound device stopped playing during the run; the wall clock took over.</summary>
    DeviceStopped,
}
