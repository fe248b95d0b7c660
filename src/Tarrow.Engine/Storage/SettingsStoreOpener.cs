using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Tarrow.Engine;

/// <summary>
/// Opens a settings file and recovers from a bad one: a file that is not a database, fails its
/// integrity check or has another layout is moved aside, with its journal files, and a fresh one is
/// made. Nothing is deleted, so a player's record can still be rescued by hand. A disk that is full
/// or read-only, or a file another copy of the game holds, is no fault of the file: it stays where
/// it is, and the store plays on from what it could read.
/// </summary>
internal static class SettingsStoreOpener
{
    private const int SqlitePerm = 3, SqliteReadOnly = 8, SqliteIoErr = 10, SqliteCorrupt = 11, SqliteFull = 13,
        SqliteCantOpen = 14, SqliteNotADb = 26;
    private static readonly string[] Companions = { "-wal", "-shm", "-journal" };

    internal const string SecondCopyProblem =
        "Tarrow is already open with this player's progress. This copy does not save anything: close it and play on in the other one.";
    internal const string DiskFullProblem =
        "Your progress cannot be saved: the disk is full. Keep playing; it is saved as soon as there is room again.";
    internal const string UnreadableProblem =
        "Your saved progress cannot be read from the disk right now, so this session starts afresh and is not saved. Your saved progress is left as it is.";
    internal const string ReadOnlyProblem =
        "Your progress cannot be saved: the game's data folder cannot be written. Keep playing; it is saved as soon as it can be.";

    public static SettingsStore Open(string path, DateTime? now)
    {
        path = Path.GetFullPath(path);
        string folder = Path.GetDirectoryName(path)!;
        var outcome = SettingsLock.TryTake(path, out var folderLock);
        if (outcome == SettingsLock.Outcome.HeldByOther)
        {
            Log.Warning($"Settings: another copy of the game holds {path}; this copy reads the record and saves nothing.");
            var copy = ReadSnapshot(path) ?? new Dictionary<string, SettingsStore.Entry>(StringComparer.Ordinal);
            return new SettingsStore(null, copy, path, null, SecondCopyProblem, neverSave: true);
        }
        if (!FolderWritable(folder, out string why, out bool full))
            return HeldInMemory(path, folderLock, full ? DiskFullProblem : ReadOnlyProblem,
                $"the data folder {folder} cannot be written ({why})");
        try
        {
            return new SettingsStore(OpenFile(path, out var cache), cache, path, folderLock);
        }
        catch (Exception e) when (IsDamaged(e))
        {
            return Recover(path, Reason(e), now ?? DateTime.Now, folderLock);
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            // A full or read-only disk, a missing permission: the file itself may be sound, so it is kept.
            return HeldInMemory(path, folderLock, ProblemFor(e), $"{path} cannot be opened for writing ({e.Message})");
        }
    }

    /// <summary>Opens the file for writing again after the disk refused it; null while it still does.</summary>
    internal static SqliteConnection? TryReopen(string path)
    {
        if (!FolderWritable(Path.GetDirectoryName(path)!, out _, out _)) return null;
        try
        {
            return OpenFile(path, out _);
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or InvalidDataException)
        {
            return null;
        }
    }

    /// <summary>What a failed write means to the player.</summary>
    internal static string ProblemFor(Exception e) => e switch
    {
        SqliteException { SqliteErrorCode: SqliteReadOnly or SqlitePerm or SqliteCantOpen } => ReadOnlyProblem,
        UnauthorizedAccessException => ReadOnlyProblem,
        SqliteException { SqliteErrorCode: SqliteFull } => DiskFullProblem,
        IOException io when IsNoSpace(io) => DiskFullProblem,
        // "disk I/O error" is what SQLite says of a full disk while it grows its log or memory file.
        SqliteException { SqliteErrorCode: SqliteIoErr } => DiskFullProblem,
        _ => ReadOnlyProblem,
    };

    /// <summary>Only a file SQLite or the checks here find damaged, or not a database, is moved aside.</summary>
    private static bool IsDamaged(Exception e) =>
        e is InvalidDataException || e is SqliteException { SqliteErrorCode: SqliteCorrupt or SqliteNotADb };

    private static SettingsStore HeldInMemory(string path, SettingsLock? folderLock, string problem, string reason)
    {
        Log.Error($"Settings: {reason}; {path} is left as it is, the record is kept in memory and saved once the disk takes writes again.");
        var snapshot = ReadSnapshot(path);
        if (snapshot != null) return new SettingsStore(null, snapshot, path, folderLock, problem);
        // What this run would save later was never read: saving it would write a fresh record over the player's.
        Log.Error($"Settings: {path} cannot be read either; this run plays from an empty record and saves nothing.");
        return new SettingsStore(null, new Dictionary<string, SettingsStore.Entry>(StringComparer.Ordinal), path, folderLock,
            UnreadableProblem, neverSave: true);
    }

