using System.Globalization;
using System.Text;
using Tarrow.Engine;

namespace Tarrow.Kv;

/// <summary>One finished song's timing: its timed hits (stray ones left out), their mean and spread in milliseconds (late positive), and the audio offset it was played with.</summary>
public readonly record struct PlayTiming(int Hits, float MeanMs, float SpreadMs, int OffsetMs);

/// <summary>
/// The timing of the player's last songs, kept in the settings store under one key, newest last, and
/// what it says about the audio offset. The history belongs to the player's setup, not to their
/// progress: a reset of the progress keeps it, as it keeps the offset it speaks about.
/// </summary>
public sealed class TimingHistory
{
    public const string Key = "TimingHistory";

    /// <summary>Songs remembered.</summary>
    public const int Kept = 8;

    /// <summary>A song with fewer timed hits says too little about the player's timing to count.</summary>
    public const int MinHits = 10;

    /// <summary>Songs in a row that must all be late before an adjustment is offered.</summary>
    public const int SongsInARow = 3;

    /// <summary>How late on average each of those songs must be, in milliseconds, before the offset is worth moving.</summary>
    public const float LateMs = 3;

    /// <summary>
    /// The least the aim is put ahead of the average hit, even for a player as steady as a metronome: a
    /// window without a sound card, on the wall clock, dates the same hits within about ±3 ms.
    /// </summary>
    public const float MarginMs = 5;

    private readonly SettingsStore store;
    private readonly List<PlayTiming> plays = new(Kept + 1);

    public TimingHistory(SettingsStore store)
    {
        this.store = store;
        Read();
    }

    /// <summary>The remembered songs, oldest first.</summary>
    public IReadOnlyList<PlayTiming> Plays => plays;

    /// <summary>Remembers a finished song (a song without timed hits says nothing and is not kept).</summary>
    public void Add(PlayTiming play)
    {
        if (play.Hits <= 0 || !float.IsFinite(play.MeanMs) || !float.IsFinite(play.SpreadMs)) return;
        plays.Add(play);
        if (plays.Count > Kept) plays.RemoveAt(0);
        store.SetString(Key, Write(plays));
    }

    /// <summary>The change to the audio offset the last songs ask for at <paramref name="offsetMs"/>, or 0 for none.</summary>
    public int SuggestedChangeMs(int offsetMs) => SuggestChange(plays, offsetMs);

    /// <summary>
    /// The change to the audio offset, in whole milliseconds, that the songs ask for when the player's
    /// offset is <paramref name="offsetMs"/>; 0 when they ask for none. Only lateness is corrected: a
    /// wheel that reaches its window early simply waits there, so an early hit is still Perfect and
    /// costs nothing (the automatic player meets every shape about 75 ms early, all Perfect), while a
    /// late one is only Great. So the last <see cref="SongsInARow"/> songs with enough hits must each be
    /// late by more than <see cref="LateMs"/> on average. Each song's mean is first moved to the offset
    /// now in use (raising the offset by 10 ms makes the same play 10 ms less late). The change is their
    /// mean plus their spread, rounded up: late hits cost and early ones do not, so the aim is ahead of
    /// the average hit by one spread (about five hits in six on time), at least <see cref="MarginMs"/>;
    /// but never further ahead than the songs were late, because a wheel that leaves a shape too early
    /// misses the note it is leaving, and a scattered player would be pushed far early. The offset never
    /// goes past its limit.
    /// </summary>
    public static int SuggestChange(IReadOnlyList<PlayTiming> plays, int offsetMs)
    {
        int counted = 0, hits = 0;
        double sum = 0;
        for (int i = plays.Count - 1; i >= 0 && counted < SongsInARow; i--)
        {
            var p = plays[i];
            if (p.Hits < MinHits) continue;
            double mean = Adjusted(p, offsetMs);
            if (mean <= LateMs) return 0;
            counted++;
            hits += p.Hits;
            sum += mean * p.Hits;
        }
        if (counted < SongsInARow) return 0;
        double pooledMean = sum / hits;
        // The pooled spread: each song's spread around its own mean, and the songs' means around the pooled one.
        double squares = 0;
        counted = 0;
        for (int i = plays.Count - 1; i >= 0 && counted < SongsInARow; i--)
        {
            var p = plays[i];
            if (p.Hits < MinHits) continue;
            counted++;
            double d = Adjusted(p, offsetMs) - pooledMean;
            squares += (p.Hits - 1) * (double)p.SpreadMs * p.SpreadMs + p.Hits * d * d;
        }
        double spread = Math.Sqrt(squares / Math.Max(1, hits - 1));
        int change = (int)Math.Ceiling(pooledMean + Math.Clamp(spread, MarginMs, Math.Max(MarginMs, pooledMean)) - 1e-6);
        return Math.Clamp(change, 0, Math.Max(0, GameSettings.MaxAudioOffsetMs - offsetMs));
    }

    private static double Adjusted(PlayTiming p, int offsetMs) => p.MeanMs - (offsetMs - p.OffsetMs);

    // Stored as "hits mean spread offset" per song, songs parted by ';', in the invariant culture.
    private static string Write(List<PlayTiming> list)
    {
        var text = new StringBuilder();
        var c = CultureInfo.InvariantCulture;
        foreach (var p in list)
        {
            if (text.Length > 0) text.Append(';');
            text.Append(c, $"{p.Hits} {p.MeanMs:0.0} {p.SpreadMs:0.0} {p.OffsetMs}");
        }
        return text.ToString();
    }

    private void Read()
    {
        if (store.TypeOf(Key) == null) return;
        string text = store.GetString(Key);
        var c = CultureInfo.InvariantCulture;
        foreach (var entry in text.Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            var f = entry.Split(' ');
            if (f.Length == 4 && int.TryParse(f[0], NumberStyles.Integer, c, out int hits) && hits > 0
                && float.TryParse(f[1], NumberStyles.Float, c, out float mean) && float.IsFinite(mean)
                && float.TryParse(f[2], NumberStyles.Float, c, out float spread) && float.IsFinite(spread) && spread >= 0
                && int.TryParse(f[3], NumberStyles.Integer, c, out int offset))
            {
                plays.Add(new PlayTiming(hits, mean, spread, offset));
                continue;
            }
            Log.Warning($"Settings \"{Key}\" holds \"{text}\", which is not a list of songs' timings; the timing of earlier songs is forgotten.");
            plays.Clear();
            return;
        }
        while (plays.Count > Kept) plays.RemoveAt(0);
    }
}
