/*
 * Fills the running engine with objects that keep animating by themselves. Build runs once, after
 * the caller has made its HeadlessHost, and returns nothing. From then on Spinner.Update and the
 * looping tweens give each frame its work.
 */
using System.Numerics;
using Tarrow.Engine;

namespace Tarrow.Bench;

/// <summary>
/// The frame benchmark's scene: N objects split between a 3D layer (meshes that spin, each with
/// a running, looping tween) and an interface layer (pictures and labels with looping fades).
/// </summary>
public static class BenchScene
{
    public static void Build(int objects)
    {
        var cam = new SceneObject("Main Camera").AddComponent<Camera>();
        cam.Transform.LocalPosition = new Vector3(0, 5, -20);
        var mesh = MeshFactory.Box(Vector3.One);
        var material = new Material("Unlit") { Color = new Color(0.3f, 0.8f, 1f) };
        var world = new SceneObject("World").Transform;
        // Integer division rounds the interface's fifth down: 500 objects make 100 items and 400
        // cubes, and fewer than 5 make no items.
        int uiCount = objects / 5;
        int worldCount = objects - uiCount;
        for (int i = 0; i < worldCount; i++)
        {
            var o = new SceneObject($"Cube {i}", world);
            // Fills a sheet 25 wide and 20 high, then starts another 2 units along z: cube 537
            // lands at (0, -9, 2).
            var start = new Vector3(i % 25 - 12, i / 25 % 20 - 10, i / 500 * 2);
            o.Transform.LocalPosition = start;
            o.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.Material = material; });
            o.AddComponent<Spinner>(s => s.DegreesPerSecond = 30 + i % 90);
            // Lengths of 0.5 to 1.1 s keep neighbouring cubes out of step.
            o.Transform.TweenLocalMove(start + new Vector3(0, 1, 0), 0.5f + i % 7 * 0.1f)
                .SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        }

        var canvas = UI.CreateCanvas("HUD");
        for (int i = 0; i < uiCount; i++)
        {
            var rt = UI.CreateObject($"Item {i}", canvas.Transform);
            // Ten items a row, stepping 100 across and 60 down: item 23 sits at (320, -140).
            rt.Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(20 + i % 10 * 100, -20 - i / 10 * 60), new Vector2(90, 50));
            var image = rt.SceneObject.AddComponent<Image>();
            image.Color = new Color(0.2f, 0.1f, 0.4f, 0.8f);
            var label = UI.Create<Label>("Text", rt);
            label.RectTransform.Stretch();
            label.Text = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            label.FontSize = 32;
            image.TweenFade(0.3f, 0.8f + i % 5 * 0.1f).SetLoops(-1, LoopType.Yoyo);
        }
    }

    private sealed class Spinner : Behaviour
    {
        public float DegreesPerSecond;
        /// <summary>
        /// Scaling by the frame's time makes the turning speed independent of the frame rate.
        /// </summary>
        protected override void Update() => Transform.Rotate(new Vector3(0, DegreesPerSecond * Time.DeltaTime, 0));
    }
}
