using System.Globalization;
using System.Numerics;
using Tarrow.Engine;
using Tarrow.Kv;

/// <summary>
/// The timing part of the results: how early or late the song's hits were on average and how widely
/// they spread (stray hits left out, as the calibration leaves out stray taps), kept with the last songs' timing in <see cref="TimingHistory"/>; when those songs were
/// late one after another, a button that moves the audio offset by what they ask for; and the GRAPH
/// button, which opens the song's timing graph over the whole window.
/// </summary>
public sealed class ResultsTiming : Behaviour
{
    public Label? summaryText, detailText, adjustText;
    public Button? graphButton, adjustButton;
    /// <summary>The graph's page, its heading and the summary under it, its BACK button.</summary>
    public SceneObject? page;
    public Label? pageTitle, pageSummary;
    public Button? backButton;
    public TimingGraph? graph;
    /// <summary>Labels under the graph for the minutes and seconds of the timeline.</summary>
    public Label[] timeLabels = Array.Empty<Label>();

    private TimingHistory? history;
    private readonly List<double> errors = new(2048);
    private readonly TimingStats stats = new();
    private int suggestedChange;

    /// <summary>The song just shown: its timed hits, mean and spread; null before any.</summary>
    public PlayTiming? Play { get; private set; }

    /// <summary>The song just shown was played by the automatic player, whose timing is not the player's.</summary>
    public bool Automatic { get; private set; }

    /// <summary>How far the offered button moves the audio offset, in milliseconds; 0 when nothing is offered.</summary>
    public int SuggestedChangeMs => suggestedChange;

    public bool GraphShown => page != null && page.ActiveSelf;

    public TimingHistory History => history ??= new TimingHistory(Runtime.Settings);

    protected override void Awake()
    {
        graphButton?.OnClick.AddListener(OpenGraph);
        adjustButton?.OnClick.AddListener(Adjust);
        backButton?.OnClick.AddListener(CloseGraph);
        if (page?.GetComponent<FocusScope>() is { } scope) scope.OnBack = CloseGraph;
        page?.SetActive(false);
    }

    private static int OffsetMs => GameSettings.Instance?.AudioOffsetMs ?? 0;

    /// <summary>
    /// Takes the finished song's timing from the level before the results reset it, remembers it with the
    /// last songs', and shows the figures and any offer.
    /// </summary>
    public void Show(RhythmGameController? rgc, string songName)
    {
        page?.SetActive(false);
        if (rgc != null) rgc.Trace.ReadTiming(stats, errors);
        else
        {
            errors.Clear();
            stats.Read(errors);
        }
        int hits = stats.Kept, strays = errors.Count - stats.Kept;
        var play = new PlayTiming(hits, (float)stats.MeanMs, (float)stats.SpreadMs, OffsetMs);
        Play = play;
        // The automatic player turns the wheel a fixed lead ahead of every note: its timing says nothing
        // about the player's sound card or hands, so it is neither kept nor told as theirs.
        Automatic = Launch.Instance?.Auto == true;
        if (!Automatic) History.Add(play);
        suggestedChange = Automatic ? 0 : History.SuggestedChangeMs(OffsetMs);

        if (graph != null)
        {
            if (rgc != null) graph.Take(rgc, SongSeconds(rgc));
            else graph.Clear();
        }
        PlaceTimeLabels(graph?.SongSeconds ?? 0);
        string summary = Automatic ? "Played automatically" : Summary(play);
        if (summaryText != null) summaryText.Text = summary;
        if (pageTitle != null) pageTitle.Text = songName.Length > 0 ? "TIMING  ·  " + songName : "TIMING";
        if (pageSummary != null)
            pageSummary.Text = Automatic ? summary + "  ·  timing not counted" : hits == 0 ? summary : summary + string.Format(CultureInfo.InvariantCulture, "  ·  spread {0:0} ms  ·  {1} timed hits{2}",
                play.SpreadMs, hits, strays == 0 ? "" : string.Format(CultureInfo.InvariantCulture, " ({0} stray {1} left out)", strays, strays == 1 ? "hit" : "hits"));
        ShowOffer();
    }

