using System.Globalization;
using Tarrow.Engine;

namespace Tarrow.Kv;

/// <summary>How the record reads its counts back: every stored count is checked before the game trusts it.</summary>
public sealed partial class GameCacheData
{
    /// <summary>Three stars and three crowns.</summary>
    public const int MaxStarCrowns = 6;

    // Keys already reported, so a bad value is said once per run however often it is read.
    private readonly HashSet<string> reportedKeys = new(StringComparer.Ordinal);

    /// <summary>
    /// A count of the record (a balance, a best, a claim state) between 0 and <paramref name="max"/>.
    /// A value outside is held at the nearest end, a number stored as text or as a fraction is read as
    /// that number, and anything else reads as 0; each is said once in the log. The store keeps what it
    /// holds until the game writes the key again.
    /// </summary>
    private int StoredCount(string key, int max = int.MaxValue)
    {
        var store = Runtime.Current.Settings;
        long value;
        switch (store.TypeOf(key))
        {
            case null:
                return 0;
            case SettingType.Int:
                value = store.GetInt(key);
                if (value >= 0 && value <= max) return (int)value;
                break;
            case SettingType.Float:
                float f = store.GetFloat(key);
                value = float.IsFinite(f) ? (long)Math.Clamp(Math.Round(f), long.MinValue, long.MaxValue) : 0;
                Report(key, $"holds the fraction {f.ToString(CultureInfo.InvariantCulture)} where a whole number belongs");
                break;
            default:
                string text = store.GetString(key);
                if (!long.TryParse(text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out value))
                {
                    Report(key, $"holds the text \"{text}\" where a number belongs; it reads as 0");
                    return 0;
                }
                Report(key, $"holds the number {value} as text");
                break;
        }
        int fitted = (int)Math.Clamp(value, 0, max);
        if (fitted != value) Report(key, $"holds {value}, outside 0 to {max}; it reads as {fitted}");
        return fitted;
    }

    private void Report(string key, string what)
    {
        if (reportedKeys.Add(key + what)) Log.Warning($"Player record: \"{key}\" {what}.");
    }
}
