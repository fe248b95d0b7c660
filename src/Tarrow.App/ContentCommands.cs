using Tarrow.Engine;
using Tarrow.Game;
using Tarrow.Music;

namespace Tarrow.App;

/// <summary>The content tools of the command line: render a song to a file.</summary>
public static class ContentCommands
{
    public static int RenderSong(string contentDir, string id, string outPath)
    {
        var library = new SongLibrary(contentDir, Path.Combine(Path.GetTempPath(), "tarrow-render"));
        var song = library.Find(id);
        if (song == null)
        {
            foreach (var p in library.Problems) Console.Error.WriteLine(p);
            Console.Error.WriteLine($"No song \"{id}\" in {library.SongsDir}.");
            return AppCommand.ExitFailure;
        }
        try
        {
            var rendered = SongRenderer.Render(song);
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
