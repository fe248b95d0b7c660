/*
 * Checks how SettingsStore behaves when the file cannot take its writes, when writes are batched,
 * when two stores open the same path and when a stored number does not fit. The store keeps
 * answering from memory while saving fails, reports why in SaveProblem, and writes what is pending
 * once RetrySave succeeds. Tests compare that view with the file itself, which OnDisk reads
 * through its own SQLite connection. StoreFixture provides the path, folder and runtime.
 */
using Microsoft.Data.Sqlite;
using Tarrow.Engine;

namespace Tarrow.Engine.Tests.Storage;

/// <summary>The store against the machine: a disk that fills up, a folder that cannot be written, a second copy of the game.</summary>
public class SettingsDiskTests : StoreFixture
{
    /// <summary>
    /// Long enough to need new pages in a small database, which is what makes the page limit bite.
    /// </summary>
    private static readonly string Big = new('x', 64_000);

    /// <summary>What is in the file, read past the store.</summary>
    private Dictionary<string, object> OnDisk()
    {
        var rows = new Dictionary<string, object>();
        // Read-only, so the check cannot change the file, and without pooling, so that the
        // connection really closes. It sees committed data only.
        using var connection = new SqliteConnection($"Data Source={StorePath};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var select = connection.CreateCommand();
        select.CommandText = "SELECT key, value FROM settings";
        using var reader = select.ExecuteReader();
        while (reader.Read()) rows[reader.GetString(0)] = reader.GetValue(1);
        // SQLite integers arrive as long, so expected values are written as 100L and not 100.
        return rows;
    }

    [Fact]
    public void A_full_disk_keeps_the_record_in_memory_and_saves_it_all_once_there_is_room()
    {
        using var store = SettingsStore.Open(StorePath);
        store.SetInt("PlayerGold", 100);
        long pages = Convert.ToInt64(new SqliteCommand("PRAGMA page_count", OpenReader()).ExecuteScalar());
        // With the limit at the present size the file cannot grow, which acts as a full disk.
        store.LimitPages(pages);

        store.SetString("musicName", Big);
        store.SetInt("PlayerGold", 250);
        Assert.Equal(250, store.GetInt("PlayerGold"));
        Assert.Contains("disk is full", store.SaveProblem);
        Assert.False(store.IsPersistent);
        // The gold is still the old value on disk: once a save has failed, the later small write
        // waits in memory too.
        Assert.Equal(100L, OnDisk()["PlayerGold"]);
        // Two writes went unsaved, but the problem is logged once.
        Assert.Single(Runtime.Logger.Recent(), l => l.Level == LogLevel.Error && l.Message.StartsWith("Settings:"));

        store.LimitPages(1_000_000);
        Assert.True(store.RetrySave());
        Assert.Null(store.SaveProblem);
        Assert.Equal(0, store.UnsavedCount);
        var disk = OnDisk();
        Assert.Equal(250L, disk["PlayerGold"]);
        Assert.Equal(Big, disk["musicName"]);
    }

    private SqliteConnection OpenReader()
    {
        var connection = new SqliteConnection($"Data Source={StorePath};Mode=ReadOnly;Pooling=False");
        connection.Open();
        return connection;
    }

    [Fact]
    public void Writes_in_a_batch_reach_the_file_together_when_it_ends()
    {
        using var store = SettingsStore.Open(StorePath);
        store.SetInt("PlayGameStarSum", 4);
        using (store.Batch())
        {
            store.SetInt("PlayGameStarSum", 7);
            // Ending the inner batch must not commit; only the outer one does.
            using (store.Batch()) store.SetInt("PlayerGold", 60);
            store.DeleteKey("PlayGameStarSum");
            store.SetInt("MaxScore_Song", 900);
            // Nothing of the batch is on disk yet, not even what a nested batch wrote.
            Assert.Equal(new Dictionary<string, object> { ["PlayGameStarSum"] = 4L }, OnDisk());
            Assert.Equal(60, store.GetInt("PlayerGold"));
        }
        // The deleted key is gone although it was 4 on disk and 7 within the batch: the last
        // change to a key wins.
        Assert.Equal(new Dictionary<string, object> { ["PlayerGold"] = 60L, ["MaxScore_Song"] = 900L }, OnDisk());
    }

    [Fact]
    public void A_second_copy_on_the_same_folder_reads_the_record_saves_nothing_and_says_so()
    {
        using var first = SettingsStore.Open(StorePath);
        first.SetInt("PlayerGold", 840);
        using (var second = SettingsStore.Open(StorePath))
        {
            Assert.True(second.IsSecondCopy);
            Assert.Contains("already open", second.SaveProblem);
            Assert.Equal(840, second.GetInt("PlayerGold"));
            second.SetInt("PlayerGold", 1);
            // Retrying cannot help while the first store still holds the file.
            Assert.False(second.RetrySave());
            first.SetInt("PlayerGold", 1120);
        }
        Assert.True(first.IsPersistent);
        // Released before the next open, which would otherwise be a second copy as well.
        first.Dispose();

        using var next = SettingsStore.Open(StorePath);
        Assert.False(next.IsSecondCopy);
        // 1120 came from the first store; the 1 set in the second copy never reached the file.
        Assert.Equal(1120, next.GetInt("PlayerGold"));
    }

    [Fact]
    public void A_folder_that_cannot_be_written_at_start_is_saved_into_once_it_can()
    {
        // A folder below a plain file cannot be made, whoever runs the test.
        string blocker = Path.Combine(Folder, "blocker");
        File.WriteAllText(blocker, "not a folder");
        string path = Path.Combine(blocker, "settings.db");
        using var store = SettingsStore.Open(path);
        store.SetInt("PlayerGold", 4);
        Assert.Equal(4, store.GetInt("PlayerGold"));
        Assert.Contains("cannot be written", store.SaveProblem);
        Assert.False(store.RetrySave());

        // Replacing the plain file with a folder removes the obstacle, and RetrySave then has to
        // create the database, not just write to it.
        File.Delete(blocker);
        Directory.CreateDirectory(blocker);
        Assert.True(store.RetrySave());
        // Closed first, so that the reopened store reads from the file and is not a second copy.
        store.Dispose();
        using var reopened = SettingsStore.Open(path);
        Assert.Equal(4, reopened.GetInt("PlayerGold"));
    }

    [Theory]
    [InlineData(99_999_999_999L, int.MaxValue)]
    [InlineData(-99_999_999_999L, int.MinValue)]
    [InlineData(2_147_483_647L, int.MaxValue)]
    public void A_stored_number_past_the_range_of_a_whole_number_is_held_at_its_end_and_said(long stored, int read)
    {
        // Opening and closing once creates the table that the raw insert below needs.
        SettingsStore.Open(StorePath).Dispose();
        using (var connection = new SqliteConnection($"Data Source={StorePath};Pooling=False"))
        {
            connection.Open();
            using var insert = connection.CreateCommand();
            insert.CommandText = $"INSERT INTO settings VALUES ('PlayerGold', 1, {stored})";
            insert.ExecuteNonQuery();
        }
        using var store = SettingsStore.Open(StorePath);
        Assert.Equal(read, store.GetInt("PlayerGold"));
        // A warning is expected only if the value was changed: 99,999,999,999 is read as
        // 2,147,483,647 and logged, while 2,147,483,647 itself fits and is not.
        Assert.Equal(stored != read, Runtime.Logger.Contains("\"PlayerGold\""));
    }
}
