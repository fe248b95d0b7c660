using System.Numerics;
using Tarrow.Engine;
using Tarrow.Kv;

namespace Tarrow.Game.Scenes;

/// <summary>
/// How the wheel answers each judgement: every hit throws sparks from the target, pulses the rim and
/// lights the window that matched, more of each as the combo climbs (tier 0 to 2, and 3 in happy
/// time); a miss pulses the rim red; while a roll is held the rim glows in the roll's colour and
/// sheds sparks along its edge. Everything is made once; a hit only sets numbers.
/// </summary>
public sealed class WheelHitFeedback : Behaviour
{
    public static readonly Color PerfectColor = new(1f, 0.9f, 0.5f);
    public static readonly Color GreatColor = new(0.5f, 0.95f, 1f);
    public static readonly Color MissColor = new(1f, 0.2f, 0.3f);
    /// <summary>How long a rim pulse and a window flash last, in seconds.</summary>
    public const float PulseTime = 0.32f;

    private MeshRenderer? rim;
    private MeshRenderer? triangleFlash, squareFlash;
    private ParticleEmitter? burst, holdSparks;
    private Color rimColor = Color.White;
    private float rimLevel, rimGrowth, triangleLevel, squareLevel, holdLevel, holdPhase;
    private Color holdColor = Color.White;

    /// <summary>The rim's pulse now, 0 to 1 (1 just after a judgement).</summary>
    public float RimLevel => rimLevel;
    public bool Holding { get; private set; }
    /// <summary>The combo tier of the last hit: 0 to 2 in normal play, 3 in happy time.</summary>
    public int LastTier { get; private set; }
    /// <summary>Sparks in flight now.</summary>
    public int Sparks => burst?.ParticleCount ?? 0;
    /// <summary>Sparks the last hit threw.</summary>
    public int LastBurst { get; private set; }

    public void Build(float radius, Transform triangleWindow, Transform squareWindow, float triangleSize, float squareSize)
    {
        var rimObject = new SceneObject("HitRim", Transform);
        rimObject.Transform.LocalPosition = new Vector3(0, 0, -0.04f);
        rim = Glow(rimObject, MeshFactory.Ring(radius * 0.98f, radius * 1.05f, 96));
        triangleFlash = Flash(triangleWindow, 3, triangleSize);
        squareFlash = Flash(squareWindow, 4, squareSize);

        var burstObject = new SceneObject("HitBurst", Transform);
        burstObject.Transform.LocalPosition = GameplayScene.Target + new Vector3(0, 0, -0.25f);
        burst = Effects.Burst(burstObject, 0, new FloatRange(2.5f, 5f), new ColorRange(PerfectColor, Color.White),
            EmitterShape.Circle, 0.35f, new FloatRange(0.3f, 0.6f));
        burst.ClearBursts();
        burst.StartSize = new FloatRange(0.12f, 0.28f);
        burst.MaxParticles = 200;

        var holdObject = new SceneObject("HoldSparks", Transform);
        holdObject.Transform.LocalPosition = new Vector3(0, 0, -0.05f);
        holdSparks = Effects.Burst(holdObject, 0, new FloatRange(0.4f, 1.4f), new ColorRange(Color.White, Color.White),
            EmitterShape.Circle, radius * 1.03f, new FloatRange(0.25f, 0.5f));
        holdSparks.ClearBursts();
        holdSparks.Looping = true;
        holdSparks.EmissionRate = 70;
        holdSparks.MaxParticles = 64;
    }

    private static MeshRenderer Glow(SceneObject o, Mesh mesh)
    {
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = Material.Transparent("Glow", Color.Clear, BlendMode.Additive);
        r.Material!.DoubleSided = true;
        r.Enabled = false;
        return r;
    }

    private static MeshRenderer Flash(Transform window, int sides, float size)
    {
        var o = new SceneObject("HitFlash", window);
        o.Transform.LocalPosition = new Vector3(0, 0, -0.02f);
        return Glow(o, MeshFactory.PolygonOutline(sides, size * 1.25f, size * 0.22f));
    }

