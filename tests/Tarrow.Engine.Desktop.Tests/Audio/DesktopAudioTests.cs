using Tarrow.Engine;
using Tarrow.Engine.Desktop;
using Xunit.Abstractions;

namespace Tarrow.Engine.Desktop.Tests.Audio;

[Collection(RealDeviceAudioTests.Collection)]
public class DesktopAudioTests(ITestOutputHelper output)
{
    [Fact]
    public void Opening_audio_without_a_test_sound_server_gives_a_device_and_says_which_once()
    {
        // With a test server the real-device test opens the device; Raylib is opened once per process.
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER")))
        {
            output.WriteLine("Not run: PULSE_SERVER is set, so the real-device test owns the sound device.");
            return;
        }
        // On a machine without sound this is the silent wall clock; with a sound card, the card.
        var logger = new Logger { WriteToConsole = false };
        using var device = DesktopAudio.CreateDevice(44100, logger);
        Assert.Contains(device.Name, new[] { "raylib", "wall clock" });
        var said = Assert.Single(logger.Recent());
        Assert.StartsWith("Audio: ", said.Message);
        Assert.Equal(device is WallClockAudioDevice ? LogLevel.Warning : LogLevel.Info, said.Level);
        output.WriteLine(said.Message);
    }
}
