namespace Tarrow.Kv;

/// <summary>Until the revive offer is part of the game, a song whose health runs out ends as a loss.</summary>
public sealed partial class RhythmGameController
{
    partial void StartDeathSequence()
    {
        // No revive is possible yet, so the level ends here as the death sequence ends without one.
        Checking = false;
        Stop();
    }
}
