/*
 * Checks that SongLibrary.RemoveOldAudioCache deletes from the audio-cache folder only files whose
 * names look like old renders, returns the number of bytes freed, and removes the folder once it
 * is empty.
 */
namespace Tarrow.Game.Tests.Data;

public sealed class SongLibraryTests : IDisposable
{
    private readonly string dataDir = Directory.CreateTempSubdirectory("tarrow-library").FullName;

    public void Dispose() => Directory.Delete(dataDir, true);

    private string OldCache(params string[] files)
    {
        var folder = Path.Combine(dataDir, "audio-cache");
        Directory.CreateDirectory(folder);
        // Each file holds 1,000 bytes, so the returned total tells how many were deleted.
        foreach (var name in files) File.WriteAllBytes(Path.Combine(folder, name), new byte[1000]);
        return folder;
    }

    [Fact]
    public void The_audio_cache_an_earlier_version_left_is_removed_and_nothing_else()
    {
        // Only the first two match: a hyphen, 24 lower-case hex digits and .wav, with or without a
        // .tmp- ending. Upper-case digits don't count.
        var folder = OldCache(
            "SingMetoSleep-b26f9355752e468397ed9709.wav",
            "Guide-0123456789abcdef01234567.wav.tmp-4242",
            "notes.txt",
            "Mine.wav",
            "Odd-0123456789ABCDEF01234567.wav");
        var library = new SongLibrary(CatalogueFileTests.ContentDir(), dataDir);
        Assert.Equal(folder, library.OldAudioCache);

        Assert.Equal(2000, library.RemoveOldAudioCache());
        Assert.Equal(new[] { "Mine.wav", "Odd-0123456789ABCDEF01234567.wav", "notes.txt" },
            Directory.GetFiles(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Equal(0, library.RemoveOldAudioCache());
    }

    [Fact]
    public void A_folder_of_old_renders_only_goes_entirely_and_a_missing_one_is_fine()
    {
        var folder = OldCache("LastComet-5559f88611ea3b3e1d996643.wav");
        var library = new SongLibrary(CatalogueFileTests.ContentDir(), dataDir);
        Assert.Equal(1000, library.RemoveOldAudioCache());
        Assert.False(Directory.Exists(folder));
        // With the folder gone, a repeated call must return 0 and not throw.
        Assert.Equal(0, library.RemoveOldAudioCache());
    }
}
