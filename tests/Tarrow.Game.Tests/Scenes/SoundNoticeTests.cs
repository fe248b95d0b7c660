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

    [Theory]
    [InlineData(1280, 800)]
    [InlineData(720, 1280)]
    public void The_card_leaves_a_new_players_tutorial_caption_and_skip_button_with_its_key_clear(int width, int height)
    {
        using var tutorial = new TutorialLevel();
        var host = tutorial.Host;
        host.Runtime.Screen.SetSize(width, height);
        RectTransform Caption() => (RectTransform)InternalUIController.Instance!.goGuide!.GetComponent<GuideCaption>()!.steps!.Transform;
        // The caption pops up at the first step the tutorial shows.
        Assert.True(tutorial.RunUntil(() => InternalUIController.Instance?.goGuide is { ActiveInHierarchy: true }
            && Caption().WorldBounds.Width > 100), "no caption");
        host.Runtime.GetSystem<AudioSystem>().UseDevice(new WallClockAudioDevice(), AudioTrouble.NoDevice);
        host.RunFrames(30);

        var notice = GameManager.Instance!.SceneObject.GetComponent<SoundNotice>()!;
        Assert.Equal(SoundNotice.NoDeviceText, notice.Shown);
        var card = notice.Card!.WorldBounds;
        var guide = InternalUIController.Instance!.goGuide!;
        var caption = Caption().WorldBounds;
        Assert.False(card.Overlaps(caption), $"the card {card} covers the caption {caption}");
        foreach (var name in new[] { "Skip", "SkipKey" })
        {
            var part = ((RectTransform)guide.Transform.Find(name)!).WorldBounds;
            Assert.False(card.Overlaps(part), $"the card {card} covers {name} {part}");
        }

        // A notice banner across the top while the card is up: the card makes room under it.
        NoticeBanner.Show("Your progress cannot be saved: the disk is full.");
        host.RunFrame();
        var banner = ((RectTransform)NoticeBanner.Instance!.Transform).WorldBounds;
        Assert.False(notice.Card.WorldBounds.Overlaps(banner), $"the card {notice.Card.WorldBounds} lies under the banner {banner}");
        Assert.False(notice.Card.WorldBounds.Overlaps(caption), "the card moved onto the caption");
    }
}
