/*
 * Checks two separate things: that cameras asked to draw are queued and handed over correctly, and
 * that MathUtil.LookRotation builds a sound rotation. The queue test needs a live host, because
 * requests are taken per runtime.
 */
using System.Numerics;

namespace Tarrow.Engine.Tests.Rendering;

public sealed class CameraTests : IDisposable
{
    private readonly HeadlessHost host = TestHost.Make();

    public void Dispose() => host.Dispose();

    private static Camera Disabled(string name)
    {
        // The camera is disabled, so that an explicit Render call is what asks for it.
        var cam = new SceneObject(name).AddComponent<Camera>();
        cam.Enabled = false;
        return cam;
    }

    // A mirror asks for its camera once per camera that looks at it; the renderer must get it once, in the order asked.
    [Fact]
    public void Cameras_asked_to_draw_once_are_handed_over_once_in_order_and_destroyed_ones_are_dropped()
    {
        var a = Disabled("A");
        var b = Disabled("B");
        var gone = Disabled("Gone");
        a.Render();
        b.Render();
        a.Render();
        gone.Render();
        gone.SceneObject.Destroy();
        host.RunFrame();

        var taken = new List<Camera>();
        Camera.TakeRenderRequests(host.Runtime, taken);
        Assert.Equal(new[] { a, b }, taken);

        taken.Clear();
        Camera.TakeRenderRequests(host.Runtime, taken);
        Assert.Empty(taken);
        // Asking again after a take must work: the once-only rule lasts until the requests are
        // taken.
        b.Render();
        Camera.TakeRenderRequests(host.Runtime, taken);
        Assert.Equal(new[] { b }, taken);
    }

    [Theory]
    [InlineData(0, 0, 1)]
    [InlineData(1, 0, 0)]
    [InlineData(-3, 4, -5)]
    [InlineData(0, -1, 0.001f)]
    [InlineData(0, 1, 0)]
    public void A_look_rotation_points_forward_there_and_keeps_up_toward_up(float x, float y, float z)
    {
        var forward = Vector3.Normalize(new Vector3(x, y, z));
        var q = MathUtil.LookRotation(new Vector3(x, y, z), Vector3.UnitY);
        var f = Vector3.Transform(Vector3.UnitZ, q);
        var up = Vector3.Transform(Vector3.UnitY, q);
        // A NaN rotation fails here too, since comparisons with NaN are false; (0, 1, 0) risks
        // that, being parallel to up.
        Assert.True(Vector3.Distance(forward, f) < 1e-4f, $"forward {f}, wanted {forward}");
        Assert.True(MathF.Abs(Vector3.Dot(up, f)) < 1e-4f, "up stays square to forward");
        // Near the vertical, up has no clear direction to lean, so the check is skipped.
        if (MathF.Abs(forward.Y) < 0.99f) Assert.True(up.Y > 0, $"up {up} leans down");
    }
}
