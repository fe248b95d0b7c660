/*
 * Runs the built game in its own process under a temporary root and drives it from outside:
 * XdndDrop finds the window, drops three sound files on it and asks it to close. Until polls for
 * each stage, because the test sees the game's progress only through its window and its data
 * directory. The library entries, charts and log are checked after the game has exited with code
 * 0.
 */
using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Text.Json;
using Tarrow.Engine.Desktop;
using Tarrow.Music;
using Tarrow.Testing;

namespace Tarrow.App.Tests;

/// <summary>Files dragged from a file manager onto the game's window, through the X server's own drag and drop.</summary>
public sealed class DropOntoWindowTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("tarrow-drop-").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    /// <summary>
    /// The compiler fills in here with this source file's path when the caller leaves it out, so
    /// fixtures are found in the source tree and not in the build output.
    /// </summary>
    private static string Fixture(string name, [CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "Tarrow.Music.Tests", "Decoding", "fixtures", name));

    [SkippableFact]
    public void Three_files_dropped_onto_the_window_are_imported_and_kept()
    {
        Skip.IfNot(DesktopHost.DisplayAvailable && OperatingSystem.IsLinux(),
            "No X display: the drop test drags files onto the window through the X server (run it under xvfb-run, as .ci/run does).");
        // One file of each kind, with names a file manager would put in a URI as escapes.
        string music = Path.Combine(root, "My Music");
        Directory.CreateDirectory(music);
        var files = new List<string> { Path.Combine(music, "Noise #5.ogg"), Path.Combine(music, "Kicks & more.mp3"), Path.Combine(music, "Tone 100%.wav") };
        File.Copy(Fixture("noise5s.ogg"), files[0]);
        File.Copy(Fixture("kicks5s.mp3"), files[1]);
        // Six seconds of mono at 16000 Hz, 96000 samples. The decay restarts every 8000 samples,
        // so a new attack comes each half second: i = 8000 is back at full envelope.
        var tone = new float[6 * 16000];
        for (int i = 0; i < tone.Length; i++) tone[i] = (float)(0.4 * Math.Sin(i * 0.2) * Math.Exp(-(i % 8000) / 1500.0));
        WavWriter.Write(files[2], new RenderedSong("tone", tone, 16000, 1));

        string data = Path.Combine(root, "data"), library = Path.Combine(data, "library");
        var start = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, "tarrow"))
        {
            ArgumentList = { "--dev", "--debug", "--data-dir", data, "--window", "640x400", "--frames", "100000" },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using var game = Process.Start(start)!;
        // Both pipes are drained from the start; a game that filled an unread pipe would block on
        // writing and never reach its exit.
        var stdout = game.StandardOutput.ReadToEndAsync();
        var stderr = game.StandardError.ReadToEndAsync();
        using var dnd = new XdndDrop();
        try
        {
            var window = IntPtr.Zero;
            // The lambda stores the handle it finds, so window still holds zero if the time runs
            // out and the assertion below reports it.
            Until(() => (window = dnd.FindWindow(game.Id)) != IntPtr.Zero, TimeSpan.FromSeconds(60));
            Assert.True(window != IntPtr.Zero, "the game's window did not come up");
            Assert.Equal("Tarrow", dnd.Title(window));
            Assert.True(dnd.Drop(window, files, TimeSpan.FromSeconds(30)), string.Join("; ", dnd.Steps));

            // Each file is charted off the main thread; the library keeps an entry per song.
            Until(() => Entries(library).Count == files.Count, TimeSpan.FromSeconds(120));
            // Closed as by the title bar's X; a request that came between two frames was once lost.
            dnd.AskToClose(window);
            if (!game.WaitForExit(TimeSpan.FromSeconds(60)))
            {
                string tail = File.ReadAllText(Path.Combine(data, "tarrow.log"));
                Assert.Fail("the game did not close when asked: " + tail[Math.Max(0, tail.Length - 3000)..]);
            }
        }
        finally
        {
            // A failed assertion above must not leave the game running while its data directory is
            // deleted.
            if (!game.HasExited) game.Kill();
        }
        Assert.True(game.ExitCode == 0, $"exit code {game.ExitCode}: {stdout.Result}{stderr.Result}");
        var entries = Entries(library);
        // Sorted, because the directory listing promises no order.
        Assert.Equal(["Kicks & more.mp3", "Noise #5.ogg", "Tone 100%.wav"], entries.Select(e => e.GetProperty("fileName").GetString()).Order());
        foreach (var e in entries)
        {
            string id = e.GetProperty("id").GetString()!;
            Assert.All(new[] { "easy", "normal", "hard" }, level => Assert.True(File.Exists(Path.Combine(library, $"{id}.{level}.chart.json"))));
        }
        string log = File.ReadAllText(Path.Combine(data, "tarrow.log"));
        foreach (var f in files) Assert.Contains($"Imported {f} as ", log);
    }

    /// <summary>
    /// A library folder that does not exist yet counts as empty, so this can be polled while the
    /// game is still starting. The my-*.json pattern also matches the charts, such as an id
    /// followed by .easy.chart.json, hence the filter.
    /// </summary>
    private static List<JsonElement> Entries(string library) =>
        !Directory.Exists(library) ? [] :
        Directory.GetFiles(library, "my-*.json").Where(f => !f.EndsWith(".chart.json", StringComparison.Ordinal))
            .Select(f => JsonDocument.Parse(File.ReadAllText(f)).RootElement).ToList();

    /// <summary>
    /// Returns quietly on timeout as well as on success, so callers must check the outcome
    /// themselves.
    /// </summary>
    private static void Until(Func<bool> done, TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < timeout && !done()) Thread.Sleep(100);
    }
}
