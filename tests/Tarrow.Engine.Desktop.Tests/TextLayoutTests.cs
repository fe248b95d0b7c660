/*
 * Checks how TextLayout breaks text into lines and places them in a box, and how FontFileMetrics
 * reads a font file. The layout tests go through Layout, which fixes the font size at 10 and uses
 * FixedMetrics, so expected positions can be worked out by hand. Heights count upward from the
 * bottom of the box. The system font test skips itself where no candidate font is found.
 */
using System.Numerics;
using Tarrow.Engine.Desktop;

namespace Tarrow.Engine.Desktop.Tests;

public class TextLayoutTests
{
    /// <summary>Every character 10 units wide at size 10 (bold 12), lines 20 apart.</summary>
    private sealed class FixedMetrics : IFontMetrics
    {
        /// <summary>
        /// Width depends on the character count alone: "abc" at size 10 is 30, or 36 in bold.
        /// </summary>
        public float MeasureWidth(ReadOnlySpan<char> text, float size, bool bold = false) => text.Length * size * (bold ? 1.2f : 1f);
        public float LineHeight(float size) => size * 2;
    }

    private static List<TextLine> Layout(string text, Vector2 box, TextAnchor anchor = TextAnchor.UpperLeft, bool wrap = true, float spacing = 1)
    {
        var lines = new List<TextLine>();
        TextLayout.Layout(text, 10, false, box, anchor, wrap, spacing, new FixedMetrics(), lines);
        return lines;
    }

    /// <summary>
    /// A line's range may take in the spaces at its break, so they are trimmed before comparing.
    /// </summary>
    private static string[] Texts(string text, List<TextLine> lines) =>
        lines.Select(l => text.Substring(l.Start, l.Length).TrimEnd()).ToArray();

    /// <summary>
    /// "one two" needs 70 and fits in 80, while the whole text needs exactly 130 and still fits in
    /// 130. A word wider than the box stays whole on its own line, and an empty line is kept.
    /// </summary>
    [Theory]
    [InlineData("one two three", 80, new[] { "one two", "three" })]
    [InlineData("one two three", 130, new[] { "one two three" })]
    [InlineData("extraordinary day", 50, new[] { "extraordinary", "day" })]
    [InlineData("a\n\nb", 500, new[] { "a", "", "b" })]
    [InlineData("ab  cd", 30, new[] { "ab", "cd" })]
    public void Wraps_at_word_boundaries(string text, float width, string[] expected)
    {
        var lines = Layout(text, new Vector2(width, 100));
        Assert.Equal(expected, Texts(text, lines));
    }

    [Fact]
    public void Without_wrap_only_newlines_break()
    {
        const string text = "one two three\nfour";
        Assert.Equal(new[] { "one two three", "four" }, Texts(text, Layout(text, new Vector2(30, 100), wrap: false)));
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0, 100)]
    [InlineData(TextAnchor.UpperCenter, 35, 100)]
    [InlineData(TextAnchor.MiddleRight, 70, 60)]
    [InlineData(TextAnchor.LowerCenter, 35, 20)]
    public void Places_the_block_by_its_anchor(TextAnchor anchor, float x, float top)
    {
        // "abc" is 30 wide in a 100 x 100 box; one line 20 high.
        var line = Assert.Single(Layout("abc", new Vector2(100, 100), anchor));
        // Centred gives (100 - 30) / 2 = 35 and right gives 100 - 30 = 70. The top is 100 for
        // upper, 50 + 20 / 2 = 60 for middle and 20 for lower.
        Assert.Equal(x, line.X, 3);
        Assert.Equal(top, line.Top, 3);
        Assert.Equal(30, line.Width, 3);
    }

    [Fact]
    public void Trailing_spaces_do_not_shift_centred_lines()
    {
        var lines = Layout("ab cd", new Vector2(25, 100), TextAnchor.UpperCenter);
        Assert.Equal(2, lines.Count);
        Assert.All(lines, l => Assert.Equal(20, l.Width, 3));
        Assert.All(lines, l => Assert.Equal(2.5f, l.X, 3));
    }

    [Fact]
    public void Line_spacing_spreads_lines_and_centres_the_taller_block()
    {
        var lines = Layout("a\nb", new Vector2(100, 100), TextAnchor.MiddleLeft, spacing: 1.5f);
        // Two lines of 30 make a block of 60, centred in 100: tops at 80 and 50.
        Assert.Equal(80, lines[0].Top, 3);
        Assert.Equal(50, lines[1].Top, 3);
    }

    [SkippableFact]
    public void Font_file_metrics_read_the_system_font()
    {
        var path = SdfFont.Candidates(null).FirstOrDefault(File.Exists);
        Skip.If(path == null, "No system font is installed (CI installs fonts-dejavu-core).");
        var (ascent, lineHeight) = FontFileMetrics.Read(File.ReadAllBytes(path));
        // The ranges suit values relative to the font size, not pixels or the file's own units.
        Assert.InRange(ascent, 0.6f, 0.95f);
        Assert.InRange(lineHeight, 1f, 1.4f);
    }

    [Fact]
    public void Font_file_metrics_reject_a_file_that_is_no_font()
    {
        Assert.Throws<InvalidDataException>(() => FontFileMetrics.Read("not a font at all"u8));
    }
}
