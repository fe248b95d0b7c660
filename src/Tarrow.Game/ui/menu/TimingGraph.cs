using Tarrow.Engine;
using Tarrow.Kv;

/// <summary>
/// A song's timing drawn over its timeline, left to right: a band for the Perfect side (early, above the
/// line: an early wheel waits and scores Perfect) and one for the Great side (late, below it, as far as
/// a late hit can still be Great), a dot per timed hit at its error, a red mark on the line for every
/// miss, and the health line over it all (full at the top, empty at the bottom). The data is copied in
/// once when the results open; drawing walks arrays made at their full size and allocates nothing.
/// </summary>
public sealed class TimingGraph : Graphic
{
    /// <summary>The graph shows errors from this early (top)...</summary>
    public const float EarlyRangeMs = PlayTrace.TimedSpanMs;
    /// <summary>...to this late (bottom); a later hit is no longer a hit.</summary>
    public const float LateRangeMs = 75;

    private const int Capacity = 2048;

    public static readonly Color PerfectColor = new(0.45f, 0.9f, 1f);
    public static readonly Color GreatColor = new(1f, 0.78f, 0.3f);
    public static readonly Color MissColor = new(1f, 0.3f, 0.42f);
    public static readonly Color HealthColor = new(0.55f, 1f, 0.6f);

    private readonly double[] hitAt = new double[Capacity];
    private readonly float[] hitMs = new float[Capacity];
    private readonly double[] missAt = new double[Capacity];
    private readonly double[] healthAt = new double[Capacity];
    private readonly float[] healthShare = new float[Capacity];
    private int hits, misses, healthPoints;

    /// <summary>The dots' picture; plain squares without one.</summary>
    public Sprite? Dot { get; set; }

    /// <summary>Seconds the timeline spans.</summary>
    public double SongSeconds { get; private set; } = 1;

    /// <summary>Seconds of the song that were played.</summary>
    public double PlayedSeconds { get; private set; }

    /// <summary>How late a hit can be and still score Great, in milliseconds.</summary>
    public float GreatLateMs { get; private set; }

    public int Hits => hits;
    public int Misses => misses;
    public int HealthPoints => healthPoints;

    /// <summary>Seconds between the timeline's marks: 30, or 10 for a song under a minute.</summary>
    public static float TickSeconds(double songSeconds) => songSeconds < 60 ? 10 : 30;

    /// <summary>Where the line of on-time hits lies, as a share of the height from the bottom.</summary>
    public static float ZeroShare => LateRangeMs / (EarlyRangeMs + LateRangeMs);

    /// <summary>The height share, from the bottom, of an error in milliseconds (early negative), held inside the graph.</summary>
    public static float ShareOf(float ms) => Math.Clamp((-ms + LateRangeMs) / (EarlyRangeMs + LateRangeMs), 0f, 1f);

    /// <summary>Copies a played song's timed hits, misses and health from the level, over a timeline of <paramref name="songSeconds"/>.</summary>
    public void Take(RhythmGameController rgc, double songSeconds)
    {
        SongSeconds = songSeconds > 0 ? songSeconds : 1;
        PlayedSeconds = Math.Clamp(rgc.MusicProgress, 0f, 1f) * SongSeconds;
        GreatLateMs = rgc.Trace.GreatLateMs;
        hits = Math.Min(rgc.Trace.hitErrors.Count, Capacity);
        for (int i = 0; i < hits; i++)
        {
            hitAt[i] = rgc.Trace.hitErrors[i].At;
            hitMs[i] = rgc.Trace.hitErrors[i].Ms;
        }
        misses = Math.Min(rgc.Trace.missedAt.Count, Capacity);
        for (int i = 0; i < misses; i++) missAt[i] = rgc.Trace.missedAt[i];
        healthPoints = Math.Min(rgc.Trace.healthTrack.Count, Capacity);
        for (int i = 0; i < healthPoints; i++)
        {
            healthAt[i] = rgc.Trace.healthTrack[i].At;
            healthShare[i] = rgc.Trace.healthTrack[i].Fraction;
        }
    }

