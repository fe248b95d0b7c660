/*
 * Checks what DesktopAudio.CreateDevice returns and logs, first on whatever sound the machine has,
 * then on a PulseAudio server if one answers. The class joins the collection named in
 * RealDeviceAudioTests, so the two never hold the sound device at once.
 */
using Tarrow.Engine;
using Tarrow.Engine.Desktop;
using Xunit.Abstractions;

namespace Tarrow.Engine.Desktop.Tests.Audio;

[Collection(RealDeviceAudioTests.Collection)]
public class DesktopAudioTests(ITestOutputHelper output)
{
    [Fact]
    public void Opening_audio_gives_a_device_and_says_which_once()
    {
        // On a machine without sound this is the silent wall clock; with a sound card or server, the card.
        var logger = new Logger { WriteToConsole = false };
        using var device = DesktopAudio.CreateDevice(44100, logger, pulsePeriodMs: 40);
        Assert.Contains(device.Name, new[] { "raylib", "wall clock" });
        var said = Assert.Single(logger.Recent());
        Assert.StartsWith("Audio: ", said.Message);
        // The level must agree with the device: falling back to the silent clock is a warning, a
        // real card only information.
        Assert.Equal(device is WallClockAudioDevice ? LogLevel.Warning : LogLevel.Info, said.Level);
        output.WriteLine(said.Message);
    }

    [SkippableFact]
    public void Sound_device_closes_in_time_and_opens_again()
    {
        Skip.IfNot(RealDeviceAudioTests.PulseServerAnswers(out string why), Needs.SoundServer(why));
        var logger = new Logger { WriteToConsole = false };
        // The second round opens the device after the first was disposed; a fallback to the clock
        // would fail the type check.
        for (int i = 0; i < 2; i++)
        {
            var device = DesktopAudio.CreateDevice(44100, logger, pulsePeriodMs: 40);
            Assert.IsType<RaylibAudioDevice>(device);
            device.Dispose();
        }
        Assert.DoesNotContain(logger.Recent(), e => e.Level != LogLevel.Info);
    }
}
