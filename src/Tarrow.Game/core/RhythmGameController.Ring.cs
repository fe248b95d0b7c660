namespace Tarrow.Kv;

/// <summary>Happy time reaches the ring: its gold phase, and the score's gold background with it.</summary>
public sealed partial class RhythmGameController
{
    partial void RingToSpecial() => gamingUI?.soundWaveUI?.LeftRight(DirectionType.Special);
}
