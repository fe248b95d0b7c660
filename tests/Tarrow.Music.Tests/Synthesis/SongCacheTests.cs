/*
 * Checks how SongCache shares, keeps, drops, cancels, orders and retries renders, and ends with
 * the bytes WavWriter produces. Most tests put a TestRenderer behind the cache: its Render records
 * the song, signals Entered, waits at Gate when gated, then calls the real SongRenderer, so a test
 * can hold a render midway and inspect the cache. Tests of dropped clips set a budget of one byte
 * and force a garbage collection, because a clip still referenced somewhere can be handed out
 * again. Calls that must leave no such reference go through helpers that are not inlined.
 */
using System.Runtime.CompilerServices;
using Tarrow.Engine;

namespace Tarrow.Music.Tests;

public sealed class SongCacheTests : IDisposable
{
    /// <summary>
    /// Limits the waits on semaphores, tokens and grouped tasks, so a render that never starts or
    /// never ends fails its test instead of hanging the run.
    /// </summary>
    private static readonly TimeSpan Guard = TimeSpan.FromMinutes(1);
    private readonly Logger logger = new() { WriteToConsole = false };

    public void Dispose() => logger.Dispose();

    /// <summary>A renderer that counts its renders and, when gated, holds each one until the test opens the gate.</summary>
    private sealed class TestRenderer
    {
        /// <summary>
        /// Appended to from render threads under its own lock. Tests take the same lock while
        /// renders may still be starting, and read it bare only once the renders they asked for
        /// have returned.
        /// </summary>
        public readonly List<string> Started = new();
        /// <summary>
        /// Starts with no permits, and each permit lets one gated render through.
        /// </summary>
        public readonly SemaphoreSlim Gate = new(0);
        public readonly SemaphoreSlim Entered = new(0);
        /// <summary>
        /// Volatile because the test's thread changes it while render threads read it. A render
        /// looks at it once, after signalling Entered.
        /// </summary>
        public volatile bool Gated;
        /// <summary>
        /// The token of the render that started last, which belongs to the cache and is not the one
        /// a caller passed to Get.
        /// </summary>
        public CancellationToken LastToken;

        public RenderedSong Render(Composition song, Action<double> progress, CancellationToken cancel)
        {
            lock (Started)
            {
                Started.Add(song.Id);
                LastToken = cancel;
            }
            // Signalled after the id and token are stored, so a test woken by WaitForStart finds
            // both in place.
            Entered.Release();
            // A timeout makes Wait return false and fails the assertion, while a cancelled token
            // makes it throw, which is how an abandoned render gets out of the gate.
            if (Gated) Assert.True(Gate.Wait(Guard, cancel));
            return SongRenderer.Render(song, progress, cancel: cancel);
        }

        /// <summary>
        /// Uses up one signal per call, so waiting for two renders takes two calls.
        /// </summary>
        public void WaitForStart() => Assert.True(Entered.Wait(Guard));
    }

    private SongCache Cache(TestRenderer renderer, long keepBytes = SongCache.DefaultKeepBytes)
    {
        var cache = new SongCache(keepBytes, logger);
        cache.Renderer = renderer.Render;
        return cache;
    }

    [Fact]
    public void A_song_renders_once_and_after_it_was_let_go_renders_again_to_the_same_bytes()
    {
        var renderer = new TestRenderer();
        // Room for one short song: the second one asked for lets the first go.
        var cache = Cache(renderer, keepBytes: 1);
        var a = SongText.Band("KeptA", 2);
        var b = SongText.Band("KeptB", 2);
        var first = SamplesOfSharedClip(cache, a);
        Assert.Equal(new[] { "KeptA" }, renderer.Started);

        KeepOnlyB(cache, b);
        // One song is larger than the whole budget, yet the newest clip may stay. The limit is
        // therefore the size of song B alone: frames times two channels times four bytes.
        Assert.True(cache.KeptBytes <= (long)SongTimeline.Build(b).LengthSamples * 2 * sizeof(float));
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Assert.False(cache.IsReady(a));
        Assert.Equal(first, cache.Get(a).Data);
        Assert.Equal(new[] { "KeptA", "KeptB", "KeptA" }, renderer.Started);
    }

