namespace Tarrow.Engine;

/// <summary>
/// A song's chart: its name (the song id), the name of its audio and, once loaded, the audio itself,
/// the sample rate its events are measured in, and its tracks. The game reads the first track.
/// </summary>
public sealed class Chart
{
    private readonly ChartTrack[] tracks;

    public Chart(string name, string audioName, int sampleRate, IReadOnlyList<ChartTrack> tracks)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(audioName);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        ArgumentNullException.ThrowIfNull(tracks);
        Name = name;
        AudioName = audioName;
        SampleRate = sampleRate;
        this.tracks = new ChartTrack[tracks.Count];
        for (int i = 0; i < tracks.Count; i++)
            this.tracks[i] = tracks[i] ?? throw new ArgumentException($"Track {i} of chart \"{name}\" is missing.", nameof(tracks));
    }

    public string Name { get; }

    /// <summary>Name of the song's audio, as the chart file gives it.</summary>
    public string AudioName { get; }

    /// <summary>The song's audio clip, set by whoever loads the chart (the music output knows its type).</summary>
    public object? Audio { get; set; }

    public int SampleRate { get; }

    public IReadOnlyList<ChartTrack> Tracks => tracks;

    /// <summary>The track the game plays from, or null for a chart without tracks.</summary>
    public ChartTrack? FirstTrack => tracks.Length > 0 ? tracks[0] : null;

    public override string ToString() => $"Chart \"{Name}\" ({tracks.Length} tracks, {SampleRate} Hz)";
}
