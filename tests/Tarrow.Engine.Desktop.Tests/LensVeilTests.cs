/*
 * Renders one frame set through FlatShot with a LensVeil under the camera, then samples a pixel
 * for the sky and for three ways of drawing a quad. The expected colour is worked out on the CPU:
 * first the picture without the veil, then the veil blended over it. The quads' places and the
 * sample points depend on each other, so move them together.
 */
using System.Numerics;
using Raylib_cs;
using Tarrow.Engine.Desktop;
using Xunit.Abstractions;

namespace Tarrow.Engine.Desktop.Tests;

/// <summary>
/// A camera's veil is folded into what the camera draws; the picture must come out as a veil laid
/// over the finished picture would leave it, for the sky, opaque, alpha-blended and additive colour.
/// </summary>
public class LensVeilTests
{
    private static readonly Color Sky = new(0.2f, 0.3f, 0.6f);
    /// <summary>
    /// Alpha is the veil's strength: 0.6 leaves 0.4 of the picture, so the sky's (0.2, 0.3, 0.6)
    /// becomes (0.14, 0.12, 0.42).
    /// </summary>
    private static readonly Color Veil = new(0.1f, 0f, 0.3f, 0.6f);
    private static readonly Color Orange = new(1f, 0.5f, 0f);
    private static readonly Color SeeThroughGreen = new(0f, 1f, 0.2f, 0.5f);
    /// <summary>
    /// Added to the sky this gives (0.7, 0.4, 0.6), below 1 in every channel, so clamping cannot
    /// disturb the expected value.
    /// </summary>
    private static readonly Color AddedRed = new(0.5f, 0.1f, 0f);

    [SkippableFact]
    public void A_veiled_camera_draws_what_a_veil_over_its_picture_would_show()
    {
        Skip.IfNot(DesktopHost.DisplayAvailable, Needs.Display);
        // No glow and no smoothing: every pixel of a flat colour is exact.
        var (camera, image) = FlatShot.Take("lens-veil", "low", Sky, camera =>
        {
            new SceneObject("Veil", camera.Transform).AddComponent<LensVeil>().Color = Veil;
            Quad("Opaque", new Vector3(-3, 0, 2), new Material("Unlit") { Color = Orange });
            // Narrower than the orange quad and nearer the camera, it covers x -3.75 to -2.25 and
            // leaves orange bare at the -4.2 sample.
            Quad("Alpha over opaque", new Vector3(-3, 0, 1), Material.Transparent("Unlit", SeeThroughGreen)).Transform.LocalScale = new Vector3(1.5f, 3, 1);
            Quad("Additive over sky", new Vector3(3, 0, 1), Material.Transparent("Unlit", AddedRed, BlendMode.Additive));
        });
        try
        {
            Color At(Vector3 world)
            {
                var p = camera.WorldToScreenPoint(world);
                // Screen points count y from the bottom, image rows from the top, hence the flip.
                var c = Raylib.GetImageColor(image, (int)p.X, image.Height - 1 - (int)p.Y);
                return new Color(c.R / 255f, c.G / 255f, c.B / 255f);
            }
            var cases = new (string What, Vector3 Where, Color Unveiled)[]
            {
                ("sky", new Vector3(0, 4, 0), Sky),
                ("opaque", new Vector3(-4.2f, 0, 0), Orange),
                ("alpha over opaque", new Vector3(-3, 0, 0), Color.Lerp(Orange, SeeThroughGreen with { A = 1 }, 0.5f)),
                ("additive over sky", new Vector3(3, 0, 0), new Color(Sky.R + AddedRed.R, Sky.G + AddedRed.G, Sky.B + AddedRed.B)),
            };
            foreach (var (what, where, unveiled) in cases)
            {
                // For the additive quad, red is 0.4 * 0.7 + 0.6 * 0.1 = 0.34; adding the veil's
                // colour again with the quad would overshoot.
                var expected = Color.Lerp(unveiled, Veil with { A = 1 }, Veil.A);
                var got = At(where);
                float off = MathF.Max(MathF.Abs(got.R - expected.R), MathF.Max(MathF.Abs(got.G - expected.G), MathF.Abs(got.B - expected.B)));
                // The worst channel may be off by less than three byte steps, which leaves room
                // for rounding to 8 bits.
                Assert.True(off < 3 / 255f, $"{what}: {got} where the veil over the picture gives {expected}");
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private static SceneObject Quad(string name, Vector3 at, Material material)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        o.Transform.LocalScale = new Vector3(3, 3, 1);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = TestScene.Quad(1);
        r.Material = material;
        // Drawn from both sides, the quad shows whichever way its mesh faces the camera.
        r.Material.DoubleSided = true;
        return o;
    }
}
