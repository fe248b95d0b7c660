using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Tarrow.Engine;

/// <summary>The prepared statements of one open connection.</summary>
internal sealed class SettingsCommands : IDisposable
{
    public readonly SqliteCommand Upsert, Delete, DeleteAll;
    public readonly SqliteParameter UpsertKey, UpsertType, UpsertValue, DeleteKey;

    public SettingsCommands(SqliteConnection connection)
    {
        Upsert = connection.CreateCommand();
        Upsert.CommandText = "INSERT INTO settings (key, type, value) VALUES ($k, $t, $v) " +
                             "ON CONFLICT (key) DO UPDATE SET type = excluded.type, value = excluded.value";
        UpsertKey = Upsert.Parameters.Add("$k", SqliteType.Text);
        UpsertType = Upsert.Parameters.Add("$t", SqliteType.Integer);
        // No declared type: each value binds as what it is (integer, real or text).
        UpsertValue = Upsert.Parameters.AddWithValue("$v", 0);
        Upsert.Prepare();
        Delete = connection.CreateCommand();
        Delete.CommandText = "DELETE FROM settings WHERE key = $k";
        DeleteKey = Delete.Parameters.Add("$k", SqliteType.Text);
        Delete.Prepare();
        DeleteAll = connection.CreateCommand();
        DeleteAll.CommandText = "DELETE FROM settings";
        DeleteAll.Prepare();
    }

    public void Dispose()
    {
        Upsert.Dispose();
        Delete.Dispose();
        DeleteAll.Dispose();
    }
}

/// <summary>Reads the settings table's rows into a store's entries.</summary>
internal static class SettingsRows
{
    /// <summary>Reads every row into the cache; a value that does not fit its type is fitted or reported, and left in the file.</summary>
    public static Dictionary<string, SettingsStore.Entry> LoadAll(SqliteConnection connection, string where)
    {
        var cache = new Dictionary<string, SettingsStore.Entry>(StringComparer.Ordinal);
        using var select = connection.CreateCommand();
        select.CommandText = "SELECT key, type, value FROM settings";
        using var reader = select.ExecuteReader();
        while (reader.Read())
        {
            string key = reader.GetString(0);
            long type = reader.IsDBNull(1) ? 0 : reader.GetInt64(1);
            var kind = reader.IsDBNull(2) ? null : reader.GetFieldType(2);
            SettingsStore.Entry? entry = type switch
            {
                (long)SettingType.Int when kind == typeof(long) => new SettingsStore.Entry(SettingType.Int, FitInt(reader.GetInt64(2), key, where), 0, null),
                (long)SettingType.Int when kind == typeof(double) => new SettingsStore.Entry(SettingType.Int, FitInt(reader.GetDouble(2), key, where), 0, null),
                (long)SettingType.Int when kind == typeof(string) => new SettingsStore.Entry(SettingType.String, 0, 0, reader.GetString(2)),
                // SQLite keeps NaN as NULL; a float row with no value was a NaN.
                (long)SettingType.Float when kind == null => new SettingsStore.Entry(SettingType.Float, 0, float.NaN, null),
                (long)SettingType.Float when kind == typeof(double) || kind == typeof(long) =>
                    new SettingsStore.Entry(SettingType.Float, 0, (float)reader.GetDouble(2), null),
                (long)SettingType.String when kind == typeof(string) => new SettingsStore.Entry(SettingType.String, 0, 0, reader.GetString(2)),
                _ => null,
            };
            if (entry is { } e) cache[key] = e;
            else Log.Warning($"Settings: key \"{key}\" in {where} has a value of an unknown type; it reads as missing.");
        }
        return cache;
    }

    /// <summary>A stored whole number beyond an int's range is held at the nearest end, and said.</summary>
    private static int FitInt(double stored, string key, string where)
    {
        double rounded = Math.Round(stored);
        int value = double.IsNaN(rounded) ? 0 : (int)Math.Clamp(rounded, int.MinValue, int.MaxValue);
        if (value != stored)
            Log.Warning($"Settings: key \"{key}\" in {where} holds {stored.ToString(CultureInfo.InvariantCulture)}, " +
                        $"which does not fit a whole number of the game; it reads as {value}.");
        return value;
    }
}
