using Tarrow.Engine;
using Tarrow.Kv;
using Tarrow.Music;

namespace Tarrow.Game.Scenes;

/// <summary>
/// A song's cover, drawn from its composition so the picture says something of the music: the key
/// sets the colours (its root pitch gives the hue, a major-like mode a bright
/// sky and a minor-like one a dusky sky), the lead's waveform draws the skyline (saw teeth, square
/// steps, triangle peaks or soft hills), the tempo sets how many waves cross it, the reverb how wide
/// the moon glows and where it stands, and the first groove's kick pattern a row of lights along the
/// bottom. A song the player brought, with no cover in its file, is drawn from what analysis heard: its
/// tempo sets the waves and its content hash the rest. A song without either falls back on its id.
/// </summary>
public static class CoverArt
{
    private const int Size = 128;

    public static Sprite Draw(MusicInfoItem item, Composition? song) =>
        Draw(item.musicClipPath, song == null ? Look.FromId(item.musicClipPath) : Look.From(song));

    public static Sprite Draw(ImportedSong song) => Draw(song.Id, Look.FromImported(song));

    private static Sprite Draw(string id, Look look)
    {
        var tex = new Texture2D(Size, Size, "Cover/" + id);
        var skyTop = Hsv(look.Hue, 0.7f, look.Bright ? 0.62f : 0.38f);
        var skyLow = Hsv(look.Hue + 0.06f, 0.85f, look.Bright ? 0.3f : 0.14f);
        var accent = Hsv(look.Hue + (look.Bright ? 0.1f : 0.45f), 0.55f, 1f);
        var land = Hsv(look.Hue + 0.5f, 0.6f, look.Bright ? 0.22f : 0.1f);
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                float u = (x + 0.5f) / Size, v = (y + 0.5f) / Size;
                var c = Color.Lerp(skyLow, skyTop, v);
                // The moon and its glow.
                float d = MathF.Sqrt((u - look.MoonX) * (u - look.MoonX) + (v - 0.74f) * (v - 0.74f));
                float glow = MathUtil.Clamp01(1 - d / look.Glow);
                c = Color.Lerp(c, accent, glow * glow * 0.6f);
                if (d < 0.11f) c = Color.Lerp(accent, Color.White, 0.35f);
                // The skyline: the lead's wave.
                float line = 0.38f + 0.1f * Wave(look.Wave, u * look.Cycles + look.Phase);
                if (v < line)
                {
                    c = Color.Lerp(land * 0.6f, land, v / line);
                    float rim = MathUtil.Clamp01(1 - (line - v) * Size / 3f);
                    c = Color.Lerp(c, accent, rim);
                }
                // The kick's lights.
                int step = (int)(u * 16);
                float cx = (step + 0.5f) / 16f, lx = (u - cx) * 16, ly = (v - 0.12f) * 16;
                if (lx * lx + ly * ly < 0.12f) c = (look.Kicks & (1 << step)) != 0 ? accent : Color.Lerp(land, accent, 0.2f);
                tex.SetPixel(x, y, new Color(c.R, c.G, c.B, 1));
            }
        tex.Apply();
        return Sprite.FromTexture(tex, default);
    }

    private readonly record struct Look(float Hue, bool Bright, Waveform Wave, float Cycles, float Phase, float MoonX, float Glow, int Kicks)
    {
        public static Look From(Composition song)
        {
            bool bright = song.Key.Mode is "major" or "lydian" or "mixolydian";
            float reverb = (float)Math.Clamp(song.Mix.Reverb, 0, 1);
            return new Look(
                Hue: song.Key.Root / 12f + (bright ? 0f : 0.04f),
                Bright: bright,
                Wave: song.Mix.LeadWave,
                Cycles: 1.5f + (song.Bpm - Composition.MinBpm) / 20f,
                Phase: song.SwingMilli / 1000f,
                MoonX: 0.25f + 0.5f * reverb,
                Glow: 0.2f + 0.35f * reverb,
                Kicks: KickPattern(song));
        }

        public static Look FromId(string id)
        {
            uint h = Fnv(id);
            return new Look((h % 12) / 12f, (h & 16) != 0, (Waveform)((h >> 5) % 5), 2 + (h >> 8) % 4, 0, 0.3f + (h >> 12) % 5 / 10f, 0.35f, (int)(h >> 16));
        }

        // The tempo crosses the skyline with as many waves as a composition of that tempo; a long song's moon glows wider.
        public static Look FromImported(ImportedSong song) => FromId(song.Hash) with
        {
            Cycles = 1.5f + (float)Math.Clamp(song.Bpm - Composition.MinBpm, 0, 200) / 20f,
            Glow = 0.2f + 0.35f * (float)Math.Clamp(song.Seconds / 300, 0, 1),
        };

        private static uint Fnv(string text)
        {
            uint h = 2166136261;
            foreach (char ch in text) h = (h ^ ch) * 16777619;
            return h;
        }

        // Sixteen bits, one per step of the first section that has a kick.
        private static int KickPattern(Composition song)
        {
            foreach (var section in song.Sections)
            {
                var kick = section.Patterns[(int)Instrument.Kick];
                if (kick == null) continue;
                int bits = 0;
                for (int i = 0; i < 16 && i < kick.Length; i++)
                    if (kick[i].Kind == StepKind.Hit) bits |= 1 << i;
                return bits;
            }
            return 0;
        }
    }

    private static float Wave(Waveform wave, float t)
    {
        float f = t - MathF.Floor(t);
        return wave switch
        {
            Waveform.Saw => 2 * f - 1,
            Waveform.Square => f < 0.5f ? 1 : -1,
            Waveform.Pulse => f < 0.25f ? 1 : -1,
            Waveform.Triangle => 1 - 4 * MathF.Abs(f - 0.5f),
            _ => MathF.Sin(t * MathF.Tau),
        };
    }

    private static Color Hsv(float h, float s, float v)
    {
        h -= MathF.Floor(h);
        float i = MathF.Floor(h * 6), f = h * 6 - i;
        float p = v * (1 - s), q = v * (1 - f * s), t = v * (1 - (1 - f) * s);
        return ((int)i % 6) switch
        {
            0 => new Color(v, t, p),
            1 => new Color(q, v, p),
            2 => new Color(p, v, t),
            3 => new Color(p, q, v),
            4 => new Color(t, p, v),
            _ => new Color(v, p, q),
        };
    }
}
