using Tarrow.Engine;

namespace Tarrow.Game;

/// <summary>
/// The song cards' pictures under "UI/": the card backgrounds, their small pill buttons and the
/// selection frames. Each is drawn by code, at twice the size it shows at so it stays crisp on
/// large windows, and carries nine-slice borders so it stretches to any card. Edges are
/// anti-aliased from a signed distance to a rounded box. Drawing all of them takes a fifth of a
/// second of CPU, so the game draws them on workers at start (<see cref="DrawAhead"/>) and keeps
/// them; a card asks through <see cref="CardPictureSlot"/>, which never draws on the main thread.
/// </summary>
public static class CardPictures
{
    public const string Prefix = "UI/";

    /// <summary>Texture pixels per canvas unit: two, so a picture shows at half its pixel size.</summary>
    public const float PixelsPerUnit = 200f;

    // A picture's look: texture size in pixels, the rounded shape inside a margin that holds the
    // outer glow, and the colours of the body, its rim and the glow around it.
    private sealed record Look(int Width, int Height, float Margin, float Radius, float Rim,
        Color Top, Color Bottom, Color RimColor, float FillAlpha, float InnerGlow, float Sheen, float GlowAlpha);

    // Card backgrounds: wide dark bars with a coloured rim.
    private static Look Bar(Color top, Color bottom, Color rim) =>
        new(720, 200, 12, 40, 5, top, bottom, rim, FillAlpha: 0.88f, InnerGlow: 0.35f, Sheen: 0.08f, GlowAlpha: 0.45f);

    // Small pill buttons: bright, glossy, fully round ends.
    private static Look Button(Color top, Color bottom, Color rim, float glow = 0.55f) =>
        new(280, 112, 10, 46, 4, top, bottom, rim, FillAlpha: 0.96f, InnerGlow: 0.2f, Sheen: 0.22f, GlowAlpha: glow);

    // Selection frames: a bright glowing outline the shape of a card, nearly clear inside.
    private static Look Frame(Color rim) =>
        new(744, 224, 24, 40, 6, rim, rim, rim, FillAlpha: 0.1f, InnerGlow: 0.6f, Sheen: 0.05f, GlowAlpha: 0.8f);

    private static readonly Dictionary<string, Look> Looks = new(StringComparer.Ordinal)
    {
        ["Blackbars"] = Bar(new Color(0.12f, 0.10f, 0.26f), new Color(0.03f, 0.02f, 0.08f), new Color(0.42f, 0.45f, 1f)),
        ["Purplebars"] = Bar(new Color(0.42f, 0.12f, 0.62f), new Color(0.16f, 0.03f, 0.30f), new Color(0.95f, 0.40f, 1f)),
        ["greenbars"] = Bar(new Color(0.08f, 0.42f, 0.28f), new Color(0.01f, 0.14f, 0.09f), new Color(0.35f, 1f, 0.62f)),
        ["smallbutton"] = Button(new Color(0.30f, 0.92f, 1f), new Color(0.02f, 0.45f, 0.70f), new Color(0.65f, 1f, 1f)),
        ["smallbuttonpurple"] = Button(new Color(0.80f, 0.42f, 1f), new Color(0.38f, 0.08f, 0.66f), new Color(1f, 0.70f, 1f)),
        // Reward buttons are gold: amber while a won song counts down, bright honey once it can be taken.
        ["smallbuttonreward"] = Button(new Color(1f, 0.66f, 0.22f), new Color(0.70f, 0.28f, 0.02f), new Color(1f, 0.80f, 0.45f)),
        ["smallbuttonreward1"] = Button(new Color(1f, 0.97f, 0.55f), new Color(1f, 0.70f, 0.10f), new Color(1f, 1f, 0.85f), glow: 0.85f),
        ["smallbuttonreward2"] = Button(new Color(1f, 0.86f, 0.36f), new Color(0.85f, 0.50f, 0.05f), new Color(1f, 0.95f, 0.65f)),
        ["selectbars"] = Frame(new Color(0.45f, 0.95f, 1f)),
        ["purpleunderselect"] = Frame(new Color(0.95f, 0.45f, 1f)),
    };

    private static readonly string[] AllNames = [.. Looks.Keys];

    /// <summary>Every picture this library draws, without the "UI/" prefix.</summary>
    public static IReadOnlyList<string> Names => AllNames;

    /// <summary>
    /// Loads every "UI/" path through <see cref="Draw"/>, on a worker when loaded asynchronously;
    /// the resource manager caches each picture and, once unloaded and unused, releases its texture.
    /// </summary>
    public static void RegisterWith(Runtime runtime) =>
        runtime.GetSystem<ResourceManager>().RegisterLoader(Prefix,
            new ResourceLoader<Sprite>(load: Draw, loadOnWorker: (name, _, _) => Draw(name), release: s => s.Texture.Release()));

    /// <summary>
    /// Starts drawing every picture on workers and holds each for the rest of the run, so the menu
    /// and the results find them drawn and no scene change throws them away to be drawn again.
    /// </summary>
    public static void DrawAhead(Runtime runtime)
    {
        var resources = runtime.GetSystem<ResourceManager>();
        foreach (string name in AllNames) resources.LoadAsync<Sprite>(Prefix + name);
    }

