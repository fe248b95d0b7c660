using System.Numerics;
using Tarrow.Engine;

namespace Tarrow.Game.Scenes;

/// <summary>
/// The few shapes the results screen needs beyond the shared pictures: a play triangle for the
/// advertisement badge, a cut gem for diamond prices and a pointing arrow for the first-time guide.
/// Drawn once from signed distances, white, and tinted by the images that show them.
/// </summary>
public static class SettlementPictures
{
    private static readonly Dictionary<string, Sprite> Made = new();

    /// <summary>A triangle pointing right.</summary>
    public static Sprite Play => Get("play", (x, y) => Polygon(x, y, PlayCorners));

    /// <summary>A gem: a flat top and a point below.</summary>
    public static Sprite Gem => Get("gem", (x, y) => Polygon(x, y, GemCorners));

    /// <summary>An arrow pointing down.</summary>
    public static Sprite ArrowDown => Get("arrow", (x, y) => Polygon(x, y, ArrowCorners));

    private static readonly Vector2[] PlayCorners = { new(34, 18), new(34, 110), new(112, 64) };
    private static readonly Vector2[] GemCorners = { new(64, 10), new(120, 78), new(96, 112), new(32, 112), new(8, 78) };
    private static readonly Vector2[] ArrowCorners =
    {
        new(64, 6), new(122, 62), new(86, 62), new(86, 122), new(42, 122), new(42, 62), new(6, 62),
    };

    private static Sprite Get(string name, Func<float, float, float> coverage)
    {
        lock (Made)
        {
            if (Made.TryGetValue(name, out var s)) return s;
            const int n = 128;
            var tex = new Texture2D(n, n, "UI/settle_" + name);
            for (int y = 0; y < n; y++)
                for (int x = 0; x < n; x++)
                    tex.SetPixel(x, y, new Color(1, 1, 1, MathUtil.Clamp01(coverage(x + 0.5f, y + 0.5f))));
            tex.Apply();
            s = Sprite.FromTexture(tex, default);
            Made[name] = s;
            return s;
        }
    }

    // Coverage of a simple polygon: 1 inside, 0 outside, a one-pixel ramp across the edge.
    private static float Polygon(float x, float y, Vector2[] corners)
    {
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
        return MathUtil.Clamp01(0.5f + (inside ? best : -best));
    }
}
