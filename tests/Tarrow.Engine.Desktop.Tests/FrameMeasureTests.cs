using Tarrow.Engine.Desktop;

namespace Tarrow.Engine.Desktop.Tests;

/// <summary>The window's own frame figures, its frame pacing and its choice of quality tier.</summary>
public class FrameMeasureTests
{
    [Theory]
    [InlineData(new float[] { }, 50, 0f)]
    [InlineData(new float[] { 7 }, 99, 7f)]
    [InlineData(new float[] { 1, 2, 3, 4 }, 50, 2f)]
    [InlineData(new float[] { 1, 2, 3, 4 }, 51, 3f)]
    [InlineData(new float[] { 1, 2, 3, 4 }, 100, 4f)]
    [InlineData(new float[] { 1, 2, 3, 4 }, 0, 1f)]
    public void Percentiles_are_nearest_rank(float[] sorted, double percent, float expected) =>
        Assert.Equal(expected, FrameTimes.Percentile(sorted, percent));

    [Fact]
    public void Load_frames_are_reported_apart_and_do_not_count_towards_steady_figures()
    {
        var times = new FrameTimes();
        // 100 steady frames of 1..100 ms CPU, then two long load frames that allocate a lot.
        for (int i = 1; i <= 100; i++) times.Add(new FrameSample(i, 16.7f, i / 2f, 0, false));
        times.Add(new FrameSample(300, 250, 240, 48_000_000, true));
        times.Add(new FrameSample(100, 90, 80, 1_000, true));
        times.Add(new FrameSample(1, 16.7f, 0.5f, 202, false));

        Assert.Equal((101, 2, 103), (times.SteadyCount, times.LoadCount, times.Count));
        Assert.Equal(new FrameStat(50, 99, 100), times.SteadyCpu);
        Assert.Equal(2f, times.AllocatedBytesPerFrame);
        Assert.Equal(new FrameStat(100, 300, 300), times.LoadCpu);
        Assert.Equal(250f, times.LoadWall.Max);
        Assert.Contains("Steady frames: 101, CPU 50.0 ms median, 99.0 ms 99th percentile", times.Summary());
        Assert.Contains("Load frames: 2", times.Summary());
    }

    [Fact]
    public void Only_the_newest_frames_are_kept_once_the_store_is_full()
    {
        var times = new FrameTimes(capacity: 3);
        foreach (float cpu in new float[] { 100, 100, 1, 2, 3 }) times.Add(new FrameSample(cpu, cpu, cpu, 0, false));
        Assert.Equal(5, times.SteadyCount);
        Assert.Equal(new FrameStat(2, 3, 3), times.SteadyCpu);
    }

