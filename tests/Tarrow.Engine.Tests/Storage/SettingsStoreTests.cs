/*
 * Checks that settings survive in a file: written through one open store, they must read back with
 * the same keys, types and values through another. The fixture gives a test its own temporary
 * folder and a runtime whose data folder it is, and removes both afterwards. Some tests open
 * settings.db directly with SettingsStore.Open; others go through the static Settings facade,
 * which writes to the store of the newest runtime. In both cases the first owner is closed before
 * the next one reads, so the values can only have come from the file.
 */
using Tarrow.Engine;

namespace Tarrow.Engine.Tests.Storage;

/// <summary>A scratch data folder and a quiet runtime whose log the tests read.</summary>
public abstract class StoreFixture : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the fresh Guid gives each test its own folder
    /// and no file is left over from an earlier run.
    /// </summary>
    protected readonly string Folder = Path.Combine(Path.GetTempPath(), "tarrow-store-tests", Guid.NewGuid().ToString("N"));
    protected readonly Runtime Runtime;

    protected StoreFixture()
    {
        Directory.CreateDirectory(Folder);
        Runtime = new Runtime(new RuntimeOptions { DataDir = Folder, LogToConsole = false });
    }

    /// <summary>
    /// Has to match the path the runtime chooses inside DataDir; the ownership test below compares
    /// the two.
    /// </summary>
    protected string StorePath => Path.Combine(Folder, "settings.db");

    public virtual void Dispose()
    {
        // The runtime goes first so that it no longer holds files in the folder when the folder is
        // deleted. One test has already disposed it by now, so a second Dispose must do no harm.
        Runtime.Dispose();
        // A folder that can't be deleted for an I/O reason is left in the temp directory rather
        // than failing a test that passed. Other exception types still surface.
        try { Directory.Delete(Folder, recursive: true); }
        catch (IOException) { }
    }
}

public class SettingsStoreTests : StoreFixture
{
    // One step of a player's history: a write or a delete, then the whole store is checked after reopening.
    private static readonly Action<SettingsStore>[] History =
    {
        s => s.SetInt("PlayerGold", 120),
        s => s.SetInt("PlayerDiamond", int.MinValue),
        s => s.SetInt("MaxScore_Song", int.MaxValue),
        s => s.SetFloat("MusicSchedule_Song", 0.625f),
        s => s.SetFloat("tiny", 1e-38f),
        s => s.SetFloat("nan", float.NaN),
        s => s.SetFloat("inf", float.NegativeInfinity),
        s => s.SetString("musicName", "金币 ✓ \"quoted\" 'and' ;DROP"),
        s => s.SetString("empty", ""),
        s => s.SetString("long", new string('x', 20_000)),
        s => s.SetInt("", 5),
        s => s.SetInt("PlayerGold", 0),
        s => s.SetString("PlayerDiamond", "now text"),
        s => s.DeleteKey("tiny"),
        s => s.SetFloat("tiny", 3f),
    };

    [Fact]
    public void Every_value_reads_back_after_reopening_after_each_write()
    {
        // The in-memory store is the model: it takes the same steps but is never closed, so a
        // difference between the two comes from saving or loading.
        using var memory = SettingsStore.InMemory();
        for (int step = 0; step < History.Length; step++)
        {
            // Closing after a single step means that each write alone must reach the file, with no
            // later write to carry it along. Step 11 overwrites 120 with 0, step 12 turns an int
            // key into text, and steps 13 and 14 delete a key and make it again.
            using (var store = SettingsStore.Open(StorePath)) History[step](store);
            History[step](memory);
            using var reopened = SettingsStore.Open(StorePath);
            Assert.True(reopened.IsPersistent);
            AssertSame(memory, reopened, step);
        }
        // The store says nothing of its own (its lines start "Settings:"); lines of other tests' runtimes
        // can still land in this log while work on other threads finds the newest runtime.
        Assert.DoesNotContain(Runtime.Logger.Recent(), e => e.Message.StartsWith("Settings:", StringComparison.Ordinal));
    }

