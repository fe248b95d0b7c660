using System.Numerics;
using Tarrow.Engine;

namespace Tarrow.Game.Scenes;

/// <summary>
/// The results' timing: a strip under the buttons with the song's average timing, the spread and the
/// offset (or the offer to move it) and a GRAPH button; and the graph's page over the whole window, the
/// graph stretched across it with its scale, timeline, legend and BACK.
/// </summary>
public static class ResultsTimingBuilder
{
    /// <summary>The strip's height in reference units.</summary>
    public const float StripHeight = 190;

    private static readonly Vector2 Top = new(0.5f, 1), Centre = new(0.5f, 0.5f);

    /// <summary>Builds the strip into the results' column at <paramref name="top"/> and the page over <paramref name="root"/>.</summary>
    public static ResultsTiming Build(RectTransform column, float top, RectTransform root)
    {
        // The whole strip opens the graph, so the keys reach it straight down from any of the buttons above.
        var strip = PanelParts.Card(column, "TimingStrip", Vector2.Zero, Vector2.Zero, new Color(1, 1, 1, 0.07f));
        strip.RectTransform.Set(Top, Top, Top, new Vector2(0, -top), new Vector2(960, StripHeight));
        var graphButton = strip.SceneObject.AddComponent<Button>(b => b.Transition = SelectionTransition.Scale);
        var s = strip.RectTransform;
        var summary = Line(s, "Summary", 42, PanelParts.Ink, -52);
        summary.Bold = true;
        var detail = Line(s, "Detail", 34, PanelParts.Soft, -138);
        var pill = PanelParts.Card(s, "Graph", Vector2.Zero, new Vector2(230, 84), new Color(0.3f, 0.75f, 1f));
        pill.RaycastTarget = false;
        At(pill.RectTransform, new Vector2(1, 1), new Vector2(-135, -52));
        var caption = PanelParts.Text(pill.RectTransform, "Text", "GRAPH ›", 38, Color.White, Vector2.Zero, Vector2.Zero);
        caption.RectTransform.Stretch();
        caption.Bold = true;
        var adjust = PanelParts.Button(s, "AdjustButton", "+0 ms", Vector2.Zero, new Vector2(230, 84), TimingGraph.GreatColor * new Color(0.85f, 0.85f, 0.85f, 1f), 38);
        At((RectTransform)adjust.Transform, new Vector2(1, 1), new Vector2(-135, -138));
        adjust.SceneObject.SetActive(false);

        var (page, title, pageSummary, graph, times, back) = Page(root);
        return strip.SceneObject.AddComponent<ResultsTiming>(t =>
        {
            t.summaryText = summary;
            t.detailText = detail;
            t.graphButton = graphButton;
            t.adjustButton = adjust;
            t.adjustText = adjust.Transform.Find("Text")?.SceneObject.GetComponent<Label>();
            t.page = page;
            t.pageTitle = title;
            t.pageSummary = pageSummary;
            t.graph = graph;
            t.timeLabels = times;
            t.backButton = back;
        });
    }

