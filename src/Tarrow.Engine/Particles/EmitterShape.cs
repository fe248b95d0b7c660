using System.Numerics;

namespace Tarrow.Engine;

/// <summary>
/// Where particles start and which way they fly, in the emitter's local space. Cones,
/// hemispheres and boxes face +z; circles lie in the xy plane.
/// </summary>
public enum EmitterShape
{
    /// <summary>From the centre, in every direction.</summary>
    Point,
    Sphere,
    Hemisphere,
    /// <summary>From a disc of the radius, opening by the angle.</summary>
    Cone,
    /// <summary>A ring or disc in the xy plane, outward.</summary>
    Circle,
    /// <summary>Anywhere in a box, along +z.</summary>
    Box,
}

/// <summary>Picks start positions and directions for a shape.</summary>
internal static class ShapeSampler
{
    /// <param name="thickness">0 emits from the surface or rim only, 1 from the whole volume.</param>
    public static void Sample(EmitterShape shape, float radius, float angleDegrees, Vector3 box, float thickness,
        ref ParticleRandom rng, out Vector3 position, out Vector3 direction)
    {
        switch (shape)
        {
            case EmitterShape.Sphere:
            case EmitterShape.Hemisphere:
            {
                direction = rng.OnUnitSphere();
                if (shape == EmitterShape.Hemisphere) direction.Z = MathF.Abs(direction.Z);
                position = direction * radius * Depth(MathF.Cbrt(rng.NextFloat()), thickness);
                return;
            }
            case EmitterShape.Cone:
            {
                float phi = rng.NextFloat() * MathF.Tau;
                float along = Depth(MathF.Sqrt(rng.NextFloat()), thickness);
                // Particles at the rim lean out by the full angle, those at the centre go straight.
                float lean = angleDegrees * MathUtil.Deg2Rad * (radius > 0 ? along : MathF.Sqrt(rng.NextFloat()));
                var radial = new Vector3(MathF.Cos(phi), MathF.Sin(phi), 0);
                position = radial * radius * along;
                direction = radial * MathF.Sin(lean) + new Vector3(0, 0, MathF.Cos(lean));
                return;
            }
            case EmitterShape.Circle:
            {
                float phi = rng.NextFloat() * MathF.Tau;
                direction = new Vector3(MathF.Cos(phi), MathF.Sin(phi), 0);
                position = direction * radius * Depth(MathF.Sqrt(rng.NextFloat()), thickness);
                return;
            }
            case EmitterShape.Box:
                position = new Vector3(rng.Range(-0.5f, 0.5f) * box.X, rng.Range(-0.5f, 0.5f) * box.Y, rng.Range(-0.5f, 0.5f) * box.Z);
                direction = Vector3.UnitZ;
                return;
            default:
                position = Vector3.Zero;
                direction = rng.OnUnitSphere();
                return;
        }
    }

    // Fraction of the radius: always 1 (the surface) at thickness 0, the even volume draw at 1.
    private static float Depth(float volumeDraw, float thickness) => 1 + (volumeDraw - 1) * MathUtil.Clamp01(thickness);
}