    private static void AssertSame(SettingsStore expected, SettingsStore actual, int step)
    {
        // Keys are sorted on both sides because the order in which a store lists them is not part
        // of what is checked.
        Assert.Equal(expected.Keys.OrderBy(k => k, StringComparer.Ordinal), actual.Keys.OrderBy(k => k, StringComparer.Ordinal));
        foreach (var key in expected.Keys)
        {
            Assert.True(expected.TypeOf(key) == actual.TypeOf(key), $"step {step}: type of {key}");
            // All three getters run on each key whatever its type, so reads as the wrong type must
            // agree as well. The NaN entry passes because Assert.Equal compares floats with
            // Equals, for which NaN equals NaN.
            Assert.Equal(expected.GetInt(key), actual.GetInt(key));
            Assert.Equal(expected.GetFloat(key), actual.GetFloat(key));
            Assert.Equal(expected.GetString(key), actual.GetString(key));
        }
    }

    [Fact]
    public void A_value_read_as_another_type_is_zero_and_a_missing_key_reads_its_default()
    {
        using (var store = SettingsStore.Open(StorePath))
        {
            store.SetInt("i", 7);
            store.SetFloat("f", 2.5f);
            store.SetString("s", "12");
        }
        using var reopened = SettingsStore.Open(StorePath);
        // The key exists, so the defaults 9 and "d" must not appear: a type mismatch gives zero or
        // empty text instead.
        Assert.Equal((7, 0f, ""), (reopened.GetInt("i", 9), reopened.GetFloat("i", 9), reopened.GetString("i", "d")));
        Assert.Equal((0, 2.5f, ""), (reopened.GetInt("f", 9), reopened.GetFloat("f", 9), reopened.GetString("f", "d")));
        // Text is not parsed: "12" read as an int is 0, not 12.
        Assert.Equal((0, 0f, "12"), (reopened.GetInt("s", 9), reopened.GetFloat("s", 9), reopened.GetString("s", "d")));
        Assert.Equal((0, 0f, ""), (reopened.GetInt("none"), reopened.GetFloat("none"), reopened.GetString("none")));
        Assert.Equal((9, 9f, "d"), (reopened.GetInt("none", 9), reopened.GetFloat("none", 9), reopened.GetString("none", "d")));
        Assert.False(reopened.HasKey("none"));
    }

    [Fact]
    public void Delete_all_empties_the_file_too()
    {
        using (var store = SettingsStore.Open(StorePath))
        {
            store.SetInt("a", 1);
            store.SetString("b", "x");
            store.DeleteAll();
            // A write after DeleteAll shows that the store stays usable, and that the clearing
            // doesn't swallow what follows it.
            store.SetInt("c", 3);
        }
        using var reopened = SettingsStore.Open(StorePath);
        Assert.Equal(new[] { "c" }, reopened.Keys);
    }

    [Fact]
    public void The_runtime_owns_its_store_and_the_facade_writes_through_it()
    {
        // No store is passed here; the facade finds the runtime that the fixture's constructor
        // made.
        Settings.SetInt("KEY_LOGIN_TIME", 3);
        Settings.SetString("KEY_LOGIN_FIRST_DAY", "12/22/2026");
        Assert.Equal(StorePath, Runtime.Settings.FilePath);
        // Closes the store before a second runtime opens the same file.
        Runtime.Dispose();

        using var next = new Runtime(new RuntimeOptions { DataDir = Folder, LogToConsole = false });
        Assert.Equal(3, Settings.GetInt("KEY_LOGIN_TIME"));
        Assert.Equal("12/22/2026", Settings.GetString("KEY_LOGIN_FIRST_DAY"));
    }

    [Fact]
    public void A_runtime_without_persistent_settings_keeps_them_in_memory_and_writes_no_file()
    {
        // Uses the same folder as the fixture's runtime, but the facade now finds this newer one.
        // The last assertion therefore also needs the fixture's runtime to have created no file
        // just by being constructed.
        using var runtime = new Runtime(new RuntimeOptions { DataDir = Folder, LogToConsole = false, PersistentSettings = false });
        Settings.SetInt("PlayerGold", 10);
        Assert.Equal(10, Settings.GetInt("PlayerGold"));
        Assert.False(runtime.Settings.IsPersistent);
        Assert.False(File.Exists(StorePath));
    }
}
