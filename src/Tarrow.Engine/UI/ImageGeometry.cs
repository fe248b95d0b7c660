using System.Numerics;

namespace Tarrow.Engine;

/// <summary>The triangles of sliced, tiled and filled pictures, in screen pixels.</summary>
internal static class ImageGeometry
{
    private const float Epsilon = 1e-5f;

    private static Vector2 ToScreen(in Matrix4x4 m, Vector2 p) =>
        new(p.X * m.M11 + p.Y * m.M21 + m.M41, p.X * m.M12 + p.Y * m.M22 + m.M42);

    /// <summary>Texture coordinates of a local point, interpolated across the rect.</summary>
    private static Vector2 UVAt(Rect r, Rect uv, Vector2 p) =>
        new(uv.X + (p.X - r.X) / r.Width * uv.Width, uv.Y + (p.Y - r.Y) / r.Height * uv.Height);

    private static void Quad(UIDrawList list, in Matrix4x4 m, Texture? tex, BlendMode blend, float x0, float y0, float x1, float y1,
        float u0, float v0, float u1, float v1, Color c)
    {
        if (x1 - x0 <= 0 || y1 - y0 <= 0) return;
        list.AddQuad(tex, blend,
            new UIVertex(ToScreen(m, new Vector2(x0, y0)), new Vector2(u0, v0), c),
            new UIVertex(ToScreen(m, new Vector2(x0, y1)), new Vector2(u0, v1), c),
            new UIVertex(ToScreen(m, new Vector2(x1, y1)), new Vector2(u1, v1), c),
            new UIVertex(ToScreen(m, new Vector2(x1, y0)), new Vector2(u1, v0), c));
    }

    /// <summary>Nine quads: corners keep their size, edges stretch one way, the middle both. Borders shrink to fit a small rect.</summary>
    public static void AddSliced(UIDrawList list, in Matrix4x4 m, Texture? tex, BlendMode blend, Rect r, Sprite sprite,
        float unitsPerPixel, bool fillCenter, Color c)
    {
        var b = sprite.Border;
        float left = b.Left * unitsPerPixel, right = b.Right * unitsPerPixel;
        float bottom = b.Bottom * unitsPerPixel, top = b.Top * unitsPerPixel;
        if (left + right > r.Width && left + right > 0)
        {
            float k = r.Width / (left + right);
            left *= k; right *= k;
        }
        if (bottom + top > r.Height && bottom + top > 0)
        {
            float k = r.Height / (bottom + top);
            bottom *= k; top *= k;
        }
        Span<float> xs = [r.X, r.X + left, r.XMax - right, r.XMax];
        Span<float> ys = [r.Y, r.Y + bottom, r.YMax - top, r.YMax];
        var uv = sprite.UV;
        float tw = sprite.Texture.Width, th = sprite.Texture.Height;
        Span<float> us = [uv.X, uv.X + b.Left / tw, uv.XMax - b.Right / tw, uv.XMax];
        Span<float> vs = [uv.Y, uv.Y + b.Bottom / th, uv.YMax - b.Top / th, uv.YMax];
        // A middle of one flat colour draws without the texture (sampling is what a software
        // rasteriser spends most on), after the border, which it does not overlap.
        var flat = fillCenter ? sprite.FlatCentre : null;
        for (int y = 0; y < 3; y++)
        for (int x = 0; x < 3; x++)
        {
            if (x == 1 && y == 1 && (!fillCenter || flat != null)) continue;
            Quad(list, m, tex, blend, xs[x], ys[y], xs[x + 1], ys[y + 1], us[x], vs[y], us[x + 1], vs[y + 1], c);
        }
        if (flat is { } f) Quad(list, m, null, blend, xs[1], ys[1], xs[2], ys[2], 0, 0, 0, 0, c * f);
    }

    /// <summary>Most tiles one picture draws; a huge rect of tiny tiles is a mistake, not a pattern.</summary>
    private const int MaxTiles = 4096;

    /// <summary>Repeats the sprite at its own size from the lower-left corner; the last row and column are cut to fit.</summary>
    public static void AddTiled(UIDrawList list, in Matrix4x4 m, Texture? tex, BlendMode blend, Rect r, Rect uv, Vector2 tile, Color c)
    {
        if (r.Width <= 0 || r.Height <= 0) return;
        int columns = tile.X > 0 ? (int)MathF.Ceiling(r.Width / tile.X) : 0;
        int rows = tile.Y > 0 ? (int)MathF.Ceiling(r.Height / tile.Y) : 0;
        if (columns <= 0 || rows <= 0 || (long)columns * rows > MaxTiles)
        {
            Quad(list, m, tex, blend, r.X, r.Y, r.XMax, r.YMax, uv.X, uv.Y, uv.XMax, uv.YMax, c);
            return;
        }
        for (int y = 0; y < rows; y++)
        {
            float y0 = r.Y + y * tile.Y, y1 = MathF.Min(y0 + tile.Y, r.YMax);
            float v1 = uv.Y + uv.Height * (y1 - y0) / tile.Y;
            for (int x = 0; x < columns; x++)
            {
                float x0 = r.X + x * tile.X, x1 = MathF.Min(x0 + tile.X, r.XMax);
                float u1 = uv.X + uv.Width * (x1 - x0) / tile.X;
                Quad(list, m, tex, blend, x0, y0, x1, y1, uv.X, uv.Y, u1, v1, c);
            }
        }
    }

