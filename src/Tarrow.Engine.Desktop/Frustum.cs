using System.Numerics;

namespace Tarrow.Engine.Desktop;

/// <summary>
/// The six planes of a camera's view volume, taken from the engine's view-projection matrix
/// (row vectors, depth 0..1), for skipping objects that cannot be seen.
/// </summary>
public readonly struct Frustum
{
    private readonly Vector4 left, right, bottom, top, near, far;

    private Frustum(Vector4 l, Vector4 r, Vector4 b, Vector4 t, Vector4 n, Vector4 f)
    {
        left = Normalize(l); right = Normalize(r); bottom = Normalize(b);
        top = Normalize(t); near = Normalize(n); far = Normalize(f);
    }

    public static Frustum FromViewProjection(in Matrix4x4 m)
    {
        // With clip = v · M, each clip component is v dotted with a column of M.
        var cx = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var cy = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var cz = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var cw = new Vector4(m.M14, m.M24, m.M34, m.M44);
        return new Frustum(cw + cx, cw - cx, cw + cy, cw - cy, cz, cw - cz);
    }

    /// <summary>False only when the sphere lies wholly outside one of the planes.</summary>
    public bool Intersects(Vector3 centre, float radius) =>
        Inside(left, centre, radius) && Inside(right, centre, radius) && Inside(bottom, centre, radius)
        && Inside(top, centre, radius) && Inside(near, centre, radius) && Inside(far, centre, radius);

    private static bool Inside(in Vector4 plane, Vector3 c, float r) => plane.X * c.X + plane.Y * c.Y + plane.Z * c.Z + plane.W >= -r;

    private static Vector4 Normalize(Vector4 p)
    {
        float len = new Vector3(p.X, p.Y, p.Z).Length();
        return len > 0 ? p / len : p;
    }

    /// <summary>The largest axis scale of a row-vector world matrix, to grow a local bounding radius.</summary>
    public static float MaxScale(in Matrix4x4 world)
    {
        float x = new Vector3(world.M11, world.M12, world.M13).LengthSquared();
        float y = new Vector3(world.M21, world.M22, world.M23).LengthSquared();
        float z = new Vector3(world.M31, world.M32, world.M33).LengthSquared();
        return MathF.Sqrt(MathF.Max(x, MathF.Max(y, z)));
    }
}
