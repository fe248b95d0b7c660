using Tarrow.Engine;

/// <summary>
/// Fits a song title into its box whatever its length: on one line, shrinking no further than a size
/// that still reads well; past that on two lines, shrinking again as far as needed; only a title too long
/// even for two lines at the smallest size is cut short.
/// </summary>
public static class TitleFit
{
    public static void Apply(Label label, string title, float size, float minOneLine, float minTwoLines)
    {
        label.Text = title;
        label.Wrap = false;
        label.BestFit = true;
        label.FontSize = size;
        label.MinFontSize = minOneLine;
        if (label.ShownText == title) return;

        float height = label.RectTransform.Rect.Height;
        label.BestFit = false;
        label.Wrap = true;
        for (float s = minOneLine; s >= minTwoLines; s -= 2)
        {
            label.FontSize = s;
            if (label.PreferredHeight <= height) return;
        }
        // Longer than two lines even at the smallest size: one line, cut short.
        label.Wrap = false;
        label.BestFit = true;
        label.FontSize = minTwoLines;
        label.MinFontSize = minTwoLines;
    }
}
