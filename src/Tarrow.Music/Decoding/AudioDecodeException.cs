namespace Tarrow.Music;

/// <summary>A sound file that could not be read: missing, truncated, not audio, or in a form we do not play. The message names the file.</summary>
public sealed class AudioDecodeException : Exception
{
    public AudioDecodeException(string file, string problem, Exception? inner = null)
        : base($"{file}: {problem}", inner)
    {
        File = file;
        Problem = problem;
    }

    /// <summary>The file (path or name) that failed.</summary>
    public string File { get; }
    /// <summary>What was wrong with it, without the file name.</summary>
    public string Problem { get; }
}
