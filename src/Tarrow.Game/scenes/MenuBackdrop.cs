using System.Numerics;
using Tarrow.Engine;

namespace Tarrow.Game.Scenes;

/// <summary>
/// The menu's world behind the song list: a neon floor running into the distance and slow rings
/// over it, reaching every edge of the window, so a wide window shows the same night as the column.
/// All of it is outlines in one mesh per ring set: thin lines cost a software rasteriser little,
/// where a full-window gradient would cost a whole extra layer.
/// </summary>
public static class MenuBackdrop
{
    private const float FloorY = -5.5f;

    public static void Build(Transform parent)
    {
        var root = new SceneObject("Backdrop", parent).Transform;
        var floor = new SceneObject("Floor", root);
        floor.AddComponent<MeshRenderer>(r => { r.Mesh = FloorMesh(); r.Material = Glow(); });

        for (int i = 0; i < 3; i++)
        {
            var ring = new SceneObject($"Ring{i}", root);
            ring.Transform.LocalPosition = new Vector3(0, 1.5f, 26 + i * 9);
            var color = Palette.Scene[i == 1 ? 0 : 2] * (0.75f - i * 0.15f);
            var mesh = MeshFactory.Combine($"MenuRing{i}",
                (MeshFactory.PolygonOutline(6, 13f + i * 5, 0.09f), Matrix4x4.Identity, color),
                (MeshFactory.Ring(9f + i * 5, 9.12f + i * 5, 96), Matrix4x4.Identity, color * 0.8f));
            ring.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.Material = Glow(); });
            ring.AddComponent<Spin>(s => s.DegreesPerSecond = i == 1 ? -4f : 3f + i);
        }

        var motes = new SceneObject("Motes", root);
        motes.Transform.LocalPosition = new Vector3(0, 0, 18);
        motes.AddComponent<ParticleEmitter>(p =>
        {
            p.EmissionRate = 10;
            p.StartLifetime = new FloatRange(4f, 7f);
            p.StartSpeed = new FloatRange(0.1f, 0.4f);
            p.StartSize = new FloatRange(0.08f, 0.2f);
            p.StartColor = new ColorRange(Palette.Scene[2], Palette.Scene[0]);
            p.Shape = EmitterShape.Box;
            p.ShapeBoxSize = new Vector3(48, 16, 20);
            p.ColorOverLifetime = Gradient.Fade(Color.White, new GradientAlphaKey(0, 0), new GradientAlphaKey(0.3f, 0.8f), new GradientAlphaKey(1, 0));
            p.Material = Material.Transparent("Particle", Color.White, BlendMode.Additive);
            p.Material.MainTexture = Pictures.Glow.Texture;
            p.MaxParticles = 80;
        });
    }

    private static Material Glow()
    {
        var m = Material.Transparent("Glow", Color.White, BlendMode.Additive);
        m.DoubleSided = true;
        return m;
    }

    /// <summary>Rails along the floor and rungs across it, dimmer with distance.</summary>
    private static Mesh FloorMesh()
    {
        var parts = new List<(Mesh, Matrix4x4, Color)>();
        var rail = MeshFactory.Box(new Vector3(0.05f, 0.02f, 70f));
        for (int k = -12; k <= 12; k++)
            parts.Add((rail, Matrix4x4.CreateTranslation(k * 3f, FloorY, 32), Palette.Scene[2] * (0.32f - MathF.Abs(k) * 0.012f)));
        var rung = MeshFactory.Box(new Vector3(80f, 0.02f, 0.05f));
        for (int i = 0; i < 12; i++)
            parts.Add((rung, Matrix4x4.CreateTranslation(0, FloorY, i * 5.5f), Palette.Scene[0] * (0.3f - i * 0.02f)));
        return MeshFactory.Combine("MenuFloor", parts.ToArray());
    }

    /// <summary>Turns its object slowly about the view axis.</summary>
    private sealed class Spin : Behaviour
    {
        public float DegreesPerSecond;
        private float angle;

        protected override void Update()
        {
            angle = (angle + DegreesPerSecond * Time.UnscaledDeltaTime) % 360f;
            Transform.LocalEulerAngles = new Vector3(0, 0, angle);
        }
    }
}
