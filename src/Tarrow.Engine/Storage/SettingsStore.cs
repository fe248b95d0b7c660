using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Tarrow.Engine;

/// <summary>The kind of value a settings key holds; stored beside the value.</summary>
public enum SettingType { Int = 1, Float = 2, String = 3 }

/// <summary>
/// The persistent key-value settings store: ints, floats and strings in an SQLite file.
/// Every write is committed on disk before the call returns, so the player record needs no save
/// step; writes made inside <see cref="Batch"/> commit together as one transaction. Reads come
/// from an in-memory copy loaded at open. A missing key, or one stored with another type, reads as
/// 0, 0.0 or "".
///
/// When the disk is full or read-only, or another copy of the game holds the data folder, the
/// record lives on in memory: <see cref="SaveProblem"/> says why in a player's words, and the
/// writes held back are committed by the next write or <see cref="RetrySave"/> once the disk
/// takes them. Used from the main thread only.
/// </summary>
public sealed class SettingsStore : IDisposable
{
    /// <summary>Bumped when the table layout changes; a file with another version is not ours.</summary>
    internal const int FormatVersion = 1;

    internal const string Schema =
        "CREATE TABLE settings (key TEXT PRIMARY KEY NOT NULL, type INTEGER NOT NULL, value) WITHOUT ROWID";

    private readonly Dictionary<string, Entry> cache;
    // Keys changed in memory and not yet committed: their new entry, or null for a deleted key.
    private readonly Dictionary<string, Entry?> unsaved = new(StringComparer.Ordinal);
    private SettingsLock? folderLock;
    // Another copy holds the file, or this one could not read it: nothing this run holds may be written over it.
    private bool neverSave;
    private SqliteConnection? connection;
    private SettingsCommands? commands;
    private bool clearAll;
    private int batchDepth;
    private bool disposed;

    internal readonly record struct Entry(SettingType Type, int Int, float Float, string? Text);

    internal SettingsStore(SqliteConnection? connection, Dictionary<string, Entry> cache, string? path,
        SettingsLock? folderLock = null, string? problem = null, bool neverSave = false)
    {
        this.cache = cache;
        this.folderLock = folderLock;
        this.neverSave = neverSave;
        FilePath = path;
        SaveProblem = problem;
        if (connection != null) Attach(connection);
    }

    /// <summary>
    /// Opens the store at <paramref name="path"/>, creating it if needed. Only a file that is not a
    /// database, or a damaged one, is moved aside (named with <paramref name="now"/>, the local time)
    /// and a fresh store made; a full or read-only disk keeps the file and plays on from a copy in
    /// memory. Never throws for a bad file or a bad disk.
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

    /// <summary>The file the store belongs to, or null for a store in memory.</summary>
    public string? FilePath { get; }

    /// <summary>True while writes reach the file.</summary>
    public bool IsPersistent => FilePath != null && SaveProblem == null;

    /// <summary>
    /// Why the player's progress is not being saved now, in a player's words, or null while it is.
    /// Writes made meanwhile are kept in memory and saved once the disk takes them again.
    /// </summary>
    public string? SaveProblem { get; private set; }

    /// <summary>For the player, when the save file could not be read at open and was set aside; null otherwise.</summary>
    public string? RecoveryNote { get; internal set; }

    /// <summary>True when another copy of the game holds this data folder: this store never writes.</summary>
    public bool IsSecondCopy => neverSave && SaveProblem == SettingsStoreOpener.SecondCopyProblem;

    /// <summary>True when this store will not write during this run whatever the disk does (a second copy, an unreadable file).</summary>
    public bool NeverSaves => neverSave;

    /// <summary>Transactions committed since the store opened: each a write, or a batch of them.</summary>
    public long Commits { get; private set; }

    /// <summary>Changes kept in memory that are not on disk yet.</summary>
    public int UnsavedCount => unsaved.Count + (clearAll ? 1 : 0);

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

    public void SetInt(string key, int value) => Write(key, new Entry(SettingType.Int, value, 0, null));

    public void SetFloat(string key, float value) => Write(key, new Entry(SettingType.Float, 0, value, null));

