using System.Numerics;
using Tarrow.Engine;
using Tarrow.Kv;

namespace Tarrow.Game.Scenes;

/// <summary>
/// A dark glassy floor under the wheel and the lane that mirrors them: it adds only the reflection
/// (so the sky shows through it unchanged), strongest at the wheel and fading toward the horizon.
/// </summary>
public static class MirrorFloor
{
    private const float Width = 70, Length = 90, Behind = 6;

    public static Reflect Build(Transform world, float wheelRadius)
    {
        var floor = new SceneObject("MirrorFloor", world) { Layer = Layers.Water };
        floor.Transform.LocalPosition = new Vector3(0, -wheelRadius - 0.35f, -Behind);
        var material = new Material("Reflective", "MirrorFloor")
        {
            Color = Color.Black,
            Blend = BlendMode.Additive,
            RenderQueue = 2600,
            DepthWrite = false,
        };
        material.SetFloat("_Reflectivity", 0.42f);
        floor.AddComponent<MeshRenderer>(r => { r.Mesh = Mesh(); r.Material = material; });
        return floor.AddComponent<Reflect>();
    }

    private static Mesh Mesh()
    {
        var mesh = MeshFactory.Strip(Width, Length, 6, "MirrorFloor");
        var colors = new Color[mesh.Vertices.Length];
        for (int i = 0; i < colors.Length; i++)
        {
            // Full strength up to just past the wheel, then eased out to nothing half-way to the far end.
            float z = mesh.Vertices[i].Z - Behind;
            float t = MathUtil.Clamp01(1 - (z - 4) / (Length * 0.5f));
            colors[i] = new Color(1, 1, 1, t * t);
        }
        mesh.Colors = colors;
        return mesh;
    }
}
