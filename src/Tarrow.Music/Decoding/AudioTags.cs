namespace Tarrow.Music;

/// <summary>What a sound file's tags say of it (ID3, Vorbis comments, RIFF INFO), read with TagLib#; empty where they say nothing.</summary>
public sealed record AudioTags(string Title, string Artist, string Album, byte[]? Cover, string? CoverType)
{
    public static readonly AudioTags None = new("", "", "", null, null);

    /// <summary>The tags of <paramref name="path"/>; <see cref="None"/> when it has none or they cannot be read (the audio may still play).</summary>
    public static AudioTags Read(string path)
    {
        try
        {
            using var file = TagLib.File.Create(path);
            var tag = file.Tag;
            var picture = tag.Pictures is { Length: > 0 } pictures ? pictures[0] : null;
            return new AudioTags(
                Clean(tag.Title),
                Clean(tag.JoinedPerformers is { Length: > 0 } performers ? performers : tag.JoinedAlbumArtists),
                Clean(tag.Album),
                picture?.Data?.Data,
                picture?.MimeType);
        }
        catch (Exception e) when (e is TagLib.UnsupportedFormatException or TagLib.CorruptFileException or IOException
            or UnauthorizedAccessException or ArgumentException or NotImplementedException or IndexOutOfRangeException
            or OverflowException or InvalidOperationException or NullReferenceException)
        {
            // Tags are a nicety; a file whose tags are damaged keeps its file name as its title.
            return None;
        }
    }

    /// <summary>One line of at most 80 characters, without control characters.</summary>
    private static string Clean(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return "";
        var chars = new List<char>(Math.Min(text.Length, 80));
        foreach (char c in text.Trim())
        {
            if (chars.Count == 80) break;
            chars.Add(char.IsControl(c) ? ' ' : c);
        }
        return new string(chars.ToArray()).Trim();
    }
}
