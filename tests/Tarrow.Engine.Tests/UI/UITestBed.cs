using System.Numerics;

namespace Tarrow.Engine.Tests.Interface;

/// <summary>A headless runtime with one root canvas on a 1080 × 1920 screen (one reference unit per pixel).</summary>
public sealed class UITestBed : IDisposable
{
    public UITestBed(int screenWidth = 1080, int screenHeight = 1920)
    {
        Host = TestHost.Make();
        Runtime.Screen.SetSize(screenWidth, screenHeight);
        Canvas = UI.CreateCanvas("Canvas");
        Host.RunFrame();
    }

    public HeadlessHost Host { get; }
    public Runtime Runtime => Host.Runtime;
    public Canvas Canvas { get; }
    public RectTransform Root => Canvas.RectTransform;
    public UISystem System => Runtime.GetSystem<UISystem>();

    /// <summary>A rect under <paramref name="parent"/> (the canvas when null) with fixed anchors at a point.</summary>
    public RectTransform Rect(string name, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size, Transform? parent = null)
    {
        var rt = UI.CreateObject(name, parent ?? Root);
        rt.Set(anchor, anchor, pivot, position, size);
        return rt;
    }

    public Image Image(string name, Vector2 position, Vector2 size, Transform? parent = null)
    {
        var rt = Rect(name, new Vector2(0.5f), new Vector2(0.5f), position, size, parent);
        return rt.SceneObject.AddComponent<Image>();
    }

    public void Frame(int n = 1) => Host.RunFrames(n);

    /// <summary>Screen point of a canvas-local point (the canvas centre is the screen centre here).</summary>
    public static Vector2 Screen(float x, float y) => new(540 + x, 960 + y);

    public void Dispose() => Host.Dispose();
}
