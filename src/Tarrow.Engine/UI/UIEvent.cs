namespace Tarrow.Engine;

/// <summary>
/// A list of listeners for an interface event (a click). Invoking does not allocate; a listener
/// added or removed during an invoke takes effect from the next one; a failing listener is logged
/// and the rest still run.
/// </summary>
public sealed class UIEvent
{
    private readonly List<Action> listeners = new();
    private Action[] snapshot = [];
    private bool changed;

    public int ListenerCount => listeners.Count;

    public void AddListener(Action listener) { listeners.Add(listener); changed = true; }
    public void RemoveListener(Action listener) { changed |= listeners.Remove(listener); }
    public void RemoveAllListeners() { listeners.Clear(); changed = true; }

    public void Invoke()
    {
        if (changed) { snapshot = listeners.ToArray(); changed = false; }
        var list = snapshot;
        for (int i = 0; i < list.Length; i++)
        {
            try { list[i](); }
            catch (Exception e) { Log.Error($"An interface listener failed: {e}"); }
        }
    }
}

/// <summary>A list of listeners for an interface event with a value (a toggle's state, a scroll position).</summary>
public sealed class UIEvent<T>
{
    private readonly List<Action<T>> listeners = new();
    private Action<T>[] snapshot = [];
    private bool changed;

    public int ListenerCount => listeners.Count;

    public void AddListener(Action<T> listener) { listeners.Add(listener); changed = true; }
    public void RemoveListener(Action<T> listener) { changed |= listeners.Remove(listener); }
    public void RemoveAllListeners() { listeners.Clear(); changed = true; }

    public void Invoke(T value)
    {
        if (changed) { snapshot = listeners.ToArray(); changed = false; }
        var list = snapshot;
        for (int i = 0; i < list.Length; i++)
        {
            try { list[i](value); }
            catch (Exception e) { Log.Error($"An interface listener failed: {e}"); }
        }
    }
}
