using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Tarrow.Game.Runner;

/// <summary>What one scripted play of a song came to.</summary>
public sealed class LevelReport
{
    public string Song { get; set; } = "";
    public string Input { get; set; } = "";
    public int Score { get; set; }
    public int Prefect { get; set; }
    public int Great { get; set; }
    public int Miss { get; set; }
    /// <summary>Song seconds of each penalised miss.</summary>
    public List<double> Misses { get; } = new();
    /// <summary>(song seconds, health) whenever health changed, starting full.</summary>
    public List<(double At, int Health)> Health { get; } = new();
    public double? HealthZeroAt { get; set; }
    public int Stars { get; set; }
    public float Progress { get; set; }
    public bool Won { get; set; }
    public string Outcome { get; set; } = "";
    /// <summary>The song could not be played at all (its chart or audio failed to load).</summary>
    public bool LoadFailed { get; set; }
    /// <summary>Times the death panel opened.</summary>
    public int DeathPanels { get; set; }
    public int RevivesAd { get; set; }
    public int RevivesDiamond { get; set; }
    /// <summary>Where the run ended: "results", "death panel", "stopped" (the frame limit ran out first), or empty when it never got that far.</summary>
    public string EndedAt { get; set; } = "";
    /// <summary>Hit sounds put on their notes' samples ahead of judging, started late when judged, and called off because the wheel turned away.</summary>
    public int HitSoundsOnTheBeat { get; set; }
    public int HitSoundsLate { get; set; }
    public int HitSoundsCalledOff { get; set; }
    /// <summary>The tutorial played before the song on a new player's route, or null.</summary>
    public TutorialReport? Tutorial { get; set; }
    /// <summary>Each timed hit: the note's chart seconds and its error in milliseconds (early negative).</summary>
    public List<(double At, float Ms)> Errors { get; } = new();
    public float ErrorMeanMs { get; set; }
    public float ErrorSpreadMs { get; set; }
    /// <summary>The assists that were on during the song, by their command-line names ("snap", "late-grace").</summary>
    public List<string> Assists { get; } = new();
    /// <summary>Why a revive asked for could not be had.</summary>
    public List<string> Notes { get; } = new();

    public string ToJson()
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteString("song", Song);
            json.WriteString("input", Input);
            json.WriteNumber("score", Score);
            json.WriteStartObject("judgements");
            json.WriteNumber("Prefect", Prefect);
            json.WriteNumber("Great", Great);
            json.WriteNumber("Miss", Miss);
            json.WriteEndObject();
            json.WriteStartArray("misses");
            foreach (var m in Misses) json.WriteNumberValue(Math.Round(m, 3));
            json.WriteEndArray();
            json.WriteStartArray("health");
            foreach (var (at, hp) in Health)
            {
                json.WriteStartObject();
                json.WriteNumber("at", Math.Round(at, 3));
                json.WriteNumber("hp", hp);
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteStartArray("errors");
            foreach (var (at, ms) in Errors)
            {
                json.WriteStartObject();
                json.WriteNumber("at", Math.Round(at, 3));
                json.WriteNumber("ms", Math.Round(ms, 1));
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteNumber("errorMeanMs", Math.Round(ErrorMeanMs, 1));
            json.WriteNumber("errorSpreadMs", Math.Round(ErrorSpreadMs, 1));
            if (HealthZeroAt is { } z) json.WriteNumber("healthZeroAt", Math.Round(z, 3));
            else json.WriteNull("healthZeroAt");
            json.WriteNumber("stars", Stars);
            json.WriteNumber("progress", Math.Round(Progress, 4));
            json.WriteBoolean("won", Won);
            json.WriteStartObject("revives");
            json.WriteNumber("ad", RevivesAd);
            json.WriteNumber("diamond", RevivesDiamond);
            json.WriteEndObject();
            json.WriteNumber("deathPanels", DeathPanels);
            json.WriteStartObject("hitSounds");
            json.WriteNumber("onTheBeat", HitSoundsOnTheBeat);
            json.WriteNumber("late", HitSoundsLate);
            json.WriteNumber("calledOff", HitSoundsCalledOff);
            json.WriteEndObject();
            json.WriteStartArray("assists");
            foreach (var a in Assists) json.WriteStringValue(a);
            json.WriteEndArray();
            json.WriteString("endedAt", EndedAt);
            json.WriteStartArray("notes");
            foreach (var n in Notes) json.WriteStringValue(n);
            json.WriteEndArray();
            if (Tutorial != null) Tutorial.Write(json);
            json.WriteString("outcome", Outcome);
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    public string ToText() => string.Create(CultureInfo.InvariantCulture,
        $"{Song}: score {Score}, Prefect {Prefect}, Great {Great}, Miss {Miss}, stars {Stars}, " +
        $"{(Won ? "won" : EndedAt == "stopped" ? "not finished" : "lost")}{(HealthZeroAt is { } z ? $", health reached 0 at {z:F2} s" : "")}" +
        $"{(RevivesAd + RevivesDiamond > 0 ? $", revived {RevivesAd} by advertisement and {RevivesDiamond} by diamonds" : "")}" +
        $"{(EndedAt == "stopped" ? ", stopped" : EndedAt.Length > 0 ? $", ended at the {EndedAt} at {Progress:P0} of the song" : "")}" +
        $"{(Assists.Count > 0 ? $", assists {string.Join(" and ", Assists)}" : "")} ({Outcome})" +
        $"{(Notes.Count > 0 ? "; " + string.Join("; ", Notes) : "")}" +
        $"{(Tutorial != null ? "; " + Tutorial.ToText() : "")}");
}
