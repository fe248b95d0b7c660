namespace Tarrow.Engine.Desktop;

/// <summary>One laid-out line: a range of the text, where it starts in the box and how wide it is.</summary>
public readonly record struct TextLine(int Start, int Length, float X, float Top, float Width);

/// <summary>
/// Breaks a text run into lines inside its box and places them by the run's anchor, measuring
/// with the same metrics the game lays its interface out with. Box space has its origin at the
/// lower-left corner with y up; a line's Top is the upper edge of its line box.
/// </summary>
public static class TextLayout
{
    /// <summary>Fills <paramref name="lines"/> (cleared first) and returns the height of the block.</summary>
    public static float Layout(ReadOnlySpan<char> text, float size, bool bold, System.Numerics.Vector2 box, TextAnchor anchor,
        bool wrap, float lineSpacing, IFontMetrics metrics, List<TextLine> lines)
    {
        lines.Clear();
        float lineHeight = metrics.LineHeight(size) * (lineSpacing > 0 ? lineSpacing : 1f);
        int start = 0;
        while (true)
        {
            int newline = text[start..].IndexOf('\n');
            int hardEnd = newline < 0 ? text.Length : start + newline;
            if (wrap && box.X > 0) BreakWords(text, start, hardEnd, size, bold, box.X, metrics, lines);
            else AddLine(text, start, hardEnd, size, bold, metrics, lines);
            if (newline < 0) break;
            start = hardEnd + 1;
        }

        float blockHeight = lines.Count * lineHeight;
        float top = anchor switch
        {
            TextAnchor.UpperLeft or TextAnchor.UpperCenter or TextAnchor.UpperRight => box.Y,
            TextAnchor.MiddleLeft or TextAnchor.MiddleCenter or TextAnchor.MiddleRight => (box.Y + blockHeight) / 2,
            _ => blockHeight,
        };
        int column = (int)anchor % 3;
        for (int i = 0; i < lines.Count; i++)
        {
            var l = lines[i];
            float x = column == 0 ? 0 : column == 1 ? (box.X - l.Width) / 2 : box.X - l.Width;
            lines[i] = l with { X = x, Top = top - i * lineHeight };
        }
        return blockHeight;
    }

    /// <summary>Greedy word wrap of text[start..end): as many words per line as fit; a word wider than the box stands alone.</summary>
    private static void BreakWords(ReadOnlySpan<char> text, int start, int end, float size, bool bold, float maxWidth,
        IFontMetrics metrics, List<TextLine> lines)
    {
        if (start == end)
        {
            lines.Add(new TextLine(start, 0, 0, 0, 0));
            return;
        }
        int s = start;
        while (s < end)
        {
            int fit = -1;
            int k = s;
            while (k < end)
            {
                int w = k;
                while (w < end && text[w] == ' ') w++;
                while (w < end && text[w] != ' ') w++;
                float width = metrics.MeasureWidth(text[s..w], size, bold);
                if (width > maxWidth + 0.01f && fit >= 0) break;
                fit = w;
                k = w;
                if (width > maxWidth + 0.01f) break;
            }
            AddLine(text, s, fit, size, bold, metrics, lines);
            s = fit;
            while (s < end && text[s] == ' ') s++;
        }
    }

    private static void AddLine(ReadOnlySpan<char> text, int start, int end, float size, bool bold, IFontMetrics metrics, List<TextLine> lines)
    {
        // Spaces at the end of a line take no room: they would push centred text off centre.
        int e = end;
        while (e > start && text[e - 1] == ' ') e--;
        lines.Add(new TextLine(start, end - start, 0, 0, metrics.MeasureWidth(text[start..e], size, bold)));
    }
}
