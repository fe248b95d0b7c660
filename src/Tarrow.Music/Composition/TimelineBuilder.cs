/*
 * Flattens a song's sections into one step array per instrument plus a chord for each step, then
 * turns those arrays into timed events. Build copies patterns first and fills second, creates the
 * SongTimeline for its step-to-sample arithmetic, and hands the shared lists to AddChords,
 * AddDrums, AddLine and AddPad. Events are appended part by part, so the drum and note lists are
 * sorted at the end. Step ranges are half-open: an event's end step is the first one it no longer
 * covers.
 */
namespace Tarrow.Music;

/// <summary>Turns sections of patterns into the song's time line of events.</summary>
internal static class TimelineBuilder
{
    /// <summary>Lowest notes of the ranges each part plays in: the key's root is placed at or above them.</summary>
    private const int BassLow = 36, LeadLow = 60, ArpLow = 60, PadLow = 53;

    public static SongTimeline Build(Composition song)
    {
        int totalSteps = song.TotalBars * SongTimeline.StepsPerBar;
        var steps = new PatternStep[InstrumentNames.Count][];
        var chordAt = new Chord[totalSteps];
        var sectionStart = new bool[totalSteps];
        var sections = new List<SectionSpan>();
        // New arrays hold default steps, which are rests, so a part without a pattern in a section
        // stays silent there.
        for (int i = 0; i < InstrumentNames.Count; i++) steps[i] = new PatternStep[totalSteps];

        int at = 0, bar = 0;
        for (int si = 0; si < song.Sections.Count; si++)
        {
            var section = song.Sections[si];
            int n = section.Bars * SongTimeline.StepsPerBar;
            for (int i = 0; i < InstrumentNames.Count; i++)
            {
                var pattern = section.Patterns[i];
                if (pattern is null) continue;
                // The pattern repeats from the section's start: 16 steps in a four-bar section
                // play four times, and a pattern longer than the section is cut off.
                for (int s = 0; s < n; s++) steps[i][at + s] = pattern[s % pattern.Length];
            }
            // A fill takes over the last bar of the parts it names: a drum fill, a pickup, a drop.
            int last = at + n - SongTimeline.StepsPerBar;
            // Must run after the patterns are copied, since it overwrites them. A four-bar section
            // at step 64 has its last bar at 64 + 64 - 16 = 112.
            for (int i = 0; i < InstrumentNames.Count; i++)
            {
                if (!section.FilledParts[i]) continue;
                var fill = section.Fills[i];
                // A part marked as filled but with a null fill gets a bar of rests, which is how
                // it drops out.
                for (int s = 0; s < SongTimeline.StepsPerBar; s++) steps[i][last + s] = fill is null ? default : fill[s];
            }
            for (int s = 0; s < n; s++) chordAt[at + s] = section.ChordAtStep(s);
            sectionStart[at] = true;
            // The two zeros are the sample bounds, set further down once the time line exists.
            sections.Add(new SectionSpan(si, section.Name, section.Kind, bar, section.Bars, 0, 0));
            at += n;
            bar += section.Bars;
        }

        // The time line does the sample arithmetic, so it is made first and its lists filled after.
        var drums = new List<DrumHit>();
        var notes = new List<NoteEvent>();
        var chords = new List<ChordSpan>();
        // The constructor keeps these same list objects, so what is added, replaced or sorted
        // below shows up in the time line.
        var timeline = new SongTimeline(song, drums, notes, sections, chords, totalSteps);
        for (int i = 0; i < sections.Count; i++)
        {
            var s = sections[i];
            sections[i] = s with
            {
                StartSample = timeline.BarSample(s.StartBar),
                EndSample = timeline.BarSample(s.StartBar + s.Bars),
            };
        }
        AddChords(timeline, chordAt, sectionStart, chords);

        for (int i = 0; i < InstrumentNames.Count; i++)
        {
            var instrument = (Instrument)i;
            if (InstrumentNames.IsDrum(instrument)) AddDrums(timeline, instrument, steps[i], drums);
            else if (instrument == Instrument.Pad) AddPad(timeline, steps[i], chordAt, notes);
            else AddLine(timeline, song.Key, instrument, steps[i], chordAt, sectionStart, notes);
        }
        drums.Sort(static (a, b) => a.Sample != b.Sample ? a.Sample.CompareTo(b.Sample) : a.Sound.CompareTo(b.Sound));
        // Pad notes of one chord share start and instrument, so pitch settles their order;
        // List.Sort is not stable and would not keep the order they were added in.
        notes.Sort(static (a, b) =>
            a.StartSample != b.StartSample ? a.StartSample.CompareTo(b.StartSample)
            : a.Instrument != b.Instrument ? a.Instrument.CompareTo(b.Instrument)
            : a.Midi.CompareTo(b.Midi));
        return timeline;
    }

    /// <summary>
    /// Merges neighbouring steps with the same chord name into one span, but starts a new span at a
    /// section start even if the chord stays.
    /// </summary>
    private static void AddChords(SongTimeline t, Chord[] chordAt, bool[] sectionStart, List<ChordSpan> chords)
    {
        int start = 0;
        // Runs one past the last step to close the final span. With 32 steps and a change at 16,
        // the spans are 0 to 16 and 16 to 32.
        for (int s = 1; s <= chordAt.Length; s++)
        {
            if (s < chordAt.Length && chordAt[s].Name == chordAt[start].Name && !sectionStart[s]) continue;
            chords.Add(new ChordSpan(chordAt[start], start, s, t.StepSample(start), t.StepSample(s)));
            start = s;
        }
    }

