namespace Tarrow.Engine;

/// <summary>
/// The members a frame system ticks, safe to change while a pass runs over them: a removal
/// leaves a hole that is closed after the pass, and members added during a pass wait for the next.
/// </summary>
internal sealed class TickList<T> where T : class
{
    private readonly List<T?> items = new();
    private bool holes;

    public int Count
    {
        get
        {
            int n = 0;
            for (int i = 0; i < items.Count; i++) if (items[i] != null) n++;
            return n;
        }
    }

    public void Add(T item) => items.Add(item);

    public void Remove(T item)
    {
        int i = items.IndexOf(item);
        if (i < 0) return;
        items[i] = null;
        holes = true;
    }

    /// <summary>How many slots this pass visits; read before the pass, holes included.</summary>
    public int Slots => items.Count;

    public T? this[int slot] => items[slot];

    /// <summary>Closes the holes left by removals; call after the pass.</summary>
    public void Compact()
    {
        if (!holes) return;
        items.RemoveAll(static x => x == null);
        holes = false;
    }
}
