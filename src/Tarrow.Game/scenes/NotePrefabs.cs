using System.Numerics;
using Tarrow.Engine;
using Tarrow.Kv;

namespace Tarrow.Game.Scenes;

/// <summary>
/// The note templates, by template number: taps 0 triangle, 1 square, 2 circle; roll-left
/// segments 3 first, 4 middle, 5 end; roll-right 6, 7, 8. Each note has one look per combo
/// level, a hit burst per level and a hit sound.
/// </summary>
public static class NotePrefabs
{
    public const float Size = 0.42f;

    /// <summary>
    /// <paramref name="hitAudio"/> plays every note's hit sound: hits come one after another, and a pool
    /// of notes each holding its own source would keep hundreds of idle voices in the mixer. The
    /// templates carry it, so every scene's notes play through that scene's own source.
    /// </summary>
    public static Prefab[] Build(AudioSource hitAudio) => new[]
    {
        Tap("Triangle", BeatType.Triangle, 3, Palette.Triangle, 880, hitAudio),
        Tap("Square", BeatType.Square, 4, Palette.Square, 660, hitAudio),
        Tap("Circle", BeatType.Circular, 48, Palette.Roll, 990, hitAudio),
        Roll("RollLeftFirst", BeatType.RollLeft, LongPressType.First, hitAudio),
        Roll("RollLeftMiddle", BeatType.RollLeft, LongPressType.Middle, hitAudio),
        Roll("RollLeftEnd", BeatType.RollLeft, LongPressType.End, hitAudio),
        Roll("RollRightFirst", BeatType.RollRight, LongPressType.First, hitAudio),
        Roll("RollRightMiddle", BeatType.RollRight, LongPressType.Middle, hitAudio),
        Roll("RollRightEnd", BeatType.RollRight, LongPressType.End, hitAudio),
    };

    // Meshes and materials are shared by every copy of a template: copies made for the pools then
    // cost no geometry, and the renderer batches them together.
    private static readonly Dictionary<string, object> Shared = new();

    private static T Once<T>(string key, Func<T> make) where T : class
    {
        lock (Shared)
        {
            if (Shared.TryGetValue(key, out var made)) return (T)made;
            var value = make();
            Shared[key] = value;
            return value;
        }
    }

    private static Material Glow(Color c) => Once($"glow {c}", () => Material.Transparent("Glow", c, BlendMode.Additive));
    private static Material Fill(Color c) => Once($"fill {c}", () => Material.Transparent("Unlit", c));

    private static Prefab Tap(string name, BeatType beat, int sides, Color[] colors, float tickHz, AudioSource hitAudio)
    {
        // Meshes and materials are made once per template and shared by every copy in the pool.
        var mesh = sides >= 12 ? MeshFactory.Ring(Size * 0.72f, Size * 0.9f, 40) : MeshFactory.PolygonOutline(sides, Size, Size * 0.22f);
        var faceMesh = sides >= 12 ? MeshFactory.Ring(0, Size * 0.72f, 40) : MeshFactory.Polygon(sides, Size * 0.8f);
        var glows = new Material[4];
        var fills = new Material[4];
        for (int lv = 0; lv < 4; lv++)
        {
            glows[lv] = Glow(colors[lv]);
            fills[lv] = Fill(colors[lv].WithAlpha(0.18f));
        }
        return new Prefab(name, parent => BuildTap(parent, name, beat, mesh, faceMesh, glows, fills, colors, tickHz, hitAudio));
    }

