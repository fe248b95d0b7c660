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
    // Only as big as the reflections that show: under the wheel and the near lane. Every pixel of it is
    // paid for on a software rasteriser (measured at 1280x800 on llvmpipe: a floor reaching the
    // horizon cost about 6 ms a frame, this one about 2).
    private const float Width = 16, Length = 24, Behind = 6;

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

    /// <summary>
    /// A flat grid facing up, from z = 0 to <see cref="Length"/>: the mirror at full strength from just
    /// behind the wheel, easing out toward the far end and toward both sides, so it has no visible edge.
    /// </summary>
    private static Mesh Mesh()
    {
        float[] xs = { -Width / 2, -Width * 0.3f, Width * 0.3f, Width / 2 };
        float[] sideStrength = { 0, 1, 1, 0 };
        const int rows = 7;
        var vertices = new List<Vector3>();
        var colors = new List<Color>();
        var indices = new List<int>();
        for (int r = 0; r < rows; r++)
        {
            float z = Length * r / (rows - 1);
            float along = MathUtil.Clamp01(1 - (z - Behind - 2) / (Length - Behind - 2));
            for (int c = 0; c < xs.Length; c++)
            {
                vertices.Add(new Vector3(xs[c], 0, z));
                float a = along * along * sideStrength[c];
                colors.Add(new Color(1, 1, 1, a));
            }
            if (r == 0) continue;
            for (int c = 0; c + 1 < xs.Length; c++)
            {
                int near = (r - 1) * xs.Length + c, far = near + xs.Length;
                // Seen from above: near left, far left, far right; near left, far right, near right.
                indices.AddRange(new[] { near, far, far + 1, near, far + 1, near + 1 });
            }
        }
        return new Mesh("MirrorFloor") { Vertices = vertices.ToArray(), Colors = colors.ToArray(), Indices = indices.ToArray() };
    }
}
