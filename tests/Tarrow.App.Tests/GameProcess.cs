using System.Diagnostics;

namespace Tarrow.App.Tests;

/// <summary>The built game run as a player would start it, with its exit code and what it printed.</summary>
internal static class GameProcess
{
    public static (int Code, string Stdout, string Stderr) Run(params string[] args) => Run(null, args);

    /// <param name="environment">Variables to set (a null value removes one) for this run only.</param>
    public static (int Code, string Stdout, string Stderr) Run(IReadOnlyDictionary<string, string?>? environment, params string[] args) =>
        RunFrom(AppContext.BaseDirectory, null, environment, args);

    /// <summary>The game whose files are in <paramref name="gameDir"/>, started in <paramref name="workDir"/> (this process's own when null).</summary>
    public static (int Code, string Stdout, string Stderr) RunFrom(string gameDir, string? workDir, IReadOnlyDictionary<string, string?>? environment, params string[] args)
    {
        var exe = Path.Combine(gameDir, OperatingSystem.IsWindows() ? "tarrow.exe" : "tarrow");
        var start = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (workDir != null) start.WorkingDirectory = workDir;
        foreach (var a in args) start.ArgumentList.Add(a);
        if (environment != null)
            foreach (var (name, value) in environment)
            {
                if (value == null) start.Environment.Remove(name);
                else start.Environment[name] = value;
            }
        using var p = Process.Start(start)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        p.WaitForExit();
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>
    /// A copy of the built game in <paramref name="folder"/>, its content folder copied too and then
    /// changed by <paramref name="damage"/>: a game whose content is not the checkout's.
    /// </summary>
    public static string CopyOfTheGame(string folder, Action<string> damage)
    {
        var from = AppContext.BaseDirectory;
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(folder, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(Path.Combine(folder, "tarrow"), File.GetUnixFileMode(Path.Combine(from, "tarrow")));
        damage(Path.Combine(folder, "content"));
        return folder;
    }
}
