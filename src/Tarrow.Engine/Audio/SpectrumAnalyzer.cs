using NWaves.Transforms;

namespace Tarrow.Engine;

/// <summary>
/// Magnitude spectrum of the latest samples: a real FFT of twice the output length, windowed, scaled by
/// the window's sum so that a full-scale sine centred on a bin reads 0.5 whatever the window (bin k is
/// k × rate / (2 × length) hertz). Buffers are made for one length and kept, so repeated calls of the
/// same length allocate nothing.
/// </summary>
public sealed class SpectrumAnalyzer
{
    public const int MinLength = 64;
    public const int MaxLength = 8192;

    private int length;
    private RealFft? fft;
    private float[] input = Array.Empty<float>();
    private float[] re = Array.Empty<float>();
    private float[] im = Array.Empty<float>();
    private float[] window = Array.Empty<float>();
    private FFTWindow windowKind;
    private float windowSum;

    /// <summary>The spectrum length the buffers are made for (0 before the first call).</summary>
    public int Length => length;

    /// <summary>The input this analyser reads: 2 × the spectrum length, oldest first.</summary>
    public Span<float> PrepareInput(int spectrumLength)
    {
        if (spectrumLength < MinLength || spectrumLength > MaxLength || (spectrumLength & (spectrumLength - 1)) != 0)
            throw new ArgumentException($"Spectrum length must be a power of two from {MinLength} to {MaxLength}, not {spectrumLength}.", nameof(spectrumLength));
        if (spectrumLength != length)
        {
            length = spectrumLength;
            int size = spectrumLength * 2;
            fft = new RealFft(size);
            input = new float[size];
            re = new float[size / 2 + 1];
            im = new float[size / 2 + 1];
            window = new float[size];
            MakeWindow(windowKind);
        }
        return input;
    }

    /// <summary>Transforms what was written into <see cref="PrepareInput"/>'s span into <paramref name="spectrum"/>.</summary>
    public void Analyze(Span<float> spectrum, FFTWindow kind)
    {
        if (fft == null || spectrum.Length != length) throw new InvalidOperationException("PrepareInput must be called with the spectrum's length first.");
        if (kind != windowKind) MakeWindow(kind);
        for (int i = 0; i < input.Length; i++) input[i] *= window[i];
        fft.Direct(input, re, im);
        float scale = 1f / windowSum;
        for (int k = 0; k < spectrum.Length; k++) spectrum[k] = MathF.Sqrt(re[k] * re[k] + im[k] * im[k]) * scale;
    }

    private void MakeWindow(FFTWindow kind)
    {
        windowKind = kind;
        int n = window.Length;
        double sum = 0;
        for (int i = 0; i < n; i++)
        {
            double x = 2 * Math.PI * i / (n - 1);
            double w = kind switch
            {
                FFTWindow.Hamming => 0.54 - 0.46 * Math.Cos(x),
                FFTWindow.Hanning => 0.5 - 0.5 * Math.Cos(x),
                FFTWindow.Blackman => 0.42 - 0.5 * Math.Cos(x) + 0.08 * Math.Cos(2 * x),
                _ => 1.0,
            };
            window[i] = (float)w;
            sum += w;
        }
        windowSum = (float)sum;
    }
}
