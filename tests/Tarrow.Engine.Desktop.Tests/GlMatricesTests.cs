/*
 * Checks that GlMatrices turns a camera's matrices into the clip coordinates OpenGL expects, by
 * sending chosen points through Apply and comparing where they land with a known answer. The
 * camera tests share MakeCamera, whose screen size and clip distances they repeat as literals, so
 * the two must change together. The pixel-space test needs no camera.
 */
using System.Numerics;
using Tarrow.Engine.Desktop;

namespace Tarrow.Engine.Desktop.Tests;

public class GlMatricesTests
{
    /// <summary>
    /// The camera sits off the origin and is turned about two axes, so factors multiplied in the
    /// wrong order would move the projected points instead of cancelling out.
    /// </summary>
    private static Camera MakeCamera(HeadlessHost host, bool orthographic)
    {
        host.Runtime.Screen.SetSize(1280, 800);
        var obj = new SceneObject("Camera");
        obj.Transform.Position = new Vector3(1, 3, -8);
        obj.Transform.EulerAngles = new Vector3(15, 10, 0);
        var cam = obj.AddComponent<Camera>();
        cam.Orthographic = orthographic;
        cam.NearClip = 0.5f;
        cam.FarClip = 200f;
        return cam;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void World_points_land_where_the_camera_says(bool orthographic)
    {
        using var host = new HeadlessHost();
        var cam = MakeCamera(host, orthographic);
        var gl = GlMatrices.ViewProjection(cam.ViewMatrix, cam.ProjectionMatrix);
        foreach (var world in new[] { Vector3.Zero, new Vector3(2, 1, 5), new Vector3(-3, -1, 20) })
        {
            var clip = GlMatrices.Apply(gl, new Vector4(world, 1));
            var expected = cam.WorldToScreenPoint(world);
            // Dividing by W gives -1 to 1, stretched here to pixels with y counted upwards: 0
            // lands on x 640, y 400. An orthographic W is 1, so the same formula serves both
            // cases.
            float x = (clip.X / clip.W + 1) / 2 * 1280, y = (clip.Y / clip.W + 1) / 2 * 800;
            Assert.Equal(expected.X, x, 2);
            Assert.Equal(expected.Y, y, 2);
        }
    }

    [Fact]
    public void Near_and_far_planes_map_to_the_GL_depth_range()
    {
        using var host = new HeadlessHost();
        var cam = MakeCamera(host, false);
        var gl = GlMatrices.ViewProjection(cam.ViewMatrix, cam.ProjectionMatrix);
        var eye = cam.Transform.Position;
        var fwd = cam.Transform.Forward;
        // The distances are MakeCamera's near and far clips, measured along the view direction; a
        // depth range starting at 0 would fail the near check.
        var near = GlMatrices.Apply(gl, new Vector4(eye + fwd * 0.5f, 1));
        var far = GlMatrices.Apply(gl, new Vector4(eye + fwd * 200f, 1));
        Assert.Equal(-1f, near.Z / near.W, 3);
        Assert.Equal(1f, far.Z / far.W, 3);
    }

    [Fact]
    public void Model_matrix_is_applied_before_the_camera()
    {
        using var host = new HeadlessHost();
        var cam = MakeCamera(host, false);
        // Row vectors meet the left factor first: (0.5, 1, 0) scales to (1, 2, 0), then moves to
        // (2, 2, 4).
        var model = Matrix4x4.CreateScale(2) * Matrix4x4.CreateTranslation(1, 0, 4);
        var withModel = GlMatrices.ModelViewProjection(model, cam.ViewMatrix, cam.ProjectionMatrix);
        var worldOnly = GlMatrices.ViewProjection(cam.ViewMatrix, cam.ProjectionMatrix);
        var local = new Vector3(0.5f, 1, 0);
        var a = GlMatrices.Apply(withModel, new Vector4(local, 1));
        var b = GlMatrices.Apply(worldOnly, new Vector4(Vector3.Transform(local, model), 1));
        Assert.Equal(b.X / b.W, a.X / a.W, 4);
        Assert.Equal(b.Y / b.W, a.Y / a.W, 4);
        Assert.Equal(b.Z / b.W, a.Z / a.W, 4);
    }

    [Fact]
    public void Screen_pixels_keep_y_up()
    {
        var m = GlMatrices.ScreenPixels(1280, 800);
        var lowerLeft = GlMatrices.Apply(m, new Vector4(0, 0, 0, 1));
        var upperRight = GlMatrices.Apply(m, new Vector4(1280, 800, 0, 1));
        Assert.Equal(new Vector2(-1, -1), new Vector2(lowerLeft.X, lowerLeft.Y));
        Assert.Equal(new Vector2(1, 1), new Vector2(upperRight.X, upperRight.Y));
    }
}
