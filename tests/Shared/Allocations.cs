namespace Tarrow.Testing;

/// <summary>
/// Measures what a piece of steady-state work allocates on this thread. The .NET runtime itself may
/// allocate once in a while (a type loaded late, a GC's bookkeeping on a busy machine); a real leak in
/// our frames shows in every window, so the quietest of a few windows is the honest figure. Every window
/// runs, so the work's own effects are the same whatever was measured.
/// </summary>
internal static class Allocations
{
    public static long QuietestOf(int windows, Action work)
    {
        long quietest = long.MaxValue;
        for (int w = 0; w < windows; w++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            work();
            quietest = Math.Min(quietest, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return quietest;
    }
}
