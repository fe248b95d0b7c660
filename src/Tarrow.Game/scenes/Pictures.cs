using System.Collections.Concurrent;
using System.Numerics;
using Tarrow.Engine;

namespace Tarrow.Game.Scenes;

/// <summary>
/// The interface's pictures, drawn by code once and shared: rounded panels, soft glows, discs,
/// stars, hearts, and the play, gem and arrow marks. Edges are anti-aliased from a signed distance so they stay clean scaled.
/// <see cref="DrawAhead"/> draws them on a worker at start; a scene that needs one still being drawn waits for that one alone.
/// </summary>
public static class Pictures
{
    private static readonly ConcurrentDictionary<string, Lazy<Sprite>> Made = new();

    // Texture rows count up from the bottom, so a low y is the bottom of the picture.
    private static readonly Vector2[] StarPoints = StarCorners(64, 66, 58, 25);
    private static readonly Vector2[] PlayPoints = { new(34, 18), new(34, 110), new(112, 64) };
    private static readonly Vector2[] GemPoints = { new(64, 10), new(120, 78), new(96, 112), new(32, 112), new(8, 78) };
    private static readonly Vector2[] ArrowPoints = { new(64, 6), new(122, 62), new(86, 62), new(86, 122), new(42, 122), new(42, 62), new(6, 62) };
    private static readonly Vector2[] TickPoints = { new(10, 66), new(28, 84), new(50, 62), new(104, 116), new(122, 98), new(50, 26) };

    public static Sprite RoundedPanel => Get("panel", 128, 128, (x, y) => RoundedBox(x, y, 64, 64, 60, 60, 28), Vector4Borders.All(40));
    /// <summary>A thin circle outline, for rings drawn round things.</summary>
    public static Sprite CircleLine => Get("circle line", 256, 256, (x, y) => Circle(x, y, 128, 128, 124) - Circle(x, y, 128, 128, 116));
    public static Sprite Disc => Get("disc", 128, 128, (x, y) => Circle(x, y, 64, 64, 60));
    public static Sprite Glow => Get("glow", 128, 128, (x, y) => MathF.Pow(MathUtil.Clamp01(1 - Dist(x, y, 64, 64) / 62f), 2f), filled: true);
    public static Sprite Star => Get("star", 128, 128, (x, y) => Polygon(x, y, StarPoints));
    public static Sprite Heart => Get("heart", 96, 96, HeartShape);
    /// <summary>A triangle pointing right: the play mark of an advertisement.</summary>
    public static Sprite Play => Get("play", 128, 128, (x, y) => Polygon(x, y, PlayPoints));
    /// <summary>A cut gem, flat on top: diamonds.</summary>
    public static Sprite Gem => Get("gem", 128, 128, (x, y) => Polygon(x, y, GemPoints));
    /// <summary>An arrow pointing down.</summary>
    public static Sprite ArrowDown => Get("arrow", 128, 128, (x, y) => Polygon(x, y, ArrowPoints));
    /// <summary>A tick: a milestone claimed.</summary>
    public static Sprite Tick => Get("tick", 128, 128, (x, y) => Polygon(x, y, TickPoints));
    /// <summary>A padlock: a song still to unlock.</summary>
    public static Sprite Lock => Get("lock", 128, 128, LockShape);
    /// <summary>A rounded outline, drawn sliced: the keys' focus ring.</summary>
    public static Sprite Ring => Get("ring", 128, 128, (x, y) => RoundedBox(x, y, 64, 64, 60, 60, 28) - RoundedBox(x, y, 64, 64, 46, 46, 14), Vector4Borders.All(40));
    /// <summary>A cog: the options.</summary>
    public static Sprite Cog => Get("cog", 128, 128, CogShape);
    /// <summary>A soft-edged rounded box, drawn sliced: a dark shade that keeps a word clear of a bright scene behind it.</summary>
    public static Sprite Shade => Get("shade", 192, 192, (x, y) => SoftBox(x, y, 96, 96, 94, 94, 80), Vector4Borders.All(88));
    public static Sprite Bar => Get("bar", 64, 32, (x, y) => RoundedBox(x, y, 32, 16, 30, 14, 14), new Vector4Borders(16, 0, 16, 0));

    // Every picture, for drawing them all ahead.
    private static readonly Func<Sprite>[] All =
        [() => RoundedPanel, () => Disc, () => Glow, () => Star, () => Heart, () => Play, () => Gem, () => ArrowDown, () => Tick, () => Lock, () => Bar, () => Ring, () => Cog, () => CircleLine, () => Shade];

    /// <summary>Starts drawing every picture on a worker, so the first scenes find them made.</summary>
    public static void DrawAhead() => Task.Run(() =>
    {
        foreach (var picture in All) _ = picture();
    });

    private static Sprite Get(string name, int w, int h, Func<float, float, float> coverage, Vector4Borders border = default, bool filled = false)
    {
        if (!Made.TryGetValue(name, out var made))
            made = Made.GetOrAdd(name, _ => new Lazy<Sprite>(() => Draw(name, w, h, coverage, border)));
        return made.Value;
    }

