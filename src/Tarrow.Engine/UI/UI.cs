namespace Tarrow.Engine;

/// <summary>Shortcuts for building interface trees in code.</summary>
public static class UI
{
    /// <summary>Makes an interface object (with a rect transform) under <paramref name="parent"/>.</summary>
    public static RectTransform CreateObject(string name, Transform? parent = null)
    {
        var rt = new RectTransform();
        var obj = SceneObject.WithTransform(name, rt, parent);
        obj.Layer = Layers.UI;
        return rt;
    }

    /// <summary>Makes an interface object carrying a component of type <typeparamref name="T"/>.</summary>
    public static T Create<T>(string name, Transform? parent = null) where T : Component, new() =>
        CreateObject(name, parent).SceneObject.AddComponent<T>();

    /// <summary>Makes a root canvas.</summary>
    public static Canvas CreateCanvas(string name, int sortingOrder = 0, CanvasMode mode = CanvasMode.ReferenceColumn)
    {
        var rt = CreateObject(name);
        return rt.SceneObject.AddComponent<Canvas>(c =>
        {
            c.SortingOrder = sortingOrder;
            c.Mode = mode;
        });
    }
}
