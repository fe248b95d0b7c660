using System.Numerics;

namespace Tarrow.Engine;

/// <summary>A small seeded generator (xorshift), so an emitter with the same seed makes the same particles.</summary>
public struct ParticleRandom
{
    private uint state;

    public ParticleRandom(uint seed) => state = seed == 0 ? 0x9E3779B9u : seed;

    /// <summary>In [0, 1).</summary>
    public float NextFloat()
    {
        uint x = state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        state = x;
        return (x >> 8) * (1f / 16777216f);
    }

    public float Range(float min, float max) => min + (max - min) * NextFloat();

    /// <summary>A direction spread evenly over the unit sphere.</summary>
    public Vector3 OnUnitSphere()
    {
        float z = Range(-1, 1);
        float a = NextFloat() * MathF.Tau;
        float r = MathF.Sqrt(MathF.Max(0, 1 - z * z));
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }
}

/// <summary>A number drawn evenly between two bounds; one number converts to a range of one value.</summary>
public readonly record struct FloatRange(float Min, float Max)
{
    public FloatRange(float value) : this(value, value) { }
    public static implicit operator FloatRange(float value) => new(value);
    public float Sample(ref ParticleRandom random) => Min == Max ? Min : random.Range(Min, Max);
}

/// <summary>A colour drawn evenly between two colours; one colour converts to a range of one value.</summary>
public readonly record struct ColorRange(Color A, Color B)
{
    public ColorRange(Color color) : this(color, color) { }
    public static implicit operator ColorRange(Color color) => new(color);
    public Color Sample(ref ParticleRandom random) => A == B ? A : Color.Lerp(A, B, random.NextFloat());
}
