namespace Tarrow.Engine;

/// <summary>
/// The audio the music player drives and follows: in the game an audio source, in tests a fake
/// whose position is moved by hand. The position is the audio clock of the frame (what has been
/// heard), never extrapolated by the player.
/// </summary>
public interface IMusicOutput
{
    /// <summary>The clip to play, as a chart's <see cref="Chart.Audio"/> holds it; null for silence.</summary>
    object? Clip { get; set; }

    void Play();
    void Pause();
    void Stop();
    bool IsPlaying { get; }

    /// <summary>Playback speed; 0 freezes the position.</summary>
    float Pitch { get; set; }
    float Volume { get; set; }

    /// <summary>Playback position in samples of the clip; monotonic while playing, set for a seek.</summary>
    double PositionSamples { get; set; }

    /// <summary>Sample rate of the clip (0 when there is none).</summary>
    int SampleRate { get; }

    /// <summary>Length of the clip in samples (0 when there is none).</summary>
    long LengthSamples { get; }
}
