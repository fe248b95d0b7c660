using System.Text;
using Raylib_cs;

namespace Tarrow.Engine.Desktop;

/// <summary>A glyph in the atlas, in pixels at the font's base size; texture coordinates with v down the atlas.</summary>
internal readonly record struct Glyph(float Advance, float OffsetX, float OffsetY, float Width, float Height,
    float U0, float V0, float U1, float V1);

/// <summary>
/// The interface font: a system font rendered once into a signed-distance-field atlas so it
/// stays crisp from small labels to huge scores, or raylib's built-in bitmap font when no font
/// file loads. Its metrics are what the game lays text out with.
/// </summary>
public sealed class SdfFont : IFontMetrics, IDisposable
{
    /// <summary>Distance-field edge value (0..1) in raylib's SDF glyphs, and how much the value falls per atlas pixel.</summary>
    internal const float EdgeValue = 128f / 255f;
    internal const float FalloffPerPixel = 64f / 255f;
    /// <summary>Bold moves the edge about 1.2 atlas pixels outward, near a bold face's heavier stems.</summary>
    internal const float BoldThinning = 0.3f;

    private const int FastRange = 0x300;
    private readonly Glyph[] fast = new Glyph[FastRange];
    private readonly bool[] fastKnown = new bool[FastRange];
    private readonly Dictionary<int, Glyph> others = new();
    private readonly Glyph fallback;
    private readonly bool ownsTexture;

    private SdfFont(bool isSdf, float baseSize, Raylib_cs.Texture2D atlas, bool ownsTexture, float ascent, float lineHeight,
        Glyph[] glyphs, int[] codepoints, string source)
    {
        IsSdf = isSdf;
        BaseSize = baseSize;
        Atlas = atlas;
        this.ownsTexture = ownsTexture;
        Ascent = ascent;
        LineHeightAtBase = lineHeight;
        Source = source;
        for (int i = 0; i < glyphs.Length; i++)
        {
            int cp = codepoints[i];
            if (cp < FastRange) { fast[cp] = glyphs[i]; fastKnown[cp] = true; }
            else others[cp] = glyphs[i];
        }
        fallback = fastKnown['?'] ? fast['?'] : glyphs.Length > 0 ? glyphs[0] : default;
    }

    public bool IsSdf { get; }
    /// <summary>The pixel size the atlas was rendered at.</summary>
    public float BaseSize { get; }
    internal Raylib_cs.Texture2D Atlas { get; }
    /// <summary>Baseline below the top of a line, at the base size.</summary>
    public float Ascent { get; }
    public float LineHeightAtBase { get; }
    /// <summary>The file the glyphs came from, or "built-in".</summary>
    public string Source { get; }

