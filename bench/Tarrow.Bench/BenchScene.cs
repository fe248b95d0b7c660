using System.Numerics;
using Tarrow.Engine;

namespace Tarrow.Bench;

/// <summary>The benchmark's scene: N spinning meshes under a camera.</summary>
public static class BenchScene
{
    public static void Build(int objects)
    {
        var cam = new SceneObject("Main Camera").AddComponent<Camera>();
        cam.Transform.LocalPosition = new Vector3(0, 5, -20);
        var mesh = MeshFactory.Box(Vector3.One);
        var material = new Material("Unlit") { Color = new Color(0.3f, 0.8f, 1f) };
        var world = new SceneObject("World").Transform;
        for (int i = 0; i < objects; i++)
        {
            var o = new SceneObject($"Cube {i}", world);
            o.Transform.LocalPosition = new Vector3(i % 25 - 12, i / 25 % 20 - 10, i / 500 * 2);
            o.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.Material = material; });
            o.AddComponent<Spinner>(s => s.DegreesPerSecond = 30 + i % 90);
        }
    }

    private sealed class Spinner : Behaviour
    {
        public float DegreesPerSecond;
        protected override void Update() => Transform.Rotate(new Vector3(0, DegreesPerSecond * Time.DeltaTime, 0));
    }
}
