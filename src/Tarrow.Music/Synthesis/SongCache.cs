using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using Tarrow.Engine;

namespace Tarrow.Music;

/// <summary>What the songs rendering right now have done: how many, and their share rendered (by length).</summary>
public readonly record struct RenderStatus(int Songs, double Fraction);

/// <summary>
/// The songs' audio, rendered when first asked for and kept in memory, never on disk: a render
/// takes about as long as decoding a compressed copy would, and storing every song uncompressed
/// took 24 MB each. The most recently used clips are kept up to <see cref="KeepBytes"/>; older
/// ones stay only while something still holds them. Everyone asking for a song that is rendering
/// waits for that one render, and a render that nobody waits for any more is stopped, so a menu
/// scrolled quickly does not pile up renders. Renders run on their own threads below normal
/// priority.
/// </summary>
public sealed class SongCache
{
    /// <summary>
    /// About one song of interleaved float audio (a three-minute song is 60 MB) beside the clips in
    /// use, which their users hold anyway: going back to the song just heard renders nothing, and
    /// the game's whole memory stays under 400 MB.
    /// </summary>
    public const long DefaultKeepBytes = 64L << 20;

    /// <summary>
    /// Renders under way at once: a level needs two (the tutorial and the first song). More wait,
    /// the latest asked for first, so memory stays bounded however many are asked for.
    /// </summary>
    public const int MaxRenders = 2;

    /// <summary>Renders one song; the default is the synthesizer with this cache's helper threads.</summary>
    public delegate RenderedSong RenderFunction(Composition song, Action<double> progress, CancellationToken cancel);

    private sealed class Entry
    {
        public required string Id;
        public AudioClip? Kept;
        public WeakReference<AudioClip>? Held;
        public Render? Rendering;
        public long LastUse;
        /// <summary>Prepared and not asked for since: kept whatever the budget, as it plays next.</summary>
        public long PreparedAt;
    }

    private sealed class Render
    {
        public required Entry Entry;
        public required long Frames;
        public readonly CancellationTokenSource Cancel = new();
        public readonly TaskCompletionSource<AudioClip> Done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public readonly List<Action<double>> Listeners = new();
        public int Waiters;
        public volatile float Fraction;
    }

