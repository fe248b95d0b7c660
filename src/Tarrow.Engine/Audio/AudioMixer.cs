namespace Tarrow.Engine;

/// <summary>
/// Sums every playing <see cref="AudioSource"/> into interleaved stereo at the device's rate and limits the
/// sum. The device calls <see cref="Render"/> on its own thread; the main thread posts commands (play, stop,
/// seek, volume, pitch) that are applied at the start of the next block, and once per frame reads a
/// snapshot of what each voice has rendered (<see cref="Snapshot"/>, called by <see cref="AudioSystem"/>).
/// Sounds scheduled on another source's moment (<see cref="AudioSource.ScheduleOneShot"/>) wait in a fixed
/// table and start on their exact frame inside a block. The render thread never waits on the main thread.
/// </summary>
public sealed class AudioMixer
{
    /// <summary>Voices render in blocks of at most this many frames, so the scratch buffers are made once.</summary>
    public const int BlockFrames = 512;
    /// <summary>Scheduled sounds that can wait at once; a handle answers for its sound until this many more were scheduled.</summary>
    public const int MaxScheduledSounds = SoundSchedule.Capacity;
    /// <summary>A sound scheduled this far behind its moment, or less, starts at once; later it is dropped.</summary>
    public const double MaxLateSeconds = SoundSchedule.MaxLateSeconds;

    private readonly AudioCommandQueue commands = new();
    private readonly List<MixerVoice> voices = new(256);
    private readonly List<AudioSource> sources = new();
    private readonly float[] scratch = new float[BlockFrames * 2];
    private readonly SoundSchedule schedule = new();
    private readonly double[] headTrace = new double[BlockFrames];
    private int rendering;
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

    private float masterVolume = 1f;
    private readonly float[] busVolumes = { 1f, 1f };

    /// <summary>The player's master volume, 0 to 1, over every source (main thread).</summary>
    public float MasterVolume
    {
        get => masterVolume;
        set
        {
            masterVolume = Volume01(value);
            ReapplyGains();
        }
    }

    /// <summary>The player's volume for one kind of sound, 0 to 1 (main thread).</summary>
    public float GetBusVolume(AudioBus bus) => busVolumes[(int)bus];

    public void SetBusVolume(AudioBus bus, float value)
    {
        busVolumes[(int)bus] = Volume01(value);
        ReapplyGains();
    }

    internal float GainFor(AudioBus bus) => masterVolume * busVolumes[(int)bus];

    private static float Volume01(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 1f;

    // Every playing source's voice takes its new volume, ramped like any volume change.
    private void ReapplyGains()
    {
        for (int i = 0; i < sources.Count; i++) sources[i].ApplyGain();
    }

    /// <summary>Scheduled sounds started on their exact frame so far.</summary>
    public long ScheduledOnTime => schedule.OnTime;
    /// <summary>Scheduled sounds that came after their moment was mixed and started at once, late.</summary>
    public long ScheduledLate => schedule.Late;
    /// <summary>Scheduled sounds that will never play (see <see cref="ScheduledSoundState.Dropped"/>).</summary>
    public long ScheduledDropped => schedule.Dropped;

    /// <summary>Sets the output rate and latency for the next device.</summary>
    internal void Prepare(int sampleRate, double outputLatencySeconds)
    {
        // The device being replaced may still be inside a block (it is closed on another thread); a block takes well under a millisecond.
        var spin = new SpinWait();
        while (Interlocked.CompareExchange(ref rendering, 1, 0) != 0) spin.SpinOnce();
        try
        {
            if (sampleRate != rates.DeviceRate)
            {
                rates = new MixerRates(sampleRate);
                limiter = new SoftLimiter(sampleRate);
            }
            OutputLatencyFrames = (int)Math.Round(outputLatencySeconds * sampleRate);
        }
        finally
        {
            Volatile.Write(ref rendering, 0);
        }
    }

    /// <summary>
    /// Fills <paramref name="interleavedStereo"/> with the next frames of the mix. One thread at a time: while a
    /// device being replaced is still inside a call, a call from another thread gets silence and mixes nothing.
    /// </summary>
    public void Render(Span<float> interleavedStereo)
    {
        if (Interlocked.CompareExchange(ref rendering, 1, 0) != 0)
        {
            interleavedStereo.Clear();
            return;
        }
        try
        {
            RenderLocked(interleavedStereo);
        }
        finally
        {
            Volatile.Write(ref rendering, 0);
        }
    }

    private void RenderLocked(Span<float> interleavedStereo)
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
            if (schedule.HasWaiting) schedule.BeforeBlock(n, rates, headTrace);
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
                schedule.DropVoice(c.Voice);
                break;
            case AudioCommandKind.Schedule:
                schedule.Take(c);
                break;
            case AudioCommandKind.CancelScheduled:
                schedule.Cancel(c);
                break;
            case AudioCommandKind.Play or AudioCommandKind.Stop or AudioCommandKind.Seek when schedule.HasWaiting:
                bool wasRunning = c.Voice.Head.Running;
                double before = c.Voice.Head.Pos;
                c.Voice.Apply(c, rates.DeviceRate);
                schedule.AfterHeadCommand(c.Voice, c.Kind, wasRunning, before);
                break;
            default:
                c.Voice.Apply(c, rates.DeviceRate);
                break;
        }
    }

    internal void Post(in AudioCommand command) => commands.Post(command);

    /// <summary>Main thread: books a slot and asks the mixer to start <paramref name="clip"/> in <paramref name="owner"/> when <paramref name="timeline"/> plays <paramref name="position"/> of <paramref name="timelineClip"/>.</summary>
    internal ScheduledSound Schedule(MixerVoice owner, AudioClip clip, float volume, MixerVoice timeline, AudioClip timelineClip, double position)
    {
        if (!schedule.TryBook(out int slot, out int serial)) return DropScheduled();
        Post(new AudioCommand
        {
            Kind = AudioCommandKind.Schedule,
            Voice = owner,
            Clip = clip,
            Gain = volume,
            Timeline = timeline,
            TimelineClip = timelineClip,
            Value = position,
            Slot = slot,
            Serial = serial,
        });
        return new ScheduledSound(this, slot, serial);
    }

    /// <summary>A sound that cannot be scheduled (no room, no timeline clip): counted as dropped.</summary>
    internal ScheduledSound DropScheduled()
    {
        schedule.CountDropped();
        return new ScheduledSound(this, -1, 0);
    }

    internal ScheduledSoundState ScheduledState(int slot, int serial) => schedule.StateOf(slot, serial);

    internal void CancelScheduled(int slot, int serial)
    {
        if (schedule.MayCancel(slot, serial))
            // A cancel names its booking, not a voice.
            Post(new AudioCommand { Kind = AudioCommandKind.CancelScheduled, Voice = null!, Slot = slot, Serial = serial });
    }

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
