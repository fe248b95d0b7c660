namespace Tarrow.Music;

/// <summary>
/// Renders a composition to 44.1 kHz stereo: drums, bass, pad, lead and arp voices into their
/// tracks, the kick ducking the tonal parts, an echo and a reverb on sends, and a limiter last.
/// The same composition always gives the same bytes: each render runs on one thread, positions
/// come from the time line's integer arithmetic, noise is seeded per song, track and event, and
/// tracks and voices are summed in a fixed order.
/// </summary>
public static class SongRenderer
{
    /// <summary>Part of the render cache key: change it whenever the sound of a render changes.</summary>
    public const string SynthVersion = "tarrow-synth-1";
    public const int Channels = 2;

    private const int Block = Track.Block;
    private const float MasterGain = 1.1f;

    public static RenderedSong Render(Composition song) => Render(song, null);

    /// <summary>Renders one song on the calling thread, reporting its progress (0..1) now and then.</summary>
    public static RenderedSong Render(Composition song, Action<double>? progress)
    {
        var timeline = SongTimeline.Build(song);
        var mix = song.Mix;
        uint seed = Noise.SongSeed(song.Id);
        var tracks = MakeTracks(timeline, mix, seed);
        var kicks = KickSamples(timeline);

        long frames = timeline.LengthSamples;
        long total = frames + Limiter.Latency;
        var output = new float[frames * Channels];
        var dryL = new float[Block];
        var dryR = new float[Block];
        var reverbIn = new float[Block];
        var delayIn = new float[Block];
        var duck = new float[Block];
        var echoL = new float[Block];
        var echoR = new float[Block];
        var reverb = new Reverb(mix.Room, 0.25);
        var delay = new StereoDelay((int)timeline.GridSample(mix.DelaySteps), 0.38f);
        var limiter = new Limiter();
        var padFilterL = new Filter();
        var padFilterR = new Filter();
        var ducker = new Ducker(kicks);
        float reverbAmount = (float)(mix.Reverb * 2);
        float delayAmount = (float)(mix.Delay * 4);
        long fadeStart = frames - SongTimeline.SampleRate;

        for (long blockStart = 0; blockStart < total; blockStart += Block)
        {
            int n = (int)Math.Min(Block, total - blockStart);
            Array.Clear(dryL, 0, n);
            Array.Clear(dryR, 0, n);
            Array.Clear(reverbIn, 0, n);
            Array.Clear(delayIn, 0, n);
            ducker.Fill(duck, blockStart, n, (float)mix.Duck);

            for (int t = 0; t < tracks.Length; t++)
            {
                var track = tracks[t];
                track.Render(blockStart, n);
                if (track.Silent) continue;
                if (t == (int)Instrument.Pad) FilterPad(track, ref padFilterL, ref padFilterR, blockStart, n, mix.PadCutoff);
                float panL = (float)Math.Sqrt(0.5 * (1 - track.Pan)) * 1.4142f;
                float panR = (float)Math.Sqrt(0.5 * (1 + track.Pan)) * 1.4142f;
                float rs = track.ReverbSend * reverbAmount, ds = track.DelaySend * delayAmount;
                for (int i = 0; i < n; i++)
                {
                    float g = track.Gain * (1 - track.Duck * duck[i]);
                    float l = track.Left[i] * g, r = track.Right[i] * g;
                    dryL[i] += l * panL;
                    dryR[i] += r * panR;
                    float mono = (l + r) * 0.5f;
                    reverbIn[i] += mono * rs;
                    delayIn[i] += mono * ds;
                }
            }

            // The echo runs into the dry sum; a little of it feeds the reverb as well.
            Array.Clear(echoL, 0, n);
            Array.Clear(echoR, 0, n);
            delay.Process(delayIn, echoL, echoR, n);
            for (int i = 0; i < n; i++)
            {
                dryL[i] += echoL[i] * 0.5f;
                dryR[i] += echoR[i] * 0.5f;
                reverbIn[i] += (echoL[i] + echoR[i]) * 0.15f * reverbAmount;
            }
            reverb.Process(reverbIn, dryL, dryR, n);
            for (int i = 0; i < n; i++)
            {
                dryL[i] *= MasterGain;
                dryR[i] *= MasterGain;
            }
            limiter.Process(dryL, dryR, n);
            WriteOutput(output, dryL, dryR, blockStart - Limiter.Latency, n, frames, fadeStart);

            if (progress is not null && (blockStart / Block) % 256 == 0) progress(Math.Min(1.0, blockStart / (double)total));
        }
        progress?.Invoke(1.0);
        return new RenderedSong(song.Id, output, SongTimeline.SampleRate, Channels);
    }

