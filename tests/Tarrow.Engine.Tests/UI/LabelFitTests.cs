using System.Numerics;

namespace Tarrow.Engine.Tests.Interface;

public class LabelFitTests
{
    // Headless glyphs: lower-case 0.52 of the size, capitals 0.62, a space 0.3.
    private static Label Title(UITestBed bed, string text, float width)
    {
        var label = UI.Create<Label>("Title", bed.Root);
        label.RectTransform.Set(new(0.5f), new(0.5f), new(0.5f), Vector2.Zero, new(width, 60));
        label.FontSize = 40;
        label.MinFontSize = 20;
        label.BestFit = true;
        label.Text = text;
        return label;
    }

    private static UIDrawCommand Drawn(UITestBed bed)
    {
        bed.Frame();
        var commands = bed.Canvas.DrawList.Commands;
        for (int i = 0; i < commands.Length; i++)
            if (commands[i].Kind == UIDrawKind.Text) return commands[i];
        throw new Xunit.Sdk.XunitException("no text drawn");
    }

    [Theory]
    // "aaaaaaaaaa" is 208 wide at 40.
    [InlineData(300, 40f, "aaaaaaaaaa")]          // fits: drawn as set
    [InlineData(104, 20f, "aaaaaaaaaa")]          // half as wide: half the size, whole text
    [InlineData(60, 20f, "aaaa…")]                // too wide even at the smallest size: cut with an ellipsis
    public void A_best_fit_label_stays_on_one_line_inside_its_box(float width, float size, string shown)
    {
        using var bed = new UITestBed();
        var label = Title(bed, "aaaaaaaaaa", width);
        var text = Drawn(bed);
        Assert.Equal(size, text.FontSize, 3);
        Assert.Equal(shown, text.Text.ToString());
        Assert.False(text.Wrap);
        Assert.True(Fonts.Metrics.MeasureWidth(text.Text.Span, text.FontSize) <= width + 0.01f);
        Assert.Equal(Fonts.Metrics.LineHeight(size), label.PreferredHeight, 3);
        Assert.Equal("aaaaaaaaaa", label.Text);
    }

    [Fact]
    public void A_best_fit_label_fits_again_when_its_text_or_box_changes()
    {
        using var bed = new UITestBed();
        var label = Title(bed, "aaaaaaaaaa", 104);
        Assert.Equal(20f, Drawn(bed).FontSize, 3);

        label.Text = "aaaaa";
        Assert.Equal(40f, Drawn(bed).FontSize, 3);

        label.RectTransform.SizeDelta = new Vector2(52, 60);
        Assert.Equal(20f, Drawn(bed).FontSize, 3);

        // Off again: the label wraps at its set size.
        label.BestFit = false;
        var text = Drawn(bed);
        Assert.Equal(40f, text.FontSize);
        Assert.True(text.Wrap);
    }

    [Theory]
    // The canvas draws 1080 x 1920 units at the screen's height: 0.5 a unit at 960 high, 0.25 at 480.
    [InlineData(1080, 1920, 96, false, 16f)]   // drawn at 16 px: as set
    [InlineData(540, 960, 96, false, 24f)]     // 8 px on screen: raised to 12 px, 24 units
    [InlineData(540, 960, 192, false, 48f)]    // a screen twice as dense: 24 of its pixels
    [InlineData(270, 480, 96, true, 48f)]      // a best fit never shrinks under the floor either
    public void Text_is_never_set_under_twelve_pixels_at_96_dpi(int width, int height, float dpi, bool bestFit, float shown)
    {
        using var bed = new UITestBed(width, height);
        bed.Runtime.Screen.Dpi = dpi;
        var label = UI.Create<Label>("Caption", bed.Root);
        label.RectTransform.Set(new(0.5f), new(0.5f), new(0.5f), Vector2.Zero, new(bestFit ? 60 : 800, 60));
        label.FontSize = 16;
        label.MinFontSize = 8;
        label.BestFit = bestFit;
        label.Text = "aaaaaaaaaa";
        var text = Drawn(bed);
        Assert.Equal(shown, text.FontSize, 3);
        // Measured at the size drawn, so layouts make room for it.
        if (!bestFit) Assert.Equal(Fonts.Metrics.MeasureWidth("aaaaaaaaaa", shown), label.PreferredWidth, 3);
        else Assert.EndsWith("…", text.Text.ToString());
    }
}
