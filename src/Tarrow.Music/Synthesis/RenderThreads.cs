using System.Runtime.InteropServices;

namespace Tarrow.Music;

/// <summary>
/// Threads that render songs. They run below normal priority, so the frame the player is
/// watching gets its cores first and a render takes what is left.
/// </summary>
public static partial class RenderThreads
{
    /// <summary>The nice value of a render thread on Linux (0 is normal, 19 the lowest).</summary>
    public const int LinuxNice = 5;

    /// <summary>
    /// Helper threads one render uses beside its own: a third of the cores, at most two. Past two
    /// the mixing thread sets the pace (on 15 cores a three-minute song took 1.5 s alone, 0.9 s
    /// with one helper, 0.75 s with two or three).
    /// </summary>
    public static int HelpersPerRender => Math.Clamp(Environment.ProcessorCount / 3, 0, 2);

    /// <summary>Starts a background thread that lowers its own priority before running <paramref name="body"/>.</summary>
    public static Thread Start(Action body, string name)
    {
        var thread = new Thread(() =>
        {
            LowerPriority();
            body();
        })
        { IsBackground = true, Name = name };
        thread.Start();
        return thread;
    }

    /// <summary>
    /// Lowers the calling thread's priority. .NET's thread priority does nothing on Linux, where a
    /// thread's own nice value is what the scheduler weighs, so it is set there too.
    /// </summary>
    public static void LowerPriority()
    {
        try
        {
            Thread.CurrentThread.Priority = ThreadPriority.BelowNormal;
        }
        catch (Exception e) when (e is ThreadStateException or PlatformNotSupportedException)
        {
            // Left at normal priority; the render is only slower to give way.
        }
        if (OperatingSystem.IsLinux())
        {
            try
            {
                // On Linux "process 0" of setpriority is the calling thread alone.
                setpriority(PrioProcess, 0, LinuxNice);
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                // A C library without setpriority: normal priority it is.
            }
        }
    }

    /// <summary>The calling thread's nice value on Linux, or null elsewhere (for the tests).</summary>
    public static int? CurrentNice()
    {
        if (!OperatingSystem.IsLinux()) return null;
        Marshal.SetLastPInvokeError(0);
        int nice = getpriority(PrioProcess, 0);
        return nice == -1 && Marshal.GetLastPInvokeError() != 0 ? null : nice;
    }

    private const int PrioProcess = 0;

    [LibraryImport("libc", SetLastError = true)]
    private static partial int setpriority(int which, int who, int prio);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int getpriority(int which, int who);
}
