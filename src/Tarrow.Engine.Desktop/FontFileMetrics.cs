using System.Buffers.Binary;

namespace Tarrow.Engine.Desktop;

/// <summary>
/// Reads a TrueType/OpenType file's vertical metrics (the "hhea" table), as fractions of the
/// pixel height raylib renders glyphs at (ascender − descender), so lines sit where the font's
/// designer meant them to.
/// </summary>
internal static class FontFileMetrics
{
    /// <summary>Ascent and line height (with the line gap) relative to the render size.</summary>
    public static (float Ascent, float LineHeight) Read(ReadOnlySpan<byte> font)
    {
        int dir = 0;
        if (font.Length >= 16 && font[..4].SequenceEqual("ttcf"u8)) dir = (int)BinaryPrimitives.ReadUInt32BigEndian(font[12..]);
        if (dir + 12 > font.Length) throw new InvalidDataException("The font file is too short.");
        int tables = BinaryPrimitives.ReadUInt16BigEndian(font[(dir + 4)..]);
        for (int i = 0; i < tables; i++)
        {
            int entry = dir + 12 + i * 16;
            if (entry + 16 > font.Length) break;
            if (!font.Slice(entry, 4).SequenceEqual("hhea"u8)) continue;
            int at = (int)BinaryPrimitives.ReadUInt32BigEndian(font[(entry + 8)..]);
            if (at + 10 > font.Length) break;
            float ascender = BinaryPrimitives.ReadInt16BigEndian(font[(at + 4)..]);
            float descender = BinaryPrimitives.ReadInt16BigEndian(font[(at + 6)..]);
            float gap = BinaryPrimitives.ReadInt16BigEndian(font[(at + 8)..]);
            float height = ascender - descender;
            if (height <= 0) break;
            return (ascender / height, (height + gap) / height);
        }
        throw new InvalidDataException("The font has no horizontal header.");
    }
}
