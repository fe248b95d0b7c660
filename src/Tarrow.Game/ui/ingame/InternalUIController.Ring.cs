using Tarrow.Engine;
using Tarrow.Kv;

/// <summary>The HUD's hand-offs to the sound-wave ring round the wheel.</summary>
public sealed partial class InternalUIController
{
    public SoundWaveUI? soundWaveUI;

    partial void RingInit(AudioSource? source) => soundWaveUI?.Init(source);

    partial void RingPhase(int n) => soundWaveUI?.PhaseTransformation((PhaseType)n);

    partial void RingDirection(DirectionType direction) => soundWaveUI?.LeftRight(direction);
}
