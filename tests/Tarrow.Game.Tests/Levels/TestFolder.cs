namespace Tarrow.Game.Tests.Levels;

/// <summary>A data folder of the test's own under the system's temp folder, removed when the test ends.</summary>
public sealed class TestFolder(string name) : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), $"tarrow-{name}-{Guid.NewGuid():N}");

    public void Dispose() => LiveLevel.DeleteFolder(Path);
}
