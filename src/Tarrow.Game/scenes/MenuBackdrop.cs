using System.Numerics;
using Tarrow.Engine;

namespace Tarrow.Game.Scenes;

/// <summary>
/// The menu's world behind the song list: a far skyline of glowing towers in two rows and motes
/// drifting before it, reaching every edge of the window, so a wide window shows the same night as
/// the column. Upright bands in one mesh: on a software rasteriser long slanting lines across the
/// window (a floor grid, wide rings) cost several milliseconds a frame, narrow upright bands little.
/// Nothing here is bright enough to glow (the materials are dimmed to <see cref="Dim"/>), so the menu
/// never runs the glow's passes for its backdrop.
/// </summary>
public static class MenuBackdrop
{
    private const float GroundY = -9f;
    /// <summary>The materials' brightness: the glow shader's 1.5 lifts it to 0.33, under the glow's threshold.</summary>
    private static readonly Color Dim = new(0.22f, 0.22f, 0.22f);

    /// <summary>Sets <paramref name="camera"/> to look at the backdrop built beside it, as the menu's camera does.</summary>
    public static void Aim(Camera camera)
    {
        camera.Transform.LocalPosition = new Vector3(0, 0, -10);
        camera.FieldOfView = 50;
        camera.BackgroundColor = new Color(0.06f, 0.04f, 0.16f);
    }

    public static void Build(Transform parent)
    {
        var root = new SceneObject("Backdrop", parent).Transform;
        var skyline = new SceneObject("Skyline", root);
        skyline.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = SkylineMesh();
            r.Material = Material.Transparent("Glow", Dim, BlendMode.Additive);
            r.Material.DoubleSided = true;
        });

        var motes = new SceneObject("Motes", root);
        motes.Transform.LocalPosition = new Vector3(0, 0, 16);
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
            p.Material = Material.Transparent("Particle", Dim, BlendMode.Additive);
            p.Material.MainTexture = Pictures.Glow.Texture;
            p.MaxParticles = 80;
        });
    }

    /// <summary>Two rows of towers, the far one taller and dimmer, each band lit at its top.</summary>
    private static Mesh SkylineMesh()
    {
        var parts = new List<(Mesh, Matrix4x4, Color)>();
        var upright = Matrix4x4.CreateRotationZ(MathF.PI / 2);
        var cap = MeshFactory.Quad(1.1f, 0.1f);
        for (int row = 0; row < 2; row++)
        {
            float z = 34 + row * 14;
            var tint = Palette.Scene[row == 0 ? 2 : 0] * (row == 0 ? 0.85f : 0.6f);
            for (int i = -14; i <= 14; i++)
            {
                // Heights from a fixed pattern, so the skyline is the same on every start.
                float height = 4f + ((i * 7 + row * 5 + 40) % 9) * (1.2f + row * 0.5f);
                float x = i * (3.2f + row * 1.4f) + (row == 0 ? 0 : 1.6f);
                var band = MeshFactory.Quad(height, 0.22f);
                parts.Add((band, upright * Matrix4x4.CreateTranslation(x, GroundY + height / 2, z), tint));
                parts.Add((cap, Matrix4x4.CreateTranslation(x, GroundY + height, z), Palette.Scene[row == 0 ? 2 : 0]));
            }
        }
        return MeshFactory.Combine("Skyline", parts.ToArray());
    }
}