    /// <summary>One judgement: <paramref name="tier"/> is the combo's tier for a hit (0 to 3).</summary>
    public void Judged(ComboType grade, BeatType beat, int tier)
    {
        tier = Math.Clamp(tier, 0, 3);
        if (grade == ComboType.Miss)
        {
            EndHold();
            Pulse(MissColor, 1.6f);
            LastBurst = 0;
            return;
        }
        if (grade is not (ComboType.Prefect or ComboType.Great)) return;
        LastTier = tier;
        // A perfect shape pulses in its window's colour, gold in happy time; a great in plain cyan.
        var color = grade == ComboType.Great ? GreatColor
            : tier == 3 ? Palette.Scene[3]
            : beat switch
            {
                BeatType.Triangle => WheelModel.Triangle,
                BeatType.Square => WheelModel.Square,
                BeatType.RollLeft or BeatType.RollRight => Palette.Roll[2],
                _ => PerfectColor,
            };
        Pulse(color, 1f + tier * 0.35f);
        if (beat == BeatType.Triangle) triangleLevel = 1;
        else if (beat == BeatType.Square) squareLevel = 1;
        LastBurst = grade == ComboType.Prefect ? 16 + tier * 12 : 10;
        if (burst != null)
        {
            burst.StartColor = new ColorRange(color, Color.White);
            burst.StartSpeed = new FloatRange(2.5f + tier * 0.6f, 5f + tier * 1.5f);
            burst.Emit(LastBurst);
        }
    }

    /// <summary>A roll's first segment was caught: the rim holds its glow until the roll ends or is missed.</summary>
    public void BeginHold(BeatType roll)
    {
        Holding = true;
        holdColor = Palette.Roll[LastTier == 3 ? 3 : 2];
        if (holdSparks != null)
        {
            holdSparks.StartColor = new ColorRange(holdColor, Color.White);
            holdSparks.Play();
        }
    }

    public void EndHold()
    {
        if (!Holding) return;
        Holding = false;
        holdSparks?.Stop();
    }

    /// <summary>Everything back to rest, as the level starts again or winds back.</summary>
    public void ResetLook()
    {
        EndHold();
        rimLevel = triangleLevel = squareLevel = holdLevel = 0;
        burst?.Clear();
        holdSparks?.Clear();
    }

    private void Pulse(Color color, float growth)
    {
        rimColor = color;
        rimLevel = 1;
        rimGrowth = growth;
    }

    protected override void LateUpdate()
    {
        float dt = Time.DeltaTime;
        float fade = dt / PulseTime;
        rimLevel = MathF.Max(0, rimLevel - fade);
        triangleLevel = MathF.Max(0, triangleLevel - fade);
        squareLevel = MathF.Max(0, squareLevel - fade);
        holdLevel = Holding ? MathF.Min(1, holdLevel + dt * 8) : MathF.Max(0, holdLevel - dt * 5);
        holdPhase = (holdPhase + dt * 9f) % MathF.Tau;

        if (rim != null)
        {
            float hold = holdLevel * (0.45f + 0.15f * MathF.Sin(holdPhase));
            float pulse = rimLevel;
            float a = MathF.Max(pulse, hold);
            var c = pulse >= hold ? rimColor : holdColor;
            rim.Enabled = a > 0.01f;
            rim.Material!.Color = c with { A = a };
            // The pulse runs outward as it fades, like a ripple, further at a higher tier.
            float s = 1 + (1 - rimLevel) * 0.12f * rimGrowth;
            rim.Transform.LocalScale = new Vector3(s, s, 1);
        }
        ShowFlash(triangleFlash, WheelModel.Triangle, triangleLevel);
        ShowFlash(squareFlash, WheelModel.Square, squareLevel);
    }

    private static void ShowFlash(MeshRenderer? flash, Color color, float level)
    {
        if (flash == null) return;
        flash.Enabled = level > 0.01f;
        flash.Material!.Color = Color.Lerp(Color.White, color, 1 - level) with { A = level };
        float s = 1 + (1 - level) * 0.5f;
        flash.Transform.LocalScale = new Vector3(s, s, 1);
    }
}
