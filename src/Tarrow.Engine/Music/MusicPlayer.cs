namespace Tarrow.Engine;

/// <summary>
/// Plays a chart's song through an <see cref="IMusicOutput"/> and delivers the chart's events as the
/// song reaches them. Charts are registered by name; one of them at a time is loaded into the player.
/// <para>
/// Timing: the player follows the output's position (the frame's audio clock). Processed time is that
/// position minus <see cref="EventDelayInSeconds"/>; it is where output latency is applied. Every frame,
/// in <see cref="FramePhase.BeforeUpdate"/> after the audio system, each event whose start sample is at
/// or below processed time and that has not fired since the last jump is delivered, in chart order, to
/// the callbacks registered for its track's event id. A jump (a seek, a reset, a load, or the output's
/// position moving backwards) fires nothing: events between the old and the new position are skipped
/// going forward and armed again going back. Pausing, or pitch 0, holds the output and so holds time.
/// </para>
/// </summary>
public sealed class MusicPlayer : IFrameSystem
{
    /// <summary>After the audio system (order 0), so the player reads this frame's audio snapshot.</summary>
    public const int FrameOrder = 50;

    /// <summary>
    /// The lead-in countdown (at least 0.1 s) is the only thing that starts a song's audio, and it starts
    /// it this long before the notes' clock reaches zero; a delay at or above 0.1 s would leave a song silent.
    /// </summary>
    public const double MaxEventDelaySeconds = 0.09;

    private static readonly Action<ChartEvent>[] NoHandlers = Array.Empty<Action<ChartEvent>>();

    private readonly List<Chart> charts = new();
    private readonly Dictionary<string, Action<ChartEvent>[]> callbacks = new(StringComparer.Ordinal);
    private int callbacksVersion;

    private Chart? current;
    private int[] cursors = Array.Empty<int>();
    private Action<ChartEvent>[][] trackHandlers = Array.Empty<Action<ChartEvent>[]>();
    private int handlersVersion = -1;
    private double lastPosition;
    private int processed;
    private int jumps;
    private double eventDelaySeconds;

    public FramePhase Phase => FramePhase.BeforeUpdate;
    public int Order => FrameOrder;

    private Runtime? owner;
    void IFrameSystem.Attached(Runtime runtime) => owner = runtime;

    /// <summary>Where the song is played; the game sets its audio source here.</summary>
    public IMusicOutput? Output { get; set; }

    /// <summary>Where failing callbacks and bad settings are reported; the log of the runtime it belongs to when unset.</summary>
    public Logger? Logger { get; set; }

    /// <summary>The chart loaded into the player, or null for none (an empty song).</summary>
    public Chart? CurrentChart => current;

    /// <summary>
    /// How far processed time runs behind the audio, in seconds (output latency). Clamped to
    /// [0, <see cref="MaxEventDelaySeconds"/>].
    /// </summary>
    public double EventDelayInSeconds
    {
        get => eventDelaySeconds;
        set
        {
            double v = double.IsFinite(value) ? value : 0;
            if (v > MaxEventDelaySeconds || v < 0)
            {
                double clamped = Math.Clamp(v, 0, MaxEventDelaySeconds);
                Report(LogLevel.Warning, $"Music event delay of {value} s is outside 0 to {MaxEventDelaySeconds} s; using {clamped} s.");
                v = clamped;
            }
            eventDelaySeconds = v;
        }
    }

    /// <summary>The event delay in samples of the loaded chart.</summary>
    public int EventDelaySamples => current is null ? 0 : (int)Math.Round(eventDelaySeconds * current.SampleRate);

    // Chart registry ------------------------------------------------------

    public IReadOnlyList<Chart> Charts => charts;

    /// <summary>Adds a loaded chart to the registry (once).</summary>
    public void RegisterChart(Chart chart)
    {
        ArgumentNullException.ThrowIfNull(chart);
        if (!charts.Contains(chart)) charts.Add(chart);
    }

    /// <summary>Removes a chart from the registry; unloads it from the player when it is the loaded one.</summary>
    public bool UnregisterChart(Chart chart)
    {
        if (chart == current) Load(null);
        return charts.Remove(chart);
    }

    public void UnregisterAllCharts()
    {
        if (current is not null) Load(null);
        charts.Clear();
    }

    /// <summary>The first registered chart with this name, or null.</summary>
    public Chart? FindChart(string name)
    {
        for (int i = 0; i < charts.Count; i++)
            if (string.Equals(charts[i].Name, name, StringComparison.Ordinal)) return charts[i];
        return null;
    }

    // Event callbacks -----------------------------------------------------

