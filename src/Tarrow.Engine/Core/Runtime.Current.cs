namespace Tarrow.Engine;

/// <summary>Which runtime the static facades read on this thread.</summary>
public sealed partial class Runtime
{
    // The runtime a game loop runs is current on its thread and flows into the work that loop
    // starts (tasks, threads, timers), so a loader logs into the runtime that asked for it even
    // with another runtime running beside it. A thread no runtime started has none.
    private static readonly AsyncLocal<Runtime?> current = new();

    /// <summary>
    /// The runtime the static facades read: the one whose loop runs on this thread, or that
    /// started the work running here. Code on a thread no runtime started gets a clear refusal.
    /// </summary>
    public static Runtime Current => current.Value ?? throw new InvalidOperationException(
        $"No game runtime on thread \"{Thread.CurrentThread.Name ?? Environment.CurrentManagedThreadId.ToString()}\": " +
        "Time, Input, Log and the other engine facades work on the game's thread and in work it starts; hand this code its runtime instead.");
    public static Runtime? CurrentOrNull => current.Value;

    /// <summary>Makes this the runtime the facades read (after another one was made).</summary>
    public void MakeCurrent() => current.Value = this;
}
