using Microsoft.Data.Sqlite;

namespace Tarrow.Engine;

/// <summary>The kind of value a settings key holds; stored beside the value.</summary>
public enum SettingType { Int = 1, Float = 2, String = 3 }

/// <summary>
/// The persistent key-value settings store: ints, floats and strings in an SQLite file.
/// Every write is its own committed transaction, on disk before the call returns, so the
/// player record needs no save step. Reads come from an in-memory copy loaded at open.
/// A missing key, or one stored with another type, reads as 0, 0.0 or "".
/// Used from the main thread only.
/// </summary>
public sealed class SettingsStore : IDisposable
{
    /// <summary>Bumped when the table layout changes; a file with another version is not ours.</summary>
    internal const int FormatVersion = 1;

    internal const string Schema =
        "CREATE TABLE settings (key TEXT PRIMARY KEY NOT NULL, type INTEGER NOT NULL, value) WITHOUT ROWID";

    private readonly SqliteConnection connection;
    private readonly Dictionary<string, Entry> cache;
    private readonly SqliteCommand upsert;
    private readonly SqliteParameter upsertKey, upsertType, upsertValue;
    private readonly SqliteCommand delete;
    private readonly SqliteParameter deleteKey;
    private readonly SqliteCommand deleteAll;
    private bool disposed;

    internal readonly record struct Entry(SettingType Type, int Int, float Float, string? Text);

    internal SettingsStore(SqliteConnection connection, Dictionary<string, Entry> cache, string? path)
    {
        this.connection = connection;
        this.cache = cache;
        FilePath = path;

        // Prepared once: a write is a parameter swap and one statement, committed on its own.
        upsert = connection.CreateCommand();
        upsert.CommandText = "INSERT INTO settings (key, type, value) VALUES ($k, $t, $v) " +
                             "ON CONFLICT (key) DO UPDATE SET type = excluded.type, value = excluded.value";
        upsertKey = upsert.Parameters.Add("$k", SqliteType.Text);
        upsertType = upsert.Parameters.Add("$t", SqliteType.Integer);
        // No declared type: each value binds as what it is (integer, real or text).
        upsertValue = upsert.Parameters.AddWithValue("$v", 0);
        upsert.Prepare();

        delete = connection.CreateCommand();
        delete.CommandText = "DELETE FROM settings WHERE key = $k";
        deleteKey = delete.Parameters.Add("$k", SqliteType.Text);
        delete.Prepare();

        deleteAll = connection.CreateCommand();
        deleteAll.CommandText = "DELETE FROM settings";
        deleteAll.Prepare();
    }

    /// <summary>
    /// Opens the store at <paramref name="path"/>, creating it if needed. A corrupt or foreign file
    /// is moved aside (named with <paramref name="now"/>, the local time) and a fresh store made; an
    /// unwritable folder gives a store in memory. Never throws for a bad file.
    /// </summary>
    public static SettingsStore Open(string path, DateTime? now = null) => SettingsStoreOpener.Open(path, now);

    /// <summary>A store that lives in memory only and is gone when disposed.</summary>
    public static SettingsStore InMemory() => SettingsStoreOpener.OpenInMemory();

    /// <summary>
    /// The store a runtime owns: DataDir/settings.db, or memory when the runtime's options turn
    /// persistence off. Closed when the runtime is disposed.
    /// </summary>
    public static SettingsStore OpenFor(Runtime runtime)
    {
        var store = runtime.Options.PersistentSettings
            ? Open(Path.Combine(runtime.Options.DataDir, "settings.db"))
            : InMemory();
        runtime.OnDispose(store.Dispose);
        return store;
    }

    /// <summary>The file the store writes, or null for a store in memory.</summary>
    public string? FilePath { get; }
    public bool IsPersistent => FilePath != null;

    /// <summary>Every stored key, in no particular order.</summary>
    public IReadOnlyCollection<string> Keys => cache.Keys;
    public int Count => cache.Count;

    public bool HasKey(string key) => cache.ContainsKey(key);

    /// <summary>The type <paramref name="key"/> was stored with, or null when it is missing.</summary>
    public SettingType? TypeOf(string key) => cache.TryGetValue(key, out var e) ? e.Type : null;

