using System.Text.Json;
using System.Text.Json.Serialization;
using Tarrow.Music;

namespace Tarrow.Game;

/// <summary>
/// A song the player brought, as its entry in the library says: the id it plays and keeps its record under,
/// what its tags call it, the copy of its audio and its charts beside the entry, and the figures analysis
/// found. <see cref="Level"/> is the chart the player chose to play.
/// </summary>
public sealed record ImportedSong
{
    /// <summary>How the charts were made; an entry of another version is charted again when its file comes back.</summary>
    public const int CurrentChartVersion = 1;

    public required string Id { get; init; }
    public required string Title { get; init; }
    public required string Artist { get; init; }
    /// <summary>The file's name as the player had it.</summary>
    public required string FileName { get; init; }
    /// <summary>SHA-256 of the file's bytes, in hex.</summary>
    public required string Hash { get; init; }
    /// <summary>The copy of the audio in the library folder (a file name, not a path).</summary>
    public required string Audio { get; init; }
    public required double Bpm { get; init; }
    public required double Seconds { get; init; }
    /// <summary>Notes of each level's chart: easy, normal, hard.</summary>
    public required int[] Notes { get; init; }
    public ChartLevel Level { get; init; } = ChartLevel.Normal;
    public int ChartVersion { get; init; } = CurrentChartVersion;
    public DateTime Added { get; init; }

    /// <summary>The id a file of this content gets: "my-" and the hash's first twelve digits.</summary>
    public static string IdFor(string hash) => "my-" + hash[..12];

    public static bool IsImportedId(string id) => id.StartsWith("my-", StringComparison.Ordinal);

    public int NotesAt(ChartLevel level) => Notes.Length > (int)level ? Notes[(int)level] : 0;

    internal static readonly JsonSerializerOptions Json = new()
    {
        WriteIndented = true,
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        Converters = { new JsonStringEnumConverter(JsonNamingPolicy.CamelCase) },
    };
}
