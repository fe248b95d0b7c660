namespace Tarrow.Engine;

/// <summary>Something that draws an interface layer on top of the 3D scene: a canvas.</summary>
public interface IUIDrawSource
{
    /// <summary>Sources draw in increasing order.</summary>
    int SortingOrder { get; }
    /// <summary>This frame's drawing, rebuilt before the renderer runs.</summary>
    UIDrawList DrawList { get; }
    bool IsActiveAndEnabled { get; }
}

/// <summary>The interface layers of each runtime, for the renderer to draw after the cameras.</summary>
public static class UIDrawSources
{
    public static void Register(Runtime runtime, IUIDrawSource source)
    {
        var list = runtime.Registry<IUIDrawSource>();
        if (!list.Contains(source)) list.Add(source);
    }

    public static void Unregister(Runtime runtime, IUIDrawSource source) => runtime.Registry<IUIDrawSource>().Remove(source);

    /// <summary>The registered sources in drawing order (stable for equal orders).</summary>
    public static IReadOnlyList<IUIDrawSource> All(Runtime runtime)
    {
        var list = runtime.Registry<IUIDrawSource>();
        for (int i = 1; i < list.Count; i++)
        {
            var s = list[i];
            int j = i - 1;
            while (j >= 0 && list[j].SortingOrder > s.SortingOrder) { list[j + 1] = list[j]; j--; }
            list[j + 1] = s;
        }
        return list;
    }
}
