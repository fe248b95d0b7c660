/*
 * Sets a floor with the Reflect component before a main camera and checks the mirror camera that
 * the component drives: its view, its cut at the floor, its half-size texture and the one render
 * it requests. MainCamera and Floor build the scene, and Depth projects a point to tell whether a
 * camera would draw it. The component sets up its camera and texture while frames run, so tests
 * read them only after RunFrame or RunFrames.
 */
using System.Numerics;
using Tarrow.Engine;
using Tarrow.Kv;

namespace Tarrow.Game.Tests.Effects;

public sealed class ReflectTests : IDisposable
{
    private readonly HeadlessHost host = new(new RuntimeOptions { LogToConsole = false, PersistentSettings = false });

    public void Dispose() => host.Dispose();

    private static Camera MainCamera(Vector3 at, float pitch)
    {
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        cam.Transform.Position = at;
        cam.Transform.EulerAngles = new Vector3(pitch, 0, 0);
        // All layers except the UI, which gives the mirror camera a mask to inherit.
        cam.CullingMask = ~(1 << Layers.UI);
        return cam;
    }

    private static Reflect Floor(float height, Camera? editorCamera = null)
    {
        var floor = new SceneObject("Floor") { Layer = Layers.Water };
        floor.Transform.Position = new Vector3(0, height, 0);
        floor.AddComponent<MeshRenderer>(r => { r.Mesh = MeshFactory.Strip(10, 10); r.Material = new Material("Reflective"); });
        // With null the component has to make its own camera; otherwise it uses the one given.
        return floor.AddComponent<Reflect>(r => r.m_refCamera = editorCamera);
    }

    /// <summary>Clip-space depth of a world point through a camera: inside the view between 0 and w.</summary>
    private static (float Z, float W) Depth(Camera cam, Vector3 p)
    {
        // System.Numerics multiplies row vectors, so the view comes before the projection.
        var clip = Vector4.Transform(new Vector4(p, 1), cam.ViewMatrix * cam.ProjectionMatrix);
        return (clip.Z, clip.W);
    }

    [Fact]
    public void The_floor_mirrors_the_eye_and_clips_what_lies_under_it()
    {
        var main = MainCamera(new Vector3(0, 5, -10), 20);
        var reflect = Floor(2);
        host.RunFrames(2);

        // The plane y = 2 as normal and offset. An eye at height 5 is mirrored to 2 × 2 − 5 = −1.
        var plane = new Vector4(0, 1, 0, -2);
        var m = Matrix4x4.Identity;
        Reflect.CalculateReflectionMatrix(ref m, plane);
        Assert.True(Vector3.Distance(new Vector3(0, -1, -10), Vector3.Transform(new Vector3(0, 5, -10), m)) < 1e-5f);

        var mirror = reflect.m_refCamera!;
        // The mirrored view puts the eye at (0, -1, -10), looking up by the pitch the main camera looks down.
        Matrix4x4.Invert(mirror.ViewMatrix, out var eye);
        // The inverse of a view matrix places the camera in the world, so its translation is the
        // eye.
        Assert.True(Vector3.Distance(new Vector3(0, -1, -10), eye.Translation) < 1e-4f, $"eye at {eye.Translation}");
        // Looking up by 20 degrees reads as 360 − 20 = 340.
        Assert.Equal(340f, mirror.Transform.EulerAngles.X, 2);
        // Mirroring reverses the winding of triangles, so without this the wrong faces would be
        // culled.
        Assert.True(mirror.InvertCulling);
        Assert.Same(reflect.m_reflTex, reflect.m_refMat!.GetTexture("_ReflectTex"));

        // Above the floor is drawn (reflected); below it is cut by the oblique near plane.
        var above = Depth(mirror, new Vector3(0, 3, 6));
        // At height 1 the point lies under the floor at 2, and its negative depth puts it before
        // the near plane.
        var below = Depth(mirror, new Vector3(0, 1, 6));
        Assert.InRange(above.Z, 0, above.W);
        Assert.True(below.Z < 0, $"a point under the floor has depth {below.Z} of {below.W}");
        // What the main camera itself sees is untouched.
        Assert.Null(main.ProjectionOverride);
    }

    [Fact]
    public void The_camera_it_makes_draws_once_on_demand_at_half_size_and_never_the_mirror()
    {
        var main = MainCamera(new Vector3(0, 3, -7), 12);
        var reflect = Floor(-2.3f);
        host.RunFrame();

        var mirror = reflect.m_refCamera!;
        Assert.Equal("reflCamera", mirror.SceneObject.Name);
        // Disabled, so it is left out of the normal drawing and renders only through the request
        // checked below.
        Assert.False(mirror.Enabled);
        Assert.Equal(new Color(0, 0, 0, 0), mirror.BackgroundColor);
        // The floor is on the Water layer; leaving that out keeps the mirror from drawing itself.
        Assert.Equal(main.CullingMask & ~(1 << Layers.Water), mirror.CullingMask);
        Assert.Equal((int)(main.PixelSize.X * 0.5f), reflect.m_reflTex!.Width);
        Assert.Equal((int)(main.PixelSize.Y * 0.5f), reflect.m_reflTex.Height);
        Assert.Same(reflect.m_reflTex, mirror.TargetTexture);
        var asked = new List<Camera>();
        Camera.TakeRenderRequests(host.Runtime, asked);
        Assert.Equal(new[] { mirror }, asked);
    }

    [Fact]
    public void A_camera_set_in_the_scene_keeps_its_own_layers_and_clearing()
    {
        MainCamera(new Vector3(0, 3, -7), 12);
        var own = new SceneObject("Own").AddComponent<Camera>(c =>
        {
            c.CullingMask = 1 << Layers.Default;
            c.ClearFlags = CameraClearFlags.Depth;
        });
        own.Enabled = false;
        var reflect = Floor(0, own);
        host.RunFrame();
        Assert.Same(own, reflect.m_refCamera);
        Assert.Equal(1 << Layers.Default, own.CullingMask);
        Assert.Equal(CameraClearFlags.Depth, own.ClearFlags);
        Assert.Same(reflect.m_reflTex, own.TargetTexture);
        // The component must not add a camera of its own beside the given one.
        Assert.Null(reflect.SceneObject.Transform.Find("reflCamera"));
    }
}
