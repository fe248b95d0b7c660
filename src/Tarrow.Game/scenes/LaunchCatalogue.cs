using Tarrow.Engine;
using Tarrow.Kv;

namespace Tarrow.Game.Scenes;

/// <summary>
/// The catalogue at launch: read from content/catalogue.json, each song checked against its files and
/// given its drawn cover on a worker (nothing there touches a scene or the record), then handed to the
/// record on the main thread.
/// </summary>
public static class LaunchCatalogue
{
    /// <summary>What reading found: the catalogue, or the problems that make it unusable.</summary>
    public sealed record Read(string Path, Catalogue? Catalogue, IReadOnlyList<string>? Broken, List<string> Problems, List<string> ChartProblems);

    public static Task<Read> ReadAsync(string contentDir, SongLibrary? library) =>
        Task.Run(() => ReadNow(contentDir, library));

    private static Read ReadNow(string contentDir, SongLibrary? library)
    {
        var path = System.IO.Path.Combine(contentDir, "catalogue.json");
        Catalogue catalogue;
        try
        {
            catalogue = CatalogueFile.Read(path);
        }
        catch (CatalogueException e)
        {
            return new Read(path, null, e.Problems, new List<string>(), new List<string>());
        }
        var problems = new List<string>();
        var chartProblems = new List<string>();
        if (library != null)
        {
            // Songs whose song file or chart is missing or damaged stay in the catalogue but cannot be entered; each says why.
            foreach (var song in catalogue.Songs)
            {
                var why = library.Unplayable(song.musicClipPath);
                if (why == null) continue;
                catalogue.Unplayable[song.musicClipPath] = why;
                problems.Add($"{path}: song \"{song.musicClipPath}\" cannot be played: {why.Detail}.");
                chartProblems.AddRange(library.ChartProblems(song.musicClipPath));
            }
        }
        // Every song gets its cover, drawn from its composition.
        foreach (var song in catalogue.Songs) song.headSprite ??= CoverArt.Draw(song, library?.Find(song.musicClipPath));
        return new Read(path, catalogue, null, problems, chartProblems);
    }

    /// <summary>
    /// Puts what was read into the record; returns the problem to show, or null. A catalogue that
    /// cannot be used comes back in <paramref name="broken"/>, every problem a line, and the game stops there.
    /// </summary>
    public static string? Apply(Read read, GameCacheData data, out IReadOnlyList<string>? broken)
    {
        broken = read.Broken;
        var content = GameContent.Instance;
        if (read.Catalogue is not { } catalogue)
        {
            var problems = read.Broken ?? Array.Empty<string>();
            foreach (var p in problems) Log.Error(p);
            content?.FailContent(problems);
            return problems.Count > 0 ? problems[0] : null;
        }
        foreach (var p in read.ChartProblems) Log.Error(p);
        catalogue.ApplyTo(data);
        if (content?.Library is { } library) MyMusic.Apply(library.Imported, data);
        content?.SetCatalogue(catalogue);
        foreach (var p in read.Problems) Log.Error(p);
        var list = read.Problems;
        return list.Count > 0 ? list[0] + (list.Count > 1 ? $" (and {list.Count - 1} more; see the log)" : "") : null;
    }
}