    public int GetInt(string key, int defaultValue = 0)
    {
        if (!cache.TryGetValue(key, out var e)) return defaultValue;
        return e.Type == SettingType.Int ? e.Int : 0;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        if (!cache.TryGetValue(key, out var e)) return defaultValue;
        return e.Type == SettingType.Float ? e.Float : 0f;
    }

    public string GetString(string key, string defaultValue = "")
    {
        if (!cache.TryGetValue(key, out var e)) return defaultValue;
        return e.Type == SettingType.String ? e.Text! : "";
    }

    public void SetInt(string key, int value) => Write(key, new Entry(SettingType.Int, value, 0, null), value);

    public void SetFloat(string key, float value) => Write(key, new Entry(SettingType.Float, 0, value, null),
        // SQLite cannot hold a NaN; it is stored as NULL and read back as NaN.
        float.IsNaN(value) ? DBNull.Value : (double)value);

    public void SetString(string key, string value)
    {
        value ??= "";
        Write(key, new Entry(SettingType.String, 0, 0, value), value);
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!cache.Remove(key)) return;
        deleteKey.Value = key;
        Execute(delete, key);
    }

    public void DeleteAll()
    {
        if (cache.Count == 0) return;
        cache.Clear();
        Execute(deleteAll, "every key");
    }

    private void Write(string key, Entry entry, object stored)
    {
        ArgumentNullException.ThrowIfNull(key);
        ObjectDisposedException.ThrowIf(disposed, this);
        // The same value is already on disk: nothing to commit.
        if (cache.TryGetValue(key, out var old) && Same(old, entry)) return;
        cache[key] = entry;
        upsertKey.Value = key;
        upsertType.Value = (int)entry.Type;
        upsertValue.Value = stored;
        Execute(upsert, key);
    }

    private static bool Same(Entry a, Entry b) =>
        a.Type == b.Type && a.Int == b.Int && a.Float.Equals(b.Float) && string.Equals(a.Text, b.Text, StringComparison.Ordinal);

    private void Execute(SqliteCommand command, string what)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        try
        {
            command.ExecuteNonQuery();
        }
        catch (SqliteException e)
        {
            // A full disk or a vanished file must not stop the game: the value lives on in memory
            // for this run, and the log says it was not saved.
            Log.Error($"Settings: saving {what} to {FilePath ?? "memory"} failed ({e.Message}); it is kept for this run only.");
        }
    }

    /// <summary>Reads every row into the cache; a row whose value does not fit its type is reported and left in the file.</summary>
    internal static Dictionary<string, Entry> LoadAll(SqliteConnection connection, string where)
    {
        var cache = new Dictionary<string, Entry>(StringComparer.Ordinal);
        using var select = connection.CreateCommand();
        select.CommandText = "SELECT key, type, value FROM settings";
        using var reader = select.ExecuteReader();
        while (reader.Read())
        {
            string key = reader.GetString(0);
            long type = reader.IsDBNull(1) ? 0 : reader.GetInt64(1);
            var kind = reader.IsDBNull(2) ? null : reader.GetFieldType(2);
            Entry? entry = type switch
            {
                (long)SettingType.Int when kind == typeof(long) => new Entry(SettingType.Int, (int)reader.GetInt64(2), 0, null),
                // SQLite keeps NaN as NULL; a float row with no value was a NaN.
                (long)SettingType.Float when kind == null => new Entry(SettingType.Float, 0, float.NaN, null),
                (long)SettingType.Float when kind == typeof(double) || kind == typeof(long) =>
                    new Entry(SettingType.Float, 0, (float)reader.GetDouble(2), null),
                (long)SettingType.String when kind == typeof(string) => new Entry(SettingType.String, 0, 0, reader.GetString(2)),
                _ => null,
            };
            if (entry is { } e) cache[key] = e;
            else Log.Warning($"Settings: key \"{key}\" in {where} has a value of an unknown type; it reads as missing.");
        }
        return cache;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        upsert.Dispose();
        delete.Dispose();
        deleteAll.Dispose();
        // Closing the last connection checkpoints the write-ahead log into the main file.
        connection.Dispose();
    }
}
