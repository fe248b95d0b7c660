namespace Tarrow.Engine;

/// <summary>
/// The behaviours one pass of the frame visits (those waiting for Start, or those running Update
/// and LateUpdate), in creation order. A behaviour joins when it becomes eligible, so a scene full
/// of switched-off pages and pooled notes costs a pass nothing. Leaving is lazy: the pass skips a
/// behaviour no longer eligible, and the list drops such entries only between passes, so enabling
/// and disabling in the middle of a pass never disturbs it. One joining during a pass is visited in
/// that pass when it comes after the one being visited, as with a walk over every behaviour.
/// </summary>
internal sealed class PassList(bool forStart)
{
    private readonly List<Behaviour> items = new();
    // The index being visited while a pass runs, else -1.
    private int cursor = -1;
    private bool stale;

    public int Count => items.Count;

    /// <summary>Whether the behaviour belongs here now: enabled and alive, and started or not as the list is for.</summary>
    public bool Wants(Behaviour b) => b.EnabledCalled && !b.IsDestroyed && b.Started != forStart;

    public void Add(Behaviour b)
    {
        if (Listed(b)) return;
        SetListed(b, true);
        // Mostly the newest behaviour, so the search ends at once.
        int lo = 0, hi = items.Count;
        if (hi > 0 && items[hi - 1].CreationOrder < b.CreationOrder) lo = hi;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (items[mid].CreationOrder < b.CreationOrder) lo = mid + 1;
            else hi = mid;
        }
        items.Insert(lo, b);
        if (cursor >= 0 && lo <= cursor) cursor++;
    }

    /// <summary>Notes that a listed behaviour may have stopped belonging; it is dropped between passes.</summary>
    public void MaybeLeft(Behaviour b)
    {
        if (Listed(b)) stale = true;
    }

    /// <summary>Starts a pass: drops what left since the last one. Visit with <see cref="Next"/> until it gives null.</summary>
    public void BeginPass()
    {
        if (stale) Compact();
        cursor = -1;
    }

    /// <summary>The next behaviour of the pass that still belongs, or null at the end (the pass is then over).</summary>
    public Behaviour? Next()
    {
        while (++cursor < items.Count)
        {
            var b = items[cursor];
            if (Wants(b)) return b;
            stale = true;
        }
        cursor = -1;
        return null;
    }

    private void Compact()
    {
        stale = false;
        int w = 0;
        for (int r = 0; r < items.Count; r++)
        {
            var b = items[r];
            if (Wants(b)) items[w++] = b;
            else SetListed(b, false);
        }
        items.RemoveRange(w, items.Count - w);
    }

    private bool Listed(Behaviour b) => forStart ? b.InStartList : b.InRunList;

    private void SetListed(Behaviour b, bool listed)
    {
        if (forStart) b.InStartList = listed;
        else b.InRunList = listed;
    }
}
