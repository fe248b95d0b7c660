/*
 * Casts rays from a camera's screen points into a small scene and checks which collider is hit,
 * how far away, and that world and screen points convert back and forth. The camera turns a screen
 * point into a ray, and the static Physics.Raycast tests it against the colliders of the current
 * runtime, which the host field has set up. No frame is run: positions, scales and layers count as
 * soon as they are set.
 */
using System.Numerics;
using Tarrow.Engine;

namespace Tarrow.Engine.Tests.Core;

public class PhysicsTests : IDisposable
{
    private readonly HeadlessHost host = new(new RuntimeOptions { LogToConsole = false, PersistentSettings = false });

    public void Dispose() => host.Dispose();

    private static Camera MakeCamera()
    {
        var cam = new SceneObject("cam").AddComponent<Camera>();
        // The camera keeps its default rotation and looks along +z, so the ray through the screen
        // centre runs along the z axis through the origin.
        cam.Transform.LocalPosition = new Vector3(0, 0, -10);
        return cam;
    }

    [Fact]
    public void A_ray_through_the_screen_centre_hits_the_nearest_collider_on_the_mask()
    {
        var cam = MakeCamera();
        var far = new SceneObject("far").AddComponent<SphereCollider>();
        far.Transform.LocalPosition = new Vector3(0, 0, 5);
        var near = new SceneObject("near").AddComponent<BoxCollider>();
        // Puts the front face at z = -1. The ray starts at -10 + 0.3 = -9.7, which gives the
        // distance of 8.7 below.
        near.Transform.LocalScale = new Vector3(2, 2, 2);
        var centre = new Vector2(host.Runtime.Screen.Width / 2f, host.Runtime.Screen.Height / 2f);

        Assert.True(Physics.Raycast(cam.ScreenPointToRay(centre), out var hit));
        Assert.Same(near, hit.Collider);
        // Rays start on the near plane, 0.3 in front of the camera.
        Assert.Equal(8.7f, hit.Distance, 3);

        near.SceneObject.Layer = Layers.UI;
        // The mask has one bit per layer. The box is still in front, but its layer's bit is not
        // set, so the ray goes on to the sphere.
        Assert.True(Physics.Raycast(cam.ScreenPointToRay(centre), out hit, layerMask: 1 << Layers.Default));
        Assert.Same(far, hit.Collider);
    }

    [Fact]
    public void World_to_screen_and_back_agree_and_misses_miss()
    {
        var cam = MakeCamera();
        var point = new Vector3(2, 1, 0);
        var screen = cam.WorldToScreenPoint(point);
        var ray = cam.ScreenPointToRay(new Vector2(screen.X, screen.Y));
        // Projects the point onto the ray. The dot product is a distance along the ray only
        // because Direction has length 1.
        var closest = ray.GetPoint(Vector3.Dot(point - ray.Origin, ray.Direction));
        Assert.True(Vector3.Distance(point, closest) < 1e-3f);
        // Right of centre is right on screen, above is up (y grows upward).
        Assert.True(screen.X > host.Runtime.Screen.Width / 2f && screen.Y > host.Runtime.Screen.Height / 2f);

        var s = new SceneObject("s").AddComponent<SphereCollider>();
        s.Transform.LocalPosition = new Vector3(0, 0, 5);
        // Zero is the bottom left corner of the screen, so this ray heads well away from the
        // sphere straight ahead.
        Assert.False(Physics.Raycast(cam.ScreenPointToRay(Vector2.Zero), out _));
    }
}