    private static SceneObject BuildTap(Transform? parent, string name, BeatType beat, Mesh mesh, Mesh faceMesh, Material[] glows, Material[] fills, Color[] colors, float tickHz, AudioSource hitAudio)
    {
        var root = new SceneObject(name, parent);
        var looks = new SceneObject[4];
        for (int lv = 0; lv < 4; lv++)
        {
            var look = new SceneObject($"Look{lv}", root.Transform);
            var glow = glows[lv];
            look.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.Material = glow; });
            var face = new SceneObject("Face", look.Transform);
            face.Transform.LocalPosition = new Vector3(0, 0, 0.01f);
            var fill = fills[lv];
            face.AddComponent<MeshRenderer>(r => { r.Mesh = faceMesh; r.Material = fill; });
            looks[lv] = look;
        }
        var miss = Cross(root.Transform);
        var guide = new SceneObject("Guide", root.Transform);
        guide.AddComponent<MeshRenderer>(r => { r.Mesh = Once("guide ring", () => MeshFactory.Ring(Size * 1.15f, Size * 1.3f, 40)); r.Material = Glow(Color.White.WithAlpha(0.8f)); });
        guide.SetActive(false);
        var (particles, sounds) = Feedback(root.Transform, colors, tickHz);
        root.AddComponent<NoteTap>(n =>
        {
            n.beatType = beat;
            n.objs = looks;
            n.mathParticle = particles;
            n.mathAudio = hitAudio;
            n.hitSounds = sounds;
            n.miss = miss;
            n.guide = guide;
        });
        return root;
    }

    private static Prefab Roll(string name, BeatType beat, LongPressType segment, AudioSource hitAudio) => new(name, parent =>
    {
        var root = new SceneObject(name, parent);
        float dir = beat == BeatType.RollLeft ? -1 : 1;
        var looks = new SceneObject[4];
        var bodies = new SceneObject[4];
        Transform? longBg = null, target1 = null, target2 = null;
        if (segment == LongPressType.First)
        {
            longBg = new SceneObject("Body", root.Transform).Transform;
            longBg.LocalPosition = new Vector3(0, -Size * 0.9f, 0);
            var normal = new SceneObject("Normal", longBg);
            var missed = new SceneObject("Missed", longBg);
            for (int lv = 0; lv < 4; lv++)
            {
                var body = new SceneObject($"Body{lv}", normal.Transform);
                body.AddComponent<MeshRenderer>(r => { r.Mesh = Once("body", () => MeshFactory.Strip(Size * 1.4f, 1f)); r.Material = Fill(Palette.Roll[lv].WithAlpha(0.35f)); });
                body.AddComponent<StretchToTarget>(b => b.LineZ = GameplayScene.Target.Z);
                bodies[lv] = body;
            }
            var grey = new SceneObject("Grey", missed.Transform);
            grey.AddComponent<MeshRenderer>(r => { r.Mesh = Once("body", () => MeshFactory.Strip(Size * 1.4f, 1f)); r.Material = Fill(new Color(0.5f, 0.5f, 0.55f, 0.3f)); });
            grey.AddComponent<StretchToTarget>(b => b.LineZ = GameplayScene.Target.Z);
            target1 = new SceneObject("End", longBg).Transform;
            target2 = new SceneObject("EndMark", longBg).Transform;
            target2.SceneObject.AddComponent<MeshRenderer>(r => { r.Mesh = Once("end mark", () => MeshFactory.Strip(Size * 1.4f, 0.08f)); r.Material = Glow(Palette.Roll[2]); });
        }
        for (int lv = 0; lv < 4; lv++)
        {
            var look = new SceneObject($"Look{lv}", root.Transform);
            float s = segment == LongPressType.First ? 1f : 0.7f;
            look.AddComponent<MeshRenderer>(r => { r.Mesh = Chevron(dir, Size * s); r.Material = Glow(Palette.Roll[lv]); });
            looks[lv] = look;
        }
        var given = new SceneObject("GivenUp", root.Transform);
        given.AddComponent<MeshRenderer>(r => { r.Mesh = Chevron(dir, Size * 0.7f); r.Material = Fill(new Color(0.5f, 0.5f, 0.55f, 0.5f)); });
        given.SetActive(false);
        var (particles, sounds) = Feedback(root.Transform, Palette.Roll, beat == BeatType.RollLeft ? 520 : 580);
        root.AddComponent<NoteLongPress>(n =>
        {
            n.beatType = beat;
            n.longType = segment;
            n.objs = looks;
            n.bgs = segment == LongPressType.First ? bodies : Array.Empty<SceneObject>();
            n.longBg = longBg;
            n.longBgTarget1 = target1;
            n.longBgTarget2 = target2;
            n.disableObj = given;
            n.mathParticle = particles;
            n.mathAudio = hitAudio;
            n.hitSounds = sounds;
        });
        return root;
    });

    /// <summary>Two nested chevrons pointing the way the wheel must spin.</summary>
    private static Mesh Chevron(float dir, float size) => Once($"chevron {dir} {size}", () => MakeChevron(dir, size));

    private static Mesh MakeChevron(float dir, float size)
    {
        Mesh Arm(float offset) => MeshFactory.Combine("Arm",
            (MeshFactory.Box(new Vector3(size * 0.9f, size * 0.16f, 0.01f)), Matrix4x4.CreateRotationZ(dir * 0.7f) * Matrix4x4.CreateTranslation(offset, size * 0.3f, 0), Color.White),
            (MeshFactory.Box(new Vector3(size * 0.9f, size * 0.16f, 0.01f)), Matrix4x4.CreateRotationZ(-dir * 0.7f) * Matrix4x4.CreateTranslation(offset, -size * 0.3f, 0), Color.White));
        return MeshFactory.Combine("Chevron",
            (Arm(-dir * size * 0.25f), Matrix4x4.Identity, Color.White),
            (Arm(dir * size * 0.45f), Matrix4x4.Identity, new Color(1, 1, 1, 0.6f)));
    }

    private static SceneObject Cross(Transform parent)
    {
        var miss = new SceneObject("Miss", parent);
        var mesh = Once("cross", () => MeshFactory.Combine("Cross",
            (MeshFactory.Box(new Vector3(Size * 1.6f, Size * 0.2f, 0.01f)), Matrix4x4.CreateRotationZ(0.785f), Color.White),
            (MeshFactory.Box(new Vector3(Size * 1.6f, Size * 0.2f, 0.01f)), Matrix4x4.CreateRotationZ(-0.785f), Color.White)));
        miss.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.Material = Glow(new Color(1f, 0.25f, 0.3f)); });
        miss.SetActive(false);
        return miss;
    }

    private static (ParticleEmitter?[] Particles, AudioClip?[] Sounds) Feedback(Transform root, Color[] colors, float tickHz)
    {
        var particles = new ParticleEmitter?[4];
        for (int lv = 0; lv < 4; lv++)
        {
            var fx = new SceneObject($"Burst{lv}", root);
            int level = lv;
            particles[lv] = Effects.Burst(fx, level == 3 ? 36 : 22, new FloatRange(2.5f, level == 3 ? 8f : 6f),
                new ColorRange(colors[level], Color.White), EmitterShape.Sphere, 0.2f, new FloatRange(0.25f, 0.55f));
        }
        var sounds = new AudioClip?[4];
        for (int lv = 0; lv < 4; lv++) sounds[lv] = HitSounds.Tick($"{tickHz}-{(lv == 3 ? "bright" : "soft")}", tickHz, lv == 3);
        return (particles, sounds);
    }
}

