/*
 * Imports one sound file, or those found in a folder, into the music library under the data
 * folder. Run passes each file to SongImporter, stores any song it gets back, and collects the
 * results for the closing summary or JSON. Refusals don't stop the loop; they only turn the exit
 * code into a failure.
 */
using System.Globalization;
using System.Text.Json;
using Tarrow.Engine;
using Tarrow.Game;

namespace Tarrow.App;

/// <summary>--import PATH: imports a sound file, or a folder's, into the player's music, one line per file and a summary.</summary>
public static class ImportCommand
{
    public static int Run(string path, string dataDir, string? report)
    {
        if (!File.Exists(path) && !Directory.Exists(path))
        {
            Console.Error.WriteLine($"--import: {path} does not exist.");
            return AppCommand.ExitUsage;
        }
        var library = new MusicLibrary(dataDir);
        foreach (var problem in library.Problems) Console.Error.WriteLine(problem);
        var files = SongImporter.FilesIn(path);
        var results = new List<ImportResult>();
        foreach (var file in files)
        {
            // Rebuilt for each file, not once before the loop, so the importer is given the
            // library's songs as they stand after earlier Puts. Assigning by key lets a repeated
            // id overwrite instead of throwing.
            var known = new Dictionary<string, ImportedSong>();
            foreach (var s in library.Songs) known[s.Id] = s;
            var (result, song) = SongImporter.Import(file, library.Folder, known);
            if (song != null) library.Put(song);
            results.Add(result);
            if (result.CoverNote != null) Console.Error.WriteLine(result.CoverNote);
            // With json, standard output carries only the one document written after the loop;
            // notes and problems go to the error stream.
            if (report != "json") Console.WriteLine(Line(result));
        }
        int failed = results.Count(r => !r.Ok);
        if (report == "json") Console.WriteLine(Json(results));
        else Console.WriteLine(Summary(files.Count, results, Path.GetFullPath(path)));
        // One refused file among three fails the run, though the other two stay imported; finding
        // no files fails too.
        return failed > 0 || files.Count == 0 ? AppCommand.ExitFailure : AppCommand.ExitOk;
    }

    /// <summary>
    /// The invariant culture keeps a tempo of 120.5 from printing as 120,5.
    /// </summary>
    private static string Line(ImportResult r) => r.Ok
        ? string.Create(CultureInfo.InvariantCulture,
            $"{(r.AlreadyThere ? "already there" : "imported")}: {Path.GetFileName(r.File)} -> {r.Id}  \"{r.Title}\"{(r.Artist is { Length: > 0 } a ? " by " + a : "")}, {r.Bpm:0.0} a minute, {r.Notes} notes")
        : "refused: " + r.Error;

    private static string Summary(int files, List<ImportResult> results, string path)
    {
        if (files == 0) return $"No sound files in {path}; {SongImporter.Formats} files are taken.";
        // One new, one known and one refused file give "3 files: 1 imported, 1 already there, 1
        // refused."
        int imported = results.Count(r => r.Ok && !r.AlreadyThere), there = results.Count(r => r.AlreadyThere), refused = results.Count(r => !r.Ok);
        var parts = new List<string> { $"{imported} imported" };
        if (there > 0) parts.Add($"{there} already there");
        if (refused > 0) parts.Add($"{refused} refused");
        return $"{files} file{(files == 1 ? "" : "s")}: {string.Join(", ", parts)}. Play one with --song ID.";
    }

    private static string Json(List<ImportResult> results)
    {
        // Refused files are listed under "imported" too, with null bpm and notes.
        var list = results.Select(r => new Dictionary<string, object?>
        {
            ["file"] = r.File,
            ["id"] = r.Id,
            ["title"] = r.Title,
            ["artist"] = r.Artist,
            ["bpm"] = r.Ok ? r.Bpm : null,
            ["notes"] = r.Ok ? r.Notes : null,
            ["error"] = r.Error,
        });
        return JsonSerializer.Serialize(new { imported = list }, new JsonSerializerOptions { WriteIndented = true });
    }
}
