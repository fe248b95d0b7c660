/*
 * Checks that a label takes text as strings, character spans or interpolated values, and that the
 * three can be mixed freely. Tests set the text, let DrawnText run a frame, and compare what was
 * drawn with what the label reports. One test also measures that changing the text every frame
 * allocates nothing.
 */
using System.Globalization;
using System.Numerics;

namespace Tarrow.Engine.Tests.Interface;

public class LabelTextTests
{
    /// <summary>
    /// Runs a frame first, so the result reflects the latest text. It returns the first text
    /// command, or an empty string when none was drawn.
    /// </summary>
    private static string DrawnText(UITestBed bed)
    {
        bed.Frame();
        var commands = bed.Canvas.DrawList.Commands;
        for (int i = 0; i < commands.Length; i++)
            if (commands[i].Kind == UIDrawKind.Text) return commands[i].Text.ToString();
        return "";
    }

    [Fact]
    public void A_count_that_changes_every_frame_is_drawn_and_allocates_nothing()
    {
        using var bed = new UITestBed();
        // Inside a sized row, so each new count is measured and laid out again too.
        var row = bed.Rect("Row", new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(600, 80));
        row.SceneObject.AddComponent<HorizontalLayoutGroup>();
        row.SceneObject.AddComponent<ContentSizeFitter>().HorizontalFit = FitMode.PreferredSize;
        var label = UI.Create<Label>("Combo", row);
        int combo = 0;
        void Count(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                label.SetText($"X{++combo}");
                bed.Frame();
            }
        }
        // These frames run before the measurement, keeping first-use allocations out of it.
        Count(30);
        Assert.Equal("X30", DrawnText(bed));
        float narrow = row.Rect.Width;

        // The counter carries on across runs, so three runs of 1000 after the first 30 end at
        // 3030.
        Assert.Equal(0, Allocations.QuietestOf(3, () => Count(1000)));
        Assert.Equal("X3030", DrawnText(bed));
        Assert.Equal("X3030", label.Text);
        Assert.True(row.Rect.Width > narrow, "the row did not grow with the longer count");
    }

    [Fact]
    public void Characters_and_strings_set_the_same_text()
    {
        using var bed = new UITestBed();
        var label = UI.Create<Label>("Label", bed.Root);
        var before = CultureInfo.CurrentCulture;
        try
        {
            // A player's own culture never changes a number's look.
            var commaDecimals = (CultureInfo)CultureInfo.InvariantCulture.Clone();
            // Under this culture ordinary formatting would give "1,5 of 12.345".
            commaDecimals.NumberFormat.NumberDecimalSeparator = ",";
            commaDecimals.NumberFormat.NumberGroupSeparator = ".";
            CultureInfo.CurrentCulture = commaDecimals;
            label.SetText($"{1.5f} of {12345:N0}");
            Assert.Equal("1.5 of 12,345", DrawnText(bed));
        }
        finally
        {
            // The current culture outlives the test, so it is put back even when an assertion
            // fails.
            CultureInfo.CurrentCulture = before;
        }

        // Longer than the label's scratch space: the text is whole.
        string longText = new('a', 100);
        label.SetText($"{longText}{7}");
        Assert.Equal(longText + "7", label.Text);

        // A string after characters, and characters after a string.
        label.Text = "PLAY";
        Assert.Equal("PLAY", DrawnText(bed));
        label.SetText("PLAY NEXT".AsSpan(0, 4));
        // Same, not Equal: setting characters that match the current text must keep the existing
        // string object.
        Assert.Same("PLAY", label.Text);
        label.SetText("HOME");
        Assert.Equal("HOME", DrawnText(bed));
        label.SetText(ReadOnlySpan<char>.Empty);
        Assert.Equal("", label.Text);
        Assert.Equal("", DrawnText(bed));
    }
}
