using System.Numerics;

namespace Tarrow.Engine;

public enum CameraClearFlags { SolidColor, Depth, Nothing }

/// <summary>
/// A camera: perspective or orthographic, a culling mask of layers, a depth order, a clear
/// colour and an optional render texture target. World space is left-handed: x right, y up,
/// z away from a camera with no rotation. Screen points are pixels with y up from the bottom.
/// </summary>
public sealed class Camera : Behaviour
{
    public bool Orthographic { get; set; }
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    /// <summary>Half the view's height in world units, for orthographic cameras.</summary>
    public float OrthographicSize { get; set; } = 5f;
    public float NearClip { get; set; } = 0.3f;
    public float FarClip { get; set; } = 1000f;
    public int CullingMask { get; set; } = Layers.Everything;
    /// <summary>Cameras draw in increasing depth.</summary>
    public float Depth { get; set; }
    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.SolidColor;
    public Color BackgroundColor { get; set; } = new(0.05f, 0.03f, 0.15f);
    public RenderTexture? TargetTexture { get; set; }
    /// <summary>The part of the target this camera draws to, in 0..1 from the lower-left corner.</summary>
    public Rect Viewport { get; set; } = new(0, 0, 1, 1);
    /// <summary>When set, replaces the computed projection (an oblique near plane for reflections).</summary>
    public Matrix4x4? ProjectionOverride { get; set; }
    /// <summary>When set, replaces the view matrix derived from the transform (mirrored reflection cameras).</summary>
    public Matrix4x4? ViewOverride { get; set; }
    /// <summary>Turns the winding order over, for cameras that draw through a mirror.</summary>
    public bool InvertCulling { get; set; }
    /// <summary>
    /// A flat colour over everything this camera draws, its alpha how much (clear: none), as a
    /// veil in front of the lens would lay it. Set by a <see cref="LensVeil"/>.
    /// </summary>
    public Color Veil { get; internal set; } = Color.Clear;

    /// <summary>Width and height of what this camera renders into, in pixels.</summary>
    public Vector2 PixelSize
    {
        get
        {
            float w = TargetTexture?.Width ?? Runtime.Screen.Width;
            float h = TargetTexture?.Height ?? Runtime.Screen.Height;
            return new Vector2(w * Viewport.Width, h * Viewport.Height);
        }
    }

    public float Aspect
    {
        get
        {
            var s = PixelSize;
            return s.Y <= 0 ? 1 : s.X / s.Y;
        }
    }

