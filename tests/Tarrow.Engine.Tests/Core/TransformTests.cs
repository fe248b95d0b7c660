/*
 * Checks the transform tree: how local poses combine into world poses, how rotations convert, and
 * how children are ordered, found and moved between parents. World values are worked out from the
 * parents and cached, so the tests set local values and read world ones, or the reverse, without
 * running a frame. The host is there to give new objects a current runtime to live in.
 */
using System.Numerics;
using Tarrow.Engine;

namespace Tarrow.Engine.Tests.Core;

public class TransformTests : IDisposable
{
    private readonly HeadlessHost host = new(new RuntimeOptions { LogToConsole = false, PersistentSettings = false });

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Compares by distance, so the tolerance covers all three components together and absorbs
    /// float rounding.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Fact]
    public void World_position_composes_scale_rotation_and_translation_of_parents()
    {
        var parent = new SceneObject("p").Transform;
        parent.LocalPosition = new Vector3(10, 0, 0);
        parent.LocalEulerAngles = new Vector3(0, 0, 90);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("c", parent).Transform;
        child.LocalPosition = new Vector3(1, 0, 0);
        // Scaled to 2, turned 90 degrees about z (x goes to y), moved by 10 on x.
        Near(new Vector3(10, 2, 0), child.Position);
        // Setting the world position goes back through the parent. The target is the parent's own
        // position, so the local one becomes zero.
        child.Position = new Vector3(10, 0, 0);
        Near(Vector3.Zero, child.LocalPosition);
    }

    [Theory]
    [InlineData(0, 0, 90)]
    [InlineData(30, 45, 60)]
    [InlineData(10, 200, 350)]
    [InlineData(0, 270, 0)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var t = new SceneObject("t").Transform;
        t.LocalEulerAngles = new Vector3(x, y, z);
        // Different angle triples can describe one rotation, so the angles read back are turned
        // into a quaternion instead of being compared one by one. Abs is needed because q and -q
        // are the same rotation.
        var back = MathUtil.Euler(t.LocalEulerAngles);
        Assert.True(MathF.Abs(Quaternion.Dot(back, t.LocalRotation)) > 0.9999f);
    }

    [Fact]
    public void Rotation_about_z_turns_x_toward_y_and_y_is_applied_last()
    {
        var t = new SceneObject("t").Transform;
        t.LocalEulerAngles = new Vector3(0, 0, 90);
        Near(Vector3.UnitY, t.Right);
        t.LocalEulerAngles = new Vector3(90, 0, 0);
        // Pitching down 90 degrees points forward along -y in a left-handed, y-up world.
        Near(-Vector3.UnitY, t.Forward);
    }

    [Fact]
    public void Reparenting_keeps_the_world_pose_unless_asked_not_to()
    {
        var a = new SceneObject("a").Transform;
        a.LocalPosition = new Vector3(5, 0, 0);
        a.LocalScale = new Vector3(2, 2, 2);
        var c = new SceneObject("c").Transform;
        c.LocalPosition = new Vector3(1, 1, 1);
        // Keeps the world pose, so the local values change: a world scale of 1 under a parent
        // scaled by 2 becomes 0.5, and x becomes (1 - 5) / 2 = -2.
        c.SetParent(a);
        Near(new Vector3(1, 1, 1), c.Position);
        Near(new Vector3(0.5f, 0.5f, 0.5f), c.LocalScale);
        var d = new SceneObject("d").Transform;
        d.LocalPosition = new Vector3(1, 0, 0);
        // Keeps the local position instead, so the world x becomes 5 + 2 * 1 = 7.
        d.SetParent(a, worldPositionStays: false);
        Near(new Vector3(7, 0, 0), d.Position);
    }

    [Fact]
    public void Sibling_order_and_paths()
    {
        var root = new SceneObject("root").Transform;
        var a = new SceneObject("a", root).Transform;
        var b = new SceneObject("b", root).Transform;
        var c = new SceneObject("c", root).Transform;
        c.SetAsFirstSibling();
        Assert.Equal(new[] { "c", "a", "b" }, root.Children.Select(t => t.Name));
        // The index counts with "a" already taken out: "c", "b" remain, and 2 is the place after
        // them.
        a.SetSiblingIndex(2);
        Assert.Equal(new[] { "c", "b", "a" }, root.Children.Select(t => t.Name));
        new SceneObject("deep", b);
        // The path starts at the root's children and leaves out the root's own name.
        Assert.Equal("deep", root.Find("b/deep")!.Name);
        Assert.Null(root.Find("b/missing"));
        // "b" is a child of the root, so this would close a loop in the tree, and it is refused.
        Assert.Throws<InvalidOperationException>(() => root.SetParent(b));
    }

    [Fact]
    public void A_moved_parent_dirties_cached_child_matrices()
    {
        var p = new SceneObject("p").Transform;
        var c = new SceneObject("c", p).Transform;
        c.LocalPosition = Vector3.UnitX;
        // Read for its effect: it fills the cached matrix. Without it the last check would compute
        // a fresh one and would pass even if moving the parent did not mark its children.
        _ = c.Position;
        p.LocalPosition = new Vector3(0, 3, 0);
        Near(new Vector3(1, 3, 0), c.Position);
    }
}
