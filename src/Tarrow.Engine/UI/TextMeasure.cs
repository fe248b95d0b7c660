namespace Tarrow.Engine;

/// <summary>Line breaking and sizes of text for layout, with the same greedy word wrap the renderer uses.</summary>
public static class TextMeasure
{
    /// <summary>The width of the widest line when only newlines break lines.</summary>
    public static float WidestLine(ReadOnlySpan<char> text, float size, bool bold, IFontMetrics metrics)
    {
        float widest = 0;
        while (true)
        {
            int nl = text.IndexOf('\n');
            var line = nl < 0 ? text : text[..nl];
            widest = MathF.Max(widest, metrics.MeasureWidth(line, size, bold));
            if (nl < 0) return widest;
            text = text[(nl + 1)..];
        }
    }

    /// <summary>How many lines the text takes, wrapping words at <paramref name="maxWidth"/> when <paramref name="wrap"/> is on.</summary>
    public static int CountLines(ReadOnlySpan<char> text, float size, bool bold, bool wrap, float maxWidth, IFontMetrics metrics)
    {
        int lines = 0;
        while (true)
        {
            int nl = text.IndexOf('\n');
            var paragraph = nl < 0 ? text : text[..nl];
            lines += wrap ? WrappedLines(paragraph, size, bold, maxWidth, metrics) : 1;
            if (nl < 0) return lines;
            text = text[(nl + 1)..];
        }
    }

    private static int WrappedLines(ReadOnlySpan<char> paragraph, float size, bool bold, float maxWidth, IFontMetrics metrics)
    {
        int lines = 1;
        int lineStart = 0;
        int i = 0;
        while (i < paragraph.Length)
        {
            // Next word end (spaces stay with the word before them).
            int end = i;
            while (end < paragraph.Length && paragraph[end] == ' ') end++;
            while (end < paragraph.Length && paragraph[end] != ' ') end++;
            var candidate = paragraph[lineStart..end].TrimEnd(' ');
            if (i > lineStart && metrics.MeasureWidth(candidate, size, bold) > maxWidth)
            {
                lines++;
                lineStart = i;
                while (lineStart < paragraph.Length && paragraph[lineStart] == ' ') lineStart++;
            }
            i = end;
        }
        return lines;
    }
}
