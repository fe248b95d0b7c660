/*
 * Starts the game without preparing songs, waits briefly for the title scene, and checks that its
 * wheel's rotation changes over thirty frames with no error logged.
 */
using Tarrow.Engine;
using Tarrow.Game;
using Tarrow.Game.Scenes;

namespace Tarrow.Game.Tests.Scenes;

public class TitleSceneTests
{
    [Fact]
    public void The_title_loads_on_the_headless_host_and_its_wheel_turns()
    {
        using var host = new HeadlessHost(new RuntimeOptions { LogToConsole = false, PersistentSettings = false, ContentDir = Data.CatalogueFileTests.ContentDir() });
        GameBoot.Start(host.Runtime, new BootOptions { PrepareSongs = false });
        // GetSceneByName may give null, which does not equal true, so the wait simply goes on.
        Assert.True(host.RunUntil(() => host.Runtime.Scenes.GetSceneByName(TitleScene.Name)?.IsLoaded == true, 30));
        var wheel = host.Runtime.Scenes.ActiveScene.Find("WheelNode")!;
        var before = wheel.Transform.LocalRotation;
        host.RunFrames(30);
        Assert.NotEqual(before, wheel.Transform.LocalRotation);
        Assert.DoesNotContain(host.Runtime.Logger.Recent(), e => e.Level == LogLevel.Error);
    }
}
