using System.Numerics;
using System.Text;
using Tarrow.Engine;

namespace Tarrow.Game.Scenes;

/// <summary>
/// The screen a damaged catalogue leaves the game on: what is wrong, each problem naming the file, the entry
/// and the field, and what to do about it. Nothing can be played without a catalogue, so it stays until the
/// window closes.
/// </summary>
public static class ContentErrorScreen
{
    /// <summary>Problems listed on the screen; the rest are counted, and all of them are in the log.</summary>
    public const int ShownProblems = 8;

    public static void Build(IReadOnlyList<string> problems)
    {
        // The sky covers the whole window; the words stand in the interface column, where they keep a legible size.
        var backdrop = UI.CreateCanvas("Content Error Backdrop", 150, CanvasMode.FullScreen);
        var back = UI.Create<Image>("Background", backdrop.Transform);
        back.RectTransform.Stretch();
        back.Color = Palette.Sky;
        var canvas = UI.CreateCanvas("Content Error", 151);
        var screen = UI.CreateObject("ContentErrorScreen", canvas.Transform);
        screen.Stretch();

        var title = UI.Create<Label>("Title", screen);
        title.RectTransform.StretchAcross(Anchor.TopCentre, 200, offsetY: -160);
        title.Text = "TARROW";
        title.FontSize = 160;
        title.Bold = true;
        title.Alignment = TextAnchor.MiddleCenter;
        title.Color = new Color(0.55f, 0.95f, 1f);

        var heading = UI.Create<Label>("Heading", screen);
        heading.RectTransform.StretchAcross(Anchor.TopCentre, 160, offsetY: -400, inset: 60);
        heading.Text = "The game cannot start: its song catalogue is damaged.";
        heading.FontSize = 56;
        heading.Bold = true;
        heading.Wrap = true;
        heading.Alignment = TextAnchor.MiddleCenter;
        heading.Color = new Color(1f, 0.6f, 0.6f);

        var list = UI.Create<Label>("Problems", screen);
        list.RectTransform.Stretch(new Margins(Left: 60, Top: 560, Right: 60, Bottom: 440));
        list.Text = Listing(problems);
        list.FontSize = 40;
        list.Wrap = true;
        list.Alignment = TextAnchor.UpperLeft;
        list.Color = new Color(1f, 0.9f, 0.9f);

        var hint = UI.Create<Label>("Hint", screen);
        hint.RectTransform.StretchAcross(Anchor.BottomCentre, 260, offsetY: 140, inset: 60);
        hint.Text = "Reinstall the game, or mend the file and start again. Every problem is also in tarrow.log, and tarrow --check-content lists them.";
        hint.FontSize = 42;
        hint.Wrap = true;
        hint.Alignment = TextAnchor.MiddleCenter;
        hint.Color = new Color(0.7f, 0.85f, 1f);
    }

    /// <summary>The problems as the screen lists them: the file by its name only, at most <see cref="ShownProblems"/>, the rest counted.</summary>
    public static string Listing(IReadOnlyList<string> problems)
    {
        var text = new StringBuilder();
        for (int i = 0; i < problems.Count && i < ShownProblems; i++)
        {
            string line = problems[i];
            int colon = line.IndexOf(": ", StringComparison.Ordinal);
            if (colon > 0) line = Path.GetFileName(line[..colon]) + line[colon..];
            text.Append("• ").Append(line).Append('\n');
        }
        int more = problems.Count - ShownProblems;
        if (more > 0) text.Append($"… and {more} more.");
        return text.ToString().TrimEnd('\n');
    }
}
