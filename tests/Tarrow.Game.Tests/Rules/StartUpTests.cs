/*
 * Checks what a launch counts and reports, and which song a new player is sent to. Launch starts
 * the game on the test's data directory with a clock of its choosing and shuts it down again, so
 * successive calls act as one player's launches. The counters carry over through that directory,
 * while the analytics file is removed each time.
 */
using Tarrow.Engine;
using Tarrow.Game.Services;
using Tarrow.Kv;

namespace Tarrow.Game.Tests.Rules;

public class StartUpTests : IDisposable
{
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "tarrow-startup-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(dataDir)) Directory.Delete(dataDir, true);
    }

    /// <summary>One launch at the given moment: the day counters and the analytics lines it wrote.</summary>
    private (GameManager Manager, string[] Analytics) Launch(DateTime utc)
    {
        using var host = new HeadlessHost(new RuntimeOptions { LogToConsole = false, DataDir = dataDir });
        var root = new SceneObject("game");
        root.AddComponent<GameCacheData>();
        // The clock is replaced before Init, which works out the day counters from it.
        var gm = root.AddComponent<GameManager>(g => g.UtcNow = () => utc);
        gm.Init();
        // Flush has to come before the file is read, or lines still held back would be missed.
        host.Runtime.GetSystem<AnalyticsService>().Flush();
        var file = Path.Combine(dataDir, AnalyticsService.FileName);
        var lines = File.Exists(file) ? File.ReadAllLines(file) : Array.Empty<string>();
        // Without this the next launch would also return these lines, and its DoesNotContain
        // checks would fail.
        File.Delete(file);
        return (gm, lines);
    }

    [Fact]
    public void Launch_counts_and_login_days_follow_the_calendar()
    {
        var day = new DateTime(2026, 3, 10, 9, 0, 0, DateTimeKind.Utc);
        var (first, analytics) = Launch(day);
        Assert.Equal(1, first.loginTime);
        Assert.True(first.isDayNew);
        Assert.True(first.isDayFirst);
        Assert.Contains(analytics, l => l.Contains("\"First_LoginTime\""));
        Assert.Contains(analytics, l => l.Contains("\"event\":\"Login\"") && l.Contains("\"IsNew\":true"));
        Assert.Contains(analytics, l => l.Contains("\"PlayDays\":1"));

        // Five hours on it is still the same UTC day: the launch count rises and the player is
        // still new, but this is no longer the day's first launch.
        var (second, again) = Launch(day.AddHours(5));
        Assert.Equal(2, second.loginTime);
        Assert.True(second.isDayNew);
        Assert.False(second.isDayFirst);
        Assert.DoesNotContain(again, l => l.Contains("\"First_LoginTime\""));
        Assert.DoesNotContain(again, l => l.Contains("\"PlayDays\""));

        var (later, _) = Launch(day.AddDays(2));
        // loginTime counts launches, not days: the third launch gives 3 though it falls two days
        // after the first.
        Assert.Equal(3, later.loginTime);
        Assert.False(later.isDayNew);
        Assert.True(later.isDayFirst);
    }

    [Fact]
    public void A_new_player_is_routed_to_the_first_song()
    {
        var (_, _) = Launch(DateTime.UtcNow);
        using var host = new HeadlessHost(new RuntimeOptions { LogToConsole = false, DataDir = dataDir });
        var root = new SceneObject("game");
        var data = root.AddComponent<GameCacheData>();
        root.AddComponent<GameManager>().Init();
        Assert.Equal("SingMetoSleep", data.PlayMusicInfoItemID);
    }
}
