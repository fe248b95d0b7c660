namespace Tarrow.Music;

/// <summary>
/// What sounds on each sixteenth of a song, read from its time line: the drum hits and note starts a chart
/// note can sit on, how strong each step is as a place for a note, and the lead's held notes.
/// </summary>
internal sealed class StepMap
{
    private readonly StepSounds[] steps;

    public StepMap(SongTimeline timeline)
    {
        Timeline = timeline;
        steps = new StepSounds[timeline.TotalSteps];
        foreach (var hit in timeline.Drums)
        {
            ref var s = ref steps[hit.Step];
            switch (hit.Sound)
            {
                case DrumSound.Kick: s.Kick = true; s.Accent |= hit.Accent; break;
                case DrumSound.Snare when !hit.Ghost: s.Snare = true; s.Accent |= hit.Accent; break;
                case DrumSound.Clap: s.Clap = true; break;
                case DrumSound.OpenHat: s.OpenHat = true; break;
            }
        }
        var leads = new List<NoteEvent>();
        var pads = new List<NoteEvent>();
        foreach (var note in timeline.Notes)
        {
            ref var s = ref steps[note.StartStep];
            switch (note.Instrument)
            {
                case Instrument.Lead:
                    s.LeadMidi = note.Midi;
                    s.Accent |= note.Accent;
                    leads.Add(note);
                    break;
                case Instrument.Bass: s.Bass = true; break;
                case Instrument.Arp: s.Arp = true; break;
                case Instrument.Pad:
                    // A chord is several pad notes starting together; one stands for it.
                    if (!s.Pad) pads.Add(note);
                    s.Pad = true;
                    break;
            }
        }
        // Which way the melody moves at each lead note: the shape a note prefers follows it.
        for (int i = 1; i < leads.Count; i++)
            steps[leads[i].StartStep].LeadMove = Math.Sign(leads[i].Midi - leads[i - 1].Midi);
        Leads = leads;
        Pads = pads;
    }

    public SongTimeline Timeline { get; }
    public int Count => steps.Length;
    /// <summary>The lead's notes in start order.</summary>
    public IReadOnlyList<NoteEvent> Leads { get; }
    /// <summary>The pad's chords in start order, one note each.</summary>
    public IReadOnlyList<NoteEvent> Pads { get; }

    public ref readonly StepSounds this[int step] => ref steps[step];

    /// <summary>
    /// How good a place the step is for a shape note: drums and melody starts count most, the beat's strong
    /// positions add to it. 0 when nothing with a clear attack starts there, so every note lands on a sound.
    /// </summary>
    public double Strength(int step)
    {
        ref readonly var s = ref steps[step];
        double score = 0;
        if (s.Kick) score += 3;
        if (s.Snare) score += 3;
        if (s.Clap) score += 2;
        if (s.LeadMidi > 0) score += 2.5;
        if (s.Bass) score += 1;
        if (s.Arp) score += 0.8;
        if (s.Pad) score += 1;
        if (s.OpenHat) score += 0.5;
        if (score == 0) return 0;
        if (s.Accent) score += 1;
        int inBar = step % SongTimeline.StepsPerBar;
        score += inBar == 0 ? 1.5 : inBar % 8 == 0 ? 1 : inBar % 4 == 0 ? 0.5 : inBar % 2 == 1 ? -0.75 : 0;
        return score;
    }
}

/// <summary>The sounds starting on one step.</summary>
internal struct StepSounds
{
    public bool Kick, Snare, Clap, OpenHat, Bass, Arp, Pad, Accent;
    /// <summary>The MIDI note of a lead note starting here, 0 for none.</summary>
    public int LeadMidi;
    /// <summary>+1 when that lead note is higher than the one before, −1 when lower, 0 otherwise.</summary>
    public int LeadMove;

    public readonly bool Backbeat => Snare || Clap;
}
