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

    /// <summary>The content folder: next to the executable when published, else found upward from it (a source checkout).</summary>
    public static string Content()
    {
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
        {
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "content");
                if (Directory.Exists(candidate) && (File.Exists(Path.Combine(candidate, "catalogue.json")) || Directory.Exists(Path.Combine(candidate, "songs"))))
                    return candidate;
            }
        }
        return Path.Combine(AppContext.BaseDirectory, "content");
    }
}
