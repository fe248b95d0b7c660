using System.Numerics;
using Raylib_cs;
using Tarrow.Engine.Desktop;

namespace Tarrow.Engine.Desktop.Tests;

/// <summary>
/// A material can keep out of the glow (drawn as it is, no light spread round it) or live in the
/// glow alone (a soft halo, never drawn sharp into the picture).
/// </summary>
public class GlowMembershipTests
{
    private static readonly Color Sky = new(0.05f, 0.02f, 0.15f);
    private static readonly Color Red = new(1f, 0.1f, 0.1f);

    [SkippableFact]
    public void A_material_kept_out_of_the_glow_spreads_no_light_and_a_glow_only_one_shows_only_as_glow()
    {
        Skip.IfNot(DesktopHost.DisplayAvailable, Needs.Display);
        var (camera, image) = FlatShot.Take("glow-membership", "medium", Sky, _ =>
        {
            Quad("Glowing", new Vector3(-4, 0, 0), Glow());
            var kept = Glow();
            kept.Glows = false;
            Quad("Kept out", new Vector3(0, 0, 0), kept);
            var halo = Glow();
            halo.GlowOnly = true;
            Quad("Glow only", new Vector3(4, 0, 0), halo);
        });
        try
        {
            int RedAt(Vector3 world, float pixelsRight = 0)
            {
                var p = camera.WorldToScreenPoint(world);
                return Raylib.GetImageColor(image, (int)(p.X + pixelsRight), image.Height - 1 - (int)p.Y).R;
            }
            int sky = RedAt(new Vector3(0, 4, 0));
            // Just past each quad's right edge (x + 0.5), where a glow spreads onto the sky.
            Assert.True(RedAt(new Vector3(-3.5f, 0, 0), 6) > sky + 15, "no glow beside the glowing quad: the test sees no glow at all");
            Assert.True(RedAt(new Vector3(0, 0, 0)) > 240, "the quad kept out of the glow is not drawn");
            Assert.True(RedAt(new Vector3(0.5f, 0, 0), 6) < sky + 6, "light spreads round the quad kept out of the glow");
            // A quad drawn into the picture ends in a step at its edge; the glow's blur has none.
            int Step(float edgeX) => RedAt(new Vector3(edgeX, 0, 0), -2) - RedAt(new Vector3(edgeX, 0, 0), 2);
            Assert.True(Step(0.5f) > 150, $"the quad kept out of the glow has no sharp edge (step {Step(0.5f)})");
            Assert.True(RedAt(new Vector3(4, 0, 0)) > sky + 15, "the glow-only quad left no glow");
            Assert.True(Step(4.5f) < 100, $"the glow-only quad was drawn into the picture too (step {Step(4.5f)} at its edge)");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private static Material Glow()
    {
        var m = Material.Transparent("Glow", Red, BlendMode.Additive);
        m.DoubleSided = true;
        return m;
    }

    private static void Quad(string name, Vector3 at, Material material)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = TestScene.Quad(1);
        r.Material = material;
    }
}
