/*
 * Tries to catch AnalyticsService.Flush returning before every queued line is on disk. Each round
 * queues twenty lines, wakes the writer with Tick, queues one more after a varying pause, then
 * flushes and compares both the queue and the file with the running count.
 */
using Tarrow.Engine;
using Tarrow.Game.Services;

namespace Tarrow.Game.Tests.Services;

public sealed class AnalyticsFlushTests : IDisposable
{
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "tarrow-analytics-flush-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost host;

    public AnalyticsFlushTests() =>
        host = new HeadlessHost(new RuntimeOptions { LogToConsole = false, PersistentSettings = false, DataDir = dataDir });

    public void Dispose()
    {
        host.Dispose();
        if (Directory.Exists(dataDir)) Directory.Delete(dataDir, true);
    }

    [Fact]
    public void Flush_returns_only_once_a_line_queued_while_the_writer_was_busy_is_on_disk()
    {
        var analytics = host.Runtime.GetSystem<AnalyticsService>();
        string file = Path.Combine(dataDir, AnalyticsService.FileName);
        var props = new Dictionary<string, object?>();
        int queued = 0;
        for (int i = 0; i < 300; i++)
        {
            // One dictionary serves all rounds; it is changed again only after the previous
            // round's lines were flushed.
            props["n"] = i;
            for (int k = 0; k < 20; k++) analytics.Track("first", props);
            // The writer wakes for the first lines; the last one comes at a different moment of its
            // writing and closing the file in each round.
            analytics.Tick();
            // The pause runs from 0 to 2950 spins (50 * 59) and the sweep repeats five times in
            // 300 rounds.
            Thread.SpinWait(50 * (i % 60));
            analytics.Track("last", props);
            // The file grows across rounds, so the count does too: 21 after the first, 6300 after
            // the last.
            queued += 21;
            analytics.Flush();
            Assert.True(analytics.UnwrittenLines == 0, $"round {i}: {analytics.UnwrittenLines} lines still queued after Flush");
            int lines = File.ReadAllLines(file).Length;
            Assert.True(lines == queued, $"round {i}: {lines} lines on disk after Flush, {queued} queued");
        }
    }
}