    /// <summary>The song's length on the timeline: to its end marker, or its audio without one.</summary>
    private static double SongSeconds(RhythmGameController rgc)
    {
        if (rgc.endSample > 0) return rgc.endSample / (double)rgc.SampleRate;
        return rgc.audioCom?.Clip?.Length ?? 0;
    }

    /// <summary>The song's average timing in a player's words.</summary>
    public static string Summary(PlayTiming play)
    {
        if (play.Hits == 0) return "No timed hits this song";
        int ms = (int)Math.Round(play.MeanMs, MidpointRounding.AwayFromZero);
        return ms == 0 ? "Hits on the beat on average"
            : string.Format(CultureInfo.InvariantCulture, "Hits {0} ms {1} on average", Math.Abs(ms), ms < 0 ? "early" : "late");
    }

    private void ShowOffer()
    {
        var c = CultureInfo.InvariantCulture;
        bool offer = suggestedChange > 0;
        adjustButton?.SceneObject.SetActive(offer);
        if (adjustText != null) adjustText.Text = string.Format(c, "+{0} ms", suggestedChange);
        if (detailText == null) return;
        detailText.Color = offer ? TimingGraph.GreatColor : new Color(0.7f, 0.76f, 1f);
        detailText.Text = offer
            ? string.Format(c, "Late {0} songs running: audio offset {1:+0;-0;0} ms?", TimingHistory.SongsInARow, OffsetMs + suggestedChange)
            : Automatic ? string.Format(c, "Timing not counted  ·  audio offset {0:+0;-0;0} ms", OffsetMs)
            : Play is { Hits: > 0 } p
                ? string.Format(c, "Spread {0:0} ms  ·  audio offset {1:+0;-0;0} ms", p.SpreadMs, OffsetMs)
                : string.Format(c, "Audio offset {0:+0;-0;0} ms", OffsetMs);
    }

    /// <summary>Moves the audio offset by what the last songs ask for, stored at once and used from the next song on.</summary>
    public void Adjust()
    {
        if (suggestedChange <= 0 || GameSettings.Instance is not { } settings) return;
        settings.AudioOffsetMs = OffsetMs + suggestedChange;
        suggestedChange = 0;
        adjustButton?.SceneObject.SetActive(false);
        if (detailText != null)
        {
            detailText.Color = TimingGraph.HealthColor;
            detailText.Text = string.Format(CultureInfo.InvariantCulture, "Audio offset now {0:+0;-0;0} ms, from the next song on", settings.AudioOffsetMs);
        }
        FocusNavigator.Current?.Focus(graphButton);
    }

    public void OpenGraph()
    {
        if (page == null) return;
        page.SetActive(true);
        FocusNavigator.Current?.Focus(backButton);
    }

    public void CloseGraph()
    {
        if (page == null || !page.ActiveSelf) return;
        page.SetActive(false);
    }

    /// <summary>Labels the timeline every 30 s (every 10 s for a song under a minute).</summary>
    private void PlaceTimeLabels(double seconds)
    {
        double step = TimingGraph.TickSeconds(seconds);
        for (int i = 0; i < timeLabels.Length; i++)
        {
            var label = timeLabels[i];
            double at = i * step;
            bool shown = seconds > 0 && at <= seconds;
            label.SceneObject.SetActive(shown);
            if (!shown) continue;
            float share = (float)(at / seconds);
            var rt = label.RectTransform;
            rt.AnchorMin = new Vector2(share, 0);
            rt.AnchorMax = new Vector2(share, 0);
            int whole = (int)at;
            label.Text = string.Format(CultureInfo.InvariantCulture, "{0}:{1:00}", whole / 60, whole % 60);
        }
    }
}
