namespace Tarrow.App;

/// <summary>
/// The headless host's frame times: a fixed step of 1/<see cref="Hz"/> seconds, or frame times that vary
/// at random between 1/240 and 1/15 s, drawn from a fixed seed so a run repeats exactly.
/// </summary>
public sealed record HeadlessClock(int Hz, bool Random)
{
    public const int MaxHz = 1000;
    public const float ShortestRandomStep = 1f / 240, LongestRandomStep = 1f / 15;

    public static readonly HeadlessClock Default = new(60, false);

    /// <summary>"N" for N frames a second, or "random"; null for anything else.</summary>
    public static HeadlessClock? Parse(string text)
    {
        if (string.Equals(text, "random", StringComparison.OrdinalIgnoreCase)) return new HeadlessClock(0, true);
        return int.TryParse(text, out int hz) && hz is >= 1 and <= MaxHz ? new HeadlessClock(hz, false) : null;
    }

    /// <summary>The step of every frame, or the first step of a random clock.</summary>
    public float Step => Random ? 1f / 60 : 1f / Hz;

    /// <summary>A source of frame times: the fixed step, or the next random one.</summary>
    public Func<float> Steps()
    {
        if (!Random)
        {
            float step = Step;
            return () => step;
        }
        var rng = new System.Random(13);
        return () => ShortestRandomStep + (float)rng.NextDouble() * (LongestRandomStep - ShortestRandomStep);
    }

    /// <summary>How many frames cover <paramref name="seconds"/> of game time at the longest step this clock takes.</summary>
    public int FramesFor(double seconds) => (int)Math.Ceiling(seconds * (Random ? 1 / ShortestRandomStep : Hz));

    public override string ToString() => Random ? "random frame times (1/240 to 1/15 s)" : $"{Hz} Hz";
}