    /// <summary>
    /// The record in a file this copy cannot write, read without changing anything: empty when there
    /// is no file, null when there is one that cannot be read.
    /// </summary>
    private static Dictionary<string, SettingsStore.Entry>? ReadSnapshot(string path)
    {
        if (!File.Exists(path)) return new Dictionary<string, SettingsStore.Entry>(StringComparer.Ordinal);
        try
        {
            CheckHeader(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            return null;
        }
        // A write-ahead log file needs its memory file beside it, which a read-only folder cannot take:
        // then the file is read as it stands on disk, as an immutable file.
        foreach (string source in new[] { path, new Uri(path).AbsoluteUri + "?immutable=1" })
        {
            try
            {
                using var connection = new SqliteConnection(new SqliteConnectionStringBuilder
                {
                    DataSource = source,
                    Mode = SqliteOpenMode.ReadOnly,
                    Pooling = false,
                    DefaultTimeout = 2,
                }.ToString());
                connection.Open();
                long tables = Convert.ToInt64(Scalar(connection, "SELECT count(*) FROM sqlite_schema WHERE name = 'settings'"),
                    CultureInfo.InvariantCulture);
                return tables == 0
                    ? new Dictionary<string, SettingsStore.Entry>(StringComparer.Ordinal)
                    : SettingsRows.LoadAll(connection, path);
            }
            catch (SqliteException)
            {
                // Tried again as an immutable file, then given up.
            }
        }
        return null;
    }

    public static SettingsStore OpenInMemory()
    {
        var connection = new SqliteConnection("Data Source=:memory:;Pooling=False");
        connection.Open();
        Execute(connection, SettingsStore.Schema);
        return new SettingsStore(connection, new Dictionary<string, SettingsStore.Entry>(StringComparer.Ordinal), null);
    }

    private static SettingsStore Recover(string path, string reason, DateTime now, SettingsLock? folderLock)
    {
        string aside;
        try
        {
            aside = MoveAside(path, now);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Settings: {path} cannot be used ({reason}) and cannot be moved aside ({e.Message}); " +
                      "settings are kept in memory and will be lost when the game closes.");
            return new SettingsStore(null, new Dictionary<string, SettingsStore.Entry>(StringComparer.Ordinal), path, folderLock,
                ProblemFor(e));
        }
        Log.Error($"Settings: {path} cannot be used ({reason}); moved it to {aside} and started a fresh settings file.");
        string note = $"Your saved progress could not be read, so a new record was started. The old file is kept as {aside}.";
        try
        {
            return new SettingsStore(OpenFile(path, out var cache), cache, path, folderLock) { RecoveryNote = note };
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or InvalidDataException)
        {
            var store = HeldInMemory(path, folderLock, ProblemFor(e), $"a fresh {path} cannot be made either ({Reason(e)})");
            store.RecoveryNote = note;
            return store;
        }
    }

