using System.Numerics;

namespace Tarrow.Engine;

public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}

public readonly record struct RaycastHit(Collider Collider, Vector3 Point, float Distance)
{
    public Transform Transform => Collider.Transform;
}

/// <summary>A shape that raycasts can hit; it moves with its object's transform.</summary>
public abstract class Collider : Behaviour
{
    /// <summary>Distance along the ray to the first hit, or null.</summary>
    public abstract float? Intersect(Ray ray);

    protected override void OnEnable() => Runtime.Registry<Collider>().Add(this);

    protected override void OnDisable() => Runtime.Registry<Collider>().Remove(this);

    internal static List<Collider> All(Runtime runtime) => runtime.Registry<Collider>();
}

/// <summary>A sphere around a local centre; its radius scales with the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    public Vector3 Center { get; set; }
    public float Radius { get; set; } = 0.5f;

    public override float? Intersect(Ray ray)
    {
        var c = Transform.TransformPoint(Center);
        var s = Transform.LossyScale;
        float r = Radius * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        var oc = ray.Origin - c;
        float b = Vector3.Dot(oc, ray.Direction);
        float cc = Vector3.Dot(oc, oc) - r * r;
        float disc = b * b - cc;
        if (disc < 0) return null;
        float sq = MathF.Sqrt(disc);
        float t = -b - sq;
        if (t < 0) t = -b + sq;
        return t < 0 ? null : t;
    }
}

/// <summary>A box of a local size about a local centre, turned and scaled with the object.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Center { get; set; }
    public Vector3 Size { get; set; } = Vector3.One;

    public override float? Intersect(Ray ray)
    {
        // Slab test in the box's local space, where it is axis-aligned.
        if (!Matrix4x4.Invert(Transform.WorldMatrix, out var inv)) return null;
        var o = Vector3.Transform(ray.Origin, inv);
        var d = Vector3.TransformNormal(ray.Direction, inv);
        var min = Center - Size / 2;
        var max = Center + Size / 2;
        float tMin = float.NegativeInfinity, tMax = float.PositiveInfinity;
        for (int axis = 0; axis < 3; axis++)
        {
            float oa = o[axis], da = d[axis];
            if (MathF.Abs(da) < 1e-9f)
            {
                if (oa < min[axis] || oa > max[axis]) return null;
                continue;
            }
            float t1 = (min[axis] - oa) / da, t2 = (max[axis] - oa) / da;
            if (t1 > t2) (t1, t2) = (t2, t1);
            tMin = MathF.Max(tMin, t1);
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax) return null;
        }
        float tLocal = tMin >= 0 ? tMin : tMax;
        if (tLocal < 0) return null;
        // Local ray parameter to world distance.
        var hit = Vector3.Transform(o + d * tLocal, Transform.WorldMatrix);
        return Vector3.Distance(ray.Origin, hit);
    }
}

/// <summary>Raycasts against the colliders of the current runtime.</summary>
public static class Physics
{
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Layers.Everything)
    {
        hit = default;
        var all = Collider.All(Runtime.Current);
        float best = maxDistance;
        bool found = false;
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (!c.IsActiveAndEnabled || (layerMask & (1 << c.SceneObject.Layer)) == 0) continue;
            var t = c.Intersect(ray);
            if (t is { } d && d <= best)
            {
                best = d;
                hit = new RaycastHit(c, ray.GetPoint(d), d);
                found = true;
            }
        }
        return found;
    }
}
