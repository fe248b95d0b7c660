using Tarrow.Engine;

namespace Tarrow.Music.Tests;

public sealed class SongCacheTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("tarrow-cache").FullName;
    private readonly Logger logger = new() { WriteToConsole = false };

    public void Dispose()
    {
        logger.Dispose();
        Directory.Delete(root, true);
    }

    [Fact]
    public void A_render_is_stored_once_and_loaded_back_exactly()
    {
        var song = SongText.Band("Cached", 2);
        var folder = Path.Combine(root, "data", "audio-cache"); // missing: made on first store
        var cache = new SongCache(folder, logger);
        Assert.False(cache.IsCached(song));
        var rendered = cache.GetOrRender(song);
        Assert.True(File.Exists(cache.PathFor(song)));
        Assert.Empty(Directory.GetFiles(folder, "*.tmp-*"));

        var later = new SongCache(folder, logger);
        Assert.True(later.IsCached(song));
        var loaded = later.TryLoad(song)!;
        Assert.Equal(rendered.Interleaved, loaded.Interleaved);
        var written = File.GetLastWriteTimeUtc(later.PathFor(song));
        later.GetOrRender(song);
        Assert.Equal(written, File.GetLastWriteTimeUtc(later.PathFor(song)));
    }

    [Fact]
    public void An_edited_song_gets_a_new_key_and_replaces_its_old_render()
    {
        var folder = Path.Combine(root, "cache");
        var cache = new SongCache(folder, logger);
        var song = SongText.Band("Edited", 2);
        var edited = SongText.Band("Edited", 2, bpm: 151);
        Assert.NotEqual(SongCache.Key(song), SongCache.Key(edited));
        cache.GetOrRender(song);
        cache.GetOrRender(edited);
        Assert.Equal(Path.GetFileName(cache.PathFor(edited)), Path.GetFileName(Assert.Single(Directory.GetFiles(folder))));
    }

    [Fact]
    public void A_half_written_cache_file_is_not_used()
    {
        var folder = Path.Combine(root, "cache");
        var cache = new SongCache(folder, logger);
        var song = SongText.Band("Killed", 2);
        cache.GetOrRender(song);
        var path = cache.PathFor(song);
        var bytes = File.ReadAllBytes(path);
        File.WriteAllBytes(path, bytes[..(bytes.Length / 2)]);

        var fresh = new SongCache(folder, logger);
        Assert.False(fresh.IsCached(song));
        Assert.Null(fresh.TryLoad(song));
        Assert.False(File.Exists(path));
        Assert.Equal(SongRenderer.Render(song).Interleaved, fresh.GetOrRender(song).Interleaved);
    }

    [Fact]
    public void An_unwritable_folder_renders_into_memory_and_says_so_once()
    {
        var blocked = Path.Combine(root, "blocked");
        File.WriteAllText(blocked, "a file where the folder should be");
        var cache = new SongCache(blocked, logger);
        var a = SongText.Band("MemA", 2);
        var b = SongText.Band("MemB", 2);
        var rendered = cache.GetOrRender(a);
        cache.GetOrRender(b);
        Assert.True(cache.InMemoryOnly);
        Assert.Same(rendered, cache.TryLoad(a));
        Assert.True(cache.IsCached(b));
        Assert.Single(logger.Recent(), e => e.Message.Contains("rendered into memory"));
    }

    [Fact]
    public async Task Missing_songs_render_in_the_background_with_progress()
    {
        var cache = new SongCache(Path.Combine(root, "cache"), logger);
        var songs = new[] { SongText.Band("BgShort", 2), SongText.Band("BgLong", 4) };
        cache.GetOrRender(songs[0]);
        var reports = new List<SongRenderProgress>();
        await cache.RenderMissingAsync(songs, p => { lock (reports) reports.Add(p); }, threads: 2);

        Assert.All(songs, s => Assert.True(cache.IsCached(s)));
        Assert.All(reports, p => Assert.Equal("BgLong", p.SongId));
        Assert.Equal(1.0, reports[^1].Overall, 6);
        Assert.Equal(1.0, reports[^1].SongFraction, 6);
        Assert.True(reports.Count > 1);

        var second = new List<SongRenderProgress>();
        await cache.RenderMissingAsync(songs, second.Add);
        Assert.Equal(1.0, Assert.Single(second).Overall);
    }

    [Fact]
    public void Wav_writer_writes_a_16_bit_pcm_header()
    {
        var song = new RenderedSong("Beep", [0.5f, -0.5f, 0.25f, -1f], 44100, 2);
        var path = Path.Combine(root, "beep.wav");
        WavWriter.Write(path, song);
        var bytes = File.ReadAllBytes(path);
        Assert.Equal(WavWriter.HeaderBytes + 8, bytes.Length);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        Assert.Equal(1, BitConverter.ToInt16(bytes, 20));
        Assert.Equal(16, BitConverter.ToInt16(bytes, 34));
        Assert.Equal(16384, BitConverter.ToInt16(bytes, 44));
        Assert.Equal(-32768, BitConverter.ToInt16(bytes, 50));
    }
}
