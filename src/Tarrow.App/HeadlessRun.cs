using Tarrow.Engine;
using Tarrow.Game;

namespace Tarrow.App;

/// <summary>Runs the game on the headless host: a virtual clock, no window, no sound card.</summary>
public static class HeadlessRun
{
    public static int Run(LaunchOptions options)
    {
        using var host = new HeadlessHost(options.ToRuntimeOptions(headless: true));
        host.Runtime.Logger.OpenFile(Path.Combine(options.DataDir, "tarrow.log"));
        GameBoot.Start(host.Runtime, new BootOptions { Debug = options.Debug, Auto = options.Auto });
        int frames = options.Frames ?? 60 * 60;
        host.RunFrames(frames);
        Log.Info($"Headless run finished after {host.Runtime.Clock.FrameCount} frames.");
        host.Runtime.NotifyQuit();
        return AppCommand.ExitOk;
    }
}
