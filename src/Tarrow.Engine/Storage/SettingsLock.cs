namespace Tarrow.Engine;

/// <summary>
/// Claims a settings file for this process: an exclusive lock by the operating system on a lock
/// file beside it (settings.lock), held until the store closes. The system lets go of it when the
/// process dies however it dies, so a killed game never blocks the next start, and a second copy
/// on the same data folder learns of the first instead of overwriting its progress.
/// </summary>
internal sealed class SettingsLock : IDisposable
{
    public enum Outcome { Taken, HeldByOther, Unavailable }

    // A lock held elsewhere: ERROR_SHARING_VIOLATION or ERROR_LOCK_VIOLATION on Windows, EWOULDBLOCK
    // (11 on Linux, 35 on macOS) from flock elsewhere.
    private const int SharingViolation = unchecked((int)0x80070020);
    private const int LockViolation = unchecked((int)0x80070021);

    private static bool HeldElsewhere(IOException e) => OperatingSystem.IsWindows()
        ? e.HResult is SharingViolation or LockViolation
        : e.HResult == (OperatingSystem.IsMacOS() ? 35 : 11);

    private readonly FileStream stream;

    private SettingsLock(FileStream stream) => this.stream = stream;

    public static string PathFor(string settingsPath) => Path.ChangeExtension(settingsPath, ".lock");

    /// <summary>
    /// Takes the lock of <paramref name="settingsPath"/>. Unavailable when the lock file cannot be
    /// made (a read-only or missing folder): then nothing can be written by anyone anyway.
    /// </summary>
    public static Outcome TryTake(string settingsPath, out SettingsLock? taken)
    {
        taken = null;
        string path = PathFor(settingsPath);
        FileStream stream;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // FileShare.None is an exclusive lock of the whole file on every system (flock on Linux and macOS).
            stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException e) when (HeldElsewhere(e))
        {
            return Outcome.HeldByOther;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return Outcome.Unavailable;
        }
        try
        {
            // For a person looking at the folder: which process holds it.
            stream.SetLength(0);
            stream.Write(System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId + "\n"));
            stream.Flush();
        }
        catch (IOException)
        {
            // A full disk: the lock is held all the same.
        }
        taken = new SettingsLock(stream);
        return Outcome.Taken;
    }

    public void Dispose() => stream.Dispose();
}
