namespace Tarrow.Engine;

/// <summary>The window applied to the samples before <see cref="AudioSource.GetSpectrumData"/> transforms them.</summary>
public enum FFTWindow
{
    Rectangular,
    Hamming,
    Hanning,
    Blackman,
}
