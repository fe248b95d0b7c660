namespace Tarrow.Music;

/// <summary>
/// A sounding event: renders itself into a track's stereo block until it falls silent. A track plays
/// its later notes on its voices that have fallen silent, each set up afresh, so a render makes a
/// voice only for as many notes as sound at once.
/// </summary>
internal abstract class Voice
{
    /// <summary>Absolute sample the voice starts at.</summary>
    public long Start { get; protected set; }

    /// <summary>A newer note on a one-note-at-a-time part starts at <paramref name="sample"/>: fade out quickly from there.</summary>
    public virtual void Choke(long sample)
    {
    }

    /// <summary>Adds <paramref name="count"/> samples into the buffers from <paramref name="offset"/>; false once silent for good.</summary>
    public abstract bool Render(float[] left, float[] right, int offset, int count);
}
