using Tarrow.Engine;

namespace Tarrow.Game.Scenes;

/// <summary>Short hit sounds made by code: a soft tick per note kind, brighter in happy time.</summary>
public static class HitSounds
{
    private static readonly Dictionary<string, AudioClip> Made = new();

    /// <param name="pitchHz">The tick's tone.</param>
    /// <param name="bright">Happy time: an octave shimmer on top.</param>
    public static AudioClip Tick(string name, float pitchHz, bool bright)
    {
        lock (Made)
        {
            if (Made.TryGetValue(name, out var clip)) return clip;
            const int rate = 44100;
            int frames = rate / 8;
            var data = new float[frames * 2];
            uint seed = 0x9E3779B9u ^ (uint)name.Length * 2654435761u;
            for (int i = 0; i < frames; i++)
            {
                float t = i / (float)rate;
                // 2 ms attack keeps the start click-free; the tail decays in about 60 ms.
                float env = MathF.Min(1f, t / 0.002f) * MathF.Exp(-t * 38f);
                seed = seed * 1664525u + 1013904223u;
                float noise = ((seed >> 9) / (float)(1 << 23) - 1f) * MathF.Exp(-t * 160f);
                float tone = MathF.Sin(2 * MathF.PI * pitchHz * t) + 0.35f * MathF.Sin(2 * MathF.PI * pitchHz * 2.01f * t);
                if (bright) tone += 0.3f * MathF.Sin(2 * MathF.PI * pitchHz * 4.02f * t);
                float s = (tone * 0.32f + noise * 0.18f) * env;
                data[i * 2] = s;
                data[i * 2 + 1] = s;
            }
            clip = AudioClip.Create("Hit/" + name, data, 2, rate);
            Made[name] = clip;
            return clip;
        }
    }
}
