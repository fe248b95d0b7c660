namespace Tarrow.Engine;

/// <summary>
/// One-shots waiting for a moment of another voice's clip (a hit sound waiting for its note's sample in the
/// song). The main thread books a slot and posts a command; the mixer takes the sound up in command order,
/// and before each block runs a copy of the timeline's read head over the block (<see cref="MixerVoice.TraceHead"/>)
/// to find the frame at which it plays the position, then starts the sound in its owner's voice at that frame,
/// to the fraction of a sample. Slots are fixed, so scheduling allocates nothing; each slot's state answers the
/// main thread's "has it started?".
/// <para>
/// Rules, all applied on the mixer's thread: a sound scheduled behind its timeline's read head starts at once
/// (late) when the timeline is moving and at most <see cref="MaxLateSeconds"/> behind, else it is dropped.
/// A waiting sound holds through pauses and pitch changes (the traced head pauses and glides as the real one).
/// It is dropped when a seek or a play jumps forward over its position, when its timeline is stopped, restarted,
/// plays to its end or plays another clip, and when its owner or timeline leaves the mixer. A jump back leaves
/// it waiting for the head to come round again.
/// </para>
/// </summary>
internal sealed class SoundSchedule
{
    public const int Capacity = 256;
    public const double MaxLateSeconds = 0.25;

    private struct Slot
    {
        public int Serial;
        public AudioClip Clip;
        public float Volume;
        public MixerVoice Owner;
        public MixerVoice Timeline;
        public AudioClip TimelineClip;
        public double Position;
    }

    // Main thread: each slot's booking number; the mixer keeps its own copy in the slot.
    private readonly int[] serials = new int[Capacity];
    private int cursor;
    // Written by the mixer (and by the main thread when it books a finished slot): a ScheduledSoundState.
    private readonly int[] states = new int[Capacity];

    // Mixer thread.
    private readonly Slot[] slots = new Slot[Capacity];
    private readonly int[] waiting = new int[Capacity];
    private int waitingCount;
    private long block;
    private long onTime, late, dropped;

    public long OnTime => Interlocked.Read(ref onTime);
    public long Late => Interlocked.Read(ref late);
    public long Dropped => Interlocked.Read(ref dropped);

    // Main thread ------------------------------------------------------------

    /// <summary>Takes the next slot whose sound is over; false when every slot is waiting.</summary>
    public bool TryBook(out int slot, out int serial)
    {
        for (int i = 0; i < Capacity; i++)
        {
            int s = (cursor + i) % Capacity;
            if (Volatile.Read(ref states[s]) == (int)ScheduledSoundState.Waiting) continue;
            serial = ++serials[s];
            Volatile.Write(ref states[s], (int)ScheduledSoundState.Waiting);
            cursor = s + 1;
            slot = s;
            return true;
        }
        slot = -1;
        serial = 0;
        return false;
    }

    public void CountDropped() => Interlocked.Increment(ref dropped);

    public ScheduledSoundState StateOf(int slot, int serial)
    {
        if (slot < 0) return ScheduledSoundState.Dropped;
        if (serials[slot] != serial) return ScheduledSoundState.Expired;
        return (ScheduledSoundState)Volatile.Read(ref states[slot]);
    }

    /// <summary>Only a sound still waiting is worth a command.</summary>
    public bool MayCancel(int slot, int serial) => StateOf(slot, serial) == ScheduledSoundState.Waiting;

    // Mixer thread: commands --------------------------------------------------

    public void Take(in AudioCommand c)
    {
        var timelineClip = c.TimelineClip!;
        slots[c.Slot] = new Slot
        {
            Serial = c.Serial,
            Clip = c.Clip!,
            Volume = c.Gain,
            Owner = c.Voice,
            Timeline = c.Timeline!,
            TimelineClip = timelineClip,
            Position = c.Value,
        };
        var timeline = c.Timeline!;
        if (c.Voice.Removing || timeline.Removing || !(c.Value >= 0 && c.Value < timelineClip.Samples))
        {
            Finish(c.Slot, ScheduledSoundState.Dropped);
            return;
        }
        ref readonly var head = ref timeline.Head;
        if (head.Running && ReferenceEquals(timeline.Clip, timelineClip) && c.Value < head.Pos)
        {
            // Its moment was mixed already.
            bool fresh = head.Moving && (head.Pos - c.Value) / timelineClip.Frequency <= MaxLateSeconds;
            if (fresh && c.Voice.StartOneShot(c.Clip!, c.Gain, 0, 0)) Finish(c.Slot, ScheduledSoundState.StartedLate);
            else Finish(c.Slot, ScheduledSoundState.Dropped);
            return;
        }
        waiting[waitingCount++] = c.Slot;
    }

