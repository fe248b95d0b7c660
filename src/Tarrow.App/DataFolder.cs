namespace Tarrow.App;

/// <summary>Where settings, logs, analytics and the audio cache live when no --data-dir is given.</summary>
public static class DataFolder
{
    public static string Default()
    {
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "tarrow");
        if (OperatingSystem.IsMacOS())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Library", "Application Support", "tarrow");
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "tarrow");
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share", "tarrow");
    }

    /// <summary>
    /// The content folder: the one next to the executable (every build and publish output has it), else one
    /// found upward from the working folder (a source checkout), else upward from the executable.
    /// </summary>
    public static string Content()
    {
        var beside = Path.Combine(AppContext.BaseDirectory, "content");
        if (IsContent(beside)) return beside;
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "content");
                if (IsContent(candidate)) return candidate;
            }
        }
        return beside;
    }

    private static bool IsContent(string folder) =>
        File.Exists(Path.Combine(folder, "catalogue.json")) || Directory.Exists(Path.Combine(folder, "songs"));
}