    /// <summary>
    /// Renders several songs at once, one thread each, longest first so the last thread to finish
    /// is not left with a long song. Progress gives the song's index in <paramref name="songs"/>
    /// and its fraction.
    /// </summary>
    public static RenderedSong[] RenderMany(IReadOnlyList<Composition> songs, int threads, Action<int, double>? progress = null)
    {
        var results = new RenderedSong[songs.Count];
        var order = new int[songs.Count];
        var lengths = new long[songs.Count];
        for (int i = 0; i < songs.Count; i++)
        {
            order[i] = i;
            lengths[i] = SongTimeline.Build(songs[i]).LengthSamples;
        }
        Array.Sort(order, (a, b) => lengths[a] != lengths[b] ? lengths[b].CompareTo(lengths[a]) : a.CompareTo(b));
        int cursor = -1;
        Exception? failure = null;
        void Work()
        {
            int k;
            while ((k = Interlocked.Increment(ref cursor)) < order.Length)
            {
                int index = order[k];
                try
                {
                    results[index] = Render(songs[index], progress is null ? null : f => progress(index, f));
                }
                catch (Exception e)
                {
                    // A fault on a worker thread would end the process; hand it to the caller instead.
                    Interlocked.CompareExchange(ref failure, e, null);
                }
            }
        }
        int count = Math.Clamp(threads, 1, Math.Max(1, songs.Count));
        var workers = new Thread[count - 1];
        for (int i = 0; i < workers.Length; i++)
        {
            workers[i] = new Thread(Work) { IsBackground = true, Name = "Song render " + (i + 1) };
            workers[i].Start();
        }
        Work();
        foreach (var w in workers) w.Join();
        if (failure is not null) throw new AggregateException("A song failed to render.", failure);
        return results;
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
                tracks[i] = new Track(starts, h => new DrumVoice(hits[h], Noise.Seed(seed, track, h),
                    instrument == Instrument.Hat && h + 1 < hits.Length ? hits[h + 1].Sample - hits[h].Sample : long.MaxValue))
                {
                    Gain = drums * instrument switch { Instrument.Kick => 0.5f, Instrument.Snare => 0.36f, Instrument.Hat => 0.13f, _ => 0.3f },
                    Pan = instrument switch { Instrument.Hat => 0.25f, Instrument.Clap => -0.1f, _ => 0f },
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
                tracks[i] = new Track(starts, k => new SynthVoice(notes[k], patch, Noise.Seed(seed, track, k)))
                {
                    Gain = (float)(instrument switch
                    {
                        Instrument.Bass => mix.BassLevel,
                        Instrument.Pad => mix.PadLevel,
                        Instrument.Lead => mix.LeadLevel,
                        _ => mix.ArpLevel,
                    }),
                    Pan = instrument switch { Instrument.Arp => -0.3f, Instrument.Lead => 0.05f, _ => 0f },
                    ReverbSend = instrument switch { Instrument.Pad => 0.5f, Instrument.Lead => 0.3f, Instrument.Arp => 0.35f, _ => 0f },
                    DelaySend = instrument switch { Instrument.Lead => 0.35f, Instrument.Arp => 0.45f, _ => 0f },
                    Duck = instrument switch { Instrument.Bass => 1f, Instrument.Pad => 1f, Instrument.Arp => 0.8f, _ => 0.3f },
                    MaxVoices = instrument switch { Instrument.Bass or Instrument.Lead => 1, Instrument.Arp => 3, _ => 8 },
                };
            }
        }
        return tracks;
    }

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

    /// <summary>The pad's bus lowpass, swept slowly over eight bars so held chords breathe.</summary>
    private static void FilterPad(Track pad, ref Filter left, ref Filter right, long blockStart, int n, double cutoff)
    {
        double t = blockStart / (double)SongTimeline.SampleRate;
        double sweep = cutoff * (1 + 0.35 * Math.Sin(2 * Math.PI * t / 16));
        left.Set(sweep, 0.15);
        right.Set(sweep, 0.15);
        for (int i = 0; i < n; i++)
        {
            pad.Left[i] = left.Low(pad.Left[i]);
            pad.Right[i] = right.Low(pad.Right[i]);
        }
    }

    /// <summary>Writes the limited block at its place in the song, fading the end of the tail and rounding to 16 bits.</summary>
    private static void WriteOutput(float[] output, float[] l, float[] r, long frameStart, int n, long frames, long fadeStart)
    {
        for (int i = 0; i < n; i++)
        {
            long f = frameStart + i;
            if (f < 0 || f >= frames) continue;
            float fade = f < fadeStart ? 1f : (frames - f) / (float)(frames - fadeStart);
            output[2 * f] = Quantize(l[i] * fade);
            output[2 * f + 1] = Quantize(r[i] * fade);
        }
    }

    private static float Quantize(float x) => (float)Math.Clamp(Math.Round(x * 32768.0), -32768, 32767) / 32768f;
}