    public void Cancel(in AudioCommand c)
    {
        for (int i = 0; i < waitingCount; i++)
        {
            if (waiting[i] != c.Slot || slots[c.Slot].Serial != c.Serial) continue;
            Finish(i, ScheduledSoundState.Cancelled, fromWaiting: true);
            return;
        }
    }

    public bool HasWaiting => waitingCount > 0;

    /// <summary>
    /// After a play, stop or seek reached <paramref name="voice"/>, whose head was running (<paramref name="wasRunning"/>)
    /// at <paramref name="before"/>: drops what the change passed over or ended.
    /// </summary>
    public void AfterHeadCommand(MixerVoice voice, AudioCommandKind kind, bool wasRunning, double before)
    {
        double after = voice.Head.Pos;
        for (int i = waitingCount - 1; i >= 0; i--)
        {
            ref var s = ref slots[waiting[i]];
            if (!ReferenceEquals(s.Timeline, voice)) continue;
            bool sameClip = ReferenceEquals(s.TimelineClip, voice.Clip);
            bool drop = kind switch
            {
                // A stop or a restart ends the play the sound was waiting in.
                AudioCommandKind.Stop => wasRunning,
                AudioCommandKind.Play => wasRunning || !sameClip || s.Position < after,
                // A jump forward over the position passes the moment by; a jump back waits for it again.
                _ => sameClip && before <= s.Position && s.Position < after,
            };
            if (drop) Finish(i, ScheduledSoundState.Dropped, fromWaiting: true);
        }
    }

    /// <summary>Drops every sound owned by or waiting on <paramref name="voice"/> (it leaves the mixer).</summary>
    public void DropVoice(MixerVoice voice)
    {
        for (int i = waitingCount - 1; i >= 0; i--)
        {
            ref var s = ref slots[waiting[i]];
            if (ReferenceEquals(s.Timeline, voice) || ReferenceEquals(s.Owner, voice)) Finish(i, ScheduledSoundState.Dropped, fromWaiting: true);
        }
    }

    // Mixer thread: each block ------------------------------------------------

    /// <summary>Starts, in their owners' voices, the waiting sounds whose moments fall in the next <paramref name="frames"/> frames.</summary>
    public void BeforeBlock(int frames, in MixerRates r, Span<double> trace)
    {
        block++;
        int i = 0;
        while (i < waitingCount)
        {
            var timeline = slots[waiting[i]].Timeline;
            if (timeline.TracedBlock == block) { i++; continue; }
            timeline.TracedBlock = block;
            // Nearly always one timeline (the song): trace it once, then settle every sound waiting on it.
            bool running = timeline.Head.Running;
            var clip = timeline.Clip;
            bool ended = timeline.TraceHead(trace, frames, r);
            for (int j = waitingCount - 1; j >= i; j--)
            {
                ref var s = ref slots[waiting[j]];
                if (!ReferenceEquals(s.Timeline, timeline) || !running || !ReferenceEquals(s.TimelineClip, clip)) continue;
                int f = FirstAtOrAfter(trace[..frames], s.Position);
                if (f >= 0)
                {
                    double startPos = (f - CrossingFrame(trace, f, s.Position)) * s.Clip.Frequency / r.DeviceRate;
                    bool room = s.Owner.StartOneShot(s.Clip, s.Volume, f, startPos);
                    Finish(j, room ? ScheduledSoundState.Started : ScheduledSoundState.Dropped, fromWaiting: true);
                }
                else if (ended) Finish(j, ScheduledSoundState.Dropped, fromWaiting: true);
            }
        }
    }

    private static int FirstAtOrAfter(ReadOnlySpan<double> trace, double position)
    {
        for (int f = 0; f < trace.Length; f++)
            if (trace[f] >= position) return f;
        return -1;
    }

    /// <summary>The fractional frame at which the head was exactly at <paramref name="position"/>, just before frame <paramref name="f"/>.</summary>
    private static double CrossingFrame(ReadOnlySpan<double> trace, int f, double position)
    {
        double at = trace[f];
        if (at == position || f == 0 || trace[f - 1] < 0) return f;
        double prev = trace[f - 1];
        return f - 1 + (position - prev) / (at - prev);
    }

    private void Finish(int index, ScheduledSoundState state, bool fromWaiting = false)
    {
        int slot = index;
        if (fromWaiting)
        {
            slot = waiting[index];
            waiting[index] = waiting[--waitingCount];
        }
        slots[slot] = default;
        switch (state)
        {
            case ScheduledSoundState.Started: Interlocked.Increment(ref onTime); break;
            case ScheduledSoundState.StartedLate: Interlocked.Increment(ref late); break;
            case ScheduledSoundState.Dropped: Interlocked.Increment(ref dropped); break;
        }
        Volatile.Write(ref states[slot], (int)state);
    }
}
