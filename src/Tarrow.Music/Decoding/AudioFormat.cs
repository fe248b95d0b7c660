namespace Tarrow.Music;

/// <summary>The sound file formats the game reads.</summary>
public enum AudioFormat
{
    Unknown,
    Wav,
    OggVorbis,
    Mp3,
}