/// <summary>Effects the scene builders share.</summary>
public static class Effects
{
    // Every burst draws the same additive glow and fades the same way: one material and one fade
    // serve them all, rather than four of each for every note a level's pools make.
    private static readonly Lazy<Material> SparkMaterial = new(() =>
    {
        var m = Material.Transparent("Particle", Color.White, BlendMode.Additive);
        m.MainTexture = Pictures.Glow.Texture;
        return m;
    });
    private static readonly Gradient SparkFade = Gradient.Fade(Color.White, new GradientAlphaKey(0, 1), new GradientAlphaKey(1, 0));

    /// <summary>A one-shot burst of glowing sparks in world space, played by its owner on a hit.</summary>
    public static ParticleEmitter Burst(SceneObject holder, int count, FloatRange speed, ColorRange color, EmitterShape shape, float radius, FloatRange lifetime) =>
        holder.AddComponent<ParticleEmitter>(p =>
        {
            p.PlayOnAwake = false;
            p.Looping = false;
            p.Duration = 0.6f;
            p.EmissionRate = 0;
            p.AddBurst(0, count);
            p.StartLifetime = lifetime;
            p.StartSpeed = speed;
            p.StartSize = new FloatRange(0.06f, 0.16f);
            p.StartColor = color;
            p.Shape = shape;
            p.ShapeRadius = radius;
            p.SimulationSpace = SimulationSpace.World;
            p.ColorOverLifetime = SparkFade;
            p.Material = SparkMaterial.Value;
            p.MaxParticles = count * 2;
        });
}

/// <summary>
/// Stretches a long-press body along z to reach its group's far end marker, and cuts off what has
/// passed the target line: a roll being held shortens into the wheel's top window instead of
/// sliding on across the wheel's face and off the bottom of the screen.
/// </summary>
public sealed class StretchToTarget : Behaviour
{
    private Transform? end;
    private MeshRenderer? look;

    /// <summary>The target line's z in the world; the body is never drawn nearer the camera than this.</summary>
    public float LineZ { get; set; } = float.NegativeInfinity;

    // A note taken from its pool is placed in the frame it is switched on, before this has started:
    // the body stays unseen until its first fit rather than show a frame at its old length.
    protected override void OnEnable()
    {
        look ??= GetComponent<MeshRenderer>();
        if (look != null) look.Enabled = false;
    }

    protected override void LateUpdate()
    {
        // Found on first use: the end marker is made after the body.
        end ??= Transform.Parent?.Parent?.Find("End");
        if (end == null || Transform.Parent is not { } parent) return;
        float cut = MathF.Max(0, LineZ - parent.Position.Z);
        float length = MathF.Max(0.01f, end.LocalPosition.Z + 0.5f - cut);
        var s = Transform.LocalScale;
        if (s.Z != length) Transform.LocalScale = new Vector3(s.X, s.Y, length);
        var at = Transform.LocalPosition;
        if (at.Z != cut) Transform.LocalPosition = new Vector3(at.X, at.Y, cut);
        if (look is { Enabled: false }) look.Enabled = true;
    }
}