    [Fact]
    public void The_pacer_keeps_deadlines_a_period_apart_and_starts_afresh_when_far_behind()
    {
        // A clock of 600 ticks a second: a frame at 60 fps is 10 ticks.
        var pacer = new FramePacer(600) { FrameRate = 60 };
        pacer.Restart(0);
        Assert.Equal(10, pacer.NextDeadline(now: 4));
        // A late wake-up (at 13, not 10) does not move the next deadline.
        Assert.Equal(20, pacer.NextDeadline(now: 13));
        // A frame that ran a little late gets a shorter wait, and the rate holds.
        Assert.Equal(30, pacer.NextDeadline(now: 27));
        // More than a frame behind: no burst of catch-up frames; the next frame is due at once.
        Assert.Equal(55, pacer.NextDeadline(now: 55));
        Assert.Equal(65, pacer.NextDeadline(now: 56));
        pacer.FrameRate = 0;
        Assert.Equal(70, pacer.NextDeadline(now: 70));
    }

    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits) (4.5 (Core Profile) Mesa 22.3.6)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Software Rasterizer (swrast)", true)]
    [InlineData("AMD Radeon RX 6600 (radeonsi, navi23, LLVM 15.0.6, DRM 3.49) (4.6 (Core Profile) Mesa 22.3.6)", false)]
    [InlineData("NVIDIA GeForce GTX 1060/PCIe/SSE2 (3.3.0 NVIDIA 525.125.06)", false)]
    [InlineData(null, false)]
    public void Software_renderers_are_known_by_name(string? renderer, bool software) =>
        Assert.Equal(software, RenderQuality.IsSoftware(renderer));

    [Theory]
    [InlineData(null, "llvmpipe (LLVM 15)", QualityTier.Medium)]
    [InlineData(null, "Mesa Intel(R) UHD Graphics 620", QualityTier.High)]
    [InlineData(null, null, QualityTier.High)]
    [InlineData(QualityTier.High, "llvmpipe (LLVM 15)", QualityTier.High)]
    [InlineData(QualityTier.Low, "NVIDIA GeForce", QualityTier.Low)]
    public void The_first_tier_is_the_players_choice_else_follows_the_renderer(QualityTier? chosen, string? renderer, QualityTier expected)
    {
        var (tier, reason) = RenderQuality.Initial(chosen, "--quality", renderer);
        Assert.Equal(expected, tier);
        Assert.Contains(chosen == null ? "automatic" : "--quality", reason);
    }

    [Theory]
    [InlineData("auto", true, null)]
    [InlineData("", true, null)]
    [InlineData(null, true, null)]
    [InlineData(" Low ", true, QualityTier.Low)]
    [InlineData("medium", true, QualityTier.Medium)]
    [InlineData("HIGH", true, QualityTier.High)]
    [InlineData("ultra", false, null)]
    public void Quality_choices_parse(string? text, bool valid, QualityTier? tier)
    {
        Assert.Equal(valid, RenderQuality.TryParse(text, out var parsed));
        Assert.Equal(tier, parsed);
    }

    [Theory]
    // At 60 fps the budget is 90 % of 16.7 ms: 15 ms of stepping and drawing.
    [InlineData(QualityTier.High, 14.9f, 60, null)]
    [InlineData(QualityTier.High, 15.1f, 60, QualityTier.Medium)]
    [InlineData(QualityTier.Medium, 30f, 60, QualityTier.Low)]
    [InlineData(QualityTier.Low, 30f, 60, null)]
    [InlineData(QualityTier.Medium, 15.1f, 30, null)]
    [InlineData(QualityTier.Medium, 6.5f, 144, QualityTier.Low)]
    public void A_tier_steps_down_only_when_its_steady_frames_overrun_the_budget(QualityTier tier, float medianWorkMs, int rate, QualityTier? expected) =>
        Assert.Equal(expected, RenderQuality.StepDown(tier, medianWorkMs, rate));

    [Fact]
    public void Glow_tiles_are_found_in_runs_along_each_row()
    {
        // A 10 × 5 picture in tiles of 4: 3 across, 2 down (the last column and row are partial).
        const int w = 10, h = 5;
        var rgba = new byte[w * h * 4];
        void Light(int x, int y, byte value) => rgba[(y * w + x) * 4 + 1] = value;
        Light(0, 0, 200);   // tile (0, 0)
        Light(5, 2, 2);     // tile (1, 0): above the floor of 1
        Light(9, 4, 255);   // tile (2, 1), in the partial corner
        Light(5, 4, 1);     // tile (1, 1): at the floor, so dark
        rgba[(4 * w + 0) * 4 + 3] = 255; // alpha alone is no glow: tile (0, 1) stays dark

        var tiles = new GlowTiles();
        tiles.Find(rgba, w, h, tile: 4, floor: 1);
        Assert.Equal(new[] { new GlowTiles.Run(0, 0, 1), new GlowTiles.Run(1, 2, 2) }, tiles.Runs.ToArray());

        tiles.Find(new byte[w * h * 4], w, h, tile: 4, floor: 1);
        Assert.Equal(0, tiles.Count);
    }

    [Fact]
    public void The_glow_blur_spreads_each_channel_on_its_own_and_keeps_edges_and_alpha()
    {
        const int w = 7, h = 6;
        var rgba = new byte[w * h * 4];
        int At(int x, int y) => (y * w + x) * 4;
        rgba[At(3, 3) + 0] = 255;              // a red point in the middle
        rgba[At(0, 0) + 2] = 200;              // a blue point in the corner
        for (int i = 3; i < rgba.Length; i += 4) rgba[i] = 255;

        GlowBlur.Blur(rgba, new ushort[w * h * 3], w, h);

        // The point spreads by the kernel each way: 108 / 256 squared at the centre, falling off
        // symmetrically, and leaks into no other channel.
        Assert.Equal(45, rgba[At(3, 3)]);
        Assert.Equal(rgba[At(2, 3)], rgba[At(4, 3)]);
        Assert.Equal(rgba[At(3, 2)], rgba[At(3, 4)]);
        Assert.Equal(rgba[At(2, 3)], rgba[At(3, 2)]);
        Assert.True(rgba[At(3, 3)] > rgba[At(2, 3)] && rgba[At(2, 3)] > rgba[At(1, 3)] && rgba[At(1, 3)] > 0);
        Assert.Equal(0, rgba[At(6, 3)]);
        Assert.Equal(0, rgba[At(3, 3) + 1]);
        // At the edge the missing pixels repeat the edge's own, so a corner keeps more of itself.
        Assert.True(rgba[At(0, 0) + 2] > 45 * 200 / 255, $"corner kept {rgba[At(0, 0) + 2]}");
        Assert.All(Enumerable.Range(0, w * h), i => Assert.Equal(255, rgba[i * 4 + 3]));
    }
}
