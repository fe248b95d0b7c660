namespace Tarrow.Engine.Desktop;

/// <summary>
/// Blurs the small glow picture on the CPU where GL is software: the picture is read back anyway
/// to find its lit tiles, and blurring 16,000 pixels in memory costs less than two more passes
/// through the rasteriser. The kernel is what one bilinear five-tap blur each way gives at an
/// eighth of the window, so the glow looks the same either way.
/// </summary>
internal static class GlowBlur
{
    // Weights of 256: 11, 63, 108, 63, 11.
    private const int W0 = 108, W1 = 63, W2 = 11;

    /// <summary>
    /// Blurs the RGBA picture <paramref name="rgba"/> (width × height, 4 bytes a pixel) in place,
    /// using <paramref name="across"/> (at least width × height × 3) for the first direction's result.
    /// Edges repeat their last pixel; alpha is left alone.
    /// </summary>
    public static void Blur(Span<byte> rgba, Span<ushort> across, int width, int height)
    {
        // Across each row, into 8.8 fixed point.
        for (int y = 0; y < height; y++)
        {
            var row = rgba.Slice(y * width * 4, width * 4);
            var outRow = across.Slice(y * width * 3, width * 3);
            for (int x = 0; x < width; x++)
            {
                int l2 = Math.Max(x - 2, 0) * 4, l1 = Math.Max(x - 1, 0) * 4, c = x * 4;
                int r1 = Math.Min(x + 1, width - 1) * 4, r2 = Math.Min(x + 2, width - 1) * 4;
                for (int ch = 0; ch < 3; ch++)
                    outRow[x * 3 + ch] = (ushort)(W2 * (row[l2 + ch] + row[r2 + ch]) + W1 * (row[l1 + ch] + row[r1 + ch]) + W0 * row[c + ch]);
            }
        }
        // Down each column, back to bytes.
        int stride = width * 3;
        for (int y = 0; y < height; y++)
        {
            int u2 = Math.Max(y - 2, 0) * stride, u1 = Math.Max(y - 1, 0) * stride, c = y * stride;
            int d1 = Math.Min(y + 1, height - 1) * stride, d2 = Math.Min(y + 2, height - 1) * stride;
            var outRow = rgba.Slice(y * width * 4, width * 4);
            for (int i = 0; i < stride; i++)
            {
                int sum = W2 * (across[u2 + i] + across[d2 + i]) + W1 * (across[u1 + i] + across[d1 + i]) + W0 * across[c + i];
                outRow[i / 3 * 4 + i % 3] = (byte)((sum + 32768) >> 16);
            }
        }
    }
}
