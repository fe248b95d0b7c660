namespace Tarrow.Engine;

/// <summary>
/// The runtime's clocks. Only the host advances them, once per frame, with the frame's
/// delta passed in; everything else reads them.
/// </summary>
public sealed class GameClock
{
    private float smooth = 1f / 60f;

    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public float SmoothDeltaTime => smooth;
    /// <summary>Scaled seconds since start.</summary>
    public double Time { get; private set; }
    /// <summary>Real seconds since start, clamped per frame like the delta.</summary>
    public double UnscaledTime { get; private set; }
    public float TimeScale { get; set; } = 1f;
    public int FrameCount { get; private set; }
    /// <summary>The frame rate the host aims at; the game sets it from the display's refresh rate.</summary>
    public int TargetFrameRate { get; set; } = 60;
    /// <summary>Frames longer than this are clamped, so a dragged window does not leap the game ahead.</summary>
    public float MaxDeltaTime { get; set; } = 1f / 3f;

    internal void Advance(float unscaledDelta)
    {
        if (!(unscaledDelta >= 0)) unscaledDelta = 0;
        if (unscaledDelta > MaxDeltaTime) unscaledDelta = MaxDeltaTime;
        UnscaledDeltaTime = unscaledDelta;
        DeltaTime = unscaledDelta * TimeScale;
        Time += DeltaTime;
        UnscaledTime += unscaledDelta;
        FrameCount++;
        smooth += (DeltaTime - smooth) * 0.2f;
    }
}

/// <summary>Static facade over the current runtime's clocks.</summary>
public static class Time
{
    private static GameClock Clock => Runtime.Current.Clock;
    public static float DeltaTime => Clock.DeltaTime;
    public static float UnscaledDeltaTime => Clock.UnscaledDeltaTime;
    public static float SmoothDeltaTime => Clock.SmoothDeltaTime;
    public static float TimeSinceStart => (float)Clock.Time;
    public static double TimeAsDouble => Clock.Time;
    public static float UnscaledTime => (float)Clock.UnscaledTime;
    public static int FrameCount => Clock.FrameCount;
    public static float TimeScale { get => Clock.TimeScale; set => Clock.TimeScale = value; }
    public static int TargetFrameRate { get => Clock.TargetFrameRate; set => Clock.TargetFrameRate = value; }
}
