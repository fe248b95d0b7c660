using Tarrow.Engine;

namespace Tarrow.Engine.Tests.Music;

/// <summary>
/// A music output whose clock moves only when told to, like the headless device: <see cref="Render"/>
/// moves it by frames × pitch while playing. Added to a runtime it renders <see cref="FramesPerTick"/>
/// each frame, ahead of the music player.
/// </summary>
internal sealed class ManualMusicOutput : IMusicOutput, IFrameSystem
{
    public object? Clip { get; set; }
    public bool IsPlaying { get; private set; }
    public float Pitch { get; set; } = 1f;
    public float Volume { get; set; } = 1f;
    public double PositionSamples { get; set; }
    public int SampleRate { get; set; } = 1000;
    public long LengthSamples { get; set; } = 10_000_000;
    public double FramesPerTick { get; set; }

    public void Play() => IsPlaying = true;
    public void Pause() => IsPlaying = false;

    public void Stop()
    {
        IsPlaying = false;
        PositionSamples = 0;
    }

    public void Render(double frames)
    {
        if (IsPlaying) PositionSamples += frames * Pitch;
    }

    public FramePhase Phase => FramePhase.BeforeUpdate;
    public int Order => 0;
    public void Tick() => Render(FramesPerTick);
}
