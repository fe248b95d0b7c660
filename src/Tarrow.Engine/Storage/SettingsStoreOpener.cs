using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Tarrow.Engine;

/// <summary>
/// Opens a settings file and recovers from a bad one: a file that is not a database, fails its
/// integrity check or has another layout is moved aside, with its journal files, and a fresh one is
/// made. Nothing is deleted, so a player's record can still be rescued by hand.
/// </summary>
internal static class SettingsStoreOpener
{
    private const int SqliteBusy = 5;
    private const int SqliteLocked = 6;
    private static readonly string[] Companions = { "-wal", "-shm", "-journal" };

    public static SettingsStore Open(string path, DateTime? now)
    {
        path = Path.GetFullPath(path);
        string folder = Path.GetDirectoryName(path)!;
        if (!FolderWritable(folder, out string why))
            return InMemoryBecause($"Settings: the data folder {folder} cannot be written ({why}); " +
                                   "settings are kept in memory and will be lost when the game closes.");
        try
        {
            return OpenFile(path);
        }
        catch (SqliteException e) when (e.SqliteErrorCode is SqliteBusy or SqliteLocked)
        {
            // Another copy of the game holds the file: leave it alone rather than move a live record.
            return InMemoryBecause($"Settings: {path} is in use by another program ({e.Message}); " +
                                   "settings are kept in memory and will be lost when the game closes.");
        }
        catch (Exception e) when (IsBadFile(e))
        {
            return Recover(path, Reason(e), now ?? DateTime.Now);
        }
    }

    public static SettingsStore OpenInMemory()
    {
        var connection = new SqliteConnection("Data Source=:memory:;Pooling=False");
        connection.Open();
        Execute(connection, SettingsStore.Schema);
        return new SettingsStore(connection, new Dictionary<string, SettingsStore.Entry>(StringComparer.Ordinal), null);
    }

    private static SettingsStore Recover(string path, string reason, DateTime now)
    {
        string aside;
        try
        {
            aside = MoveAside(path, now);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return InMemoryBecause($"Settings: {path} cannot be used ({reason}) and cannot be moved aside ({e.Message}); " +
                                   "settings are kept in memory and will be lost when the game closes.");
        }
        Log.Error($"Settings: {path} cannot be used ({reason}); moved it to {aside} and started a fresh settings file.");
        try
        {
            return OpenFile(path);
        }
        catch (Exception e) when (IsBadFile(e))
        {
            return InMemoryBecause($"Settings: a fresh {path} cannot be made either ({Reason(e)}); " +
                                   "settings are kept in memory and will be lost when the game closes.");
        }
    }

    private static SettingsStore OpenFile(string path)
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
            var cache = SettingsStore.LoadAll(connection, path);
            return new SettingsStore(connection, cache, path);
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

    private static bool FolderWritable(string folder, out string why)
    {
        try
        {
            Directory.CreateDirectory(folder);
            string probe = Path.Combine(folder, $".settings-probe-{Environment.ProcessId}");
            File.WriteAllBytes(probe, Array.Empty<byte>());
            File.Delete(probe);
            why = "";
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            why = e.Message;
            return false;
        }
    }

    private static SettingsStore InMemoryBecause(string warning)
    {
        Log.Warning(warning);
        return OpenInMemory();
    }

    private static bool IsBadFile(Exception e) =>
        e is SqliteException or InvalidDataException or IOException or UnauthorizedAccessException;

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
