namespace Tarrow.Engine;

/// <summary>
/// A silent device driven by the frame loop: each frame renders exactly the frames its time covers
/// (round(total time × rate) minus what was already rendered, so no remainder is lost), and everything
/// rendered counts as heard at once. Tests get sample-exact audio with no sound card; they may capture the output.
/// </summary>
public sealed class HeadlessAudioDevice : IAudioDevice
{
    private AudioMixer? mixer;
    private double elapsed;
    private long rendered;
    private float[] buffer = new float[AudioMixer.BlockFrames * 2 * 8];
    private List<float>? capture;

    public HeadlessAudioDevice(int sampleRate = 44100)
    {
        SampleRate = sampleRate;
    }

    public string Name => "headless";
    public int SampleRate { get; }
    public double OutputLatency => 0;
    public bool Failed => false;

    public void Start(AudioMixer mixer) => this.mixer = mixer;

    public void Advance(double deltaSeconds)
    {
        if (!(deltaSeconds > 0)) return;
        elapsed += deltaSeconds;
        long target = (long)Math.Round(elapsed * SampleRate);
        Render((int)Math.Min(int.MaxValue, target - rendered));
    }

    /// <summary>Renders <paramref name="frames"/> frames now (tests may pull audio without running frames).</summary>
    public void Render(int frames)
    {
        if (mixer == null || frames <= 0) return;
        rendered += frames;
        while (frames > 0)
        {
            int n = Math.Min(frames, buffer.Length / 2);
            var span = buffer.AsSpan(0, n * 2);
            mixer.Render(span);
            if (capture != null) for (int i = 0; i < span.Length; i++) capture.Add(span[i]);
            frames -= n;
        }
    }

    public double HeardFrames() => mixer?.RenderedFrames ?? 0;

    /// <summary>Keeps everything rendered from now on, interleaved stereo, until <see cref="TakeCapture"/>.</summary>
    public void StartCapture() => capture = new List<float>(SampleRate * 2);

    /// <summary>The captured output; capturing stops.</summary>
    public float[] TakeCapture()
    {
        var result = capture?.ToArray() ?? Array.Empty<float>();
        capture = null;
        return result;
    }

    public void Dispose() => mixer = null;
}
