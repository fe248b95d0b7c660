using StbImageSharp;
using Tarrow.Engine;

namespace Tarrow.Game;

/// <summary>
/// The cover picture a sound file's tags carry, made ready for the cards: decoded once at import (off the main
/// thread), cut to a square from its middle, scaled down to <see cref="Side"/> pixels and kept beside the song's
/// charts as plain pixels, so the menu only reads them into a texture. A picture too large, damaged or of a kind
/// the decoder does not know is left out with the reason why, and the song gets a drawn cover instead.
/// </summary>
public static class SongCover
{
    /// <summary>The stored picture's side in pixels: the cards show it at 140 units, 140 px in a 1080p window.</summary>
    public const int Side = 192;
    /// <summary>A tag's picture larger than this is not read (album art is a few hundred kilobytes).</summary>
    public const int MaxBytes = 16 << 20;
    /// <summary>The largest picture decoded, by side and by pixels (64 MB decoded at most).</summary>
    public const int MaxPictureSide = 8192;
    public const long MaxPixels = 4096L * 4096;

    /// <summary>The stored cover's file name in the library folder, beside the song's charts.</summary>
    public static string FileName(string id) => id + ".cover";

    // "TCV1", width and height as 16-bit numbers, then RGBA rows from the bottom up as textures keep them.
    private static ReadOnlySpan<byte> Magic => "TCV1"u8;
    private const int HeaderBytes = 8;

    /// <summary>
    /// Decodes <paramref name="picture"/> and writes it to <paramref name="path"/>. Returns null when it was
    /// stored, or why it was not (the file then has no cover on disk). Safe on any thread.
    /// </summary>
    public static string? Store(byte[] picture, string path)
    {
        var (pixels, why) = Decode(picture);
        if (pixels == null) return why;
        string temp = path + ".tmp";
        using (var f = File.Create(temp))
        {
            f.Write(Magic);
            Span<byte> size = stackalloc byte[4];
            BitConverter.TryWriteBytes(size[..2], (ushort)Side);
            BitConverter.TryWriteBytes(size[2..], (ushort)Side);
            f.Write(size);
            f.Write(pixels);
        }
        File.Move(temp, path, overwrite: true);
        return null;
    }

    /// <summary>The picture as <see cref="Side"/>² RGBA, rows from the bottom up, or null and the reason.</summary>
    public static (byte[]? Pixels, string? Why) Decode(byte[] picture)
    {
        if (picture.Length == 0) return (null, "the picture is empty");
        if (picture.Length > MaxBytes) return (null, $"the picture is {picture.Length >> 20} MB; pictures of up to {MaxBytes >> 20} MB are read");
        try
        {
            using var head = new MemoryStream(picture, writable: false);
            if (ImageInfo.FromStream(head) is not { } info)
                return (null, "the picture is not a PNG, JPEG, BMP, GIF or TGA image");
            if (info.Width <= 0 || info.Height <= 0 || info.Width > MaxPictureSide || info.Height > MaxPictureSide || (long)info.Width * info.Height > MaxPixels)
                return (null, $"the picture is {info.Width}x{info.Height} pixels; pictures of up to {MaxPixels:N0} pixels are read");
            var image = ImageResult.FromMemory(picture, ColorComponents.RedGreenBlueAlpha);
            if (image.Width != info.Width || image.Height != info.Height || image.Data.Length < image.Width * image.Height * 4)
                return (null, "the picture could not be decoded");
            return (Square(image.Data, image.Width, image.Height), null);
        }
        // The decoder reports a damaged picture with plain exceptions of several kinds; a picture from a stranger's
        // file may be anything, so whatever goes wrong inside it, the song keeps a drawn cover.
        catch (Exception e) when (e is not OperationCanceledException)
        {
            return (null, $"the picture could not be decoded ({e.Message})");
        }
    }

    /// <summary>The stored cover at <paramref name="path"/> as a sprite, or null when there is none or it is not whole.</summary>
    public static Sprite? Load(string path, string name)
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(path)) return null;
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The cover {path} cannot be read ({e.Message}); a cover is drawn instead.");
            return null;
        }
        int w = bytes.Length >= HeaderBytes ? BitConverter.ToUInt16(bytes, 4) : 0, h = bytes.Length >= HeaderBytes ? BitConverter.ToUInt16(bytes, 6) : 0;
        if (bytes.Length < HeaderBytes || !bytes.AsSpan(0, 4).SequenceEqual(Magic) || w == 0 || h == 0 || w > Side || h > Side || bytes.Length != HeaderBytes + w * h * 4)
        {
            Log.Warning($"The cover {path} is damaged; a cover is drawn instead.");
            return null;
        }
        var tex = new Texture2D(w, h, "Cover/" + name);
        bytes.AsSpan(HeaderBytes).CopyTo(tex.Pixels);
        tex.Apply();
        return Sprite.FromTexture(tex);
    }

    /// <summary>
    /// The middle square of a top-down RGBA picture, averaged down (or spread up) to <see cref="Side"/>² and
    /// turned bottom-up. Each output pixel averages the source pixels its square covers, so a large picture
    /// keeps its detail without shimmering.
    /// </summary>
    private static byte[] Square(byte[] rgba, int width, int height)
    {
        int side = Math.Min(width, height);
        int x0 = (width - side) / 2, y0 = (height - side) / 2;
        var output = new byte[Side * Side * 4];
        double step = side / (double)Side;
        for (int oy = 0; oy < Side; oy++)
        {
            int sy0 = y0 + (int)(oy * step), sy1 = Math.Max(sy0 + 1, y0 + (int)((oy + 1) * step));
            int row = Side - 1 - oy;
            for (int ox = 0; ox < Side; ox++)
            {
                int sx0 = x0 + (int)(ox * step), sx1 = Math.Max(sx0 + 1, x0 + (int)((ox + 1) * step));
                long r = 0, g = 0, b = 0, a = 0;
                for (int sy = sy0; sy < sy1; sy++)
                    for (int sx = sx0; sx < sx1; sx++)
                    {
                        int i = (sy * width + sx) * 4;
                        // Weighted by alpha, so a clear pixel's colour does not darken its neighbours.
                        int alpha = rgba[i + 3];
                        r += rgba[i] * alpha;
                        g += rgba[i + 1] * alpha;
                        b += rgba[i + 2] * alpha;
                        a += alpha;
                    }
                int n = (sy1 - sy0) * (sx1 - sx0), o = (row * Side + ox) * 4;
                if (a > 0)
                {
                    output[o] = (byte)(r / a);
                    output[o + 1] = (byte)(g / a);
                    output[o + 2] = (byte)(b / a);
                }
                output[o + 3] = (byte)(a / n);
            }
        }
        return output;
    }
}
