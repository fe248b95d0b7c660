using System.Runtime.CompilerServices;

namespace Tarrow.Music;

/// <summary>
/// A tiny seeded noise generator (xorshift32). Every voice seeds its own from the song, the
/// track and the event, so a render never depends on the order threads run in.
/// </summary>
public struct Noise
{
    private uint state;

    public Noise(uint seed) => state = seed == 0 ? 0x9E3779B9u : seed;

    /// <summary>A seed mixed from a song's seed, a track and an event index.</summary>
    public static uint Seed(uint song, int track, int index)
    {
        ulong z = song + 0x9E3779B97F4A7C15UL * (ulong)(track + 1) + 0xBF58476D1CE4E5B9UL * (ulong)(index + 1);
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return (uint)(z ^ (z >> 31));
    }

    /// <summary>A stable seed for a song id (FNV-1a).</summary>
    public static uint SongSeed(string id)
    {
        uint h = 2166136261;
        foreach (char c in id) h = (h ^ c) * 16777619;
        return h;
    }

    /// <summary>White noise in [-1, 1).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Next()
    {
        uint x = state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        state = x;
        return (int)x * (1f / 2147483648f);
    }
}
