using Tarrow.Engine;
using Tarrow.Game;
using Tarrow.Game.Scenes;
using Tarrow.Kv;

namespace Tarrow.Game.Tests.Scenes;

public class LaunchSceneTests
{
    [Fact]
    public void The_launch_scene_reads_the_catalogue_and_keeps_the_cover_up_while_songs_are_prepared()
    {
        using var host = new HeadlessHost(new RuntimeOptions { LogToConsole = false, PersistentSettings = false, ContentDir = Data.CatalogueFileTests.ContentDir() });
        GameBoot.Start(host.Runtime, new BootOptions { PrepareSongs = false });
        Assert.True(host.RunUntil(() => host.Runtime.Scenes.GetSceneByName(LaunchScene.Name)?.IsLoaded == true, 30));
        Assert.NotNull(GameCacheData.Instance);
        Assert.Contains(GameCacheData.Instance!.allMusicInfoItmes, s => s.musicClipPath == "SingMetoSleep");
        host.RunFrames(10);
        Assert.NotNull(SwitchSceneUtility.Instance);
        // No songs were prepared in this test, so start-up waits on the cover.
        Assert.True(LoadingUIPanel.Instance!.SceneObject.ActiveSelf);
        Assert.DoesNotContain(host.Runtime.Logger.Recent(), e => e.Level == LogLevel.Error);
    }
}