    /// <summary>A left-aligned line of the strip, leaving the right end to the buttons.</summary>
    private static Label Line(RectTransform strip, string name, float size, Color color, float y)
    {
        var label = PanelParts.Text(strip, name, "", size, color, Vector2.Zero, Vector2.Zero);
        label.RectTransform.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 0.5f), new Vector2(36, y), new Vector2(-36 - 290, 70));
        label.Alignment = TextAnchor.MiddleLeft;
        label.BestFit = true;
        label.MinFontSize = size * 0.7f;
        return label;
    }

    private static void At(RectTransform rt, Vector2 anchor, Vector2 at)
    {
        rt.AnchorMin = anchor;
        rt.AnchorMax = anchor;
        rt.AnchoredPosition = at;
    }

    // Margins of the graph inside the window, in reference units: the scale on the left, the heading
    // above, the timeline, the legend and BACK below.
    private const float Left = 230, Right = 70, Above = 300, Below = 330;

    private static (SceneObject Page, Label Title, Label Summary, TimingGraph Graph, Label[] Times, Button Back) Page(RectTransform root)
    {
        var page = UI.CreateObject("TimingPage", root);
        page.Stretch();
        var scope = page.SceneObject.AddComponent<FocusScope>();
        PanelParts.Veil(page, "Backdrop", new Color(0.03f, 0.02f, 0.09f, 1f));

        var title = PanelParts.Text(page, "Title", "TIMING", 64, PanelParts.Ink, Vector2.Zero, Vector2.Zero);
        title.RectTransform.Set(new Vector2(0, 1), new Vector2(1, 1), Top, new Vector2(0, -90), new Vector2(-120, 90));
        title.Bold = true;
        title.BestFit = true;
        title.MinFontSize = 40;
        var summary = PanelParts.Text(page, "Summary", "", 40, PanelParts.Soft, Vector2.Zero, Vector2.Zero);
        summary.RectTransform.Set(new Vector2(0, 1), new Vector2(1, 1), Top, new Vector2(0, -180), new Vector2(-120, 64));
        summary.BestFit = true;
        summary.MinFontSize = 26;

        var frame = UI.Create<Image>("GraphFrame", page);
        frame.Color = new Color(1, 1, 1, 0.03f);
        frame.RaycastTarget = false;
        frame.RectTransform.Set(Vector2.Zero, Vector2.One, Centre, new Vector2((Left - Right) / 2, (Below - Above) / 2), new Vector2(-Left - Right, -Above - Below));
        var graph = UI.Create<TimingGraph>("Graph", frame.RectTransform);
        graph.RectTransform.Stretch();
        graph.Dot = Pictures.Disc;
        graph.RaycastTarget = false;
        var f = frame.RectTransform;

        // The bands named at their right end.
        Band(f, "PERFECT", -4, TimingGraph.PerfectColor, 0);
        Band(f, "GREAT", 3, TimingGraph.GreatColor, 1);

        // The scale on the left: early above the line, late below.
        Scale(f, "Early", "EARLY", -TimingGraph.EarlyRangeMs + 14, TimingGraph.PerfectColor).Bold = true;
        for (int ms = -100; ms <= 50; ms += 50)
            Scale(f, "Ms" + ms, ms == 0 ? "0 ms" : ms.ToString("+0;-0", System.Globalization.CultureInfo.InvariantCulture), ms, PanelParts.Soft);
        Scale(f, "Late", "LATE", TimingGraph.LateRangeMs - 10, TimingGraph.GreatColor).Bold = true;

        var times = new Label[12];
        for (int i = 0; i < times.Length; i++)
        {
            var label = PanelParts.Text(f, "Time" + i, "", 32, PanelParts.Soft, new Vector2(0, -30), new Vector2(140, 44));
            label.RectTransform.Pivot = Centre;
            label.SceneObject.SetActive(false);
            times[i] = label;
        }

        Legend(page);
        var back = PanelParts.Button(page, "BackButton", "BACK", Vector2.Zero, new Vector2(300, 110), new Color(0.3f, 0.75f, 1f), 46);
        var b = (RectTransform)back.Transform;
        b.AnchorMin = b.AnchorMax = new Vector2(0.5f, 0);
        b.AnchoredPosition = new Vector2(0, 90);
        scope.FirstSelected = back;
        page.SceneObject.SetActive(false);
        return (page.SceneObject, title, summary, graph, times, back);
    }

    /// <summary>A label of the scale, right of which the graph starts, at an error in milliseconds.</summary>
    private static Label Scale(RectTransform frame, string name, string text, float ms, Color color)
    {
        var label = PanelParts.Text(frame, name, text, 32, color, Vector2.Zero, new Vector2(200, 50));
        var rt = label.RectTransform;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0, TimingGraph.ShareOf(ms));
        rt.Pivot = new Vector2(1, 0.5f);
        rt.AnchoredPosition = new Vector2(-18, 0);
        label.Alignment = TextAnchor.MiddleRight;
        return label;
    }

    /// <summary>A band's name inside the graph's right edge, just off the line on the band's side.</summary>
    private static void Band(RectTransform frame, string text, float ms, Color color, float pivotY)
    {
        var label = PanelParts.Text(frame, text, text, 30, color, Vector2.Zero, new Vector2(240, 44));
        var rt = label.RectTransform;
        rt.AnchorMin = rt.AnchorMax = new Vector2(1, TimingGraph.ShareOf(ms));
        rt.Pivot = new Vector2(1, pivotY);
        rt.AnchoredPosition = new Vector2(-16, 0);
        label.Alignment = TextAnchor.MiddleRight;
        label.Bold = true;
        // Dots and misses pass under the name: a dark edge keeps it legible over them.
        label.OutlineColor = new Color(0.03f, 0.02f, 0.09f, 1f);
        label.OutlineWidth = 0.2f;
    }

    /// <summary>What the marks mean, in a row above BACK.</summary>
    private static void Legend(RectTransform page)
    {
        var row = UI.CreateObject("Legend", page);
        row.Set(new Vector2(0.5f, 0), new Vector2(0.5f, 0), Centre, new Vector2(0, 215), new Vector2(1000, 60));
        Key(row, "Perfect", Pictures.Disc, TimingGraph.PerfectColor, -375, new Vector2(30, 30));
        Key(row, "Great", Pictures.Disc, TimingGraph.GreatColor, -125, new Vector2(30, 30));
        Key(row, "Miss", null, TimingGraph.MissColor, 125, new Vector2(10, 44));
        Key(row, "Health", null, TimingGraph.HealthColor, 375, new Vector2(44, 8));
    }

    private static void Key(RectTransform row, string text, Sprite? sprite, Color color, float x, Vector2 size)
    {
        var mark = UI.Create<Image>(text + "Mark", row);
        mark.Sprite = sprite;
        mark.Color = color;
        mark.RaycastTarget = false;
        mark.RectTransform.Set(Centre, Centre, Centre, new Vector2(x - 62 - size.X / 2, 0), size);
        var label = PanelParts.Text(row, text, text, 36, PanelParts.Ink, new Vector2(x + 25, 0), new Vector2(150, 56));
        label.Alignment = TextAnchor.MiddleLeft;
    }
}
