/*
 * Turns stored settings into values the caller can use without further checks, by asking the store
 * which type a key holds before calling the getter of that type. A value that fails goes to Bad
 * for the log, worded by Shown when its kind is wrong. Nothing is written back, so a bad value
 * stays in the store and is logged again at the next read.
 */
using System.Globalization;
using Tarrow.Engine;

namespace Tarrow.Kv;

/// <summary>
/// Reads the options from the settings store, checked: a missing value is its default, and a value of
/// the wrong kind or out of its range is logged (key, what it holds, what is used) and its default used.
/// </summary>
internal sealed class StoredSettingReader
{
    private readonly SettingsStore store;

    internal StoredSettingReader(SettingsStore store) => this.store = store;

    /// <summary>
    /// Both bounds are inclusive, and def is returned without being checked against them. Kinds are
    /// not converted: a key holding the whole number 1 is logged and gives def, not 1.0.
    /// </summary>
    internal float ReadFloat(string key, float def, float min, float max)
    {
        switch (store.TypeOf(key))
        {
            case null: return def;
            case SettingType.Float:
                float v = store.GetFloat(key);
                // NaN and the infinities are refused here even if a caller passes an infinite
                // bound.
                if (float.IsFinite(v) && v >= min && v <= max) return v;
                Bad(key, v.ToString(CultureInfo.InvariantCulture), def.ToString(CultureInfo.InvariantCulture));
                return def;
            default:
                Bad(key, Shown(key), def.ToString(CultureInfo.InvariantCulture));
                return def;
        }
    }

    internal int ReadInt(string key, int def, int min, int max)
    {
        switch (store.TypeOf(key))
        {
            case null: return def;
            case SettingType.Int:
                int v = store.GetInt(key);
                if (v >= min && v <= max) return v;
                Bad(key, v.ToString(CultureInfo.InvariantCulture), def.ToString(CultureInfo.InvariantCulture));
                return def;
            default:
                Bad(key, Shown(key), def.ToString(CultureInfo.InvariantCulture));
                return def;
        }
    }

    /// <summary>
    /// On and off are stored as the whole numbers 1 and 0; a 2, or the text "1", is logged and
    /// gives def.
    /// </summary>
    internal bool ReadBool(string key, bool def)
    {
        if (store.TypeOf(key) == null) return def;
        if (store.TypeOf(key) == SettingType.Int && store.GetInt(key) is 0 or 1) return store.GetInt(key) == 1;
        Bad(key, Shown(key), def ? "on (1)" : "off (0)");
        return def;
    }

    internal string ReadString(string key, string def)
    {
        var type = store.TypeOf(key);
        if (type == null) return def;
        // Text has no range to check, so even an empty string is returned as held.
        if (type == SettingType.String) return store.GetString(key);
        Bad(key, Shown(key), def);
        return def;
    }

    private string Shown(string key) => store.TypeOf(key) switch
    {
        SettingType.Int => $"the whole number {store.GetInt(key)}",
        SettingType.Float => $"the number {store.GetFloat(key).ToString(CultureInfo.InvariantCulture)}",
        _ => $"the text \"{store.GetString(key)}\"",
    };

    internal static void Bad(string key, string held, string used) =>
        Log.Warning($"Setting \"{key}\" holds {held}, which it cannot be; using {used}.");
}
