/*
 * Checks the geometry that images send to the canvas draw list: vertex counts, corner positions,
 * texture coordinates, colours and draw commands. Each test sets up an image in a UITestBed, runs
 * a frame to have it drawn, and reads the list back; after a change it runs another frame and
 * reads again. Expected positions are in canvas units around the centre at (540, 960). A quad is
 * six vertices, with its lower-left corner at index 0 and its upper-right at index 2.
 */
using System.Numerics;

namespace Tarrow.Engine.Tests.Interface;

public class ImageTests
{
    /// <summary>
    /// The image sits at the canvas centre, so its edges are 540 and 960 plus or minus half its
    /// size. The caller owns the bed and must dispose it.
    /// </summary>
    private static (UITestBed Bed, Image Image) Bed(Vector2 size)
    {
        var bed = new UITestBed();
        var image = bed.Image("Image", Vector2.Zero, size);
        return (bed, image);
    }

    /// <summary>
    /// Adds up the triangles' areas, each half the absolute cross product of two sides. Taking the
    /// absolute value makes winding irrelevant, and overlapping triangles count twice, so an
    /// overlap shows up as too large a sum. An empty list gives 0.
    /// </summary>
    private static float Area(ReadOnlySpan<UIVertex> v)
    {
        float area = 0;
        for (int i = 0; i + 2 < v.Length; i += 3)
        {
            var a = v[i].Position; var b = v[i + 1].Position; var c = v[i + 2].Position;
            area += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) / 2;
        }
        return area;
    }

    [Theory]
    // method, origin -> expected lower-left and upper-right of the filled quad (canvas centre = screen 540, 960)
    [InlineData(FillMethod.Horizontal, 0, 440f, 910f, 540f, 1010f)]
    [InlineData(FillMethod.Horizontal, 1, 540f, 910f, 640f, 1010f)]
    [InlineData(FillMethod.Vertical, 0, 440f, 910f, 640f, 960f)]
    [InlineData(FillMethod.Vertical, 1, 440f, 960f, 640f, 1010f)]
    public void Linear_fill_of_a_half_draws_half_the_rect(FillMethod method, int origin, float x0, float y0, float x1, float y1)
    {
        var (bed, image) = Bed(new(200, 100));
        using var _ = bed;
        image.Type = ImageType.Filled;
        image.FillMethod = method;
        image.FillOrigin = origin;
        image.FillAmount = 0.5f;
        bed.Frame();
        var v = bed.Canvas.DrawList.Vertices;
        // One quad is enough for a linear fill. The full 200 × 100 image spans 440 to 640 across
        // and 910 to 1010 up, and origin 0 keeps the left or bottom half, origin 1 the right or
        // top.
        Assert.Equal(6, v.Length);
        Assert.Equal(new Vector2(x0, y0), v[0].Position);
        Assert.Equal(new Vector2(x1, y1), v[2].Position);
        // Texture coordinates follow the cut, so the picture is revealed rather than squashed.
        Assert.Equal((x1 - x0) / 200f, v[2].UV.X - v[0].UV.X, 4);
    }

    /// <summary>
    /// The vertex counts match a fan around the pivot, which needs one triangle more than the
    /// corners it sweeps past. A full Radial360 passes four corners, giving 5 triangles and 15
    /// vertices; a half passes two, giving 9. Half of a Radial90 stops at the diagonal without
    /// passing a corner, so a single triangle is left.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Radial360, 1f, 15, 1f)]
    [InlineData(FillMethod.Radial360, 0.5f, 9, 0.5f)]
    [InlineData(FillMethod.Radial360, 0.25f, 6, 0.25f)]
    [InlineData(FillMethod.Radial180, 0.5f, 6, 0.5f)]
    [InlineData(FillMethod.Radial90, 1f, 6, 1f)]
    [InlineData(FillMethod.Radial90, 0.5f, 3, 0.5f)]
    public void Radial_fill_of_a_square_covers_its_share(FillMethod method, float amount, int vertices, float share)
    {
        var (bed, image) = Bed(new(200, 200));
        using var _ = bed;
        image.Type = ImageType.Filled;
        image.FillMethod = method;
        image.FillAmount = amount;
        bed.Frame();
        var v = bed.Canvas.DrawList.Vertices;
        Assert.Equal(vertices, v.Length);
        // Precision 0 compares to whole square units, so Radial360 at 0.25 must come to 10000 out
        // of 40000.
        Assert.Equal(share * 200 * 200, Area(v), 0);
        // The area alone would not reveal a shape that strays outside the image, so each vertex is
        // also held to the square, with 0.01 of slack for rounding.
        for (int i = 0; i < v.Length; i++)
        {
            Assert.InRange(v[i].Position.X, 439.99f, 640.01f);
            Assert.InRange(v[i].Position.Y, 859.99f, 1060.01f);
        }
    }

    [Fact]
    public void Radial_fill_direction_follows_clockwise()
    {
        var (bed, image) = Bed(new(200, 200));
        using var _ = bed;
        image.Type = ImageType.Filled;
        image.FillMethod = FillMethod.Radial360;
        image.FillOrigin = 2; // top
        image.FillAmount = 0.25f;
        bed.Frame();
        // Clockwise from the top, a quarter covers the upper-right.
        foreach (var vertex in bed.Canvas.DrawList.Vertices) Assert.True(vertex.Position.X >= 540 - 0.01f);
        // Only the direction changes; the same quarter now runs the other way from the top and
        // must lie left of the centre line at x = 540.
        image.FillClockwise = false;
        bed.Frame();
        foreach (var vertex in bed.Canvas.DrawList.Vertices) Assert.True(vertex.Position.X <= 540 + 0.01f);
    }

    [Fact]
    public void Sliced_keeps_corners_and_shrinks_borders_to_fit()
    {
        var (bed, image) = Bed(new(300, 100));
        using var _ = bed;
        var texture = new Texture2D(64, 64);
        image.Sprite = Sprite.FromTexture(texture, Vector4Borders.All(20));
        image.Type = ImageType.Sliced;
        bed.Frame();
        var v = bed.Canvas.DrawList.Vertices;
        // Three columns by three rows give nine quads. The image spans 390 to 690 across, so the
        // left border ends at 410.
        Assert.Equal(9 * 6, v.Length);
        // First quad is the lower-left corner: 20 × 20 units, texture 0..20/64.
        Assert.Equal(new Vector2(390, 910), v[0].Position);
        Assert.Equal(new Vector2(410, 930), v[2].Position);
        Assert.Equal(20f / 64, v[2].UV.X, 5);

        // Two borders of 20 need 40 units but only 30 are there, so each gets half. Three rows of
        // the two side columns remain, which makes six quads.
        image.RectTransform.SizeDelta = new(30, 100);
        image.FillCenter = false;
        bed.Frame();
        // The frame redrew the image, so the vertices have to be fetched again.
        v = bed.Canvas.DrawList.Vertices;
        // Borders shrink to 15 each; the middle column has no width left, and the centre is off.
        Assert.Equal(6 * 6, v.Length);
        Assert.Equal(15, v[2].Position.X - v[0].Position.X, 4);
    }

    /// <summary>
    /// The borders of 20 on a 64-pixel texture leave pixels 20 to 43 as the middle, exactly the
    /// block painted in one colour below.
    /// </summary>
    [Fact]
    public void A_sliced_middle_of_one_flat_colour_draws_without_the_texture()
    {
        var (bed, image) = Bed(new(300, 100));
        using var _ = bed;
        var texture = new Texture2D(64, 64);
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
                texture.SetPixel(x, y, x < 20 || x >= 44 || y < 20 || y >= 44 ? Color.White : new Color(0.2f, 0.4f, 0.6f, 0.8f));
        texture.Apply();
        image.Sprite = Sprite.FromTexture(texture, Vector4Borders.All(20));
        image.Type = ImageType.Sliced;
        image.Color = new Color(1, 1, 1, 0.5f);
        bed.Frame();
        var commands = bed.Canvas.DrawList.Commands.ToArray();
        // The eight border pieces keep the texture; the middle comes last, flat, in the tint times its colour.
        Assert.Equal(2, commands.Length);
        Assert.Same(texture, commands[0].Texture);
        Assert.Equal(8 * 6, commands[0].VertexCount);
        Assert.Null(commands[1].Texture);
        // The flat quad has no texture to supply its colour, so the vertex carries it: alpha is
        // 0.8 * 0.5 = 0.4 and green is 0.4 * 1 = 0.4.
        var middle = bed.Canvas.DrawList.Vertices[commands[1].FirstVertex];
        Assert.Equal(0.4f, middle.Color.A, 2);
        Assert.Equal(0.4f, middle.Color.G, 2);

        // One pixel of another colour in the middle: all nine pieces sample the texture again.
        texture.SetPixel(32, 32, Color.Red);
        texture.Apply();
        // Nothing on the image itself was set this time, so the drawing has to pick up the change
        // from the texture alone.
        bed.Frame();
        Assert.All(bed.Canvas.DrawList.Commands.ToArray(), c => Assert.Same(texture, c.Texture));
        Assert.Equal(9 * 6, bed.Canvas.DrawList.Vertices.Length);
    }

    [Fact]
    public void Tiled_repeats_the_sprite_and_cuts_the_last_tiles()
    {
        var (bed, image) = Bed(new(250, 100));
        using var _ = bed;
        image.Sprite = Sprite.FromTexture(new Texture2D(100, 100));
        image.Type = ImageType.Tiled;
        bed.Frame();
        var v = bed.Canvas.DrawList.Vertices;
        // A width of 250 over tiles of 100 takes two whole tiles and a cut one, in a single row.
        // The third quad holds vertices 12 to 17, with its upper-right corner at 14.
        Assert.Equal(3 * 6, v.Length);
        // The third tile is half a tile wide and shows half the picture.
        Assert.Equal(50, v[14].Position.X - v[12].Position.X, 4);
        Assert.Equal(0.5f, v[14].UV.X, 5);
    }

    [Fact]
    public void Null_sprite_draws_a_colour_quad_and_native_size_and_aspect_use_the_sprite()
    {
        var (bed, image) = Bed(new(300, 100));
        using var _ = bed;
        image.Color = Color.Blue;
        bed.Frame();
        var cmd = bed.Canvas.DrawList.Commands[0];
        Assert.Null(cmd.Texture);
        Assert.Equal(Color.Blue, bed.Canvas.DrawList.Vertices[0].Color);

        // The sprite is the left half of its texture, so its right edge has a texture coordinate
        // of 50 / 100 = 0.5. Fitted into 300 × 100 the height is the limit: the scale is 1 and the
        // picture is drawn 50 wide.
        var sprite = new Sprite(new Texture2D(100, 100), new Rect(0, 0, 50, 100), "Tall");
        image.Sprite = sprite;
        image.PreserveAspect = true;
        bed.Frame();
        var v = bed.Canvas.DrawList.Vertices;
        Assert.Equal(50, v[2].Position.X - v[0].Position.X, 4);
        Assert.Equal(100, v[2].Position.Y - v[0].Position.Y, 4);
        Assert.Equal(0.5f, v[2].UV.X, 5);

        // The new size is read without a frame, so SetNativeSize must change the rect at once.
        image.SetNativeSize();
        Assert.Equal(new Vector2(50, 100), image.RectTransform.Rect.Size);
    }

    [Fact]
    public void Raw_image_draws_a_render_texture_with_its_uv_rect()
    {
        using var bed = new UITestBed();
        var raw = UI.Create<RawImage>("Preview", bed.Root);
        var target = new RenderTexture(256, 128);
        raw.Texture = target;
        raw.UVRect = new Rect(0.25f, 0, 0.5f, 1);
        // The native size counts only the part shown: 256 * 0.5 by 128 * 1 gives 128 × 128. The
        // upper-right texture coordinate is the rect's start plus its size, 0.25 + 0.5 = 0.75.
        raw.SetNativeSize();
        bed.Frame();
        Assert.Equal(new Vector2(128, 128), raw.RectTransform.Rect.Size);
        Assert.Same(target, bed.Canvas.DrawList.Commands[0].Texture);
        Assert.Equal(new Vector2(0.75f, 1), bed.Canvas.DrawList.Vertices[2].UV);
    }
}