    public Matrix4x4 ViewMatrix
    {
        get
        {
            if (ViewOverride is { } v) return v;
            // The inverse of the camera's rigid world transform (scale is ignored).
            var rot = Matrix4x4.CreateFromQuaternion(Transform.Rotation);
            var world = rot * Matrix4x4.CreateTranslation(Transform.Position);
            Matrix4x4.Invert(world, out var view);
            return view;
        }
    }

    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            if (ProjectionOverride is { } p) return p;
            return ComputeProjection();
        }
    }

    /// <summary>The projection from the camera's own settings, ignoring any override.</summary>
    public Matrix4x4 ComputeProjection()
    {
        float near = MathF.Max(NearClip, 1e-4f), far = MathF.Max(FarClip, near + 1e-3f);
        if (Orthographic)
        {
            float h = OrthographicSize * 2, w = h * Aspect;
            return Matrix4x4.CreateOrthographicLeftHanded(w, h, near, far);
        }
        return Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(Math.Clamp(FieldOfView, 1f, 179f) * MathUtil.Deg2Rad, Aspect, near, far);
    }

    public Matrix4x4 ViewProjection => ViewMatrix * ProjectionMatrix;

    /// <summary>A ray from the camera through a screen point.</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var size = PixelSize;
        float ox = Viewport.X * (TargetTexture?.Width ?? Runtime.Screen.Width);
        float oy = Viewport.Y * (TargetTexture?.Height ?? Runtime.Screen.Height);
        float nx = (screen.X - ox) / size.X * 2 - 1;
        float ny = (screen.Y - oy) / size.Y * 2 - 1;
        Matrix4x4.Invert(ViewProjection, out var inv);
        var near = Unproject(new Vector4(nx, ny, 0, 1), inv);
        var far = Unproject(new Vector4(nx, ny, 1, 1), inv);
        return new Ray(near, Vector3.Normalize(far - near));
    }

    private static Vector3 Unproject(Vector4 clip, Matrix4x4 inv)
    {
        var v = Vector4.Transform(clip, inv);
        return new Vector3(v.X, v.Y, v.Z) / v.W;
    }

    /// <summary>Screen point (pixels, y up) and depth in front of the camera of a world point.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var clip = Vector4.Transform(new Vector4(world, 1), ViewProjection);
        if (clip.W == 0) return Vector3.Zero;
        var size = PixelSize;
        float x = (clip.X / clip.W + 1) / 2 * size.X;
        float y = (clip.Y / clip.W + 1) / 2 * size.Y;
        var viewPos = Vector3.Transform(world, ViewMatrix);
        return new Vector3(x, y, viewPos.Z);
    }

    /// <summary>
    /// The projection with its near plane replaced by a camera-space plane (a, b, c, d), so a
    /// reflection camera clips everything below the mirror. Lengyel's oblique frustum method,
    /// for a depth range of 0..1.
    /// </summary>
    public Matrix4x4 CalculateObliqueMatrix(Vector4 clipPlane)
    {
        var m = ComputeProjection();
        // Row-vector matrices: clip = v · M, so the columns of M are the clip-space rows.
        var q = new Vector4(
            (MathF.Sign(clipPlane.X) + m.M31) / m.M11,
            (MathF.Sign(clipPlane.Y) + m.M32) / m.M22,
            1f,
            (1f - m.M33) / m.M43);
        var c = clipPlane * (1f / Vector4.Dot(clipPlane, q));
        m.M13 = c.X;
        m.M23 = c.Y;
        m.M33 = c.Z;
        m.M43 = c.W;
        return m;
    }

    /// <summary>
    /// Draws this camera once, in this frame's drawing and before the cameras that draw every frame,
    /// whether or not it is enabled: a reflection rendered when a mirror is about to be seen. It draws
    /// with the settings it has when the frame is drawn; asking twice in a frame draws it once.
    /// </summary>
    public void Render()
    {
        if (IsDestroyed) return;
        pending ??= new PendingRender(this);
        if (pending.Queued) return;
        pending.Queued = true;
        Runtime.Registry<PendingRender>().Add(pending);
    }

    /// <summary>Moves the cameras asked to draw once this frame into <paramref name="into"/>, in the order asked.</summary>
    public static void TakeRenderRequests(Runtime runtime, List<Camera> into)
    {
        var list = runtime.Registry<PendingRender>();
        for (int i = 0; i < list.Count; i++)
        {
            list[i].Queued = false;
            if (!list[i].Camera.IsDestroyed) into.Add(list[i].Camera);
        }
        list.Clear();
    }

    private PendingRender? pending;

    private sealed class PendingRender(Camera camera)
    {
        public readonly Camera Camera = camera;
        public bool Queued;
    }

    protected override void OnDestroy()
    {
        if (pending is { Queued: true }) Runtime.Registry<PendingRender>().Remove(pending);
    }

    // Runtimes on different threads (tests side by side) share the map; each list belongs to one runtime's thread.
    protected override void OnEnable()
    {
        var list = Runtime.Registry<Camera>();
        list.Add(this);
        SortCameras(list);
    }

    protected override void OnDisable() => Runtime.Registry<Camera>().Remove(this);

    private static void SortCameras(List<Camera> list)
    {
        // Stable insertion sort by depth; lists are a handful long.
        for (int i = 1; i < list.Count; i++)
        {
            var c = list[i];
            int j = i - 1;
            while (j >= 0 && list[j].Depth > c.Depth) { list[j + 1] = list[j]; j--; }
            list[j + 1] = c;
        }
    }

    /// <summary>The enabled cameras of a runtime, in drawing order.</summary>
    public static IReadOnlyList<Camera> AllCameras(Runtime runtime)
    {
        var list = runtime.Registry<Camera>();
        SortCameras(list);
        return list;
    }

    /// <summary>The first enabled camera tagged "MainCamera", else the first camera.</summary>
    public static Camera? Main
    {
        get
        {
            var all = AllCameras(Runtime.Current);
            for (int i = 0; i < all.Count; i++) if (all[i].SceneObject.Tag == "MainCamera") return all[i];
            return all.Count > 0 ? all[0] : null;
        }
    }
}