    /// <summary>
    /// The colour a plain rounded bar shows in place of the picture at <paramref name="path"/> while
    /// it is being drawn: the body's middle colour, or a faint rim for the nearly clear frames.
    /// </summary>
    public static Color StandInColor(string path)
    {
        if (!path.StartsWith(Prefix, StringComparison.Ordinal) || !Looks.TryGetValue(path[Prefix.Length..], out var look))
            return Color.Clear;
        return Color.Lerp(look.Bottom, look.Top, 0.5f).WithAlpha(MathF.Max(look.FillAlpha, 0.3f));
    }

    /// <summary>Draws the picture <paramref name="name"/> (without the prefix) into a new texture; safe on any thread.</summary>
    /// <exception cref="KeyNotFoundException">No picture has that name.</exception>
    public static Sprite Draw(string name)
    {
        if (!Looks.TryGetValue(name, out var look))
            throw new KeyNotFoundException($"there is no picture \"{Prefix}{name}\" (the card pictures are {string.Join(", ", AllNames)})");
        var tex = new Texture2D(look.Width, look.Height, Prefix + name);
        for (int y = 0; y < look.Height; y++)
            for (int x = 0; x < look.Width; x++)
                tex.SetPixel(x, y, Shade(look, x + 0.5f, y + 0.5f));
        tex.Apply();
        return new Sprite(tex, new Rect(0, 0, look.Width, look.Height), tex.Name, Borders(look), PixelsPerUnit);
    }

    // The corners keep their size: a border covers the margin, the rounded corner and a little more,
    // leaving at least a few pixels in the middle to stretch.
    private static Vector4Borders Borders(Look look)
    {
        float corner = look.Margin + look.Radius + 2;
        float side = MathF.Min(corner, look.Width / 2f - 4), end = MathF.Min(corner, look.Height / 2f - 4);
        return new Vector4Borders(side, end, side, end);
    }

    // One pixel, composed back to front in premultiplied colour: outer glow, body with its
    // vertical gradient and inner glow, sheen over the upper half, then the rim.
    private static Color Shade(Look look, float x, float y)
    {
        float hw = look.Width / 2f - look.Margin, hh = look.Height / 2f - look.Margin;
        float d = RoundedBox(x - look.Width / 2f, y - look.Height / 2f, hw, hh, look.Radius);
        float v = MathUtil.Clamp01((y - look.Margin) / (2 * hh));
        float body = Edge(d);
        var acc = new Premultiplied();

        float reach = MathUtil.Clamp01(1 - MathF.Max(d, 0) / look.Margin);
        acc.Over(look.RimColor, look.GlowAlpha * reach * reach * (1 - body));

        // The inner glow ends 16 px in, well inside the borders, so the stretched middle stays even.
        float fade = 1 - MathUtil.Clamp01(-d / 16f);
        float inner = look.InnerGlow * fade * fade;
        var fill = Color.Lerp(Color.Lerp(look.Bottom, look.Top, v), look.RimColor, inner);
        acc.Over(fill, body * MathUtil.Lerp(look.FillAlpha, 1f, inner));

        acc.Over(Color.White, look.Sheen * SmoothStep(0.5f, 0.92f, v) * Edge(d + look.Rim + 3));

        float ring = body - Edge(d + look.Rim);
        float core = MathUtil.Clamp01(1 - MathF.Abs(d + look.Rim / 2) / (look.Rim / 2));
        acc.Over(Color.Lerp(look.RimColor, Color.White, 0.4f * core), ring);

        return acc.ToColor(look.RimColor);
    }

    private struct Premultiplied
    {
        private float r, g, b, a;

        public void Over(Color c, float alpha)
        {
            alpha = MathUtil.Clamp01(alpha);
            float keep = 1 - alpha;
            r = c.R * alpha + r * keep;
            g = c.G * alpha + g * keep;
            b = c.B * alpha + b * keep;
            a = alpha + a * keep;
        }

        // Clear pixels keep the rim's colour so filtering never draws a dark fringe at the edge.
        public readonly Color ToColor(Color clear) =>
            a < 1e-4f ? new Color(clear.R, clear.G, clear.B, 0) : new Color(r / a, g / a, b / a, a);
    }

    // Signed distance to a rounded box centred on the origin: negative inside.
    private static float RoundedBox(float px, float py, float hw, float hh, float r)
    {
        float qx = MathF.Abs(px) - (hw - r), qy = MathF.Abs(py) - (hh - r);
        float ox = MathF.Max(qx, 0), oy = MathF.Max(qy, 0);
        return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0) - r;
    }

    // Coverage from a signed distance: 1 inside, 0 outside, a one-pixel ramp on the edge.
    private static float Edge(float signedDistance) => MathUtil.Clamp01(0.5f - signedDistance);

    private static float SmoothStep(float from, float to, float v)
    {
        float t = MathUtil.InverseLerp(from, to, v);
        return t * t * (3 - 2 * t);
    }
}
