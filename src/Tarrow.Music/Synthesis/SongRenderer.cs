namespace Tarrow.Music;

/// <summary>
/// Renders a composition to 44.1 kHz stereo: drums, bass, pad, lead and arp voices into their
/// tracks, the kick ducking the tonal parts, an echo and a reverb on sends, and the master last: tilt, one loudness for every song, the limiter.
/// The same composition always gives the same bytes, with any number of helper threads: each
/// track renders its blocks in order on one thread at a time, positions come from the time
/// line's integer arithmetic, noise is seeded per song, track and event, and tracks and voices
/// are summed in a fixed order on the calling thread.
/// </summary>
public static class SongRenderer
{
    /// <summary>Part of a render's identity: change it whenever the sound of a render changes.</summary>
    public const string SynthVersion = "tarrow-synth-3";
    public const int Channels = 2;

    private const int Block = Track.Block;

    /// <summary>
    /// Renders one song. The calling thread mixes; <paramref name="helpers"/> more threads render
    /// the tracks of the next stretch meanwhile (0: the calling thread does everything). Progress
    /// (0..1) comes now and then from the calling thread; a cancelled render throws
    /// <see cref="OperationCanceledException"/>.
    /// </summary>
    public static RenderedSong Render(Composition song, Action<double>? progress = null, int helpers = 0, CancellationToken cancel = default)
    {
        var timeline = SongTimeline.Build(song);
        var tracks = MakeTracks(timeline, song.Mix, Noise.SongSeed(song.Id));
        long frames = timeline.LengthSamples;
        long total = frames;
        var output = new float[frames * Channels];
        var bus = new MixBus(timeline, song.Mix, tracks, KickSamples(timeline), output);
        using (var stage = new TrackStage(tracks, total, song.Mix.PadCutoff, helpers))
        {
            int chunks = stage.ChunkCount;
            stage.Start(0);
            for (int c = 0; c < chunks; c++)
            {
                cancel.ThrowIfCancellationRequested();
                stage.Finish();
                // Chunk c's buffers are full; the helpers go on with the next chunk while this one is mixed.
                if (c + 1 < chunks) stage.Start(c + 1);
                long chunkStart = (long)c * TrackStage.ChunkSamples;
                for (int k = 0; k < TrackStage.ChunkBlocks; k++)
                {
                    long blockStart = chunkStart + (long)k * Block;
                    if (blockStart >= total) break;
                    bus.MixBlock(stage, c, k, blockStart, (int)Math.Min(Block, total - blockStart));
                }
                progress?.Invoke(0.95 * Math.Min(1.0, (chunkStart + TrackStage.ChunkSamples) / (double)total));
            }
        }
        cancel.ThrowIfCancellationRequested();
        bus.Finish();
        progress?.Invoke(1.0);
        return new RenderedSong(song.Id, output, SongTimeline.SampleRate, Channels);
    }

    private static Track[] MakeTracks(SongTimeline timeline, MixSettings mix, uint seed)
    {
        var tracks = new Track[InstrumentNames.Count];
        float drums = (float)mix.DrumLevel;
        for (int i = 0; i < tracks.Length; i++)
        {
            var instrument = (Instrument)i;
            if (InstrumentNames.IsDrum(instrument))
            {
                var hits = DrumHitsOf(timeline, instrument);
                var starts = new long[hits.Length];
                for (int h = 0; h < hits.Length; h++) starts[h] = hits[h].Sample;
                int track = i;
                tracks[i] = new Track(starts, (h, silent) => DrumVoice.Play(silent as DrumVoice, hits[h], Noise.Seed(seed, track, h),
                    instrument == Instrument.Hat && h + 1 < hits.Length ? hits[h + 1].Sample - hits[h].Sample : long.MaxValue,
                    DrumPan(hits[h], h)))
                {
                    Gain = drums * instrument switch { Instrument.Kick => 0.45f, Instrument.Snare => 0.36f, Instrument.Hat => 0.16f, _ => 0.3f },
                    Pan = instrument switch { Instrument.Clap => -0.15f, _ => 0f },
                    ReverbSend = instrument switch { Instrument.Snare => 0.25f, Instrument.Clap => 0.35f, Instrument.Hat => 0.06f, _ => 0f },
                    DelaySend = instrument == Instrument.Clap ? 0.06f : 0f,
                    // A drum machine voice: a new hit cuts the ring of the one before.
                    MaxVoices = instrument is Instrument.Kick or Instrument.Snare ? 1 : 0,
                };
            }
            else
            {
                var notes = NotesOf(timeline, instrument);
                var starts = new long[notes.Length];
                for (int k = 0; k < notes.Length; k++) starts[k] = notes[k].StartSample;
                var patch = SynthPatch.For(instrument, mix);
                int track = i;
                // The arp's notes step from side to side, each one on the other side from the note before.
                bool bounce = instrument == Instrument.Arp;
                tracks[i] = new Track(starts, (k, silent) => SynthVoice.Play(silent as SynthVoice, notes[k], patch, Noise.Seed(seed, track, k), bounce ? ((k & 1) == 0 ? -0.7 : 0.7) : 0))
                {
                    Gain = (float)(instrument switch
                    {
                        Instrument.Bass => mix.BassLevel,
                        Instrument.Pad => mix.PadLevel,
                        Instrument.Lead => mix.LeadLevel,
                        _ => mix.ArpLevel,
                    }),
                    Pan = instrument switch { Instrument.Lead => 0.05f, _ => 0f },
                    ReverbSend = instrument switch { Instrument.Pad => 0.5f, Instrument.Lead => 0.3f, Instrument.Arp => 0.35f, _ => 0f },
                    DelaySend = instrument switch { Instrument.Lead => 0.35f, Instrument.Arp => 0.45f, _ => 0f },
                    Duck = instrument switch { Instrument.Bass => 1f, Instrument.Pad => 1f, Instrument.Arp => 0.8f, _ => 0.3f },
                    MaxVoices = instrument switch { Instrument.Bass or Instrument.Lead => 1, Instrument.Arp => 3, _ => 8 },
                };
            }
        }
        return tracks;
    }

    /// <summary>Hats sit apart from the centre, each closed hit on the other side from the one before; open hats wide right.</summary>
    private static float DrumPan(DrumHit hit, int index) => hit.Sound switch
    {
        DrumSound.ClosedHat => (index & 1) == 0 ? -0.7f : 0.7f,
        DrumSound.OpenHat => 0.6f,
        _ => 0f,
    };

    private static DrumHit[] DrumHitsOf(SongTimeline timeline, Instrument instrument)
    {
        var list = new List<DrumHit>();
        foreach (var hit in timeline.Drums)
        {
            var owner = hit.Sound switch
            {
                DrumSound.Kick => Instrument.Kick,
                DrumSound.Snare => Instrument.Snare,
                DrumSound.Clap => Instrument.Clap,
                _ => Instrument.Hat,
            };
            if (owner == instrument) list.Add(hit);
        }
        return list.ToArray();
    }

    private static NoteEvent[] NotesOf(SongTimeline timeline, Instrument instrument)
    {
        var list = new List<NoteEvent>();
        foreach (var note in timeline.Notes)
            if (note.Instrument == instrument) list.Add(note);
        return list.ToArray();
    }

    private static long[] KickSamples(SongTimeline timeline)
    {
        var list = new List<long>();
        foreach (var hit in timeline.Drums)
            if (hit.Sound == DrumSound.Kick) list.Add(hit.Sample);
        return list.ToArray();
    }
}
