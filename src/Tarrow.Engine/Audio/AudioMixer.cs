namespace Tarrow.Engine;

/// <summary>
/// Sums every playing <see cref="AudioSource"/> into interleaved stereo at the device's rate and limits the
/// sum. The device calls <see cref="Render"/> on its own thread; the main thread posts commands (play, stop,
/// seek, volume, pitch) that are applied at the start of the next block, and once per frame reads a
/// snapshot of what each voice has rendered (<see cref="Snapshot"/>, called by <see cref="AudioSystem"/>).
/// The render thread never waits on the main thread.
/// </summary>
public sealed class AudioMixer
{
    /// <summary>Voices render in blocks of at most this many frames, so the scratch buffers are made once.</summary>
    public const int BlockFrames = 512;

    private readonly AudioCommandQueue commands = new();
    private readonly List<MixerVoice> voices = new(256);
    private readonly List<AudioSource> sources = new();
    private readonly float[] scratch = new float[BlockFrames * 2];
    private SoftLimiter limiter;
    private MixerRates rates;
    private long renderedFrames;
    private int sequence;

    public AudioMixer(int sampleRate = 44100)
    {
        rates = new MixerRates(sampleRate);
        limiter = new SoftLimiter(sampleRate);
    }

    /// <summary>The device's output rate.</summary>
    public int SampleRate => rates.DeviceRate;
    /// <summary>Frames rendered since the mixer was made (delivered to a device).</summary>
    public long RenderedFrames => Volatile.Read(ref renderedFrames);
    /// <summary>The device's output latency in frames; the analysers look this far back so they match what is heard.</summary>
    public int OutputLatencyFrames { get; private set; }
    /// <summary>Sources registered with this mixer.</summary>
    public int SourceCount => sources.Count;

    /// <summary>Sets the output rate and latency; only while no device is rendering.</summary>
    internal void Prepare(int sampleRate, double outputLatencySeconds)
    {
        if (sampleRate != rates.DeviceRate)
        {
            rates = new MixerRates(sampleRate);
            limiter = new SoftLimiter(sampleRate);
        }
        OutputLatencyFrames = (int)Math.Round(outputLatencySeconds * sampleRate);
    }

    /// <summary>Fills <paramref name="interleavedStereo"/> with the next frames of the mix. One thread at a time.</summary>
    public void Render(Span<float> interleavedStereo)
    {
        var list = commands.TakeAll();
        for (int i = 0; i < list.Count; i++) ApplyCommand(list[i]);
        list.Clear();

        int frames = interleavedStereo.Length / 2;
        var output = interleavedStereo[..(frames * 2)];
        output.Clear();
        for (int done = 0; done < frames; done += BlockFrames)
        {
            int n = Math.Min(BlockFrames, frames - done);
            var block = output.Slice(done * 2, n * 2);
            for (int v = 0; v < voices.Count; v++) voices[v].Render(block, scratch, n, rates);
        }
        // A removed source's voice stays until its stop fade and one-shots have played out.
        for (int v = voices.Count - 1; v >= 0; v--)
        {
            var voice = voices[v];
            if (voice.Removing && voice.Silent) { voice.Registered = false; voice.Removing = false; voices.RemoveAt(v); }
        }
        limiter.Process(output);

        long now = renderedFrames + frames;
        Interlocked.Increment(ref sequence);
        for (int v = 0; v < voices.Count; v++) voices[v].Publish(now, rates.DeviceRate);
        Volatile.Write(ref renderedFrames, now);
        Interlocked.Increment(ref sequence);
    }

    private void ApplyCommand(in AudioCommand c)
    {
        switch (c.Kind)
        {
            case AudioCommandKind.Add:
                c.Voice.Removing = false;
                if (!c.Voice.Registered) { c.Voice.Registered = true; voices.Add(c.Voice); }
                break;
            case AudioCommandKind.Remove:
                if (c.Voice.Registered) c.Voice.Removing = true;
                break;
            default:
                c.Voice.Apply(c, rates.DeviceRate);
                break;
        }
    }

    internal void Post(in AudioCommand command) => commands.Post(command);

    internal void Register(AudioSource source, MixerVoice voice)
    {
        if (sources.Contains(source)) return;
        sources.Add(source);
        Post(new AudioCommand { Kind = AudioCommandKind.Add, Voice = voice });
    }

    internal void Unregister(AudioSource source, MixerVoice voice)
    {
        if (!sources.Remove(source)) return;
        Post(new AudioCommand { Kind = AudioCommandKind.Remove, Voice = voice });
    }

    /// <summary>
    /// Main thread, once per frame: copies what each voice last published (retrying while a block is
    /// being published) and lets each source place itself at <paramref name="heardFrames"/>, the mixer
    /// frame the device says is being heard now.
    /// </summary>
    public void Snapshot(double heardFrames)
    {
        var spin = new SpinWait();
        while (true)
        {
            int before = Volatile.Read(ref sequence);
            if ((before & 1) == 0)
            {
                for (int i = 0; i < sources.Count; i++) sources[i].CopyPublished();
                Interlocked.MemoryBarrier();
                if (Volatile.Read(ref sequence) == before) break;
            }
            spin.SpinOnce();
        }
        for (int i = 0; i < sources.Count; i++) sources[i].PlaceAt(heardFrames);
    }
}
