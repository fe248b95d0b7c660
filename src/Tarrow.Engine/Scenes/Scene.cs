/*
 * Keeps one scene's root objects in order and finds objects by name or path. The scene manager
 * creates it and sets IsLoaded once the build ends, then clears it when the scene is destroyed.
 * The methods that edit the list change nothing on the objects themselves.
 */
namespace Tarrow.Engine;

/// <summary>A loaded scene: a name, a build index and its root objects in order.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> roots = new();

    internal Scene(string name, int buildIndex)
    {
        Name = name;
        BuildIndex = buildIndex;
    }

    public string Name { get; }
    public int BuildIndex { get; }
    public bool IsLoaded { get; internal set; }
    public IReadOnlyList<SceneObject> RootObjects => roots;

    /// <summary>Finds a root object by name, or a descendant by a path "Root/Child/Grandchild".</summary>
    public SceneObject? Find(string path)
    {
        int slash = path.IndexOf('/');
        string head = slash < 0 ? path : path[..slash];
        for (int i = 0; i < roots.Count; i++)
        {
            if (roots[i].Name != head || roots[i].IsDestroyed) continue;
            if (slash < 0) return roots[i];
            // "A/B/C" looks for "B/C" under root "A"; if that fails, the loop tries the next root
            // of the same name.
            var t = roots[i].Transform.Find(path[(slash + 1)..]);
            if (t != null) return t.SceneObject;
        }
        return null;
    }

    internal void AddRootObject(SceneObject obj)
    {
        if (!roots.Contains(obj)) roots.Add(obj);
    }

    internal void RemoveRootObject(SceneObject obj) => roots.Remove(obj);
    internal int IndexOfRoot(SceneObject obj) => roots.IndexOf(obj);

    internal void MoveRoot(SceneObject obj, int index)
    {
        // Removing first makes the index count the other roots: moving A to 5 in [A, B, C] clamps
        // to 2 and gives [B, C, A].
        roots.Remove(obj);
        roots.Insert(Math.Clamp(index, 0, roots.Count), obj);
    }

    public override string ToString() => $"{Name} ({BuildIndex})";
}
