namespace Tarrow.Engine;

/// <summary>
/// What a source's voice played, read back for analysis: its latest output samples as heard (the
/// mixer's output latency behind what it has rendered), and their spectrum. One analyser is kept per
/// spectrum length asked for: a ring (128 bands) and a material effect (64) reading the same source
/// would otherwise remake the buffers on every call.
/// </summary>
internal sealed class VoiceOutputTap
{
    private readonly MixerVoice voice;
    private SpectrumAnalyzer?[] analyzers = new SpectrumAnalyzer?[2];

    internal VoiceOutputTap(MixerVoice voice) => this.voice = voice;

    /// <summary>The spectrum of the latest 2 × <c>samples.Length</c> samples on <paramref name="channel"/>, into <paramref name="samples"/>.</summary>
    internal void Spectrum(float[] samples, int channel, FFTWindow window, long latencyFrames)
    {
        var analyzer = AnalyzerFor(samples.Length);
        var input = analyzer.PrepareInput(samples.Length);
        ReadLatest(input, channel, latencyFrames);
        analyzer.Analyze(samples, window);
    }

    private SpectrumAnalyzer AnalyzerFor(int length)
    {
        int free = -1;
        for (int i = 0; i < analyzers.Length; i++)
        {
            var a = analyzers[i];
            if (a != null && a.Length == length) return a;
            // A slot whose first call was refused (a bad length) never got buffers: reuse it.
            if ((a == null || a.Length == 0) && free < 0) free = i;
        }
        if (free >= 0 && analyzers[free] is { } unused) return unused;
        if (free < 0)
        {
            free = analyzers.Length;
            Array.Resize(ref analyzers, analyzers.Length * 2);
        }
        return analyzers[free] = new SpectrumAnalyzer();
    }

    /// <summary>The latest samples on <paramref name="channel"/> as heard, oldest first; zeros before the voice's first.</summary>
    internal void ReadLatest(Span<float> into, int channel, long latencyFrames)
    {
        if (channel is < 0 or > 1) throw new ArgumentOutOfRangeException(nameof(channel), channel, "Channel is 0 (left) or 1 (right).");
        int n = Math.Min(into.Length, MixerVoice.RingFrames / 2);
        long end = Volatile.Read(ref voice.RingWritten) - latencyFrames;
        int lead = into.Length - n;
        into[..lead].Clear();
        var ring = voice.Ring;
        for (int i = 0; i < n; i++)
        {
            long f = end - n + i;
            into[lead + i] = f < 0 ? 0f : ring[(int)(f & (MixerVoice.RingFrames - 1)) * 2 + channel];
        }
    }
}
