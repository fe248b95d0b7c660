using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime;
using Tarrow.Engine;

namespace Tarrow.Bench;

/// <summary>
/// Builds a scene of N objects on the headless host (a 3D layer of meshes, each with a running
/// tween, and an interface layer of pictures and labels) and measures the per-frame update
/// cost and the bytes allocated per frame in steady state, once the code is optimised (<see cref="WarmUp"/>).
/// </summary>
public static class FrameBenchmark
{
    public static int Run(string[] args)
    {
        int objects = 500, frames = 6000;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--objects" when i + 1 < args.Length: objects = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--frames" when i + 1 < args.Length: frames = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                default:
                    Console.Error.WriteLine($"Unknown frame benchmark option {args[i]}. Use: frame [--objects N] [--frames N]");
                    return 1;
            }
        }

        using var host = new HeadlessHost(new RuntimeOptions { LogToConsole = false, PersistentSettings = false });
        BenchScene.Build(objects);
        var warmUp = new WarmUp();
        warmUp.Run(host.RunFrame, maxFrames: 1_000_000);

        long jitBefore = JitInfo.GetCompiledMethodCount();
        long before = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        host.RunFrames(frames);
        watch.Stop();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Console.WriteLine($"objects: {objects}");
        Console.WriteLine(warmUp.Describe());
        Console.WriteLine($"frames: {frames}");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"update ms/frame: {watch.Elapsed.TotalMilliseconds / frames:F4}"));
        Console.WriteLine($"bytes/frame: {allocated / frames}");
        Console.WriteLine($"methods compiled while measuring: {JitInfo.GetCompiledMethodCount() - jitBefore}");
        if (!warmUp.Settled) Console.Error.WriteLine("Warning: the code was still being compiled when the measurement began; the figures may be high.");
        return 0;
    }
}