    /// <summary>
    /// Calls <paramref name="callback"/> for every event of the loaded chart's tracks with this event id.
    /// Registering the same callback twice for one id has no further effect.
    /// </summary>
    public void RegisterEventCallback(string eventId, Action<ChartEvent> callback)
    {
        ArgumentNullException.ThrowIfNull(eventId);
        ArgumentNullException.ThrowIfNull(callback);
        var list = callbacks.TryGetValue(eventId, out var existing) ? existing : NoHandlers;
        if (Array.IndexOf(list, callback) >= 0) return;
        // Copy on write: a dispatch in progress keeps the array it started with.
        var grown = new Action<ChartEvent>[list.Length + 1];
        Array.Copy(list, grown, list.Length);
        grown[list.Length] = callback;
        callbacks[eventId] = grown;
        callbacksVersion++;
    }

    public bool UnregisterEventCallback(string eventId, Action<ChartEvent> callback)
    {
        if (!callbacks.TryGetValue(eventId, out var list)) return false;
        int at = Array.IndexOf(list, callback);
        if (at < 0) return false;
        var shrunk = new Action<ChartEvent>[list.Length - 1];
        Array.Copy(list, 0, shrunk, 0, at);
        Array.Copy(list, at + 1, shrunk, at, list.Length - at - 1);
        if (shrunk.Length == 0) callbacks.Remove(eventId);
        else callbacks[eventId] = shrunk;
        callbacksVersion++;
        return true;
    }

    /// <summary>Removes every callback whose target object is <paramref name="target"/>, for every event id.</summary>
    public int UnregisterEventCallbacks(object target)
    {
        int removed = 0;
        foreach (var id in callbacks.Keys.ToArray())
        {
            var list = callbacks[id];
            for (int i = list.Length - 1; i >= 0; i--)
                if (ReferenceEquals(list[i].Target, target) && UnregisterEventCallback(id, list[i])) removed++;
        }
        return removed;
    }

    public void ClearEventCallbacks()
    {
        callbacks.Clear();
        callbacksVersion++;
    }

    // Playback ------------------------------------------------------------

    /// <summary>
    /// Loads a chart into the player at <paramref name="sample"/> without playing it: the output gets the
    /// chart's audio, stopped, at that position; processed time and every track's cursor start there.
    /// Null loads nothing (an empty song). A chart not yet registered is registered.
    /// </summary>
    public void Load(Chart? chart, int sample = 0)
    {
        if (chart is not null) RegisterChart(chart);
        current = chart;
        int trackCount = chart?.Tracks.Count ?? 0;
        if (cursors.Length != trackCount)
        {
            cursors = new int[trackCount];
            trackHandlers = new Action<ChartEvent>[trackCount][];
        }
        handlersVersion = -1;
        var output = Output;
        if (output is not null)
        {
            output.Stop();
            output.Clip = chart?.Audio;
            output.PositionSamples = ToOutputSamples(Math.Max(0, sample));
        }
        JumpTo(output is null ? Math.Max(0, sample) : ReadPosition());
    }

    public void Play() => Output?.Play();

    public void Pause() => Output?.Pause();

    /// <summary>Stops the song and returns it to its start; processed time and the cursors go back with it.</summary>
    public void Stop()
    {
        var output = Output;
        if (output is null) return;
        output.Stop();
        output.PositionSamples = 0;
        if (current is not null) JumpTo(ReadPosition());
    }

    public bool IsPlaying => Output?.IsPlaying ?? false;

    public float Pitch
    {
        get => Output?.Pitch ?? 0f;
        set { if (Output is { } o) o.Pitch = value; }
    }

    public float Volume
    {
        get => Output?.Volume ?? 0f;
        set { if (Output is { } o) o.Volume = value; }
    }

    /// <summary>
    /// Moves the song to <paramref name="sample"/> (never below 0). A jump: events passed over are not
    /// fired; going back, the events after the new position fire again as the song reaches them.
    /// </summary>
    public void Seek(int sample)
    {
        if (sample < 0) sample = 0;
        var output = Output;
        if (output is not null) output.PositionSamples = ToOutputSamples(sample);
        if (current is not null) JumpTo(output is null ? sample : ReadPosition());
    }

    /// <summary>Position of the song now, in samples of the loaded chart (0 with no chart).</summary>
    public int CurrentSampleTime => current is null ? 0 : (int)Math.Floor(ReadPosition());

    /// <summary>Sample up to which the loaded chart's events have been handled: the position minus the event delay.</summary>
    public int LatestProcessedSampleTime => current is null ? 0 : processed;

    /// <summary>Processed time of <paramref name="chart"/>: that of the loaded chart, 0 for any other.</summary>
    public int GetLatestProcessedSampleTime(Chart? chart) => chart is not null && chart == current ? processed : 0;