    public static void AddFilled(UIDrawList list, in Matrix4x4 m, Texture? tex, BlendMode blend, Rect r, Rect uv,
        FillMethod method, int origin, float amount, bool clockwise, Color c)
    {
        if (amount <= 0 || r.Width <= 0 || r.Height <= 0) return;
        switch (method)
        {
            case FillMethod.Horizontal:
            {
                float w = r.Width * amount;
                float x0 = origin == 1 ? r.XMax - w : r.X;
                float u0 = uv.X + (x0 - r.X) / r.Width * uv.Width, u1 = u0 + uv.Width * amount;
                Quad(list, m, tex, blend, x0, r.Y, x0 + w, r.YMax, u0, uv.Y, u1, uv.YMax, c);
                break;
            }
            case FillMethod.Vertical:
            {
                float h = r.Height * amount;
                float y0 = origin == 1 ? r.YMax - h : r.Y;
                float v0 = uv.Y + (y0 - r.Y) / r.Height * uv.Height, v1 = v0 + uv.Height * amount;
                Quad(list, m, tex, blend, r.X, y0, r.XMax, y0 + h, uv.X, v0, uv.XMax, v1, c);
                break;
            }
            default:
                AddRadial(list, m, tex, blend, r, uv, method, origin & 3, amount, clockwise, c);
                break;
        }
    }

    /// <summary>
    /// A sweep from the origin direction around a centre (the rect's centre, the middle of an edge or a
    /// corner), cut to the rect: a fan through the boundary points at the sweep's ends and the rect
    /// corners it passes.
    /// </summary>
    private static void AddRadial(UIDrawList list, in Matrix4x4 m, Texture? tex, BlendMode blend, Rect r, Rect uv,
        FillMethod method, int origin, float amount, bool clockwise, Color c)
    {
        Vector2 centre;
        float start, total;
        float sign = clockwise ? -1 : 1;
        switch (method)
        {
            case FillMethod.Radial90:
            {
                // Corners: lower-left, upper-left, upper-right, lower-right; the quarter lies inside.
                centre = origin switch { 0 => r.Min, 1 => new Vector2(r.X, r.YMax), 2 => r.Max, _ => new Vector2(r.XMax, r.Y) };
                float inward = origin switch { 0 => 45, 1 => -45, 2 => -135, _ => 135 };
                total = 90;
                start = inward - sign * 45;
                break;
            }
            case FillMethod.Radial180:
            {
                // Edges: bottom, left, top, right; the half lies inside.
                centre = origin switch
                {
                    0 => new Vector2(r.Center.X, r.Y), 1 => new Vector2(r.X, r.Center.Y),
                    2 => new Vector2(r.Center.X, r.YMax), _ => new Vector2(r.XMax, r.Center.Y),
                };
                float inward = origin switch { 0 => 90, 1 => 0, 2 => -90, _ => 180 };
                total = 180;
                start = inward - sign * 90;
                break;
            }
            default:
                centre = r.Center;
                start = origin switch { 0 => -90, 1 => 0, 2 => 90, _ => 180 };
                total = 360;
                break;
        }
        float sweep = total * amount;

        // Sweep distances (degrees from the start) of the corners strictly inside the sweep, sorted.
        Span<float> stops = stackalloc float[6];
        int n = 0;
        stops[n++] = 0;
        Span<Vector2> corners = [r.Min, new Vector2(r.X, r.YMax), r.Max, new Vector2(r.XMax, r.Y)];
        for (int i = 0; i < 4; i++)
        {
            var d = corners[i] - centre;
            if (d.LengthSquared() < Epsilon) continue;
            float angle = MathF.Atan2(d.Y, d.X) * (180f / MathF.PI);
            float along = MathUtil.Wrap360((angle - start) * sign);
            if (along <= 1e-3f || along >= sweep - 1e-3f) continue;
            int at = n++;
            while (at > 1 && stops[at - 1] > along) { stops[at] = stops[at - 1]; at--; }
            stops[at] = along;
        }
        stops[n++] = sweep;

        Span<UIVertex> verts = stackalloc UIVertex[15];
        int count = 0;
        var centreVertex = new UIVertex(ToScreen(m, centre), UVAt(r, uv, centre), c);
        var prev = BoundaryPoint(r, centre, start + sign * stops[0]);
        for (int i = 1; i < n; i++)
        {
            var next = BoundaryPoint(r, centre, start + sign * stops[i]);
            verts[count++] = centreVertex;
            verts[count++] = new UIVertex(ToScreen(m, prev), UVAt(r, uv, prev), c);
            verts[count++] = new UIVertex(ToScreen(m, next), UVAt(r, uv, next), c);
            prev = next;
        }
        int first = list.AddVertices(verts[..count]);
        list.AddTriangles(tex, blend, first, count);
    }

    /// <summary>Where a ray from <paramref name="centre"/> at an angle (degrees) leaves the rect.</summary>
    private static Vector2 BoundaryPoint(Rect r, Vector2 centre, float degrees)
    {
        float rad = degrees * (MathF.PI / 180f);
        var dir = new Vector2(MathF.Cos(rad), MathF.Sin(rad));
        float t = float.MaxValue;
        if (dir.X > Epsilon) t = MathF.Min(t, (r.XMax - centre.X) / dir.X);
        else if (dir.X < -Epsilon) t = MathF.Min(t, (r.X - centre.X) / dir.X);
        if (dir.Y > Epsilon) t = MathF.Min(t, (r.YMax - centre.Y) / dir.Y);
        else if (dir.Y < -Epsilon) t = MathF.Min(t, (r.Y - centre.Y) / dir.Y);
        if (t == float.MaxValue) t = 0;
        var p = centre + dir * t;
        return new Vector2(Math.Clamp(p.X, r.X, r.XMax), Math.Clamp(p.Y, r.Y, r.YMax));
    }
}
