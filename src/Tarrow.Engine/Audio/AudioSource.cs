namespace Tarrow.Engine;

/// <summary>
/// Plays an <see cref="AudioClip"/> through the runtime's <see cref="AudioMixer"/>. Every call posts a
/// command to the mixer and returns at once. The position a source reports (<see cref="Time"/>,
/// <see cref="TimeSamples"/>, <see cref="SamplePosition"/>) is the mixer's: what it rendered for this source,
/// placed at the frame the device says is being heard, taken once per frame before Update. It never runs
/// backwards except on a seek, a restart or a loop. A position set (or a play or stop) is reported as set
/// until the mixer has taken it up. A one-shot can be scheduled on a moment of another source's clip
/// (<see cref="ScheduleOneShot"/>): the mixer starts it on the very sample at which that source plays it.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private readonly MixerVoice voice = new();

    public AudioSource() => output = new VoiceOutputTap(voice);
    private AudioMixer? mixer;
    private AudioBus bus;
    private AudioClip? clip;
    private float volume = 1f;
    private float pitch = 1f;
    private bool loop;
    private bool mute;
    private bool playing;
    private bool paused;
    private int epoch;
    private double startPosition;
    private double position;
    private double epochStart;
    private double lastUnwrapped;
    private readonly VoiceOutputTap output;

    // Copied from the voice under the mixer's snapshot sequence.
    private double snapPosition, snapRate;
    private bool snapActive;
    private int snapLoops, snapEpoch;
    private long snapFrame;

    /// <summary>Highest pitch; 0 freezes the read head.</summary>
    public const float MaxPitch = 3f;

    /// <summary>Setting a different clip stops the source.</summary>
    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (ReferenceEquals(clip, value)) return;
            if (playing || paused) Stop();
            clip = value;
            startPosition = 0;
            position = 0;
        }
    }

    /// <summary>0 to 1, before the player's volume for <see cref="Bus"/> and the master volume; changes ramp over 5 ms.</summary>
    public float Volume
    {
        get => volume;
        set
        {
            float v = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
            if (v == volume) return;
            volume = v;
            ApplyGain();
        }
    }

    /// <summary>Which of the player's volumes this source follows: music or effects.</summary>
    public AudioBus Bus
    {
        get => bus;
        set
        {
            if (bus == value) return;
            bus = value;
            ApplyGain();
        }
    }

    /// <summary>Sends the volume the mixer plays at: this source's, times its bus's and the master volume.</summary>
    internal void ApplyGain()
    {
        if (mixer != null) Post(AudioCommandKind.Volume, volume * mixer.GainFor(bus));
    }

    /// <summary>0 (frozen) to <see cref="MaxPitch"/>; playback rate and tone change together, glided per sample.</summary>
    public float Pitch
    {
        get => pitch;
        set
        {
            float p = float.IsFinite(value) ? Math.Clamp(value, 0f, MaxPitch) : 1f;
            if (p == pitch) return;
            pitch = p;
            Post(AudioCommandKind.Pitch, p);
        }
    }

    public bool Loop
    {
        get => loop;
        set
        {
            if (loop == value) return;
            loop = value;
            PostFlag(AudioCommandKind.Loop, value);
        }
    }

    public bool Mute
    {
        get => mute;
        set
        {
            if (mute == value) return;
            mute = value;
            PostFlag(AudioCommandKind.Mute, value);
        }
    }

    /// <summary>Starts playing when the source wakes.</summary>
    public bool PlayOnAwake { get; set; }

    /// <summary>Playing and not paused.</summary>
    public bool IsPlaying => playing && !paused;
    public bool IsPaused => paused;

    /// <summary>The precise position in clip frames.</summary>
    public double SamplePosition
    {
        get => position;
        set => SetPosition(value);
    }

    /// <summary>
    /// How far into its clip the mixer has rendered this source (clip frames): ahead of what is heard by the
    /// frames waiting in the device. Something scheduled on a moment before this is already too late to be
    /// on time.
    /// </summary>
    public double MixedPosition
    {
        get
        {
            if (clip == null || snapEpoch != epoch || !snapActive) return position;
            return Math.Max(position, snapPosition + (double)snapLoops * Math.Max(1, clip.Samples));
        }
    }

    /// <summary>The position in clip frames.</summary>
    public int TimeSamples
    {
        get => (int)Math.Floor(position);
        set => SetPosition(value);
    }

    /// <summary>The position in seconds of the clip.</summary>
    public float Time
    {
        get => clip == null ? 0f : (float)(position / clip.Frequency);
        set { if (clip != null) SetPosition((double)value * clip.Frequency); }
    }

    private AudioMixer Mixer
    {
        get
        {
            if (mixer == null)
            {
                mixer = Runtime.GetSystem<AudioSystem>().Mixer;
                mixer.Register(this, voice);
                // Settings made before the first use reach the voice now.
                ApplyGain();
                Post(AudioCommandKind.Pitch, pitch);
                PostFlag(AudioCommandKind.Loop, loop);
                PostFlag(AudioCommandKind.Mute, mute);
            }
            return mixer;
        }
    }

    // A source joins the mixer when it first plays, not when it wakes: scenes hold many sources
    // that rarely or never play (pooled effects), and each registered voice costs mixer time.

    protected override void Start()
    {
        if (PlayOnAwake && !playing) Play();
    }

    protected override void OnDisable()
    {
        if (playing || paused) Stop();
    }

    protected override void OnDestroy()
    {
        mixer?.Unregister(this, voice);
    }

    /// <summary>Plays the clip from the position set while stopped (0 if none); restarts if already playing.</summary>
    public void Play() => PlayAfter(0);

    /// <summary>Plays after <paramref name="delaySeconds"/> of audio time, counted in device frames.</summary>
    public void PlayDelayed(float delaySeconds) => PlayAfter(Math.Max(0, (long)Math.Round(delaySeconds * Mixer.SampleRate)));

    private void PlayAfter(long delayFrames)
    {
        if (clip == null) return;
        var m = Mixer;
        epoch++;
        playing = true;
        paused = false;
        double start = startPosition;
        startPosition = 0;
        BeginEpoch(start);
        m.Post(new AudioCommand { Kind = AudioCommandKind.Play, Voice = voice, Clip = clip, Value = start, DelayFrames = delayFrames, Epoch = epoch });
    }

    /// <summary>Stops with a short fade; the position returns to 0.</summary>
    public void Stop()
    {
        if (mixer == null && !playing) return;
        epoch++;
        playing = false;
        paused = false;
        startPosition = 0;
        BeginEpoch(0);
        Mixer.Post(new AudioCommand { Kind = AudioCommandKind.Stop, Voice = voice, Epoch = epoch });
    }

    /// <summary>Pauses with a short fade; the position holds.</summary>
    public void Pause()
    {
        if (!playing || paused) return;
        paused = true;
        Post(AudioCommandKind.Pause, 0);
    }

    public void UnPause()
    {
        if (!paused) return;
        paused = false;
        Post(AudioCommandKind.UnPause, 0);
    }

    /// <summary>Plays <paramref name="shot"/> once over whatever this source plays (hit sounds), at this source's volume × <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? shot, float volumeScale = 1f)
    {
        if (shot == null) return;
        Mixer.Post(new AudioCommand { Kind = AudioCommandKind.OneShot, Voice = voice, Clip = shot, Value = Math.Clamp(volumeScale, 0f, 1f) });
    }

    /// <summary>
    /// Plays <paramref name="shot"/> once over this source, as <see cref="PlayOneShot"/> does, starting on the
    /// device frame at which <paramref name="timeline"/> plays <paramref name="timelinePosition"/> (in frames of
    /// the timeline's clip): a hit sound scheduled on its note's sample in the song lands on the beat whatever
    /// the frame rate. Schedule it before the mixer gets there (the mixer renders up to a device period
    /// plus the output latency ahead of what is heard, see <see cref="AudioMixer.OutputLatencyFrames"/>); one
    /// scheduled after its moment was mixed starts at once and is counted in <see cref="AudioMixer.ScheduledLate"/>.
    /// The sound waits through pauses of the timeline; a seek past its moment, a stop or a restart of the
    /// timeline drops it (see <see cref="ScheduledSoundState"/>). Allocates nothing.
    /// </summary>
    /// <param name="volumeScale">0 to 1, times this source's volume (as for <see cref="PlayOneShot"/>).</param>
    public ScheduledSound ScheduleOneShot(AudioClip? shot, float volumeScale, AudioSource timeline, double timelinePosition)
    {
        ArgumentNullException.ThrowIfNull(timeline);
        if (shot == null) return default;
        var m = Mixer;
        // The timeline joins the mixer too, so that destroying it drops what waits on it.
        _ = timeline.Mixer;
        if (timeline.clip == null || !double.IsFinite(timelinePosition)) return m.DropScheduled();
        float v = float.IsFinite(volumeScale) ? Math.Clamp(volumeScale, 0f, 1f) : 0f;
        return m.Schedule(voice, shot, v, timeline.voice, timeline.clip, timelinePosition);
    }

    private void SetPosition(double frames)
    {
        if (clip == null || !double.IsFinite(frames)) return;
        frames = Math.Clamp(frames, 0, Math.Max(0, clip.Samples - 1));
        if (!playing && !paused)
        {
            startPosition = frames;
            position = frames;
            return;
        }
        epoch++;
        BeginEpoch(frames);
        Mixer.Post(new AudioCommand { Kind = AudioCommandKind.Seek, Voice = voice, Value = frames, Epoch = epoch });
    }

    private void BeginEpoch(double at)
    {
        position = at;
        epochStart = at;
        lastUnwrapped = at;
    }

    private void Post(AudioCommandKind kind, double value) =>
        mixer?.Post(new AudioCommand { Kind = kind, Voice = voice, Value = value });

    private void PostFlag(AudioCommandKind kind, bool flag) =>
        mixer?.Post(new AudioCommand { Kind = kind, Voice = voice, Flag = flag });

    // Snapshot -------------------------------------------------------------

    internal void CopyPublished()
    {
        snapPosition = voice.PubPosition;
        snapRate = voice.PubRate;
        snapActive = voice.PubActive;
        snapLoops = voice.PubLoops;
        snapEpoch = voice.PubEpoch;
        snapFrame = voice.PubFrame;
    }

    /// <summary>Places the reported position at the mixer frame <paramref name="heardFrames"/>.</summary>
    internal void PlaceAt(double heardFrames)
    {
        // The mixer has not yet applied our latest play, stop or seek: keep reporting what was asked for.
        if (snapEpoch != epoch || clip == null) return;
        if (!snapActive)
        {
            if (playing && !loop)
            {
                // Played to the end.
                playing = false;
                paused = false;
                BeginEpoch(0);
            }
            return;
        }
        int samples = Math.Max(1, clip.Samples);
        double unwrapped = snapPosition + (double)snapLoops * samples;
        // Frames rendered but not yet heard are still ahead of the listener.
        double behind = Math.Max(0, snapFrame - heardFrames);
        double p = unwrapped - behind * snapRate;
        if (p < epochStart) p = epochStart;
        if (p < lastUnwrapped) p = lastUnwrapped;
        lastUnwrapped = p;
        position = p >= samples ? p % samples : p;
    }

    // Analysis ---------------------------------------------------------------

    /// <summary>
    /// The latest samples this source produced on <paramref name="channel"/> (0 left, 1 right), at the device
    /// rate and as heard (shifted by the output latency), oldest first.
    /// </summary>
    public void GetOutputData(float[] samples, int channel)
    {
        ArgumentNullException.ThrowIfNull(samples);
        output.ReadLatest(samples, channel, mixer?.OutputLatencyFrames ?? 0);
    }

    /// <summary>
    /// The magnitude spectrum of the latest 2 × <c>samples.Length</c> output samples on <paramref name="channel"/>;
    /// see <see cref="SpectrumAnalyzer"/> for the scale (a full-scale sine peaks at 0.5).
    /// </summary>
    public void GetSpectrumData(float[] samples, int channel, FFTWindow window)
    {
        ArgumentNullException.ThrowIfNull(samples);
        output.Spectrum(samples, channel, window, mixer?.OutputLatencyFrames ?? 0);
    }
}
