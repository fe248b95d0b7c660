namespace Tarrow.Engine;

internal enum AudioCommandKind
{
    Add,
    Remove,
    Play,
    Stop,
    Pause,
    UnPause,
    Seek,
    Volume,
    Pitch,
    Loop,
    Mute,
    OneShot,
    Schedule,
    CancelScheduled,
}

/// <summary>One change the main thread asks of the mixer, applied at the start of the next render block.</summary>
internal struct AudioCommand
{
    public AudioCommandKind Kind;
    public MixerVoice Voice;
    public AudioClip? Clip;
    /// <summary>Volume, pitch, or the position in clip frames (a scheduled sound's: in its timeline's clip).</summary>
    public double Value;
    /// <summary>Frames to wait before starting (delayed play).</summary>
    public long DelayFrames;
    public int Epoch;
    public bool Flag;
    /// <summary>A scheduled sound: the source whose clip it waits for, on which clip, its volume, and its booking.</summary>
    public MixerVoice? Timeline;
    public AudioClip? TimelineClip;
    public float Gain;
    public int Slot;
    public int Serial;
}

/// <summary>
/// Commands from the main thread to the audio thread. The main thread appends under a short lock; the
/// audio thread only ever tries the lock, swaps the two lists and applies its own list outside it, so a
/// render block never waits for the main thread (a busy lock just leaves the commands for the next block).
/// </summary>
internal sealed class AudioCommandQueue
{
    private readonly object gate = new();
    private List<AudioCommand> incoming = new(256);
    private List<AudioCommand> draining = new(256);

    public void Post(in AudioCommand command)
    {
        lock (gate) incoming.Add(command);
    }

    /// <summary>Audio thread: the commands posted since the last call, or an empty list if the lock was busy.</summary>
    public List<AudioCommand> TakeAll()
    {
        draining.Clear();
        if (!Monitor.TryEnter(gate)) return draining;
        try
        {
            (incoming, draining) = (draining, incoming);
        }
        finally { Monitor.Exit(gate); }
        return draining;
    }
}
