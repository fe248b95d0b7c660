using Tarrow.Engine;
using Tarrow.Kv;

namespace Tarrow.Game.Tests.Rules;

/// <summary>The last songs' timing and when it asks for a different audio offset.</summary>
public class TimingHistoryTests
{
    /// <summary>Songs as "hits mean spread offset", oldest first, parted by '|'.</summary>
    private static List<PlayTiming> Songs(string songs) => songs.Split('|').Select(s =>
    {
        var f = s.Trim().Split(' ');
        return new PlayTiming(int.Parse(f[0]), float.Parse(f[1], System.Globalization.CultureInfo.InvariantCulture),
            float.Parse(f[2], System.Globalization.CultureInfo.InvariantCulture), int.Parse(f[3]));
    }).ToList();

    [Theory]
    // Three songs 10 ms late with a 4 ms spread: the mean and a spread (here the least margin, 5 ms), so the late hits become Perfect.
    [InlineData("40 10 4 0 | 40 10 4 0 | 40 10 4 0", 0, 15)]
    // A scattered player is aimed ahead by no more than they were late.
    [InlineData("40 10 25 0 | 40 10 25 0 | 40 10 25 0", 0, 20)]
    // Two late songs are not yet a habit.
    [InlineData("40 10 4 0 | 40 10 4 0", 0, 0)]
    // One song on time among them breaks the run.
    [InlineData("40 10 4 0 | 40 -20 4 0 | 40 10 4 0", 0, 0)]
    // Early never moves the offset: an early wheel waits and still scores Perfect.
    [InlineData("40 -75 10 0 | 40 -75 10 0 | 40 -75 10 0", 0, 0)]
    // Only the last three count: an old early song does not matter.
    [InlineData("40 -30 4 0 | 40 10 4 0 | 40 10 4 0 | 40 10 4 0", 0, 15)]
    // A few milliseconds are not worth moving for; just past them is.
    [InlineData("40 3 1 0 | 40 3 1 0 | 40 3 1 0", 0, 0)]
    [InlineData("40 3.5 1 0 | 40 3.5 1 0 | 40 3.5 1 0", 0, 9)]
    // Played at offset 0 and 10 ms late, the offset is now 12: those songs would be early, nothing to offer.
    [InlineData("40 10 4 0 | 40 10 4 0 | 40 10 4 0", 12, 0)]
    // Played at +5 and late by 20, the offset now +10: 15 ms late still; even a steady player's aim goes a little past it.
    [InlineData("40 20 0 5 | 40 20 0 5 | 40 20 0 5", 10, 20)]
    // A song with too few timed hits is passed over, not counted against the run.
    [InlineData("40 10 4 0 | 40 10 4 0 | 5 -40 4 0 | 40 10 4 0", 0, 15)]
    // Songs late by different amounts spread around each other too: means 6, 10, 14 with no spread of their own.
    [InlineData("20 6 0 0 | 20 10 0 0 | 20 14 0 0", 0, 15)]
    [InlineData("20 4 0 0 | 20 10 0 0 | 20 22 0 0", 0, 20)]
    // Never past the offset's limit.
    [InlineData("40 20 4 295 | 40 20 4 295 | 40 20 4 295", 295, 5)]
    [InlineData("40 20 4 300 | 40 20 4 300 | 40 20 4 300", 300, 0)]
    public void Consistent_lateness_asks_for_a_larger_offset_and_nothing_else_does(string songs, int offsetMs, int change) =>
        Assert.Equal(change, TimingHistory.SuggestChange(Songs(songs), offsetMs));

    [Fact]
    public void The_last_songs_survive_a_restart_and_a_bad_stored_value_is_forgotten_with_a_warning()
    {
        using var host = new HeadlessHost(new RuntimeOptions { LogToConsole = false, PersistentSettings = false });
        var store = host.Runtime.Settings;
        var history = new TimingHistory(store);
        for (int i = 0; i < TimingHistory.Kept + 2; i++) history.Add(new PlayTiming(20 + i, i + 0.3f, 3.5f, -i));
        // A song without timed hits says nothing about timing.
        history.Add(new PlayTiming(0, 0, 0, 0));

        var again = new TimingHistory(store).Plays;
        Assert.Equal(TimingHistory.Kept, again.Count);
        Assert.Equal(new PlayTiming(22, 2.3f, 3.5f, -2), again[0]);
        Assert.Equal(TimingHistory.Kept + 1 + 20, again[^1].Hits);

        store.SetString(TimingHistory.Key, "40 10 4 0;forty late");
        Assert.Empty(new TimingHistory(store).Plays);
        Assert.Contains(host.Runtime.Logger.Recent(), e => e.Level == LogLevel.Warning && e.Message.Contains(TimingHistory.Key));
    }
}
