using System.Numerics;
using Tarrow.Engine.Desktop;

namespace Tarrow.Engine.Desktop.Tests;

public class FrustumTests
{
    [Theory]
    [InlineData(0, 0, 10, 0.5f, true)]     // straight ahead
    [InlineData(0, 0, -5, 0.5f, false)]    // behind the camera
    [InlineData(0, 0, -0.5f, 1f, true)]    // behind, but reaching over the near plane
    [InlineData(0, 0, 150, 1f, false)]     // past the far plane
    [InlineData(30, 0, 10, 1f, false)]     // far off to the right
    [InlineData(-30, 0, 10, 1f, false)]    // far off to the left
    [InlineData(0, 0, 10, 1f, true)]
    [InlineData(0, 7, 10, 2f, true)]       // just outside the top edge, but its radius reaches in
    [InlineData(0, 9, 10, 1f, false)]      // above the top edge
    public void Keeps_only_spheres_that_reach_the_view(float x, float y, float z, float radius, bool visible)
    {
        using var host = new HeadlessHost();
        host.Runtime.Screen.SetSize(1600, 900);
        var cam = new SceneObject("Camera").AddComponent<Camera>();
        cam.FieldOfView = 60;
        cam.FarClip = 100;
        var frustum = Frustum.FromViewProjection(cam.ViewMatrix * cam.ProjectionMatrix);
        Assert.Equal(visible, frustum.Intersects(new Vector3(x, y, z), radius));
    }

    [Fact]
    public void Max_scale_reads_the_largest_axis()
    {
        var world = Matrix4x4.CreateScale(1, 3, 2) * Matrix4x4.CreateRotationY(0.7f) * Matrix4x4.CreateTranslation(5, 0, 0);
        Assert.Equal(3f, Frustum.MaxScale(world), 4);
    }
}
