using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace Tarrow.Music;

/// <summary>
/// Renders a song's tracks a chunk at a time into two sets of buffers, so helper threads can
/// render the next chunk while the calling thread mixes this one. Each track renders its blocks
/// in order on whichever thread takes it, exactly as it would alone, so a render gives the same
/// bytes with any number of helpers. The calling thread takes tracks too whenever it is not
/// mixing; with no helpers it renders every track itself.
/// </summary>
internal sealed class TrackStage : IDisposable
{
    /// <summary>Blocks per chunk: 16,384 samples (0.37 s), small enough for the buffers, large enough to hand over rarely.</summary>
    public const int ChunkBlocks = 32;
    public const int ChunkSamples = ChunkBlocks * Track.Block;

    private readonly Track[] tracks;
    private readonly long total;
    private readonly double padCutoff;
    private readonly float[][] left, right;
    private readonly bool[][] silent;
    private readonly Thread[] helpers;
    private readonly SemaphoreSlim wake = new(0);
    private readonly ManualResetEventSlim done = new(true, spinCount: 1);
    // The pad's bus lowpass; only the thread rendering the pad's chunk touches it.
    private Filter padLeft, padRight;
    // Low cuts under the bass and the pad (only the thread rendering that track's chunk touches them):
    // what lies below them is rumble small speakers cannot play, and it would only crowd the kick.
    private StereoBiquad padCut = new(Biquad.HighPass(38)), bassCut = new(Biquad.HighPass(34));
    private readonly Vector128<double>[] padFrames = new Vector128<double>[Track.Block], bassFrames = new Vector128<double>[Track.Block];
    private volatile int chunk;
    private volatile bool stopping;
    private int nextTrack, remaining;
    private Exception? failure;

    public TrackStage(Track[] tracks, long totalSamples, double padCutoff, int helperThreads)
    {
        this.tracks = tracks;
        total = totalSamples;
        this.padCutoff = padCutoff;
        int slots = 2 * tracks.Length;
        left = new float[slots][];
        right = new float[slots][];
        silent = new bool[slots][];
        for (int i = 0; i < slots; i++)
        {
            left[i] = new float[ChunkSamples];
            right[i] = new float[ChunkSamples];
            silent[i] = new bool[ChunkBlocks];
        }
        nextTrack = tracks.Length;
        helpers = new Thread[Math.Max(0, helperThreads)];
        for (int i = 0; i < helpers.Length; i++)
            helpers[i] = RenderThreads.Start(HelperLoop, "Song tracks " + (i + 1));
    }

    public int ChunkCount => (int)((total + ChunkSamples - 1) / ChunkSamples);

    /// <summary>Starts rendering a chunk on the helpers. The chunk two before it must be mixed already, as it shares its buffers.</summary>
    public void Start(int index)
    {
        chunk = index;
        Volatile.Write(ref remaining, tracks.Length);
        done.Reset();
        Interlocked.Exchange(ref nextTrack, 0);
        if (helpers.Length > 0) wake.Release(helpers.Length);
    }

    /// <summary>Helps with the chunk last started until every track of it is rendered.</summary>
    public void Finish()
    {
        TakeTracks();
        done.Wait();
        if (failure is not null) throw new InvalidOperationException("A track failed to render.", failure);
    }

    /// <summary>A track's samples of one block of the finished chunk, or false when the track was silent there.</summary>
    public bool TryBlock(int index, int track, int block, out float[] trackLeft, out float[] trackRight)
    {
        int slot = (index & 1) * tracks.Length + track;
        trackLeft = left[slot];
        trackRight = right[slot];
        return !silent[slot][block];
    }

    private void HelperLoop()
    {
        while (true)
        {
            wake.Wait();
            if (stopping) return;
            TakeTracks();
        }
    }

    private void TakeTracks()
    {
        int t;
        while ((t = Interlocked.Increment(ref nextTrack) - 1) < tracks.Length)
        {
            try
            {
                RenderTrack(t, chunk);
            }
            catch (Exception e)
            {
                Interlocked.CompareExchange(ref failure, e, null);
            }
            if (Interlocked.Decrement(ref remaining) == 0) done.Set();
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void RenderTrack(int t, int index)
    {
        var track = tracks[t];
        int slot = (index & 1) * tracks.Length + t;
        var l = left[slot];
        var r = right[slot];
        var quiet = silent[slot];
        long chunkStart = (long)index * ChunkSamples;
        for (int k = 0; k < ChunkBlocks; k++)
        {
            long blockStart = chunkStart + (long)k * Track.Block;
            if (blockStart >= total) break;
            int n = (int)Math.Min(Track.Block, total - blockStart);
            track.Render(blockStart, n);
            quiet[k] = track.Silent;
            if (track.Silent) continue;
            if (t == (int)Instrument.Pad) FilterPad(track, blockStart, n);
            if (t == (int)Instrument.Bass) CutLows(track, ref bassCut, bassFrames, n);
            Array.Copy(track.Left, 0, l, k * Track.Block, n);
            Array.Copy(track.Right, 0, r, k * Track.Block, n);
        }
    }

    /// <summary>The pad's bus lowpass, swept slowly over eight bars so held chords breathe.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void FilterPad(Track pad, long blockStart, int n)
    {
        double t = blockStart / (double)SongTimeline.SampleRate;
        double sweep = padCutoff * (1 + 0.35 * Math.Sin(2 * Math.PI * t / 16));
        var fl = padLeft;
        var fr = padRight;
        fl.Set(sweep, 0.15);
        fr.Set(sweep, 0.15);
        float[] l = pad.Left, r = pad.Right;
        for (int i = 0; i < n; i++)
        {
            l[i] = fl.Low(l[i]);
            r[i] = fr.Low(r[i]);
        }
        padLeft = fl;
        padRight = fr;
        CutLows(pad, ref padCut, padFrames, n);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void CutLows(Track track, ref StereoBiquad cut, Vector128<double>[] frames, int n)
    {
        float[] l = track.Left, r = track.Right;
        var block = frames.AsSpan(0, n);
        for (int i = 0; i < n; i++) block[i] = Vector128.Create(l[i], (double)r[i]);
        cut.Process(block);
        for (int i = 0; i < n; i++)
        {
            l[i] = (float)block[i].GetElement(0);
            r[i] = (float)block[i].GetElement(1);
        }
    }

    /// <summary>Stops the helpers; a helper in the middle of a track finishes that track first.</summary>
    public void Dispose()
    {
        stopping = true;
        if (helpers.Length > 0) wake.Release(helpers.Length);
        foreach (var helper in helpers) helper.Join();
        wake.Dispose();
        done.Dispose();
    }
}
