using System.Numerics;
using Tarrow.Engine;

namespace Tarrow.Game.Scenes;

/// <summary>
/// The game's icon, drawn at start like every other picture: the wheel seen from the front, its glowing
/// rim, the triangle's window at the top and the square's at the bottom, on a transparent ground.
/// </summary>
public static class WindowIcon
{
    /// <summary>Samples per pixel along each axis: edges come out smooth at any size.</summary>
    private const int Subsamples = 4;

    /// <summary>The icon as <paramref name="size"/> × <paramref name="size"/> pixels of RGBA, top row first.</summary>
    public static byte[] Draw(int size)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 8);
        var pixels = new byte[size * size * 4];
        float inv = 1f / (Subsamples * size);
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            Vector4 sum = Vector4.Zero;
            for (int sy = 0; sy < Subsamples; sy++)
            for (int sx = 0; sx < Subsamples; sx++)
            {
                // -1..1 across the icon, y up.
                var p = new Vector2(((x * Subsamples + sx + 0.5f) * inv) * 2 - 1, 1 - ((y * Subsamples + sy + 0.5f) * inv) * 2);
                sum += Shade(p);
            }
            sum /= Subsamples * Subsamples;
            int i = (y * size + x) * 4;
            // Colours are kept premultiplied while averaging, then written straight.
            float a = sum.W;
            pixels[i] = Byte(a > 0 ? sum.X / a : 0);
            pixels[i + 1] = Byte(a > 0 ? sum.Y / a : 0);
            pixels[i + 2] = Byte(a > 0 ? sum.Z / a : 0);
            pixels[i + 3] = Byte(a);
        }
        return pixels;
    }

    /// <summary>Premultiplied colour of one point of the icon.</summary>
    private static Vector4 Shade(Vector2 p)
    {
        float r = p.Length();
        if (r > 0.97f) return Vector4.Zero;
        if (r > 0.84f) return Opaque(WheelModel.Rim);
        var triangleCentre = new Vector2(0, 0.42f);
        var squareCentre = new Vector2(0, -0.42f);
        if (InTriangle(p - triangleCentre, 0.3f)) return Opaque(WheelModel.Triangle);
        if (MathF.Abs(p.X - squareCentre.X) < 0.22f && MathF.Abs(p.Y - squareCentre.Y) < 0.22f) return Opaque(WheelModel.Square);
        // The hub, and the disc darkening toward its rim.
        if (r < 0.12f) return Opaque(WheelModel.Rim * 0.7f);
        return Opaque(WheelModel.Disc * (1.25f - 0.4f * r));
    }

    /// <summary>An upward triangle of circumradius <paramref name="radius"/> around the origin.</summary>
    private static bool InTriangle(Vector2 p, float radius)
    {
        // Inside all three edges: each edge's normal points outward at 90°, 210° and 330°.
        for (int k = 0; k < 3; k++)
        {
            float angle = MathF.PI / 2 + MathF.PI + k * 2 * MathF.PI / 3;
            var n = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
            if (Vector2.Dot(p, n) > radius * 0.5f) return false;
        }
        return true;
    }

    private static Vector4 Opaque(Color c) => new(c.R, c.G, c.B, 1);

    private static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255), 0, 255);
}
