namespace Tarrow.Engine;

/// <summary>
/// A template: an identity number, a name and a builder that makes a fresh object tree.
/// Instantiating runs the builder; the new objects wake together when it returns.
/// </summary>
public sealed class Prefab
{
    private static int nextId;

    public Prefab(string name, Func<Transform?, SceneObject> build)
    {
        Id = Interlocked.Increment(ref nextId);
        Name = name;
        Build = build;
    }

    public int Id { get; }
    public string Name { get; }
    /// <summary>Makes the object tree under the given parent (or at the root).</summary>
    public Func<Transform?, SceneObject> Build { get; }

    public SceneObject Instantiate(Transform? parent = null) => Runtime.Current.Construct(() => Build(parent));

    public override string ToString() => $"{Name} (prefab {Id})";
}
