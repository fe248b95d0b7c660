using System.Numerics;
using Tarrow.Engine;
using Tarrow.Kv;

namespace Tarrow.Game.Scenes;

/// <summary>
/// The level ring's bars and its two circle lines as one piece of geometry: a single draw, its
/// triangles written straight from the bars' transforms each frame. Drawn one by one, the bars
/// were sorted among the notes and sparks around the wheel and broke into a dozen draws, each a
/// price on software GL; untextured, each pixel costs less too.
/// </summary>
public sealed class SoundWaveRingGeometry : Renderer, ICustomGeometry
{
    /// <summary>Segments of each circle line.</summary>
    public const int Segments = 96;
    /// <summary>A bar in its own units before the ring scales it: this wide, and this long per unit of height.</summary>
    public const float BarWidth = 1f, BarLength = 12f;
    /// <summary>A bar's tip keeps this share of its base's light.</summary>
    private const float TipShare = 0.5f;
    /// <summary>The circle lines are drawn this much dimmer than the bars.</summary>
    private const float LineShare = 0.8f;
    /// <summary>Bars shorter than this (of their height) are not drawn: flat, they show nothing.</summary>
    private const float FlatHeight = 0.01f;

    public SoundWaveUI? Ring;
    public readonly Band Line = new(185, 189);
    public readonly Band InnerLine = new(175, 177);

    private static readonly Vector2[] Circle = MakeCircle();

    private static Vector2[] MakeCircle()
    {
        var c = new Vector2[Segments + 1];
        for (int i = 0; i <= Segments; i++)
        {
            float a = MathF.Tau * i / Segments;
            c[i] = new Vector2(MathF.Cos(a), MathF.Sin(a));
        }
        return c;
    }

    /// <summary>Further materials of the ring (its motes) that glow only where wide glows are affordable, as its own.</summary>
    public readonly List<Material> AlsoGlowing = new();

    /// <summary>
    /// The lines, bars and motes glow where the drawing affords wide glows; elsewhere they are drawn as
    /// they are (a mote drifting over the dark sky would have the glow added round it there).
    /// </summary>
    protected override void LateUpdate()
    {
        bool glows = Runtime.Screen.DrawsWideGlow;
        if (Material is { } m && m.Glows != glows) m.Glows = glows;
        for (int i = 0; i < AlsoGlowing.Count; i++) AlsoGlowing[i].Glows = glows;
    }

    public void EmitGeometry(Camera camera, IGeometrySink sink)
    {
        var world = Transform.WorldMatrix;
        EmitBand(sink, Line, world);
        EmitBand(sink, InnerLine, world);
        if (Ring == null) return;
        EmitBars(sink, Ring.allSoundWaveItemLeft);
        EmitBars(sink, Ring.allSoundWaveItemRigth);
    }

    /// <summary>A circle line between two radii; v runs across it, so its edges are smoothed.</summary>
    private static void EmitBand(IGeometrySink sink, Band band, in Matrix4x4 world)
    {
        var color = band.Color;
        if (color.A <= 0) return;
        color = new Color(color.R * LineShare, color.G * LineShare, color.B * LineShare, color.A);
        var innerPrev = Vector3.Transform(new Vector3(Circle[0] * band.Inner, 0), world);
        var outerPrev = Vector3.Transform(new Vector3(Circle[0] * band.Outer, 0), world);
        for (int i = 1; i <= Segments; i++)
        {
            var inner = Vector3.Transform(new Vector3(Circle[i] * band.Inner, 0), world);
            var outer = Vector3.Transform(new Vector3(Circle[i] * band.Outer, 0), world);
            sink.AddQuad(new WorldVertex(innerPrev, new Vector2(0, 0), color), new WorldVertex(outerPrev, new Vector2(0, 1), color),
                new WorldVertex(outer, new Vector2(1, 1), color), new WorldVertex(inner, new Vector2(1, 0), color));
            innerPrev = inner;
            outerPrev = outer;
        }
    }

    /// <summary>Each shown bar as a stick standing out from the ring, brightest at its foot.</summary>
    private static void EmitBars(IGeometrySink sink, List<Transform> bars)
    {
        const float half = BarWidth / 2;
        for (int i = 0; i < bars.Count; i++)
        {
            var bar = bars[i];
            if (!bar.SceneObject.ActiveInHierarchy || bar.LocalScale.Y < FlatHeight) continue;
            var color = bar.ChildCount > 0 && bar.GetChild(0).SceneObject.GetComponent<BarTint>() is { } tint ? tint.Color : Color.White;
            if (color.A <= 0) continue;
            var tip = new Color(color.R * TipShare, color.G * TipShare, color.B * TipShare, color.A);
            var m = bar.WorldMatrix;
            sink.AddQuad(
                new WorldVertex(Vector3.Transform(new Vector3(-half, 0, 0), m), new Vector2(0, 0), color),
                new WorldVertex(Vector3.Transform(new Vector3(-half, BarLength, 0), m), new Vector2(1, 0), tip),
                new WorldVertex(Vector3.Transform(new Vector3(half, BarLength, 0), m), new Vector2(1, 1), tip),
                new WorldVertex(Vector3.Transform(new Vector3(half, 0, 0), m), new Vector2(0, 1), color));
        }
    }

    /// <summary>A circle line between two radii (ring units), coloured as the ring's phase sets it.</summary>
    public sealed class Band(float inner, float outer) : IColored
    {
        public float Inner { get; } = inner;
        public float Outer { get; } = outer;
        public Color Color { get; set; } = Color.White;
    }

    /// <summary>The colour of one bar, which the ring's phase sets; the ring's geometry draws it.</summary>
    public sealed class BarTint : Behaviour, IColored
    {
        public Color Color { get; set; } = Color.White;
    }
}