    /// <summary>ASCII, Latin-1, general punctuation and the symbols the interface uses.</summary>
    public static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 0xA0; c <= 0xFF; c++) list.Add(c);
        for (int c = 0x2010; c <= 0x205E; c++) list.Add(c);
        list.AddRange([0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2606, 0x20AC, 0x2122]);
        return list.ToArray();
    }

    /// <summary>The font files tried in order: the player's choice, then this system's usual sans.</summary>
    public static IEnumerable<string> Candidates(string? preferred)
    {
        if (!string.IsNullOrWhiteSpace(preferred)) yield return preferred;
        if (OperatingSystem.IsWindows())
        {
            var fonts = Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
            yield return Path.Combine(fonts, "segoeui.ttf");
            yield return Path.Combine(fonts, "arial.ttf");
        }
        else if (OperatingSystem.IsMacOS())
        {
            yield return "/System/Library/Fonts/Helvetica.ttc";
            yield return "/System/Library/Fonts/Supplemental/Arial.ttf";
        }
        else
        {
            yield return "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
            yield return "/usr/share/fonts/TTF/DejaVuSans.ttf";
            yield return "/usr/share/fonts/dejavu/DejaVuSans.ttf";
        }
    }

    /// <summary>Loads the first candidate that works; falls back to the built-in font and says so. Needs a GL context.</summary>
    public static SdfFont Load(string? preferred, int baseSize = 64)
    {
        foreach (var path in Candidates(preferred))
        {
            if (!File.Exists(path))
            {
                if (path == preferred) Log.Warning($"Font file {path} does not exist; trying the system font.");
                continue;
            }
            try
            {
                var font = LoadFile(path, baseSize);
                if (font != null) return font;
                Log.Warning($"Font file {path} could not be read as a font.");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                Log.Warning($"Font file {path} could not be read ({e.Message}).");
            }
        }
        Log.Warning("No font file loaded; text uses the built-in bitmap font.");
        return BuiltIn();
    }

    private static unsafe SdfFont? LoadFile(string path, int baseSize)
    {
        var data = File.ReadAllBytes(path);
        var (ascentRatio, lineRatio) = FontFileMetrics.Read(data);
        var codepoints = Codepoints();
        GlyphInfo* infos;
        // Raylib warns about every glyph taller than the base size (long dashes, brackets); that is expected.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        fixed (byte* d = data)
        fixed (int* cps = codepoints)
            infos = Raylib.LoadFontData(d, data.Length, baseSize, cps, codepoints.Length, FontType.Sdf);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (infos == null) return null;
        Rectangle* recs = null;
        var image = Raylib.GenImageFontAtlas(infos, &recs, codepoints.Length, baseSize, 2, 1);
        var atlas = Raylib.LoadTextureFromImage(image);
        Raylib.SetTextureFilter(atlas, TextureFilter.Bilinear);
        var glyphs = new Glyph[codepoints.Length];
        for (int i = 0; i < codepoints.Length; i++)
            glyphs[i] = MakeGlyph(infos[i].AdvanceX, infos[i].OffsetX, infos[i].OffsetY, recs[i], atlas);
        Raylib.UnloadImage(image);
        Raylib.UnloadFontData(infos, codepoints.Length);
        Raylib.MemFree(recs);
        return new SdfFont(true, baseSize, atlas, true, ascentRatio * baseSize, lineRatio * baseSize, glyphs, codepoints, path);
    }

    internal static unsafe SdfFont BuiltIn()
    {
        var f = Raylib.GetFontDefault();
        var glyphs = new Glyph[f.GlyphCount];
        var cps = new int[f.GlyphCount];
        for (int i = 0; i < f.GlyphCount; i++)
        {
            var g = f.Glyphs[i];
            var r = f.Recs[i];
            // The built-in font leaves advances at zero and is drawn with one pixel between glyphs.
            float advance = g.AdvanceX == 0 ? r.Width + 1 : g.AdvanceX;
            glyphs[i] = MakeGlyph(advance, g.OffsetX, g.OffsetY, r, f.Texture);
            cps[i] = g.Value;
        }
        return new SdfFont(false, f.BaseSize, f.Texture, false, f.BaseSize * 0.8f, f.BaseSize * 1.2f, glyphs, cps, "built-in");
    }

    private static Glyph MakeGlyph(float advance, float ox, float oy, Rectangle r, Raylib_cs.Texture2D atlas) =>
        new(advance, ox, oy, r.Width, r.Height,
            r.X / atlas.Width, r.Y / atlas.Height, (r.X + r.Width) / atlas.Width, (r.Y + r.Height) / atlas.Height);

    internal Glyph GetGlyph(int codepoint)
    {
        if ((uint)codepoint < FastRange) return fastKnown[codepoint] ? fast[codepoint] : fallback;
        return others.TryGetValue(codepoint, out var g) ? g : fallback;
    }

    /// <summary>Reads the codepoint at <paramref name="i"/> (joining surrogate pairs) and how many chars it used.</summary>
    internal static int CodepointAt(ReadOnlySpan<char> text, int i, out int used)
    {
        if (Rune.DecodeFromUtf16(text[i..], out var rune, out used) == System.Buffers.OperationStatus.Done) return rune.Value;
        used = 1;
        return '?';
    }

    /// <summary>Bold glyphs are drawn thicker, so they stand a little wider apart.</summary>
    internal static float BoldAdvance(float size) => size * 2 * 1.2f / 64f;

    public float MeasureWidth(ReadOnlySpan<char> text, float size, bool bold = false)
    {
        float scale = size / BaseSize, w = 0;
        for (int i = 0; i < text.Length;)
        {
            int cp = CodepointAt(text, i, out int used);
            i += used;
            w += GetGlyph(cp).Advance * scale + (bold ? BoldAdvance(size) : 0);
        }
        return w;
    }

    public float LineHeight(float size) => LineHeightAtBase * size / BaseSize;

    public void Dispose()
    {
        if (ownsTexture) Raylib.UnloadTexture(Atlas);
    }
}
