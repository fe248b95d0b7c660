using System.Numerics;
using Tarrow.Engine;

/// <summary>Start-up helpers and the move-away hiding of scene objects.</summary>
public static class Utilitys
{
    private static readonly Vector3 Away = new(0, 10000, 0);

    public static void Init() => InitLoadScene();

    /// <summary>Makes the persistent "Load" object that carries the scene switcher.</summary>
    public static void InitLoadScene()
    {
        var load = new SceneObject("Load");
        Runtime.Current.Scenes.KeepAlive(load);
        load.AddComponent<SwitchSceneUtility>();
    }

    /// <summary>Shows an object hidden by <see cref="Hide01"/>: back to the local origin.</summary>
    public static void Show01(SceneObject? go)
    {
        if (go.Alive()) go!.Transform.LocalPosition = Vector3.Zero;
    }

    /// <summary>Hides an object without deactivating it: far above the view.</summary>
    public static void Hide01(SceneObject? go)
    {
        if (go.Alive()) go!.Transform.LocalPosition = Away;
    }
}

/// <summary>Switches a renderer off while its target is moved away by <see cref="Utilitys.Hide01"/>, and on again when it returns.</summary>
public sealed class ActiveThisIfNeed : Behaviour
{
    public Transform? target;
    public Renderer? render;

    protected override void Update()
    {
        if (!target.Alive() || render == null) return;
        bool atOrigin = target!.LocalPosition == Vector3.Zero;
        if (atOrigin && !render.Enabled) StartRoutine(EnableAtEndOfFrame());
        else if (!atOrigin && render.Enabled) render.Enabled = false;
    }

    private System.Collections.IEnumerator EnableAtEndOfFrame()
    {
        yield return WaitForEndOfFrame.Instance;
        if (render != null && !render.Enabled) render.Enabled = true;
    }
}