    private static Sprite Draw(string name, int w, int h, Func<float, float, float> coverage, Vector4Borders border)
    {
        var tex = new Texture2D(w, h, "UI/" + name);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float a = MathUtil.Clamp01(coverage(x + 0.5f, y + 0.5f));
                tex.SetPixel(x, y, new Color(1, 1, 1, a));
            }
        tex.Apply();
        return Sprite.FromTexture(tex, border);
    }

    private static float Dist(float x, float y, float cx, float cy) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));

    // Coverage from a signed distance: 1 inside, 0 outside, a one-pixel ramp on the edge.
    private static float Edge(float signedDistance) => MathUtil.Clamp01(0.5f - signedDistance);

    private static float Circle(float x, float y, float cx, float cy, float r) => Edge(Dist(x, y, cx, cy) - r);

    /// <summary>Eight square teeth round a wheel with a hole in the middle.</summary>
    private static float CogShape(float x, float y)
    {
        float d = Dist(x, y, 64, 64);
        float a = MathF.Atan2(y - 64, x - 64);
        // A tooth's flank is a soft step over the angle, so edges stay smooth.
        float tooth = MathUtil.Clamp01(MathF.Cos(a * 8) * 3f + 0.5f);
        float outer = 44 + 14 * tooth;
        return MathUtil.Clamp01(Edge(d - outer) - Edge(d - 18));
    }

    /// <summary>A rounded box that fades from full inside to nothing at its edge over <paramref name="soft"/> pixels.</summary>
    private static float SoftBox(float x, float y, float cx, float cy, float hw, float hh, float soft)
    {
        float t = MathUtil.Clamp01(-RoundedBoxDistance(x, y, cx, cy, hw, hh, soft) / soft);
        return t * t * (3 - 2 * t);
    }

    private static float RoundedBox(float x, float y, float cx, float cy, float hw, float hh, float r) =>
        Edge(RoundedBoxDistance(x, y, cx, cy, hw, hh, r));

    /// <summary>How far outside a rounded box a point is (negative inside).</summary>
    private static float RoundedBoxDistance(float x, float y, float cx, float cy, float hw, float hh, float r)
    {
        float qx = MathF.Abs(x - cx) - (hw - r), qy = MathF.Abs(y - cy) - (hh - r);
        float outside = MathF.Sqrt(MathF.Max(qx, 0) * MathF.Max(qx, 0) + MathF.Max(qy, 0) * MathF.Max(qy, 0));
        float inside = MathF.Min(MathF.Max(qx, qy), 0);
        return outside + inside - r;
    }

    /// <summary>The corners of a five-pointed star around (cx, cy), first point up.</summary>
    private static Vector2[] StarCorners(float cx, float cy, float outer, float inner)
    {
        var pts = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            float a = MathF.PI / 2 + i * MathF.PI / 5;
            float r = i % 2 == 0 ? outer : inner;
            pts[i] = new Vector2(cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r);
        }
        return pts;
    }

    private static float Polygon(float x, float y, Vector2[] corners)
    {
        // Inside test against the polygon, with a soft edge from the distance to it.
        var p = new Vector2(x, y);
        bool inside = false;
        float best = float.MaxValue;
        for (int i = 0, j = corners.Length - 1; i < corners.Length; j = i++)
        {
            var a = corners[i];
            var b = corners[j];
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
            var ab = b - a;
            float t = MathUtil.Clamp01(Vector2.Dot(p - a, ab) / ab.LengthSquared());
            best = MathF.Min(best, Vector2.Distance(p, a + ab * t));
        }
        return Edge(inside ? -best : best);
    }

    private static float HeartShape(float x, float y)
    {
        // The heart curve (u² + v² − 1)³ ≤ u²v³, lobes up, in a 96 px square; each pixel is the share
        // of 4 × 4 points inside, so the point and the dip between the lobes are as smooth as the arcs.
        const int n = 4;
        int inside = 0;
        for (int i = 0; i < n; i++)
            for (int j = 0; j < n; j++)
            {
                float u = (x - 0.5f + (i + 0.5f) / n - 48f) / 38f;
                float v = (y - 0.5f + (j + 0.5f) / n - 44f) / 38f;
                float q = u * u + v * v - 1;
                if (q * q * q - u * u * v * v * v <= 0) inside++;
            }
        return inside / (float)(n * n);
    }

    private static float LockShape(float x, float y)
    {
        // A body with a keyhole under a ring-shaped shackle.
        float body = RoundedBox(x, y, 64, 44, 46, 36, 10);
        float hole = MathF.Max(Circle(x, y, 64, 50, 9), RoundedBox(x, y, 64, 34, 4, 12, 3));
        float ring = y < 70 ? 0 : Edge(MathF.Abs(Dist(x, y, 64, 82) - 26) - 8);
        float shackle = y < 70 && y > 60 ? Edge(MathF.Min(MathF.Abs(x - 38), MathF.Abs(x - 90)) - 8) : ring;
        return MathF.Max(body * (1 - hole), shackle);
    }
}