    private readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);
    private readonly List<(Render Render, Composition Song)> queued = new();
    private int running;
    private readonly object gate = new();
    private readonly Logger? logger;
    private long useClock;

    public SongCache(long keepBytes = DefaultKeepBytes, Logger? logger = null)
    {
        KeepBytes = keepBytes;
        this.logger = logger;
        int helpers = RenderThreads.HelpersPerRender;
        Renderer = (song, progress, cancel) => SongRenderer.Render(song, progress, helpers, cancel);
    }

    /// <summary>Bytes of audio kept for reuse; the clip used last is kept even when it alone is larger.</summary>
    public long KeepBytes { get; }

    /// <summary>What renders a song; tests put a slower or failing one here.</summary>
    public RenderFunction Renderer { get; set; }

    /// <summary>A song's identity for the cache: its file's bytes and the synthesizer version.</summary>
    public static string Key(Composition song)
    {
        var bytes = Encoding.UTF8.GetBytes(song.SourceHash + "|" + SongRenderer.SynthVersion);
        return Convert.ToHexString(SHA256.HashData(bytes), 0, 12).ToLowerInvariant();
    }

    /// <summary>True when the song's audio is in memory, so asking for it returns at once.</summary>
    public bool IsReady(Composition song)
    {
        lock (gate) return entries.TryGetValue(Key(song), out var entry) && TryClip(entry, out _);
    }

    /// <summary>
    /// The song's audio: from memory, or after its render, started now or already under way. Blocks
    /// the calling thread meanwhile, reporting the render's progress (0..1). Throws
    /// <see cref="OperationCanceledException"/> when <paramref name="cancel"/> fires first.
    /// </summary>
    public AudioClip Get(Composition song, Action<double>? progress = null, CancellationToken cancel = default)
    {
        Render render;
        lock (gate)
        {
            var entry = EntryFor(song);
            entry.PreparedAt = 0;
            if (TryClip(entry, out var clip))
            {
                Use(entry, clip);
                progress?.Invoke(1);
                return clip;
            }
            render = entry.Rendering ?? StartRender(entry, song);
            render.Waiters++;
            if (progress is not null) lock (render.Listeners) render.Listeners.Add(progress);
        }
        try
        {
            render.Done.Task.Wait(cancel);
            return render.Done.Task.Result;
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
            Leave(render, progress);
            throw;
        }
        catch (AggregateException e) when (e.InnerException is not null)
        {
            throw e.InnerException is OperationCanceledException
                ? new OperationCanceledException("The render was stopped.", e.InnerException)
                : new InvalidOperationException($"Song \"{song.Id}\" failed to render: {e.InnerException.Message}", e.InnerException);
        }
    }

    /// <summary>
    /// Starts rendering the song unless it is in memory or rendering already; the render runs to its
    /// end. The song is kept until it is first asked for (the latest <see cref="MaxRenders"/> prepared
    /// songs are), so songs browsed meanwhile do not push out the one about to play.
    /// </summary>
    public Task Prepare(Composition song)
    {
        lock (gate)
        {
            var entry = EntryFor(song);
            entry.PreparedAt = ++useClock;
            Entry? oldest = null;
            int prepared = 0;
            foreach (var e in entries.Values)
            {
                if (e.PreparedAt == 0) continue;
                prepared++;
                if (oldest is null || e.PreparedAt < oldest.PreparedAt) oldest = e;
            }
            if (prepared > MaxRenders) oldest!.PreparedAt = 0;
            if (TryClip(entry, out var clip))
            {
                Use(entry, clip);
                return Task.CompletedTask;
            }
            var render = entry.Rendering ?? StartRender(entry, song);
            render.Waiters++;
            return render.Done.Task;
        }
    }

    /// <summary>The renders under way now, for a progress bar. Allocates nothing.</summary>
    public RenderStatus Rendering
    {
        get
        {
            int songs = 0;
            double done = 0, total = 0;
            lock (gate)
            {
                foreach (var entry in entries.Values)
                {
                    if (entry.Rendering is not { } render) continue;
                    songs++;
                    done += render.Fraction * (double)render.Frames;
                    total += render.Frames;
                }
            }
            return new RenderStatus(songs, total > 0 ? done / total : 1);
        }
    }

    /// <summary>Bytes of the clips kept for reuse (held strongly) now.</summary>
    public long KeptBytes
    {
        get
        {
            long bytes = 0;
            lock (gate)
                foreach (var entry in entries.Values)
                    if (entry.Kept is { } clip) bytes += SizeOf(clip);
            return bytes;
        }
    }

    private Entry EntryFor(Composition song)
    {
        var key = Key(song);
        if (!entries.TryGetValue(key, out var entry)) entries[key] = entry = new Entry { Id = song.Id };
        return entry;
    }

    private static bool TryClip(Entry entry, out AudioClip clip)
    {
        if (entry.Kept is { } kept)
        {
            clip = kept;
            return true;
        }
        if (entry.Held is { } held && held.TryGetTarget(out var alive))
        {
            clip = alive;
            return true;
        }
        clip = null!;
        return false;
    }

    /// <summary>Marks the clip used now and keeps it; older clips past the budget are let go.</summary>
    private void Use(Entry entry, AudioClip clip)
    {
        entry.Kept = clip;
        entry.Held ??= new WeakReference<AudioClip>(clip);
        entry.LastUse = ++useClock;
        long bytes = 0;
        foreach (var e in entries.Values) if (e.Kept is { } c) bytes += SizeOf(c);
        while (bytes > KeepBytes)
        {
            Entry? oldest = null;
            foreach (var e in entries.Values)
                if (e.Kept is not null && e != entry && e.PreparedAt == 0 && (oldest is null || e.LastUse < oldest.LastUse)) oldest = e;
            if (oldest is null) break;
            bytes -= SizeOf(oldest.Kept!);
            oldest.Kept = null;
        }
    }

    private static long SizeOf(AudioClip clip) => (long)clip.Data.Length * sizeof(float);

    private Render StartRender(Entry entry, Composition song)
    {
        var render = new Render { Entry = entry, Frames = SongTimeline.Build(song).LengthSamples };
        entry.Rendering = render;
        if (running < MaxRenders) Launch(render, song);
        else queued.Add((render, song));
        return render;
    }

    private void Launch(Render render, Composition song)
    {
        running++;
        RenderThreads.Start(() => Run(render, song), "Song render " + song.Id);
    }

    /// <summary>A render ended: the latest queued one still wanted takes its place.</summary>
    private void LaunchNext()
    {
        lock (gate)
        {
            running--;
            if (queued.Count == 0) return;
            var (render, song) = queued[^1];
            queued.RemoveAt(queued.Count - 1);
            Launch(render, song);
        }
    }

    private void Run(Render render, Composition song)
    {
        try
        {
            RunRender(render, song);
        }
        finally
        {
            LaunchNext();
        }
    }

    private void RunRender(Render render, Composition song)
    {
        // The clips let go since the last render are large objects, which the collector leaves
        // for a long while: browsing eight songs in the menu grew the game to 610 MB. Collected
        // before this render takes its 60 MB, it stayed between 340 and 400 MB; the pause was 2-5 ms.
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: false);
        var watch = Stopwatch.StartNew();
        try
        {
            var rendered = Renderer(song, f => Report(render, f), render.Cancel.Token);
            var clip = AudioClip.Create(song.Id, rendered.Interleaved, rendered.Channels, rendered.SampleRate);
            lock (gate)
            {
                if (render.Entry.Rendering == render) render.Entry.Rendering = null;
                Use(render.Entry, clip);
            }
            Write(LogLevel.Info, $"Rendered \"{song.Id}\" ({rendered.Seconds:0} s of audio) in {watch.Elapsed.TotalSeconds:0.00} s.");
            render.Done.SetResult(clip);
        }
        catch (OperationCanceledException)
        {
            Detach(render);
            render.Done.SetCanceled();
        }
        catch (Exception e)
        {
            Detach(render);
            Write(LogLevel.Error, $"Song \"{song.Id}\" failed to render: {e.Message}");
            render.Done.SetException(e);
        }
    }

    private static void Report(Render render, double fraction)
    {
        render.Fraction = (float)fraction;
        Action<double>[] listeners;
        lock (render.Listeners) listeners = render.Listeners.ToArray();
        foreach (var listener in listeners) listener(fraction);
    }

    /// <summary>One waiter gave up; the last one to leave stops the render, and a later request starts afresh.</summary>
    private void Leave(Render render, Action<double>? progress)
    {
        if (progress is not null) lock (render.Listeners) render.Listeners.Remove(progress);
        lock (gate)
        {
            if (--render.Waiters > 0 || render.Done.Task.IsCompleted) return;
            if (render.Entry.Rendering == render) render.Entry.Rendering = null;
            int waiting = queued.FindIndex(q => q.Render == render);
            if (waiting >= 0)
            {
                // Never started: it ends here.
                queued.RemoveAt(waiting);
                render.Done.SetCanceled();
                return;
            }
        }
        render.Cancel.Cancel();
    }

    private void Detach(Render render)
    {
        lock (gate)
            if (render.Entry.Rendering == render) render.Entry.Rendering = null;
    }

    private void Write(LogLevel level, string message) => logger?.Write(level, message);
}