    /// <summary>Nothing to draw (no level was played).</summary>
    public void Clear()
    {
        hits = misses = healthPoints = 0;
        GreatLateMs = 0;
        SongSeconds = 1;
        PlayedSeconds = 0;
    }

    protected override void Populate(UIDrawList list, Color color)
    {
        var m = Transform.WorldMatrix;
        var r = RectTransform.Rect;
        float zero = r.Y + r.Height * ZeroShare;
        const float line = 5f;

        // The bands, the grid every 50 ms and the line of on-time hits.
        AddQuad(list, m, null, Rect.MinMax(r.X, zero, r.XMax, r.YMax), Whole, PerfectColor * new Color(1, 1, 1, 0.1f * color.A));
        float greatBottom = r.Y + r.Height * ShareOf(GreatLateMs);
        AddQuad(list, m, null, Rect.MinMax(r.X, greatBottom, r.XMax, zero), Whole, GreatColor * new Color(1, 1, 1, 0.16f * color.A));
        for (float ms = -EarlyRangeMs + 50; ms < LateRangeMs; ms += 50)
        {
            if (Math.Abs(ms) < 1) continue;
            float y = r.Y + r.Height * ShareOf(ms);
            AddQuad(list, m, null, new Rect(r.X, y - line / 4, r.Width, line / 2), Whole, new Color(1, 1, 1, 0.08f * color.A));
        }
        float tick = TickSeconds(SongSeconds);
        for (double at = tick; at < SongSeconds; at += tick)
            AddQuad(list, m, null, new Rect(X(r, at) - line / 4, r.Y, line / 2, r.Height), Whole, new Color(1, 1, 1, 0.06f * color.A));
        AddQuad(list, m, null, new Rect(r.X, zero - line / 2, r.Width, line), Whole, new Color(1, 1, 1, 0.7f * color.A));

        // A dot per timed hit.
        float dot = MathF.Max(6f, MathF.Min(r.Height, r.Width) * 0.022f);
        var uv = Dot?.UV ?? Whole;
        for (int i = 0; i < hits; i++)
        {
            float x = X(r, hitAt[i]);
            float y = r.Y + r.Height * ShareOf(hitMs[i]);
            var c = (hitMs[i] > 0 ? GreatColor : PerfectColor).WithAlpha(0.9f * color.A);
            AddQuad(list, m, Dot?.Texture, new Rect(x - dot / 2, y - dot / 2, dot, dot), uv, c);
        }

        // Misses cross the line.
        float missHeight = r.Height * 0.12f;
        for (int i = 0; i < misses; i++)
        {
            float x = X(r, missAt[i]);
            AddQuad(list, m, null, new Rect(x - line, zero - missHeight / 2, line * 2, missHeight), Whole, MissColor.WithAlpha(color.A));
        }

        // Health as steps: level until it changes, then straight up or down.
        if (healthPoints == 0) return;
        var hc = HealthColor.WithAlpha(0.85f * color.A);
        float lastX = X(r, healthAt[0]), lastY = r.Y + r.Height * healthShare[0];
        for (int i = 1; i < healthPoints; i++)
        {
            float x = X(r, healthAt[i]), y = r.Y + r.Height * healthShare[i];
            // A revive winds the song back: the line starts afresh there rather than running back in time.
            if (healthAt[i] >= healthAt[i - 1])
            {
                AddQuad(list, m, null, Rect.MinMax(lastX, lastY - line / 2, x, lastY + line / 2), Whole, hc);
                AddQuad(list, m, null, Rect.MinMax(x - line / 2, MathF.Min(lastY, y) - line / 2, x + line / 2, MathF.Max(lastY, y) + line / 2), Whole, hc);
            }
            lastX = x;
            lastY = y;
        }
        // On to where the play ended: the end of the song, or where health ran out for good.
        float end = X(r, PlayedSeconds);
        if (end > lastX) AddQuad(list, m, null, Rect.MinMax(lastX, lastY - line / 2, end, lastY + line / 2), Whole, hc);
    }

    private static readonly Rect Whole = new(0, 0, 1, 1);

    private float X(Rect r, double seconds) => r.X + r.Width * (float)Math.Clamp(seconds / SongSeconds, 0, 1);
}
