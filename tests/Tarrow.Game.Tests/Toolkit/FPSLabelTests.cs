/*
 * Boots the game on a headless host and checks its frame-rate label: one label is made, the launch
 * option shows it while the stored setting stays 0, and F3 turns it on and off. Boot returns only
 * once the launch scene and the label exist, and Text then reads the label from the registry. Each
 * test disposes its host before Dispose deletes the folder that host was given.
 */
using Tarrow.Engine;
using Tarrow.Game.Tests.Levels;
using Tarrow.Kv;

namespace Tarrow.Game.Tests.Toolkit;

public sealed class FPSLabelTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the Guid gives each case its own folder
    /// and no stored setting carries over.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "tarrow-fps-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    private HeadlessHost Boot(bool showFps)
    {
        var host = LiveLevel.NewHost(dir);
        GameBoot.Start(host.Runtime, new BootOptions { ShowFps = showFps, Songs = TestSongs.Shared });
        Assert.True(host.RunUntil(() => Launch.Instance != null && FPSLabel.Exists(host.Runtime), 600), "the launch scene did not load");
        host.RunFrames(2);
        return host;
    }

    /// <summary>
    /// Index 0 throws on an empty registry, so this is only usable after Boot has waited for the
    /// label.
    /// </summary>
    private static Label Text(HeadlessHost host) => host.Runtime.Registry<FPSLabel>()[0].Text!;

    // The label is always there to be shown; the launch's flag shows it for the run without storing it.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_starter_makes_one_label_shown_when_the_launch_asks(bool showFps)
    {
        using var host = Boot(showFps);
        Assert.Single(host.Runtime.Registry<FPSLabel>());
        Assert.Equal(FPSLabel.ObjectName, host.Runtime.Registry<FPSLabel>()[0].SceneObject.Name);
        Assert.Equal(showFps, Text(host).Enabled);
        Assert.Equal(0, host.Runtime.Settings.GetInt(GameSettings.ShowFrameRateKey, 0));

        // Run again (a second scene loaded): no second label.
        FPSLabelStarter.OnAfterSceneLoadRuntimeMethod();
        Assert.Single(host.Runtime.Registry<FPSLabel>());
    }

    [Fact]
    public void F3_turns_the_frame_rate_option_over()
    {
        using var host = Boot(showFps: false);
        host.PressKey(Key.F3);
        host.RunFrames(2);
        Assert.True(GameSettings.Instance!.ShowFrameRate);
        Assert.True(Text(host).Enabled);
        Assert.Equal(1, host.Runtime.Settings.GetInt(GameSettings.ShowFrameRateKey, 0));
        host.PressKey(Key.F3);
        host.RunFrames(2);
        Assert.False(GameSettings.Instance.ShowFrameRate);
        Assert.False(Text(host).Enabled);
    }
}
