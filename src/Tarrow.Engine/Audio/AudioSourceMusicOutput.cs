namespace Tarrow.Engine;

/// <summary>
/// Lets the <see cref="MusicPlayer"/> play a song through an <see cref="AudioSource"/>: its position is the
/// source's mixer-rendered, heard position; Play after Pause resumes where the song was held.
/// </summary>
public sealed class AudioSourceMusicOutput : IMusicOutput
{
    public AudioSourceMusicOutput(AudioSource source)
    {
        Source = source ?? throw new ArgumentNullException(nameof(source));
    }

    public AudioSource Source { get; }

    /// <summary>An <see cref="AudioClip"/>; anything else plays as silence.</summary>
    public object? Clip
    {
        get => Source.Clip;
        set => Source.Clip = value as AudioClip;
    }

    public void Play()
    {
        if (Source.IsPaused) Source.UnPause();
        else if (!Source.IsPlaying) Source.Play();
    }

    public void Pause() => Source.Pause();

    public void Stop() => Source.Stop();

    public bool IsPlaying => Source.IsPlaying;

    public float Pitch
    {
        get => Source.Pitch;
        set => Source.Pitch = value;
    }

    public float Volume
    {
        get => Source.Volume;
        set => Source.Volume = value;
    }

    public double PositionSamples
    {
        get => Source.SamplePosition;
        set => Source.SamplePosition = value;
    }

    public int SampleRate => Source.Clip?.Frequency ?? 0;

    public long LengthSamples => Source.Clip?.Samples ?? 0;
}
