/// <summary>Told when a pool hands it out or takes it back.</summary>
public interface IObjectOperateListener
{
    void OnObjectGet();
    void OnObjectRecycle();
}

/// <summary>
/// A first-in-first-out pool that hands an object out only while it holds more than
/// <see cref="min"/>, so recycled objects rest a while before they are reused. When it cannot
/// serve, it makes a fresh object with its maker (the default constructor for plain types; a
/// scene object has no parameterless constructor, so its pool is given one).
/// </summary>
public sealed class XObjectPool<T> where T : class
{
    private readonly Func<T> make;

    public XObjectPool(Func<T> make) => this.make = make;

    public readonly Queue<T> pool = new();
    public Action<T>? onRecyleEvent;
    public Action<T>? onGetEvent;
    public int min = 2;

    public bool HasNext() => pool.Count > min;

    public T GetObject()
    {
        var obj = HasNext() ? pool.Dequeue() : make();
        onGetEvent?.Invoke(obj);
        if (obj is IObjectOperateListener l) l.OnObjectGet();
        return obj;
    }

    public void RecycleObject(T? obj)
    {
        if (obj == null) return;
        pool.Enqueue(obj);
        onRecyleEvent?.Invoke(obj);
        if (obj is IObjectOperateListener l) l.OnObjectRecycle();
    }

    public void SetOnRecycleEvent(Action<T>? onRecyle) => onRecyleEvent = onRecyle;
    public void SetOnGetEvent(Action<T>? onGet) => onGetEvent = onGet;
}

/// <summary>Pools by name for the whole run.</summary>
public static class XBCObjectPool
{
    public static readonly Dictionary<string, object> objectPoolMap = new();

    /// <summary>The pool registered under the name, or a new one; null when the name holds a pool of another type.</summary>
    public static XObjectPool<T>? CreateObjectPool<T>(string poolName) where T : class, new() =>
        CreateObjectPool(poolName, static () => new T());

    /// <summary>As <see cref="CreateObjectPool{T}(string)"/>, for a type whose fresh objects need a maker.</summary>
    public static XObjectPool<T>? CreateObjectPool<T>(string poolName, Func<T> make) where T : class
    {
        if (objectPoolMap.TryGetValue(poolName, out var existing)) return existing as XObjectPool<T>;
        var made = new XObjectPool<T>(make);
        objectPoolMap[poolName] = made;
        return made;
    }
}