    private static SqliteConnection OpenFile(string path, out Dictionary<string, SettingsStore.Entry> cache)
    {
        CheckHeader(path);
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // Without pooling, Dispose really closes the file, so it can be reopened or moved at once.
            Pooling = false,
            // Seconds to wait on a lock held by another process before giving up.
            DefaultTimeout = 2,
        }.ToString());
        try
        {
            connection.Open();
            string check = Scalar(connection, "PRAGMA quick_check")?.ToString() ?? "no answer";
            if (check != "ok") throw new InvalidDataException($"integrity check: {check}");

            // Checked before anything is written, so a foreign file is moved aside untouched.
            EnsureSchema(connection);

            // Write-ahead log with full sync: each write commits by appending to the log and syncing it
            // once, so it survives a killed process and a power cut. A rollback journal with full sync is
            // as safe but syncs at least twice per write and makes and deletes a journal file each time.
            // Where the file system cannot share memory for the log, SQLite keeps its rollback journal and
            // full sync still makes every commit durable.
            Execute(connection, "PRAGMA journal_mode = WAL");
            Execute(connection, "PRAGMA synchronous = FULL");
            cache = SettingsRows.LoadAll(connection, path);
            return connection;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    private static readonly byte[] Magic = "SQLite format 3\0"u8.ToArray();

    /// <summary>
    /// Refuses a file that is not a database before SQLite opens it: SQLite would otherwise tidy
    /// away the write-ahead log beside it, which may hold the last writes.
    /// </summary>
    private static void CheckHeader(string path)
    {
        if (!File.Exists(path)) return;
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        if (file.Length == 0)
        {
            var log = new FileInfo(path + "-wal");
            if (log.Exists && log.Length > 0) throw new InvalidDataException("the file is empty but its write-ahead log is not");
            return;
        }
        var head = new byte[Magic.Length];
        if (file.ReadAtLeast(head, head.Length, throwOnEndOfStream: false) < head.Length || !head.AsSpan().SequenceEqual(Magic))
            throw new InvalidDataException("not an SQLite database");
    }

    /// <summary>Makes the table in an empty file; refuses a file laid out by anything else.</summary>
    private static void EnsureSchema(SqliteConnection connection)
    {
        long version = Convert.ToInt64(Scalar(connection, "PRAGMA user_version"), CultureInfo.InvariantCulture);
        long tables = Convert.ToInt64(Scalar(connection, "SELECT count(*) FROM sqlite_schema WHERE type = 'table'"),
            CultureInfo.InvariantCulture);
        if (version == 0 && tables == 0)
        {
            using var transaction = connection.BeginTransaction();
            Execute(connection, SettingsStore.Schema, transaction);
            Execute(connection, $"PRAGMA user_version = {SettingsStore.FormatVersion}", transaction);
            transaction.Commit();
            return;
        }
        if (version != SettingsStore.FormatVersion)
            throw new InvalidDataException($"format version {version}, expected {SettingsStore.FormatVersion}");

        var columns = new List<string>();
        using (var info = connection.CreateCommand())
        {
            info.CommandText = "SELECT name FROM pragma_table_info('settings') ORDER BY cid";
            using var reader = info.ExecuteReader();
            while (reader.Read()) columns.Add(reader.GetString(0));
        }
        if (columns.Count != 3 || columns[0] != "key" || columns[1] != "type" || columns[2] != "value")
            throw new InvalidDataException(columns.Count == 0
                ? "no settings table"
                : $"settings table has columns ({string.Join(", ", columns)}), expected (key, type, value)");
    }

    /// <summary>
    /// Renames settings.db to settings.corrupt-YYYYMMDD-HHMMSS.db beside it, with its -wal and -shm
    /// files, and returns the new path. A second failure in the same second gets a -2 suffix.
    /// </summary>
    internal static string MoveAside(string path, DateTime now)
    {
        string folder = Path.GetDirectoryName(path)!;
        string name = Path.GetFileNameWithoutExtension(path);
        string extension = Path.GetExtension(path);
        string stamp = now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string aside = Path.Combine(folder, $"{name}.corrupt-{stamp}{extension}");
        for (int n = 2; Taken(aside); n++)
            aside = Path.Combine(folder, $"{name}.corrupt-{stamp}-{n}{extension}");

        if (Directory.Exists(path)) Directory.Move(path, aside);
        else if (File.Exists(path)) File.Move(path, aside);
        foreach (string suffix in Companions)
            if (File.Exists(path + suffix)) File.Move(path + suffix, aside + suffix);
        return aside;
    }

    private static bool Taken(string aside)
    {
        if (File.Exists(aside) || Directory.Exists(aside)) return true;
        foreach (string suffix in Companions)
            if (File.Exists(aside + suffix)) return true;
        return false;
    }

    /// <summary>
    /// Writes and syncs a page-sized probe: an empty file can still be made on a full disk, so only
    /// real bytes on the disk prove that the folder takes a write.
    /// </summary>
    private static bool FolderWritable(string folder, out string why, out bool full)
    {
        string probe = Path.Combine(folder, $".settings-probe-{Environment.ProcessId}");
        try
        {
            Directory.CreateDirectory(folder);
            using (var file = new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.None))
            {
                file.Write(new byte[4096]);
                file.Flush(flushToDisk: true);
            }
            why = "";
            full = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            why = e.Message;
            full = e is IOException io && IsNoSpace(io);
            return false;
        }
        finally
        {
            try
            {
                File.Delete(probe);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A probe left on a read-only disk is harmless and replaced by the next one.
            }
        }
    }

    /// <summary>ENOSPC on Linux and macOS, ERROR_DISK_FULL and ERROR_HANDLE_DISK_FULL on Windows.</summary>
    private static bool IsNoSpace(IOException e) =>
        (e.HResult & 0xFFFF) is 28 or 112 or 39 || e.Message.Contains("No space left", StringComparison.OrdinalIgnoreCase);

    private static string Reason(Exception e) => e.Message;

    private static object? Scalar(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    private static void Execute(SqliteConnection connection, string sql, SqliteTransaction? transaction = null)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.Transaction = transaction;
        command.ExecuteNonQuery();
    }
}
