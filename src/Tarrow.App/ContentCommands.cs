using Tarrow.Engine;
using Tarrow.Game;
using Tarrow.Music;

namespace Tarrow.App;

/// <summary>The content tools of the command line: list the songs, check the content, render a song to a file.</summary>
public static class ContentCommands
{
    public static int ListSongs(string contentDir)
    {
        foreach (var line in SongList.Format(SongList.Build(contentDir))) Console.WriteLine(line);
        return AppCommand.ExitOk;
    }

    /// <summary>
    /// Null when the content has a song of this id; else what to tell the player, naming the id they
    /// meant when only its case differs.
    /// </summary>
    public static string? UnknownSong(string contentDir, string dataDir, string id)
    {
        if (ImportedSong.IsImportedId(id))
            return new MusicLibrary(dataDir).Find(id) != null ? null : $"There is no song \"{id}\" in your music (in {Path.Combine(dataDir, "library")}); --import adds one.";
        var dir = Path.Combine(contentDir, "songs");
        var ids = Directory.Exists(dir)
            ? Directory.GetFiles(dir, "*" + CompositionReader.Extension).Select(f => Path.GetFileName(f)[..^CompositionReader.Extension.Length]).ToList()
            : new List<string>();
        if (ids.Contains(id, StringComparer.Ordinal)) return null;
        var meant = ids.FirstOrDefault(i => string.Equals(i, id, StringComparison.OrdinalIgnoreCase));
        return $"There is no song \"{id}\"{(meant != null ? $"; did you mean \"{meant}\"?" : ".")} --list-songs lists them.";
    }

    /// <summary>The problems of a catalogue the game could not start with, once the launch has read it; else null.</summary>
    public static IReadOnlyList<string>? Failure() => GameContent.Instance?.ContentFailure;

    /// <summary>Prints why the game could not start and returns the failure code.</summary>
    public static int ReportFailure(IReadOnlyList<string> problems)
    {
        Console.Error.WriteLine("The game cannot start: its song catalogue is damaged.");
        foreach (var p in problems) Console.Error.WriteLine("  " + p);
        return AppCommand.ExitFailure;
    }

    /// <summary>What keeps <paramref name="chartFile"/> from being played as the song <paramref name="id"/>, checked as the game's own charts are; empty when nothing does.</summary>
    public static List<string> ChartProblems(string contentDir, string id, string chartFile)
    {
        var library = new SongLibrary(contentDir, Path.GetTempPath());
        library.ChartOverrides[id] = chartFile;
        return library.ChartProblems(id);
    }

    /// <summary>Every composition, chart and the catalogue; prints one line per problem.</summary>
    public static int CheckContent(string contentDir)
    {
        var problems = ContentCheck.Run(contentDir);
        try
        {
            var catalogue = Tarrow.Kv.CatalogueFile.Read(Path.Combine(contentDir, "catalogue.json"));
            foreach (var song in catalogue.Songs)
                if (!File.Exists(Path.Combine(contentDir, "songs", song.musicClipPath + CompositionReader.Extension)))
                    problems.Add($"catalogue.json: song \"{song.musicClipPath}\", field \"id\": no song file songs/{song.musicClipPath}{CompositionReader.Extension}.");
        }
        catch (Tarrow.Kv.CatalogueException e)
        {
            problems.AddRange(e.Problems);
        }
        foreach (var p in problems) Console.WriteLine(p);
        Console.WriteLine(problems.Count == 0 ? $"Content in {contentDir} is sound." : $"{problems.Count} problem(s) in {contentDir}.");
        return problems.Count == 0 ? AppCommand.ExitOk : AppCommand.ExitFailure;
    }

    public static int RenderSong(string contentDir, string id, string outPath)
    {
        if (ImportedSong.IsImportedId(id))
        {
            Console.Error.WriteLine($"\"{id}\" is a song of your music, which is a sound file already; --render-song renders the game's own songs.");
            return AppCommand.ExitUsage;
        }
        var library = new SongLibrary(contentDir, Path.Combine(Path.GetTempPath(), "tarrow-render"));
        var song = library.Find(id);
        if (song == null)
        {
            // The command line has made sure there is such a song file: it is damaged.
            Console.Error.WriteLine($"Song \"{id}\" cannot be rendered: its song file is damaged.");
            foreach (var p in library.Problems) Console.Error.WriteLine("  " + p);
            return AppCommand.ExitFailure;
        }
        try
        {
            var rendered = SongRenderer.Render(song, helpers: RenderThreads.HelpersPerRender);
            WavWriter.Write(outPath, rendered);
            Console.WriteLine($"{id}: {rendered.Seconds:F1} s rendered to {outPath}");
            return AppCommand.ExitOk;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"{outPath} cannot be written: {e.Message}");
            return AppCommand.ExitFailure;
        }
    }
}
