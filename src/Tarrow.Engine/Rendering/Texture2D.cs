namespace Tarrow.Engine;

public enum FilterMode { Point, Bilinear }

/// <summary>A picture in memory: RGBA bytes, rows from the bottom up. Pictures are drawn by code at load.</summary>
public sealed class Texture2D : Texture
{
    public Texture2D(int width, int height, string name = "Texture") : base(name)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        Width = width;
        Height = height;
        Pixels = new byte[width * height * 4];
        Version = 1;
    }

    /// <summary>RGBA, 4 bytes a pixel, row 0 at the bottom.</summary>
    public byte[] Pixels { get; }
    public FilterMode Filter { get; set; } = FilterMode.Bilinear;
    /// <summary>Build mip levels on upload, for textures seen at a slant (the lane).</summary>
    public bool MipMaps { get; set; }
    public bool Repeat { get; set; }

    public void SetPixel(int x, int y, Color c)
    {
        int i = (y * Width + x) * 4;
        Pixels[i] = ToByte(c.R);
        Pixels[i + 1] = ToByte(c.G);
        Pixels[i + 2] = ToByte(c.B);
        Pixels[i + 3] = ToByte(c.A);
    }

    public Color GetPixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    /// <summary>Marks the pixels changed so the renderer uploads them again.</summary>
    public void Apply() => Version++;

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}

/// <summary>A region of a texture drawn as a picture, with optional nine-slice borders.</summary>
public sealed class Sprite(Texture2D texture, Rect rect, string name, Vector4Borders border = default, float pixelsPerUnit = 100f)
{
    public Texture2D Texture { get; } = texture;
    /// <summary>Pixel rectangle inside the texture (lower-left origin).</summary>
    public Rect Rect { get; } = rect;
    public string Name { get; } = name;
    /// <summary>Nine-slice borders in pixels; zero for a plain picture.</summary>
    public Vector4Borders Border { get; } = border;
    public float PixelsPerUnit { get; } = pixelsPerUnit;

    public static Sprite FromTexture(Texture2D t, Vector4Borders border = default) => new(t, new Rect(0, 0, t.Width, t.Height), t.Name, border);

    /// <summary>Texture coordinates of the sprite's corners, 0..1, lower-left origin.</summary>
    public Rect UV => new(Rect.X / Texture.Width, Rect.Y / Texture.Height, Rect.Width / Texture.Width, Rect.Height / Texture.Height);

    private (int Version, Color? Colour) flatCentre = (-1, null);

    /// <summary>
    /// The one colour every pixel inside the nine-slice borders has, or null when they differ (or
    /// there are no borders). A sliced picture's middle in such a colour draws without its texture.
    /// </summary>
    public Color? FlatCentre
    {
        get
        {
            var seen = flatCentre;
            if (seen.Version == Texture.Version) return seen.Colour;
            var colour = FindFlatCentre();
            flatCentre = (Texture.Version, colour);
            return colour;
        }
    }

    private Color? FindFlatCentre()
    {
        if (Border.IsZero) return null;
        int x0 = (int)MathF.Ceiling(Rect.X + Border.Left), x1 = (int)MathF.Floor(Rect.XMax - Border.Right);
        int y0 = (int)MathF.Ceiling(Rect.Y + Border.Bottom), y1 = (int)MathF.Floor(Rect.YMax - Border.Top);
        if (x0 >= x1 || y0 >= y1 || x0 < 0 || y0 < 0 || x1 > Texture.Width || y1 > Texture.Height) return null;
        var px = Texture.Pixels;
        int first = (y0 * Texture.Width + x0) * 4;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                int i = (y * Texture.Width + x) * 4;
                if (px[i] != px[first] || px[i + 1] != px[first + 1] || px[i + 2] != px[first + 2] || px[i + 3] != px[first + 3]) return null;
            }
        return Color.FromBytes(px[first], px[first + 1], px[first + 2], px[first + 3]);
    }
}

/// <summary>Nine-slice borders in pixels: left, bottom, right, top.</summary>
public readonly record struct Vector4Borders(float Left, float Bottom, float Right, float Top)
{
    public bool IsZero => Left == 0 && Bottom == 0 && Right == 0 && Top == 0;
    public static Vector4Borders All(float v) => new(v, v, v, v);
}