    public int SampleRate => current?.SampleRate ?? 0;

    public int GetSampleRate(Chart? chart) => chart?.SampleRate ?? 0;

    /// <summary>
    /// Drops the events that the audio has reached but processed time has not (the ones held back by the
    /// event delay): they will not fire unless a jump back arms them again.
    /// </summary>
    public void DropDelayedEvents(Chart? chart)
    {
        if (chart is null || chart != current) return;
        long position = (long)Math.Floor(ReadPosition());
        var tracks = chart.Tracks;
        for (int t = 0; t < tracks.Count; t++)
        {
            var track = tracks[t];
            int c = cursors[t];
            while (c < track.Count && track[c].StartSample <= position) c++;
            cursors[t] = c;
        }
    }

    /// <summary>Resets the loaded chart's timing to the output's position: processed time and cursors restart there.</summary>
    public void ResetTiming(Chart? chart)
    {
        if (chart is null || chart != current) return;
        JumpTo(ReadPosition());
    }

    // The frame -----------------------------------------------------------

    public void Tick()
    {
        var chart = current;
        if (chart is null) return;
        double position = ReadPosition();
        if (position < lastPosition)
        {
            // The audio went back without going through the player (the source was rewound or restarted).
            JumpTo(position);
        }
        else
        {
            lastPosition = position;
            processed = ProcessedAt(position);
        }
        Dispatch(chart);
    }

    private void Dispatch(Chart chart)
    {
        if (handlersVersion != callbacksVersion) ResolveHandlers(chart);
        var tracks = chart.Tracks;
        int jumpsAtStart = jumps;
        while (true)
        {
            // The next event in chart order: earliest start, the lower track first on a tie.
            int best = -1;
            int bestStart = int.MaxValue;
            for (int t = 0; t < tracks.Count; t++)
            {
                int c = cursors[t];
                if (c >= tracks[t].Count) continue;
                int start = tracks[t][c].StartSample;
                if (start <= processed && start < bestStart)
                {
                    best = t;
                    bestStart = start;
                }
            }
            if (best < 0) return;
            var e = tracks[best][cursors[best]];
            cursors[best]++;
            Deliver(trackHandlers[best], e);
            // A callback that seeks, resets or loads has moved the cursors; this frame's dispatch is over.
            if (jumps != jumpsAtStart) return;
            if (handlersVersion != callbacksVersion) ResolveHandlers(chart);
        }
    }

    private void Deliver(Action<ChartEvent>[] handlers, ChartEvent e)
    {
        for (int i = 0; i < handlers.Length; i++)
        {
            var h = handlers[i];
            // A listener destroyed without unregistering (a scene left behind) hears nothing more.
            if (h.Target is Component c && c.IsDestroyed) continue;
            try { h(e); }
            catch (Exception ex)
            {
                Report(LogLevel.Error, $"Music event callback {h.Method.Name} failed on {e}: {ex}");
            }
        }
    }

    private void ResolveHandlers(Chart chart)
    {
        var tracks = chart.Tracks;
        for (int t = 0; t < tracks.Count; t++)
            trackHandlers[t] = callbacks.TryGetValue(tracks[t].EventId, out var list) ? list : NoHandlers;
        handlersVersion = callbacksVersion;
    }

    private void JumpTo(double position)
    {
        jumps++;
        lastPosition = position;
        processed = ProcessedAt(position);
        var chart = current;
        if (chart is null) return;
        var tracks = chart.Tracks;
        for (int t = 0; t < tracks.Count; t++) cursors[t] = tracks[t].FirstAtOrAfter(processed);
    }

    private int ProcessedAt(double position)
    {
        double p = Math.Floor(position) - EventDelaySamples;
        return p >= int.MaxValue ? int.MaxValue : (int)p;
    }

    /// <summary>The output's position in samples of the loaded chart (the clip may use another rate).</summary>
    private double ReadPosition()
    {
        var output = Output;
        if (output is null || current is null) return lastPosition;
        double p = output.PositionSamples;
        int clipRate = output.SampleRate;
        return clipRate > 0 && clipRate != current.SampleRate ? p * current.SampleRate / clipRate : p;
    }

    private double ToOutputSamples(int chartSample)
    {
        var output = Output;
        if (output is null || current is null) return chartSample;
        int clipRate = output.SampleRate;
        return clipRate > 0 && clipRate != current.SampleRate ? (double)chartSample * clipRate / current.SampleRate : chartSample;
    }

    private void Report(LogLevel level, string message) => (Logger ?? owner?.Logger)?.Write(level, message);
}