    private static void AddDrums(SongTimeline t, Instrument instrument, PatternStep[] steps, List<DrumHit> drums)
    {
        for (int s = 0; s < steps.Length; s++)
        {
            var step = steps[s];
            if (step.Kind != StepKind.Hit) continue;
            // Build passes drum parts here, so the default arm is the hat, whose Open flag picks
            // the sound.
            var sound = instrument switch
            {
                Instrument.Kick => DrumSound.Kick,
                Instrument.Snare => DrumSound.Snare,
                Instrument.Clap => DrumSound.Clap,
                _ => step.Open ? DrumSound.OpenHat : DrumSound.ClosedHat,
            };
            drums.Add(new DrumHit(t.StepSample(s), s, sound, step.Accent, step.Ghost));
        }
    }

    /// <summary>Bass, lead and arp: one note at a time, held with '-'.</summary>
    private static void AddLine(SongTimeline t, MusicalKey key, Instrument instrument, PatternStep[] steps, Chord[] chordAt,
        bool[] sectionStart, List<NoteEvent> notes)
    {
        int low = instrument switch { Instrument.Bass => BassLow, Instrument.Lead => LeadLow, _ => ArpLow };
        // Lands in low to low + 11: for A (9) and the bass's 36 it gives 45.
        int keyRoot = key.RootFrom(low);
        // A noteStart of -1 means no note is sounding.
        int noteStart = -1, noteMidi = 0, arpIndex = 0;
        bool noteAccent = false;
        // The extra pass at steps.Length ends a note still sounding when the song stops; its step
        // is a default rest.
        for (int s = 0; s <= steps.Length; s++)
        {
            var step = s < steps.Length ? steps[s] : default;
            // The arpeggio restarts from its first tone at a section start or chord change.
            if (s < steps.Length && (sectionStart[s] || (s > 0 && chordAt[s] != chordAt[s - 1]))) arpIndex = 0;
            // A hold lengthens the sounding note, even across a chord change, where the old pitch
            // stays. With nothing sounding it falls through and acts like a rest.
            if (step.Kind == StepKind.Hold && s < steps.Length && noteStart >= 0) continue;
            if (noteStart >= 0)
            {
                // Any step that does not continue the note ends it here, before a new hit may
                // start on the same step. A hit at 0 held through 1 and 2 is added at step 3 with
                // the range 0 to 3.
                notes.Add(new NoteEvent(instrument, noteMidi, t.StepSample(noteStart), t.StepSample(s), noteStart, s, noteAccent));
                noteStart = -1;
            }
            if (s == steps.Length || step.Kind != StepKind.Hit) continue;
            noteStart = s;
            noteAccent = step.Accent;
            noteMidi = Resolve(step, key, keyRoot, chordAt[s], low, ref arpIndex);
        }
    }

    /// <summary>
    /// Scale degrees count from the key's root, chord tones from the chord's root placed within the
    /// octave above low. The by-ref arpIndex moves on just for arpeggio steps, so other tones in
    /// between do not disturb the climb.
    /// </summary>
    private static int Resolve(PatternStep step, MusicalKey key, int keyRoot, Chord chord, int low, ref int arpIndex)
    {
        int root = Pitch.From(chord.Root, low);
        int shift = 12 * step.Octaves + step.Semitones;
        switch (step.Tone)
        {
            case ToneKind.Degree: return key.Degree(keyRoot, step.Degree, step.Octaves, step.Semitones);
            case ToneKind.ChordRoot: return root + shift;
            case ToneKind.ChordThird: return root + chord.Third + shift;
            case ToneKind.ChordFifth: return root + chord.Fifth + shift;
            case ToneKind.ChordOctave: return root + 12 + shift;
            default:
            {
                // Climb the chord's tones over two octaves, then start again.
                int count = chord.Intervals.Length;
                // With three intervals, i runs 0 to 5 and wraps. Intervals 0, 4, 7 give offsets 0,
                // 4, 7, 12, 16, 19.
                int i = arpIndex % (2 * count);
                arpIndex++;
                // The % 12 folds wider intervals into one octave, so 14 becomes 2. The step's
                // shift is not applied; the notation rejects pitch marks after an arpeggio step.
                return root + chord.Intervals[i % count] % 12 + 12 * (i / count);
            }
        }
    }

    /// <summary>Pad: the chord of the moment, voiced close in one range so chords move smoothly; a hold
    /// through a chord change strikes the new chord.</summary>
    private static void AddPad(SongTimeline t, PatternStep[] steps, Chord[] chordAt, List<NoteEvent> notes)
    {
        int start = -1;
        bool accent = false;
        for (int s = 0; s <= steps.Length; s++)
        {
            var step = s < steps.Length ? steps[s] : default;
            // The start >= 0 test comes before chordAt[s - 1] and guards it, since a chord can
            // only be sounding from step 1 on.
            bool continues = s < steps.Length && step.Kind == StepKind.Hold && start >= 0 && chordAt[s] == chordAt[s - 1];
            if (continues) continue;
            if (start >= 0)
            {
                var chord = chordAt[start];
                foreach (int interval in chord.Intervals)
                {
                    // Each tone is placed on its own in 53 to 64, which may invert the chord: C
                    // major's 0, 4, 7 become 60, 64, 55.
                    int midi = Pitch.From(chord.Root + interval, PadLow);
                    notes.Add(new NoteEvent(Instrument.Pad, midi, t.StepSample(start), t.StepSample(s), start, s, accent));
                }
                start = -1;
            }
            if (s == steps.Length) continue;
            if (step.Kind == StepKind.Hit || (step.Kind == StepKind.Hold && s > 0 && steps[s - 1].Kind != StepKind.Rest))
            {
                start = s;
                // A chord struck again by a hold takes the hold step's accent, not that of the
                // chord before it.
                accent = step.Accent;
            }
        }
    }
}
