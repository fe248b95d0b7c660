namespace Tarrow.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>One logged line, kept so tests and the on-screen error banner can read it.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message, double Time);

/// <summary>
/// The runtime's log: every line goes to the console and to a log file in the data folder.
/// The last lines are kept in memory for tests and for the on-screen notice.
/// </summary>
public sealed class Logger : IDisposable
{
    private const int KeptLines = 512;
    private readonly Queue<LogEntry> recent = new();
    private readonly object gate = new();
    private StreamWriter? file;
    private string? filePath;
    // Lines the log file missed since it stopped taking them, written once it takes them again.
    private readonly Queue<string> missed = new();
    private long nextRetryAt;

    /// <summary>Raised for each line, on the thread that logged it.</summary>
    public event Action<LogEntry>? Logged;

    public bool WriteToConsole { get; set; } = true;

    /// <summary>The clock used to stamp lines; the runtime sets it to its unscaled time.</summary>
    public Func<double>? Clock { get; set; }

    /// <summary>How long a log file that stopped taking lines is left before it is tried again.</summary>
    public TimeSpan RetryInterval { get; set; } = TimeSpan.FromSeconds(5);

    public void OpenFile(string path)
    {
        filePath = path;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            lock (gate)
            {
                file?.Dispose();
                file = new StreamWriter(stream) { AutoFlush = true };
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Write(LogLevel.Warning, $"Log file {path} cannot be written ({e.Message}); logging to the console only.");
        }
    }

    public void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(level, message, Clock?.Invoke() ?? 0);
        lock (gate)
        {
            recent.Enqueue(entry);
            if (recent.Count > KeptLines) recent.Dequeue();
            var prefix = level switch { LogLevel.Warning => "[warn] ", LogLevel.Error => "[error] ", _ => "" };
            if (WriteToConsole) ToConsole(level, prefix + message);
            string line = $"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {prefix}{message}";
            if (file == null && FileFailure != null) Missed(line);
            else if (file != null) ToFile(line);
        }
        Logged?.Invoke(entry);
    }

    /// <summary>A console that went away (a closed pipe) loses the line, never the game.</summary>
    private static void ToConsole(LogLevel level, string line)
    {
        try
        {
            if (level == LogLevel.Error) Console.Error.WriteLine(line);
            else Console.WriteLine(line);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// A log file that stops taking lines (a full disk) is closed and the lines after are kept in
    /// memory only (and on the console while it shows the log): nothing written to the log can end the
    /// game. The player is told once, on the error stream, which leaves a report on the output whole.
    /// </summary>
    private void ToFile(string line)
    {
        try
        {
            file!.WriteLine(line);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            var broken = file;
            file = null;
            try
            {
                broken?.Dispose();
            }
            catch (Exception closing) when (closing is IOException or UnauthorizedAccessException or ObjectDisposedException)
            {
                // Closing flushes the line that failed, which fails again; the file is let go regardless.
            }
            FileFailure = e.Message;
            nextRetryAt = Environment.TickCount64 + (long)RetryInterval.TotalMilliseconds;
            Missed(line);
            ToConsole(LogLevel.Error, $"[warn] The log file cannot be written any more ({e.Message}); the game goes on without it.");
        }
    }

    /// <summary>
    /// Keeps a line the file missed (the last few hundred) and, every little while, tries the file again:
    /// room made on the disk brings the log back with the lines it missed.
    /// </summary>
    private void Missed(string line)
    {
        missed.Enqueue(line);
        if (missed.Count > KeptLines) missed.Dequeue();
        long now = Environment.TickCount64;
        if (now < nextRetryAt || filePath == null) return;
        nextRetryAt = now + (long)RetryInterval.TotalMilliseconds;
        StreamWriter? again = null;
        try
        {
            var stream = new FileStream(filePath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.ReadWrite);
            // The line that failed may have left its first part at the end of the file: end it there.
            bool cutShort = false;
            if (stream.CanSeek && stream.Length > 0)
            {
                stream.Seek(-1, SeekOrigin.End);
                cutShort = stream.ReadByte() != '\n';
            }
            if (stream.CanSeek) stream.Seek(0, SeekOrigin.End);
            again = new StreamWriter(stream);
            if (cutShort) again.WriteLine();
            again.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} [warn] The log file takes lines again after it stopped ({FileFailure}); the lines it missed follow.");
            foreach (var m in missed) again.WriteLine(m);
            again.Flush();
            again.AutoFlush = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { again?.Dispose(); }
            catch (Exception closing) when (closing is IOException or UnauthorizedAccessException or ObjectDisposedException) { }
            return;
        }
        missed.Clear();
        file = again;
        FileFailure = null;
    }

    /// <summary>Why the log file stopped taking lines, or null while it takes them.</summary>
    public string? FileFailure { get; private set; }

    public LogEntry[] Recent()
    {
        lock (gate) return recent.ToArray();
    }

    public bool Contains(string text)
    {
        lock (gate)
        {
            foreach (var e in recent)
                if (e.Message.Contains(text, StringComparison.Ordinal)) return true;
        }
        return false;
    }

    public void Dispose()
    {
        lock (gate)
        {
            file?.Dispose();
            file = null;
        }
    }
}

/// <summary>Static facade over the current runtime's log.</summary>
public static class Log
{
    public static void Info(string message) => Current.Write(LogLevel.Info, message);
    public static void Warning(string message) => Current.Write(LogLevel.Warning, message);
    public static void Error(string message) => Current.Write(LogLevel.Error, message);

    // Lines logged before any runtime exists still reach the console.
    private static readonly Logger Fallback = new();
    private static Logger Current => Runtime.CurrentOrNull?.Logger ?? Fallback;
}