    /// <summary>Out of line, so no reference to the clip outlives it on the test's own stack.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static float[] SamplesOfSharedClip(SongCache cache, Composition song)
    {
        var clip = cache.Get(song);
        Assert.True(cache.IsReady(song));
        Assert.Same(clip, cache.Get(song));
        // Hands back a copy, since returning the clip's own array would tie the test to memory it
        // wants to see released.
        return (float[])clip.Data.Clone();
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void KeepOnlyB(SongCache cache, Composition b) => cache.Get(b);

    /// <summary>
    /// Prepare's task is waited for and dropped within this frame, so the test keeps hold of
    /// neither the task nor anything it refers to.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void PrepareNow(SongCache cache, Composition song) => Assert.True(cache.Prepare(song).Wait(Guard));

    [Fact]
    public void A_prepared_song_waits_in_memory_for_its_play_however_many_songs_are_browsed_meanwhile()
    {
        var renderer = new TestRenderer();
        var cache = Cache(renderer, keepBytes: 1);
        var next = SongText.Band("Next", 2);
        PrepareNow(cache, next);
        // A menu's previews before the song starts: each lets the one before it go, but not the prepared song.
        foreach (var browsed in new[] { "BrowsedA", "BrowsedB" }) KeepOnlyB(cache, SongText.Band(browsed, 2));
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Assert.True(cache.IsReady(next));
        KeepOnlyB(cache, next);
        // "Next" appears once, so the play just before was served from the prepared clip without a
        // second render.
        Assert.Equal(new[] { "Next", "BrowsedA", "BrowsedB" }, renderer.Started);

        // Once played it is kept like any other clip, and goes when the budget needs the room.
        KeepOnlyB(cache, SongText.Band("BrowsedC", 2));
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Assert.False(cache.IsReady(next));
    }

    [Fact]
    public void A_clip_still_in_use_is_shared_even_past_the_budget()
    {
        var renderer = new TestRenderer();
        var cache = Cache(renderer, keepBytes: 1);
        var a = SongText.Band("HeldA", 2);
        var held = cache.Get(a);
        cache.Get(SongText.Band("HeldB", 2));
        GC.Collect();
        // Using held here also keeps the clip reachable through the collection above. Without a
        // later use the runtime could free it early.
        Assert.Same(held, cache.Get(a));
        Assert.Equal(2, renderer.Started.Count);
    }

    [Fact]
    public async Task Everyone_asking_while_a_song_renders_waits_for_that_one_render()
    {
        var renderer = new TestRenderer { Gated = true };
        var cache = Cache(renderer);
        var song = SongText.Band("Shared", 2);
        var progress = new List<double>();
        var first = Task.Run(() => cache.Get(song, p => { lock (progress) progress.Add(p); }));
        // The second request must come while the first render stands at the gate, otherwise it
        // could start the render itself or find it finished.
        renderer.WaitForStart();
        var second = Task.Run(() => cache.Get(song));
        var status = cache.Rendering;
        Assert.Equal(1, status.Songs);
        // Still zero because the gate comes before SongRenderer, which is what reports progress.
        Assert.Equal(0, status.Fraction);
        Assert.False(first.IsCompleted);
        Assert.False(cache.IsReady(song));

        // One permit is enough for one shared render. A second render would stay at the gate and
        // the wait below would time out.
        renderer.Gate.Release();
        await Task.WhenAll(first, second).WaitAsync(Guard);
        Assert.Same(await first, await second);
        Assert.Equal(new[] { "Shared" }, renderer.Started);
        Assert.Equal(0, cache.Rendering.Songs);
        lock (progress) Assert.Equal(1.0, progress[^1], 6);
    }

    [Fact]
    public async Task A_render_nobody_waits_for_any_more_stops_and_the_next_request_starts_afresh()
    {
        var renderer = new TestRenderer { Gated = true };
        var cache = Cache(renderer);
        var song = SongText.Band("Abandoned", 2);
        using var leave = new CancellationTokenSource();
        var waiting = Task.Run(() => cache.Get(song, cancel: leave.Token));
        renderer.WaitForStart();
        // Read while the render is held at the gate, so it is surely the token of the render about
        // to be abandoned.
        var token = renderer.LastToken;
        leave.Cancel();
        await Assert.ThrowsAsync<OperationCanceledException>(() => waiting);
        // The only caller has left, so the cache must cancel the render's own token as well, not
        // just end the caller's wait.
        Assert.True(token.WaitHandle.WaitOne(Guard), "the render was not stopped");

        // Turned off before the next request, so the fresh render passes without needing a permit.
        renderer.Gated = false;
        renderer.Gate.Release();
        Assert.Equal(SongRenderer.Render(song).Interleaved, cache.Get(song).Data);
        Assert.Equal(2, renderer.Started.Count);
    }

    [Fact]
    public async Task Two_renders_run_at_once_and_the_latest_asked_for_goes_next()
    {
        var renderer = new TestRenderer { Gated = true };
        var cache = Cache(renderer);
        var songs = new[] { "First", "Second", "Third", "Fourth" }.Select(id => SongText.Band(id, 2)).ToArray();
        var done = new List<Task>();
        foreach (var song in songs) done.Add(cache.Prepare(song));
        renderer.WaitForStart();
        renderer.WaitForStart();
        // Counts waiting songs as well as running ones: two at the gate and two queued.
        Assert.Equal(4, cache.Rendering.Songs);
        // The first two renders run side by side and may record themselves in either order, hence
        // the sorting.
        lock (renderer.Started) Assert.Equal(new[] { "First", "Second" }, renderer.Started.Order());

        // One permit ends one render and frees one place, so exactly one queued song can start and
        // its position in the list is certain.
        renderer.Gate.Release();
        renderer.WaitForStart();
        lock (renderer.Started) Assert.Equal("Fourth", renderer.Started[2]);
        renderer.Gate.Release();
        renderer.WaitForStart();
        lock (renderer.Started) Assert.Equal("Third", renderer.Started[3]);
        // Together with the two permits already given this makes four, one for each render.
        renderer.Gate.Release(2);
        await Task.WhenAll(done).WaitAsync(Guard);
        Assert.All(songs, s => Assert.True(cache.IsReady(s)));
    }

    [Fact]
    public void A_failed_render_names_the_song_and_the_next_request_tries_again()
    {
        var cache = new SongCache(logger: logger);
        int calls = 0;
        // Only the first call throws. The plain counter is enough because the two requests follow
        // one another.
        cache.Renderer = (song, progress, cancel) =>
            ++calls == 1 ? throw new InvalidDataException("the synthesizer broke") : SongRenderer.Render(song, progress, cancel: cancel);
        var song = SongText.Band("Broken", 2);
        // The renderer's exception arrives as another type, whose message carries both the quoted
        // song id and the text of the cause.
        var e = Assert.Throws<InvalidOperationException>(() => cache.Get(song));
        Assert.Contains("\"Broken\"", e.Message);
        Assert.Contains("the synthesizer broke", e.Message);
        Assert.Contains(logger.Recent(), l => l.Level == LogLevel.Error && l.Message.Contains("Broken"));
        Assert.Equal(SongRenderer.Render(song).Interleaved, cache.Get(song).Data);
    }

    [Fact]
    public void Renders_run_below_normal_priority()
    {
        var cache = new SongCache(logger: logger);
        int? nice = null;
        cache.Renderer = (song, progress, cancel) =>
        {
            // Read inside the render delegate, because the value wanted is that of the thread
            // doing the render, not of the test's thread.
            nice = RenderThreads.CurrentNice();
            return SongRenderer.Render(song, progress, cancel: cancel);
        };
        cache.Get(SongText.Band("Quiet", 2));
        if (OperatingSystem.IsLinux()) Assert.Equal(RenderThreads.LinuxNice, nice);
    }

    [Fact]
    public void Wav_writer_writes_a_16_bit_pcm_header()
    {
        var song = new RenderedSong("Beep", [0.5f, -0.5f, 0.25f, -1f], 44100, 2);
        using var stream = new MemoryStream();
        WavWriter.Write(stream, song);
        var bytes = stream.ToArray();
        // Four samples of two bytes each make the 8 bytes after the header.
        Assert.Equal(WavWriter.HeaderBytes + 8, bytes.Length);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        // In a WAV header offset 20 holds the format tag, where 1 means PCM, and offset 34 the
        // bits per sample.
        Assert.Equal(1, BitConverter.ToInt16(bytes, 20));
        Assert.Equal(16, BitConverter.ToInt16(bytes, 34));
        Assert.Equal(16384, BitConverter.ToInt16(bytes, 44));
        // The fourth sample sits at 44 + 3 * 2 = 50, and -1 scales to the lowest 16-bit value; 0.5
        // became 16384 above.
        Assert.Equal(-32768, BitConverter.ToInt16(bytes, 50));
    }
}
