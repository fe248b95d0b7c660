/*
 * Checks that SettingsStore survives a damaged or foreign file and a writer killed in the middle
 * of its work. For bad files, WriteBadFile prepares the path, the store is opened with a fixed
 * time, and the old file must turn up unchanged under a name built from that time while a fresh
 * store takes its place. For the kill, a separate writer process prints the number of each key it
 * has saved, and the test then opens its file and looks for every key acknowledged.
 */
using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Tarrow.Engine;

namespace Tarrow.Engine.Tests.Storage;

public class SettingsRecoveryTests : StoreFixture
{
    /// <summary>
    /// A fixed time makes the name of the moved file predictable; AsideName must be changed along
    /// with it.
    /// </summary>
    private static readonly DateTime Stamp = new(2026, 3, 4, 5, 6, 7);
    private const string AsideName = "settings.corrupt-20260304-050607.db";

    /// <summary>
    /// Each name selects a case in WriteBadFile. A name without a case of its own there ends up as
    /// the "newer format" database.
    /// </summary>
    public static TheoryData<string> BadFiles => new() { "random bytes", "truncated", "foreign table", "wrong columns", "newer format", "empty with a log" };

    private void WriteBadFile(string kind)
    {
        switch (kind)
        {
            case "random bytes":
                var bytes = new byte[8192];
                // The fixed seed gives the same bytes in each run, so a failure can be repeated.
                new Random(7).NextBytes(bytes);
                File.WriteAllBytes(StorePath, bytes);
                File.WriteAllBytes(StorePath + "-wal", bytes[..100]);
                break;
            case "empty with a log":
                // SQLite would delete the log beside an empty file; it may hold the only copy of the record.
                File.WriteAllBytes(StorePath, Array.Empty<byte>());
                File.WriteAllBytes(StorePath + "-wal", new byte[4096]);
                break;
            case "truncated":
                // 400 values of 200 characters give about 80,000 characters, so cutting the file
                // in half loses real content. The store is closed before the cut.
                using (var store = SettingsStore.Open(StorePath))
                    for (int i = 0; i < 400; i++) store.SetString("MusicUnlock_" + i, new string('s', 200));
                using (var file = new FileStream(StorePath, FileMode.Open)) file.SetLength(file.Length / 2);
                break;
            default:
                // These are valid SQLite databases that differ in one respect each: no settings
                // table, a settings table without the type column, or the full columns with a
                // higher user_version.
                string sql = kind switch
                {
                    "foreign table" => "CREATE TABLE scores (name TEXT, points INTEGER)",
                    "wrong columns" => "CREATE TABLE settings (key TEXT PRIMARY KEY, value); PRAGMA user_version = 1",
                    _ => "CREATE TABLE settings (key TEXT PRIMARY KEY NOT NULL, type INTEGER NOT NULL, value); PRAGMA user_version = 2",
                };
                using (var connection = new SqliteConnection($"Data Source={StorePath};Pooling=False"))
                {
                    connection.Open();
                    using var command = connection.CreateCommand();
                    command.CommandText = sql;
                    command.ExecuteNonQuery();
                }
                break;
        }
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_is_moved_aside_with_its_log_and_a_fresh_store_works(string kind)
    {
        WriteBadFile(kind);
        // Read before the store opens, because opening moves the file away.
        byte[] original = File.ReadAllBytes(StorePath);
        bool hadLog = File.Exists(StorePath + "-wal");

        using (var store = SettingsStore.Open(StorePath, Stamp))
        {
            Assert.True(store.IsPersistent);
            Assert.Empty(store.Keys);
            store.SetInt("PlayerGold", 50);
        }

        string aside = Path.Combine(Folder, AsideName);
        Assert.Equal(original, File.ReadAllBytes(aside));
        // The log must move under the matching name, or the file set aside would lose whatever
        // only the log holds.
        Assert.Equal(hadLog, File.Exists(aside + "-wal"));
        var error = Assert.Single(Runtime.Logger.Recent(), l => l.Level == LogLevel.Error);
        Assert.Contains(StorePath, error.Message);
        Assert.Contains(aside, error.Message);

        using var reopened = SettingsStore.Open(StorePath, Stamp);
        Assert.Equal(50, reopened.GetInt("PlayerGold"));
        // Still one file set aside: the fresh store was accepted when reopened and not taken for
        // another bad one.
        Assert.Single(Directory.GetFiles(Folder, "settings.corrupt-*.db"));
    }

    [Fact]
    public void A_second_bad_file_in_the_same_second_does_not_overwrite_the_first()
    {
        File.WriteAllText(StorePath, "first broken file, long enough to not be a database header");
        SettingsStore.Open(StorePath, Stamp).Dispose();
        File.WriteAllText(StorePath, "second broken file, long enough to not be a database header");
        SettingsStore.Open(StorePath, Stamp).Dispose();

        Assert.StartsWith("first", File.ReadAllText(Path.Combine(Folder, AsideName)));
        // The name for that second is taken, so the next file gets "-2" before its extension.
        Assert.StartsWith("second", File.ReadAllText(Path.Combine(Folder, "settings.corrupt-20260304-050607-2.db")));
    }

    [Fact]
    public void A_killed_writer_loses_at_most_the_write_in_flight()
    {
        var writer = Process.Start(new ProcessStartInfo("dotnet")
        {
            ArgumentList = { StoreWriterDll(), StorePath },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        })!;
        int acknowledged = -1;
        try
        {
            // Stops after number 200, or when the output ends because the writer quit early; the
            // check below then fails and shows its error output.
            while (acknowledged < 200 && writer.StandardOutput.ReadLine() is { } line)
                if (int.TryParse(line, out int i)) acknowledged = i;
        }
        finally
        {
            // In a finally block, so the writer does not outlive the test if reading throws.
            writer.Kill(entireProcessTree: true);
        }
        // Lines already printed before the kill are acknowledged writes too.
        foreach (var line in writer.StandardOutput.ReadToEnd().Split('\n'))
            if (int.TryParse(line, out int i)) acknowledged = Math.Max(acknowledged, i);
        writer.WaitForExit();
        Assert.True(acknowledged >= 200, $"writer acknowledged only {acknowledged}: {writer.StandardError.ReadToEnd()}");

        using var store = SettingsStore.Open(StorePath);
        // The killed writer's lock went with it: this store writes.
        Assert.True(store.IsPersistent);
        for (int i = 0; i <= acknowledged; i++)
        {
            Assert.True(store.HasKey("k" + i), $"acknowledged key k{i} of {acknowledged} is missing");
            Assert.Equal(i, store.GetInt("k" + i));
        }
        // Keys start at k0, so 200 acknowledged means 201 keys. One more is allowed, for a write
        // that was saved but not yet printed.
        Assert.InRange(store.Count, acknowledged + 1, acknowledged + 2);
        // The extra key must hold its full value: a write is either wholly there or absent.
        if (store.Count == acknowledged + 2) Assert.Equal(acknowledged + 1, store.GetInt("k" + (acknowledged + 1)));
        // Nothing moved aside or lost: the store said nothing (other tests' lines can land here too).
        Assert.DoesNotContain(Runtime.Logger.Recent(), e => e.Message.StartsWith("Settings:", StringComparison.Ordinal));
    }

    /// <summary>The writer is built beside the tests, in its own bin folder for the same configuration.</summary>
    private static string StoreWriterDll()
    {
        const string name = "Tarrow.StoreWriter.dll";
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        if (File.Exists(Path.Combine(here.FullName, name))) return Path.Combine(here.FullName, name);
        // The tests run from a folder ending in configuration and framework, and the writer's
        // folder ends the same way. From bin/Debug/X, the walk upwards looks for
        // Tarrow.StoreWriter/bin/Debug/X under each parent folder.
        string framework = here.Name, configuration = here.Parent!.Name;
        for (var dir = here; dir != null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "Tarrow.StoreWriter", "bin", configuration, framework, name);
            if (File.Exists(candidate)) return candidate;
        }
        throw new FileNotFoundException($"{name} was not built next to {here.FullName}");
    }
}
