using System.Text.Json;
using Tarrow.Engine;
using Tarrow.Game.Services;

namespace Tarrow.Game.Tests.Menu;

/// <summary>The analytics events a test's runtime has written to its data folder, oldest first.</summary>
internal static class RecordedEvents
{
    public static List<(string Name, JsonElement Props)> Read(HeadlessHost host, string dataDir)
    {
        host.Runtime.GetSystem<AnalyticsService>().Flush();
        var file = Path.Combine(dataDir, AnalyticsService.FileName);
        var list = new List<(string, JsonElement)>();
        if (!File.Exists(file)) return list;
        foreach (var line in File.ReadAllLines(file))
        {
            // User-property lines (the coin counter) carry no event name.
            var e = JsonDocument.Parse(line).RootElement.Clone();
            if (e.TryGetProperty("event", out var name) && e.TryGetProperty("properties", out var props)) list.Add((name.GetString()!, props));
        }
        return list;
    }
}
