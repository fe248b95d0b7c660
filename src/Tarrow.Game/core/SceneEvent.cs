namespace Tarrow.Kv;

/// <summary>
/// A parameterless list of listeners wired by a scene builder; raised by the code at its
/// moments (matches, roll starts, happy-time phases). It may be empty.
/// </summary>
public sealed class SceneEvent
{
    private readonly List<Action> listeners = new();

    public void AddListener(Action listener) => listeners.Add(listener);
    public void RemoveListener(Action listener) => listeners.Remove(listener);
    public int Count => listeners.Count;

    public void Invoke()
    {
        for (int i = 0; i < listeners.Count; i++) listeners[i]();
    }
}
