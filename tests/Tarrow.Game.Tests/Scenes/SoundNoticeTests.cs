using Tarrow.Engine;
using Tarrow.Game.Tests.Levels;
using Tarrow.Kv;

namespace Tarrow.Game.Tests.Scenes;

/// <summary>A game without sound says so on screen, once for each cause, and plays on.</summary>
public class SoundNoticeTests
{
    [Fact]
    public void No_sound_device_is_told_once_until_ok_and_a_device_that_stops_is_told_again()
    {
        using var folder = new TestFolder("sound-notice");
        using var host = MenuSceneTests.BootToMenu(dataDir: folder.Path);
        var notice = GameManager.Instance!.SceneObject.GetComponent<SoundNotice>()!;
        var audio = host.Runtime.GetSystem<AudioSystem>();
        // Headless there is no sound by design: nothing to tell.
        host.RunFrames(10);
        Assert.Null(notice.Shown);

        audio.UseDevice(new WallClockAudioDevice(), AudioTrouble.NoDevice);
        host.RunFrame();
        Assert.Equal(SoundNotice.NoDeviceText, notice.Shown);
        MenuSceneTests.TapOn(host, notice.Ok!);
        Assert.Null(notice.Shown);
        // The menu goes on, on the wall clock, and the same cause is not told twice.
        double before = host.Runtime.Clock.UnscaledTime;
        audio.UseDevice(new WallClockAudioDevice(), AudioTrouble.NoDevice);
        host.RunSeconds(2);
        Assert.Null(notice.Shown);
        Assert.True(host.Runtime.Clock.UnscaledTime > before && MainUIPanel.Instance != null);

        // A device lost later is another cause; left alone, the card goes by itself.
        audio.UseDevice(new WallClockAudioDevice(), AudioTrouble.DeviceStopped);
        host.RunFrame();
        Assert.Equal(SoundNotice.StoppedText, notice.Shown);
        host.RunSeconds(SoundNotice.ShownSeconds + 0.5f);
        Assert.Null(notice.Shown);
    }
}
