using System.Numerics;
using Tarrow.Engine;

namespace Tarrow.Kv;

/// <summary>
/// Makes a flat object a mirror: just before a camera draws it, the scene is drawn through a hidden
/// camera mirrored about the object's plane (its up direction the normal) and clipped there, into a
/// half-size picture the object's material reads as "_ReflectTex". Our mirrors show nothing but the
/// reflection, so with the player's reflections off, or on a drawing tier that leaves reflections
/// out, the object is not drawn at all and nothing is rendered for it.
/// </summary>
public sealed class Reflect : Behaviour
{
    public const string TextureName = "_ReflectTex";

    public Camera? m_refCamera;
    /// <summary>How far the mirror plane is pushed along its normal, for the reflection and the clip.</summary>
    public float m_clipPlaneOffset;
    public Transform? m_panel;
    public Material? m_refMat;
    public RenderTexture? m_reflTex;

    private Renderer? surface;
    private bool madeCamera;

    protected override void Awake() => WantsWillRender = true;

    protected override void Start()
    {
        m_panel = Transform;
        var main = Camera.Main;
        if (m_refCamera == null)
        {
            var go = new SceneObject("reflCamera", Transform);
            m_refCamera = go.AddComponent<Camera>();
            if (main != null) CopySettings(main, m_refCamera);
            m_refCamera.ClearFlags = CameraClearFlags.SolidColor;
            m_refCamera.BackgroundColor = new Color(0, 0, 0, 0);
            // Whatever the main camera leaves out stays out; the mirror itself never reflects.
            m_refCamera.CullingMask = (main?.CullingMask ?? Layers.Everything) & ~(1 << Layers.Water);
            m_refCamera.Enabled = false;
            madeCamera = true;
        }
        surface = SceneObject.GetComponent<Renderer>();
        m_refMat = surface?.Material;
        var size = main?.PixelSize ?? new Vector2(Screen.Width, Screen.Height);
        m_reflTex = new RenderTexture(Math.Max(1, (int)(size.X * 0.5f)), Math.Max(1, (int)(size.Y * 0.5f)), "Reflection");
        m_refCamera.TargetTexture = m_reflTex;
    }

    private static void CopySettings(Camera from, Camera to)
    {
        to.Orthographic = from.Orthographic;
        to.FieldOfView = from.FieldOfView;
        to.OrthographicSize = from.OrthographicSize;
        to.NearClip = from.NearClip;
        to.FarClip = from.FarClip;
        to.Depth = from.Depth;
        to.Viewport = from.Viewport;
        to.Transform.Position = from.Transform.Position;
        to.Transform.Rotation = from.Transform.Rotation;
    }

    protected override void OnWillRender(Camera camera)
    {
        // Only a camera drawing to the screen looks at the mirror; reflections never reflect mirrors.
        if (camera == m_refCamera || camera.TargetTexture != null) return;
        bool on = (GameSettings.Instance?.Reflections ?? true) && Runtime.Screen.DrawsReflections;
        if (surface != null && surface.Enabled != on) surface.Enabled = on;
        if (on) RenderRefection(camera);
    }

    public void RenderRefection(Camera c)
    {
        if (m_refCamera == null || m_panel == null || m_reflTex == null) return;
        var n = m_panel.Up;
        var p = m_panel.Position;
        var plane = new Vector4(n, -Vector3.Dot(n, p) - m_clipPlaneOffset);
        var reflection = Matrix4x4.Identity;
        CalculateReflectionMatrix(ref reflection, plane);
        var eye = Vector3.Transform(c.Transform.Position, reflection);
        m_refCamera.ViewOverride = reflection * c.ViewMatrix;
        var clip = CameraSpacePlane(m_refCamera, p, n, 1);
        // The reflection camera shares the eye's lens, so the eye's projection is made oblique.
        m_refCamera.ProjectionOverride = c.CalculateObliqueMatrix(clip);
        m_refCamera.InvertCulling = true;
        var angles = c.Transform.EulerAngles;
        m_refCamera.Transform.Position = eye;
        m_refCamera.Transform.EulerAngles = new Vector3(-angles.X, angles.Y, angles.Z);
        m_refCamera.Render();
        m_refCamera.Transform.Position = c.Transform.Position;
        m_refMat?.SetTexture(TextureName, m_reflTex);
    }

    /// <summary>
    /// The reflection about <paramref name="plane"/> (a, b, c, d), a unit normal and offset, as a
    /// matrix for row vectors (point × matrix): the Householder reflection with its translation in the
    /// last row.
    /// </summary>
    public static void CalculateReflectionMatrix(ref Matrix4x4 reflectionMat, Vector4 plane)
    {
        float a = plane.X, b = plane.Y, c = plane.Z, d = plane.W;
        reflectionMat = new Matrix4x4(
            1 - 2 * a * a, -2 * a * b, -2 * a * c, 0,
            -2 * a * b, 1 - 2 * b * b, -2 * b * c, 0,
            -2 * a * c, -2 * b * c, 1 - 2 * c * c, 0,
            -2 * a * d, -2 * b * d, -2 * c * d, 1);
    }

    /// <summary>The plane through <paramref name="pos"/> with <paramref name="normal"/>, pushed by the offset, in <paramref name="cam"/>'s view space.</summary>
    public Vector4 CameraSpacePlane(Camera cam, Vector3 pos, Vector3 normal, float sideSign)
    {
        var q = pos + normal * m_clipPlaneOffset;
        var m = cam.ViewMatrix;
        var qv = Vector3.Transform(q, m);
        var nv = Vector3.Normalize(Vector3.TransformNormal(normal, m)) * sideSign;
        return new Vector4(nv, -Vector3.Dot(qv, nv));
    }

    protected override void OnDestroy()
    {
        m_reflTex?.Release();
        if (madeCamera && m_refCamera != null && !m_refCamera.IsDestroyed) m_refCamera.SceneObject.Destroy();
    }
}
