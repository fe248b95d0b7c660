using System.Numerics;
using System.Text;
using System.Text.Json;
using Tarrow.Engine;
using Tarrow.Kv;

namespace Tarrow.Game.Tests.Levels;

/// <summary>
/// A new player's first start on the headless host: the game boots on an empty data folder and opens
/// the tutorial by itself. Tests then let it play, hold the wheel where they want and press its buttons.
/// </summary>
public sealed class TutorialLevel : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly string DataDir = Path.Combine(Path.GetTempPath(), "tarrow-tutorial-" + Guid.NewGuid().ToString("N"));
    private readonly string? chartFile;
    public RhythmGameController Rgc { get; }

    /// <param name="events">The tutorial chart's events in place of its own, as (seconds, int or text) pairs.</param>
    public TutorialLevel(params (double At, object Payload)[] events)
    {
        Host = LiveLevel.NewHost(DataDir);
        GameBoot.Start(Host.Runtime, new BootOptions { PrepareOnly = new[] { "Guide", GameManager.FirstSongId }, Songs = TestSongs.Shared });
        Assert.True(GameContent.Instance!.WaitReady(TimeSpan.FromMinutes(2)));
        if (events.Length > 0)
        {
            chartFile = Path.Combine(Path.GetTempPath(), "tarrow-tutorial-" + Guid.NewGuid().ToString("N") + ".chart.json");
            File.WriteAllText(chartFile, Chart(events));
            LiveLevel.UncheckedChart("Guide", chartFile);
        }
        Assert.True(Host.RunUntil(() => RhythmGameController.Instance is { InGuide: true, playing: true }
            && SwitchSceneUtility.Instance is { isLoading: false }, 60 * 600), "the tutorial did not open");
        Rgc = RhythmGameController.Instance!;
    }

    public void Dispose()
    {
        Time.TimeScale = 1;
        Host.Dispose();
        if (Directory.Exists(DataDir)) Directory.Delete(DataDir, true);
        if (chartFile != null) File.Delete(chartFile);
    }

    /// <summary>A chart of the tutorial's song with these events, ending 4 s after the last.</summary>
    private static string Chart((double At, object Payload)[] events)
    {
        var json = new StringBuilder("{ \"name\": \"Guide\", \"audio\": \"Guide\", \"sampleRate\": 44100, \"tracks\": [ { \"id\": \"notes\", \"events\": [");
        double last = 0;
        foreach (var (at, payload) in events)
        {
            int s = Sample(at);
            string value = payload is int i ? $"\"int\": {i}" : $"\"text\": {JsonSerializer.Serialize((string)payload)}";
            json.Append($"{{ \"start\": {s}, \"end\": {s}, {value} }},");
            last = Math.Max(last, at);
        }
        json.Append($"{{ \"start\": {Sample(last + 4)}, \"end\": {Sample(last + 4)}, \"text\": \"1000\" }} ] }} ] }}");
        return json.ToString();
    }

    public static int Sample(double seconds) => (int)Math.Round(seconds * 44100);

    public bool RunUntil(Func<bool> condition, float seconds = 120) => Host.RunUntil(condition, (int)(seconds * 60));

    /// <summary>Where the notes' clock stands, in chart seconds.</summary>
    public double ChartSeconds => Rgc.DelayedSampleTime / (double)Rgc.SampleRate;

    public bool Frozen => Rgc.audioCom!.Pitch == 0;

    /// <summary>Plays on until the chart's "true" has handed the wheel to the player (a jump would pass over it).</summary>
    public void PlayerHasTheWheel() => Assert.True(RunUntil(() => !Rgc.GuideAuto), "the tutorial never handed over the wheel");

    /// <summary>Plays on until the tutorial freezes at this wait command.</summary>
    public GuideLog.Wait WaitFor(string command)
    {
        Assert.True(RunUntil(() => Rgc.Tutorial.GuideLog.Current?.Command == command), $"the tutorial never waited at {command}");
        Assert.True(Frozen);
        return Rgc.Tutorial.GuideLog.Current!;
    }

    /// <summary>Puts the wheel at an angle at once and keeps it there.</summary>
    public void Hold(float angle)
    {
        var disk = Rgc.disk!;
        disk.SetTargetAngleTo(angle);
        disk.node!.LocalEulerAngles = new Vector3(0, 0, angle);
    }

    public void RunSeconds(float seconds) => Host.RunSeconds(seconds);

    public List<(string Name, JsonElement Props)> Events() => Menu.RecordedEvents.Read(Host, DataDir);
}