    public void SetString(string key, string value) => Write(key, new Entry(SettingType.String, 0, 0, value ?? ""));

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        ObjectDisposedException.ThrowIf(disposed, this);
        if (!cache.Remove(key)) return;
        unsaved[key] = null;
        if (batchDepth == 0) Commit();
    }

    public void DeleteAll()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (cache.Count == 0) return;
        cache.Clear();
        unsaved.Clear();
        clearAll = true;
        if (batchDepth == 0) Commit();
    }

    /// <summary>
    /// Writes made until the scope is disposed commit together, in one transaction: a kill in the
    /// middle leaves all of them or none. Scopes nest; the outermost one commits.
    /// </summary>
    public BatchScope Batch()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        batchDepth++;
        return new BatchScope(this);
    }

    /// <summary>Ends a <see cref="Batch"/>; a struct, so a batch allocates nothing.</summary>
    public readonly struct BatchScope : IDisposable
    {
        private readonly SettingsStore? store;
        internal BatchScope(SettingsStore store) => this.store = store;

        public void Dispose()
        {
            if (store == null || store.disposed || store.batchDepth == 0) return;
            if (--store.batchDepth == 0) store.Commit();
        }
    }

    /// <summary>
    /// Tries again to save what is held in memory: reopens the file when the store has none
    /// writable, then commits. True when everything is on disk.
    /// </summary>
    public bool RetrySave()
    {
        if (disposed || FilePath == null || neverSave) return SaveProblem == null;
        if (connection == null)
        {
            if (folderLock == null)
            {
                var outcome = SettingsLock.TryTake(FilePath, out folderLock);
                if (outcome == SettingsLock.Outcome.HeldByOther)
                {
                    // Another copy started while this one could not write: from now on it owns the record.
                    neverSave = true;
                    SaveProblem = SettingsStoreOpener.SecondCopyProblem;
                    Log.Warning($"Settings: another copy of the game now holds {FilePath}; this one stops saving.");
                    return false;
                }
            }
            if (SettingsStoreOpener.TryReopen(FilePath) is not { } reopened) return false;
            Attach(reopened);
        }
        return Commit();
    }

    /// <summary>Caps the file at <paramref name="pages"/> pages of the database, as a full disk would: for tests.</summary>
    internal void LimitPages(long pages)
    {
        using var command = connection!.CreateCommand();
        command.CommandText = $"PRAGMA max_page_count = {pages.ToString(CultureInfo.InvariantCulture)}";
        command.ExecuteNonQuery();
    }

    private void Attach(SqliteConnection open)
    {
        connection = open;
        commands = new SettingsCommands(open);
    }

    private void Write(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        ObjectDisposedException.ThrowIf(disposed, this);
        // The same value is already there: nothing to commit.
        if (cache.TryGetValue(key, out var old) && Same(old, entry)) return;
        cache[key] = entry;
        unsaved[key] = entry;
        if (batchDepth == 0) Commit();
    }

    private static bool Same(Entry a, Entry b) =>
        a.Type == b.Type && a.Int == b.Int && a.Float.Equals(b.Float) && string.Equals(a.Text, b.Text, StringComparison.Ordinal);

    /// <summary>Commits every change held in memory in one transaction; on failure they stay held.</summary>
    private bool Commit()
    {
        if (unsaved.Count == 0 && !clearAll) return true;
        if (connection == null || commands == null) return false;
        SqliteTransaction? transaction = null;
        try
        {
            transaction = connection.BeginTransaction();
            if (clearAll) Run(commands.DeleteAll, transaction);
            foreach (var (key, entry) in unsaved)
            {
                if (entry is not { } e)
                {
                    commands.DeleteKey.Value = key;
                    Run(commands.Delete, transaction);
                    continue;
                }
                commands.UpsertKey.Value = key;
                commands.UpsertType.Value = (int)e.Type;
                commands.UpsertValue.Value = e.Type switch
                {
                    SettingType.Int => e.Int,
                    // SQLite cannot hold a NaN; it is stored as NULL and read back as NaN.
                    SettingType.Float => float.IsNaN(e.Float) ? DBNull.Value : (double)e.Float,
                    _ => e.Text!,
                };
                Run(commands.Upsert, transaction);
            }
            transaction.Commit();
        }
        catch (SqliteException e)
        {
            RollBack(transaction);
            HoldBack(e);
            return false;
        }
        finally
        {
            transaction?.Dispose();
        }
        unsaved.Clear();
        clearAll = false;
        Commits++;
        if (SaveProblem != null)
        {
            SaveProblem = null;
            Log.Info($"Settings: {FilePath} takes writes again; everything kept in memory is saved.");
        }
        return true;
    }

    private static void Run(SqliteCommand command, SqliteTransaction transaction)
    {
        command.Transaction = transaction;
        command.ExecuteNonQuery();
    }

    private static void RollBack(SqliteTransaction? transaction)
    {
        try
        {
            transaction?.Rollback();
        }
        catch (Exception e) when (e is SqliteException or InvalidOperationException)
        {
            // SQLite already rolled back on its own (it does after a full disk).
        }
    }

    /// <summary>A failed commit: the changes stay in memory and the player is told once why.</summary>
    private void HoldBack(SqliteException e)
    {
        string problem = SettingsStoreOpener.ProblemFor(e);
        if (SaveProblem == problem) return;
        SaveProblem = problem;
        Log.Error($"Settings: saving to {FilePath ?? "memory"} failed ({e.Message}); the record is kept in memory " +
                  "and saved once the disk takes writes again.");
    }

    public void Dispose()
    {
        if (disposed) return;
        // Whatever a batch still held is saved with the rest, and a disk that has room again by now gets it all.
        batchDepth = 0;
        if (UnsavedCount > 0) RetrySave();
        disposed = true;
        commands?.Dispose();
        // Closing the last connection checkpoints the write-ahead log into the main file.
        connection?.Dispose();
        folderLock?.Dispose();
    }
}
