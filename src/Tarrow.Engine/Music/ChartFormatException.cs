namespace Tarrow.Engine;

/// <summary>A chart file that cannot be read; the message names the file, and where it can the track, event and field.</summary>
public sealed class ChartFormatException : Exception
{
    public ChartFormatException(string source, string detail, Exception? inner = null)
        : base($"{source}: {detail}", inner)
    {
        SourceName = source;
        Detail = detail;
    }

    /// <summary>The file (or other source name) the chart came from.</summary>
    public string SourceName { get; }

    /// <summary>What is wrong and where, without the file name.</summary>
    public string Detail { get; }
}
