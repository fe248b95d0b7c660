using Tarrow.Engine;
using Tarrow.Game;
using Tarrow.Game.Runner;

namespace Tarrow.App;

/// <summary>Sets up a scripted play of one song (--song), or of the new player's route (no --song), on either host.</summary>
public static class SongRun
{
    /// <summary>The runner is wanted: a song to play, or the first route to follow with an input or a report.</summary>
    public static bool Wanted(LaunchOptions options) => options.Song != null || options.Input != null || options.Report != null;

    /// <summary>Adds the runner; returns an error for the player, or null.</summary>
    public static string? Attach(Runtime runtime, LaunchOptions options, Action<LevelReport> finished) => Attach(runtime, options, finished, out _);

    /// <summary>Adds the runner (<paramref name="runner"/>, null when it could not be); returns an error for the player, or null.</summary>
    public static string? Attach(Runtime runtime, LaunchOptions options, Action<LevelReport> finished, out LevelRunner? runner)
    {
        runner = null;
        var id = options.Song ?? "";
        var content = GameContent.Instance!;
        if (id.Length > 0 && options.ChartFile != null)
        {
            if (AppCommand.FileProblem(options.ChartFile, "chart") is { } chartProblem) return chartProblem;
            content.Library.ChartOverrides[id] = options.ChartFile;
        }
        if (id.Length > 0 && content.Library.WhyUnplayable(id) is { } why) return $"Song \"{id}\" cannot be played: {why}.";
        RunnerInput mode;
        var script = new List<ScriptAction>();
        var tutorial = new List<ScriptAction>();
        switch (options.Input ?? "none")
        {
            case "auto": mode = RunnerInput.Auto; break;
            case "none": mode = RunnerInput.None; break;
            default:
                if (AppCommand.FileProblem(options.Input!, "input file") is { } inputProblem) return inputProblem + " Use auto, none or a file.";
                try { (script, tutorial) = InputScript.ReadFile(options.Input!); }
                catch (Exception e) when (e is InvalidDataException or System.Text.Json.JsonException or IOException) { return e.Message; }
                mode = RunnerInput.Script;
                break;
        }
        var holder = new SceneObject("Song Runner");
        runtime.Scenes.KeepAlive(holder);
        runner = holder.AddComponent<LevelRunner>(r =>
        {
            r.SongId = id;
            r.Mode = mode;
            r.Script = script;
            r.TutorialScript = tutorial;
            r.InputName = options.Input ?? "none";
            r.Revives = new List<string>(options.Revives);
            r.Finished = finished;
        });
        return null;
    }

    public static void Print(LevelReport report, string? format) =>
        Console.WriteLine(format == "json" ? report.ToJson() : report.ToText());

    /// <summary>
    /// After a played song: when the player's record could not be saved (a full or read-only disk,
    /// another copy of the game on the data folder), one try more, and if that fails too the console says so.
    /// </summary>
    public static void SayIfUnsaved(Runtime runtime)
    {
        var store = runtime.Settings;
        if (store.SaveProblem == null || store.RetrySave()) return;
        Console.Error.WriteLine(store.SaveProblem);
    }
}
