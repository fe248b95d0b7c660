using System.Numerics;
using Tarrow.Engine;
using Tarrow.Kv;

namespace Tarrow.Game.Scenes;

/// <summary>
/// What the wheel tells a player before a note arrives: the window of the next shape note lights up
/// inside from the moment that note is on its way, and a window glows while the wheel stands in its
/// Perfect range, so a player sees the turn must be made before the note reaches the line.
/// </summary>
public sealed class WheelCues : Behaviour
{
    /// <summary>How far ahead of its note a window is marked, in seconds of the notes' clock.</summary>
    public const float MarkAhead = 1.6f;
    private const float FadePerSecond = 14f;
    private const float PulsePerSecond = 2.5f;
    private float pulse;

    private sealed class Cue
    {
        public required BeatType Shape;
        public required Color Color;
        public required MeshRenderer Glow, Mark;
        public float GlowLevel, MarkLevel;
    }

    private Disk? disk;
    private Cue[] cues = Array.Empty<Cue>();

    /// <summary>Hangs the cues on the wheel's two windows.</summary>
    public void Build(Disk wheel, Transform triangleWindow, Transform squareWindow, float triangleSize, float squareSize)
    {
        disk = wheel;
        cues =
        [
            Make(triangleWindow, BeatType.Triangle, 3, triangleSize, WheelModel.Triangle),
            Make(squareWindow, BeatType.Square, 4, squareSize, WheelModel.Square),
        ];
    }

    private static Cue Make(Transform window, BeatType shape, int sides, float size, Color color)
    {
        var glow = Part(window, "ReadyGlow", MeshFactory.PolygonOutline(sides, size * 1.5f, size * 0.3f), "Glow", color);
        // The window's own shape lit inside it: the ring a mark around it would need does not fit inside the rim.
        // Unlit: a filled shape has no band across which the glow shader could smooth its edges.
        var mark = Part(window, "NextMark", MeshFactory.Polygon(sides, size * 0.72f), "Unlit", color);
        return new Cue { Shape = shape, Color = color, Glow = glow, Mark = mark };
    }

    private static MeshRenderer Part(Transform window, string name, Mesh mesh, string shader, Color color)
    {
        var o = new SceneObject(name, window);
        o.Transform.LocalPosition = new Vector3(0, 0, -0.012f);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = Material.Transparent(shader, color with { A = 0 }, BlendMode.Additive);
        r.Material.DoubleSided = true;
        r.Enabled = false;
        return r;
    }

    protected override void LateUpdate()
    {
        if (disk == null) return;
        var next = NextShape();
        float step = Time.UnscaledDeltaTime * FadePerSecond;
        pulse = (pulse + Time.UnscaledDeltaTime * PulsePerSecond * MathF.Tau) % MathF.Tau;
        for (int i = 0; i < cues.Length; i++)
        {
            var cue = cues[i];
            bool perfect = disk.Matched(cue.Shape, out var level) && level == ComboType.Prefect;
            cue.GlowLevel = Approach(cue.GlowLevel, perfect ? 1 : 0, step);
            cue.MarkLevel = Approach(cue.MarkLevel, next == cue.Shape ? 1 : 0, step);
            Show(cue.Glow, cue.Color, cue.GlowLevel * 0.9f);
            Show(cue.Mark, cue.Color, cue.MarkLevel * (0.45f + 0.2f * MathF.Sin(pulse)));
        }
    }

    private static float Approach(float from, float to, float step) => from < to ? MathF.Min(to, from + step) : MathF.Max(to, from - step);

    private static void Show(MeshRenderer r, Color color, float alpha)
    {
        bool on = alpha > 0.01f;
        if (r.Enabled != on) r.Enabled = on;
        if (on) r.Material!.Color = color with { A = alpha };
    }

    /// <summary>The shape of the next note still to reach the line, if it is a shape and close enough to mark.</summary>
    private static BeatType NextShape()
    {
        var rgc = RhythmGameController.Instance;
        if (rgc == null || !rgc.playing) return BeatType.None;
        var events = rgc.Events;
        int now = rgc.DelayedSampleTime;
        int ahead = now + (int)(MarkAhead * rgc.SampleRate);
        for (int i = Math.Max(0, rgc.checkEventIdx); i < events.Count; i++)
        {
            var e = events[i];
            if (e.StartSample < now) continue;
            if (e.StartSample > ahead) return BeatType.None;
            int v = e.GetIntValue();
            if (v == 1) return BeatType.Triangle;
            if (v == 2) return BeatType.Square;
            // A roll or anything else comes first: no shape to get ready for.
            if (v >= rgc.rollLeftRange.X && v <= rgc.rollRightRange.Y) return BeatType.None;
        }
        return BeatType.None;
    }
}
