/*
 * Finds the content folder by walking up from the test binaries and parses its songs on first use,
 * throwing the first error if a song is bad.
 */
namespace Tarrow.Music.Tests;

/// <summary>The repository's content folder and the songs in it, loaded once for all tests.</summary>
internal static class ContentFolder
{
    public static string Path { get; } = Find();

    private static readonly Lazy<List<Music.Composition>> LoadedSongs = new(() =>
    {
        var errors = new List<CompositionException>();
        var songs = CompositionReader.LoadFolder(ContentTools.SongsFolder(Path), errors);
        // Lazy keeps a thrown exception, so later uses of Songs throw the same error without
        // loading again.
        if (errors.Count > 0) throw errors[0];
        return songs;
    });

    public static List<Music.Composition> Songs => LoadedSongs.Value;

    public static Music.Composition Song(string id) => Songs.First(s => s.Id == id);

    private static string Find()
    {
        // The nearest ancestor with content/songs wins; a content folder without songs is passed
        // over.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var content = System.IO.Path.Combine(dir.FullName, "content");
            if (Directory.Exists(System.IO.Path.Combine(content, "songs"))) return content;
        }
        throw new DirectoryNotFoundException("content/songs not found above " + AppContext.BaseDirectory);
    }
}
