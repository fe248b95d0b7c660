using System.Numerics;
using Tarrow.Engine;
using Tarrow.Game.Tests.Data;
using Tarrow.Kv;

namespace Tarrow.Game.Tests.Scenes;

public class MenuSceneTests
{
    [Fact]
    public void A_returning_player_lands_in_the_menu_and_its_play_button_enters_the_first_free_song()
    {
        using var host = new HeadlessHost(new RuntimeOptions
        {
            LogToConsole = false,
            PersistentSettings = false,
            ContentDir = CatalogueFileTests.ContentDir(),
            DataDir = Path.Combine(Path.GetTempPath(), "tarrow-level-tests"),
        });
        Settings.SetInt("InternalGuide", 1);
        GameBoot.Start(host.Runtime, new BootOptions { PrepareOnly = new[] { "SingMetoSleep" } });
        Assert.True(GameContent.Instance!.WaitReady(TimeSpan.FromMinutes(2)));
        Assert.True(host.RunUntil(() => host.Runtime.Scenes.ActiveScene.Name == "Menu" && SwitchSceneUtility.Instance?.isLoading == false, 600));

        var button = host.Runtime.Scenes.ActiveScene.Find("Menu Canvas/Play")!.Transform as RectTransform;
        Span<Vector3> corners = stackalloc Vector3[4];
        button!.GetWorldCorners(corners);
        var centre = new Vector2((corners[0].X + corners[2].X) / 2, (corners[0].Y + corners[2].Y) / 2);
        host.Tap(centre);
        host.Tap(centre);

        // The chart and its audio load on a worker thread; virtual frames are cheap, so allow plenty.
        Assert.True(host.RunUntil(() => RhythmGameController.Instance?.playingChart != null, 60 * 3000));
        Assert.Equal("SingMetoSleep", GameCacheData.Instance!.PlayMusicInfoItemID);
        Assert.Equal("home_select", GameCacheData.Instance.PlayLevelType);
        // Two taps while the switch runs start one switch: one gameplay scene is loaded.
        Assert.Single(host.Runtime.Scenes.LoadedScenes, s => s.Name == "Gameplay");
    }
}
