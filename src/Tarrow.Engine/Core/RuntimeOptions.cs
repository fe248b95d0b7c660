namespace Tarrow.Engine;

/// <summary>Facts and settings a host hands the runtime when it makes it.</summary>
public sealed record RuntimeOptions
{
    /// <summary>Settings, logs, analytics and caches live here.</summary>
    public string DataDir { get; init; } = Path.Combine(Path.GetTempPath(), "tarrow-data");
    /// <summary>The game's content folder (catalogue, songs, charts).</summary>
    public string ContentDir { get; init; } = "content";
    public bool IsDevelopmentBuild { get; init; }
    public bool Headless { get; init; } = true;
    public string Version { get; init; } = "0.1.0";
    public bool LogToConsole { get; init; } = true;
    /// <summary>Open the settings store at DataDir/settings.db; tests may turn it off for a memory store.</summary>
    public bool PersistentSettings { get; init; } = true;
}
