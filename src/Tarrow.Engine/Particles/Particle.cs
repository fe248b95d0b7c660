using System.Numerics;

namespace Tarrow.Engine;

/// <summary>One live particle. Position and velocity are in the emitter's simulation space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    /// <summary>Seconds since it was emitted.</summary>
    public float Age;
    /// <summary>Seconds it lives in all.</summary>
    public float Lifetime;
    public float StartSize;
    public Color StartColor;
    /// <summary>Degrees about the view axis.</summary>
    public float Rotation;
    /// <summary>Degrees per second.</summary>
    public float AngularVelocity;

    /// <summary>0 when emitted, 1 when it dies.</summary>
    public readonly float NormalizedAge => Lifetime <= 0 ? 1 : Age / Lifetime;
}

/// <summary>Where particles live once emitted.</summary>
public enum SimulationSpace
{
    /// <summary>They move with the emitter.</summary>
    Local,
    /// <summary>They stay where they were emitted when the emitter moves.</summary>
    World,
}

/// <summary>A number of particles emitted at once at a time of each cycle.</summary>
public readonly record struct ParticleBurst(float Time, int Count);
