using System.Numerics;
using Tarrow.Engine;
using Tarrow.Kv;

namespace Tarrow.Game.Scenes;

/// <summary>
/// The tutorial's pieces in the level's world: the guide camera and its veil, the hand over the
/// wheel, the marks that say which window to bring up and which way, the glow that says "hold it
/// here", the spin arrows and the rewind sound. Everything the player must look at during the
/// tutorial is on the "Guide" layer, which the guide view keeps bright over the dimmed scene.
/// </summary>
public static class GuideStage
{
    private static readonly Color HandColor = new(1f, 0.97f, 0.92f, 0.9f);
    private static readonly Color HintColor = new(1f, 0.95f, 0.6f);
    /// <summary>Where the hand rests, over the wheel's lower half; its drags run across the wheel from here.</summary>
    private static readonly Vector3 HandRest = new(0, -0.35f, -0.7f);
    private const float DragReach = 1.4f;

    public static void Build(RhythmGameController rgc, Disk disk, Camera main, Transform world)
    {
        var guideCamera = new SceneObject("Guide Camera", main.Transform).AddComponent<Camera>(c =>
        {
            c.FieldOfView = main.FieldOfView;
            c.FarClip = main.FarClip;
            c.Depth = main.Depth - 1;
            c.BackgroundColor = main.BackgroundColor;
            c.CullingMask = main.CullingMask;
            c.OrthographicSize = 10;
        });
        guideCamera.SceneObject.SetActive(false);
        rgc.guideCamera = guideCamera;
        rgc.guideBG = BuildVeil(guideCamera.Transform);

        disk.guideHandAnim = BuildHand(disk.Transform);
        var (tri, triWay) = BuildWindowHint(disk, "Triangle", 3, 60f, clockwise: true);
        var (sq, sqWay) = BuildWindowHint(disk, "Square", 4, -60f, clockwise: false);
        disk.guid1 = tri;
        disk.guid14 = triWay;
        disk.guid2 = sq;
        disk.guid24 = sqWay;
        rgc.guidBGAnim = BuildHoldGlow(disk.Transform);
        rgc.guidArrowAnim = BuildSpinArrows(world, "Guide Arrows", GuideSteps.Triggers, "RollLeft", "RollRight");
        rgc.guidArrowAnim1 = BuildSpinArrows(world, "Guidance Arrows", Array.Empty<string>(), "Guide_LR_L", "Guide_LR_R");
        rgc.guidArrowAnim.Transform.Parent!.SceneObject.SetActive(false);
        rgc.backAudio = new SceneObject("Rewind Sound").AddComponent<AudioSource>(a =>
        {
            a.Clip = RewindSound();
            a.Loop = true;
            a.Volume = 0.6f;
        });

        // The wheel, its target mark and the notes stand out in the guide view.
        SetLayer(disk.node!.SceneObject, Layers.Guide);
        if (rgc.rhythmLine != null) SetLayer(rgc.rhythmLine.SceneObject, Layers.Guide);
    }

    /// <summary>The note templates, their copies drawn on the "Guide" layer.</summary>
    public static Prefab[] OnGuideLayer(Prefab[] notes)
    {
        var wrapped = new Prefab[notes.Length];
        for (int i = 0; i < notes.Length; i++)
        {
            var inner = notes[i];
            wrapped[i] = new Prefab(inner.Name, parent =>
            {
                var o = inner.Build(parent);
                SetLayer(o, Layers.Guide);
                return o;
            });
        }
        return wrapped;
    }

    public static void SetLayer(SceneObject o, int layer)
    {
        o.Layer = layer;
        var t = o.Transform;
        for (int i = 0; i < t.ChildCount; i++) SetLayer(t.GetChild(i).SceneObject, layer);
    }

    private static Material Glow(Color c) => Material.Transparent("Glow", c, BlendMode.Additive);

    private static MeshRenderer Shape(SceneObject o, Mesh mesh, Material material)
    {
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        r.Material.DoubleSided = true;
        return r;
    }

    /// <summary>A dark veil in front of the guide camera: the scene behind the wheel dims.</summary>
    private static SceneObject BuildVeil(Transform camera)
    {
        var veil = new SceneObject("Guide Veil", camera);
        veil.AddComponent<LensVeil>().Color = new Color(0.01f, 0f, 0.05f, 0.62f);
        veil.SetActive(false);
        return veil;
    }

    /// <summary>
    /// A hand over the wheel, drawn as a fingertip with its finger and palm, and its moves: in and out,
    /// a drag from the middle or one side to the other, and a fast swipe either way.
    /// </summary>
    private static Animator BuildHand(Transform disk)
    {
        var root = new SceneObject("Guide Hand", disk);
        var hand = new SceneObject("Hand", root.Transform);
        var look = new SceneObject("Look", hand.Transform);
        var mesh = MeshFactory.Combine("Hand",
            (MeshFactory.Ring(0, 0.2f, 32), Matrix4x4.Identity, HandColor),
            (MeshFactory.Box(new Vector3(0.4f, 0.9f, 0.01f)), Matrix4x4.CreateTranslation(0, -0.45f, 0.01f), HandColor * 0.9f),
            (MeshFactory.Ring(0, 0.62f, 40), Matrix4x4.CreateTranslation(0.12f, -1.25f, 0.02f), HandColor * 0.8f),
            (MeshFactory.Ring(0.26f, 0.32f, 40), Matrix4x4.Identity, new Color(0.5f, 0.9f, 1f)));
        Shape(look, mesh, Material.Transparent("Unlit", Color.White));
        SetLayer(root, Layers.Guide);

        var left = HandRest - new Vector3(DragReach, 0, 0);
        var right = HandRest + new Vector3(DragReach, 0, 0);
        var controller = new AnimatorController("GuideHand")
            .State("Idle", Still("Idle", HandRest, 1f))
            .State("In", new AnimationClip("In", 0.35f).Position("", ClipKey.At(0, HandRest)).Scale("", ClipKey.At(0, 0f), ClipKey.At(0.25f, 1.1f), ClipKey.At(0.35f, 1f)))
            .State("Out", new AnimationClip("Out", 0.3f).Scale("", ClipKey.At(0, 1f), ClipKey.At(0.3f, 0f)))
            .State("Guide_M_L", Drag("Guide_M_L", HandRest, left))
            .State("Guide_M_R", Drag("Guide_M_R", HandRest, right))
            .State("Guide_R_L", Drag("Guide_R_L", right, left))
            .State("Guide_L_R", Drag("Guide_L_R", left, right))
            .State("Guide_SlidL", Swipe("Guide_SlidL", right, left), next: "Idle")
            .State("Guide_SlidR", Swipe("Guide_SlidR", left, right), next: "Idle");
        var animator = hand.AddComponent<Animator>(a => a.Controller = controller);
        // Out of sight until the tutorial shows it.
        root.SetActive(false);
        return animator;
    }

    private static AnimationClip Still(string name, Vector3 at, float scale) =>
        new AnimationClip(name, 0.1f).Position("", ClipKey.At(0, at)).Scale("", ClipKey.At(0, scale));

    /// <summary>The finger presses (a small squeeze), drags across, and stays there.</summary>
    private static AnimationClip Drag(string name, Vector3 from, Vector3 to) =>
        new AnimationClip(name, 0.45f)
            .Position("", ClipKey.At(0, from), ClipKey.At(0.08f, from), ClipKey.At(0.4f, to))
            .Scale("", ClipKey.At(0, 1f), ClipKey.At(0.08f, 0.88f), ClipKey.At(0.4f, 0.88f), ClipKey.At(0.45f, 1f));

    /// <summary>A quick flick past the wheel's edge, then the hand fades away (the spin goes on alone).</summary>
    private static AnimationClip Swipe(string name, Vector3 from, Vector3 to) =>
        new AnimationClip(name, 0.7f)
            .Position("", ClipKey.At(0, from), ClipKey.At(0.06f, from), ClipKey.At(0.22f, to + (to - from) * 0.25f), ClipKey.At(0.7f, HandRest))
            .Scale("", ClipKey.At(0, 1f), ClipKey.At(0.06f, 0.88f), ClipKey.At(0.22f, 0.88f), ClipKey.At(0.3f, 0f), ClipKey.At(0.55f, 0f), ClipKey.At(0.7f, 1f));

    /// <summary>
    /// A shape's two marks: a pulsing outline on its window (it turns with the wheel) and, fixed on
    /// the rim, an arc with an arrowhead from where the window starts to the top, the way to turn.
    /// </summary>
    private static (SceneObject Window, SceneObject Way) BuildWindowHint(Disk disk, string name, int sides, float windowAngle, bool clockwise)
    {
        float radius = GameplayScene.WheelRadius;
        float at = radius * 0.62f;
        float a = (90 + windowAngle) * MathUtil.Deg2Rad;
        var window = new SceneObject(name + " Hint", disk.node);
        window.Transform.LocalPosition = new Vector3(MathF.Cos(a) * at, MathF.Sin(a) * at, -0.05f);
        window.Transform.LocalEulerAngles = new Vector3(0, 0, windowAngle);
        var ring = new SceneObject("Outline", window.Transform);
        Shape(ring, MeshFactory.PolygonOutline(sides, radius * (sides == 3 ? 0.46f : 0.37f), 0.07f), Glow(HintColor));
        ring.AddComponent<Animator>(p => p.Controller = new AnimatorController(name + "Pulse")
            .State("Pulse", new AnimationClip("Pulse", 0.8f, ClipWrap.Loop).Scale("", ClipKey.At(0, 0.95f), ClipKey.At(0.4f, 1.15f), ClipKey.At(0.8f, 0.95f))));
        SetLayer(window, Layers.Guide);
        window.SetActive(false);

        var way = new SceneObject(name + " Way", disk.Transform);
        // From just past the window's resting place to just short of the top, the way the window travels.
        float end = 90 + (clockwise ? 8 : -8);
        float begin = 90 + windowAngle + (clockwise ? -8 : 8);
        float travel = clockwise ? end - 90 : end + 90;
        float r = radius * 1.12f;
        float e = end * MathUtil.Deg2Rad;
        var head = Matrix4x4.CreateRotationZ((travel - 90) * MathUtil.Deg2Rad) * Matrix4x4.CreateTranslation(MathF.Cos(e) * r, MathF.Sin(e) * r, 0);
        var wayMesh = MeshFactory.Combine(name + "Way",
            (MeshFactory.Ring(r - 0.05f, r + 0.05f, 32, MathF.Min(begin, end), MathF.Abs(end - begin)), Matrix4x4.Identity, HintColor),
            (MeshFactory.Polygon(3, 0.22f), head, HintColor));
        way.Transform.LocalPosition = new Vector3(0, 0, -0.05f);
        Shape(way, wayMesh, Glow(HintColor));
        SetLayer(way, Layers.Guide);
        way.SetActive(false);
        return (window, way);
    }

    /// <summary>A ring at the target window that swells and fades while the music waits: "hold it here".</summary>
    private static Animator BuildHoldGlow(Transform disk)
    {
        var glow = new SceneObject("Hold Glow", disk);
        glow.Transform.LocalPosition = GameplayScene.Target + new Vector3(0, 0, -0.1f);
        var ring = new SceneObject("Ring", glow.Transform);
        // Just round a note standing at the line.
        Shape(ring, MeshFactory.Ring(NotePrefabs.Size * 1.45f, NotePrefabs.Size * 1.6f, 48), Glow(new Color(0.45f, 0.95f, 1f) * 0.8f));
        var clip = new AnimationClip("Hold", 1f, ClipWrap.Loop).Scale("Ring", ClipKey.At(0, 0.9f), ClipKey.At(0.5f, 1.15f), ClipKey.At(1f, 0.9f));
        var animator = glow.AddComponent<Animator>(a => a.Controller = new AnimatorController("HoldGlow").State("Hold", clip));
        SetLayer(glow, Layers.Guide);
        glow.SetActive(false);
        return animator;
    }

    /// <summary>
    /// Chevrons that sweep across the wheel, to show a spin: the state <paramref name="left"/> sweeps
    /// them to the left, <paramref name="right"/> to the right, and "Idle" (or "Guide_Normal") puts them away.
    /// The tutorial's step triggers lead to the sweep of a roll step or to idle for any other.
    /// </summary>
    private static Animator BuildSpinArrows(Transform world, string name, IReadOnlyList<string> steps, string left, string right)
    {
        var root = new SceneObject(name, world);
        root.Transform.LocalPosition = new Vector3(0, 0, -0.8f);
        var arrows = new SceneObject("Arrows", root.Transform);
        var chevron = MeshFactory.PolygonOutline(3, 0.3f, 0.08f);
        var parts = new (Mesh, Matrix4x4, Color)[3];
        for (int i = 0; i < 3; i++)
            parts[i] = (chevron, Matrix4x4.CreateRotationZ(-MathF.PI / 2) * Matrix4x4.CreateTranslation(i * 0.45f - 0.45f, 0, 0), new Color(0.45f, 0.95f, 1f) * (0.5f + 0.25f * i));
        var set = new SceneObject("Chevrons", arrows.Transform);
        Shape(set, MeshFactory.Combine(name, parts), Glow(Color.White));
        SetLayer(root, Layers.Guide);

        var hidden = new AnimationClip("Idle", 0.1f).Scale("", ClipKey.At(0, 0f));
        AnimationClip Sweep(string clip, float dir) => new AnimationClip(clip, 0.9f, ClipWrap.Loop)
            .Position("", ClipKey.Linear(0, new Vector3(-0.9f * dir, 0, 0)), ClipKey.Linear(0.9f, new Vector3(0.9f * dir, 0, 0)))
            .Rotation("", ClipKey.At(0, new Vector3(0, 0, dir > 0 ? 0 : 180)))
            .Scale("", ClipKey.At(0, 0.6f), ClipKey.At(0.3f, 1f), ClipKey.At(0.9f, 1f));
        var controller = new AnimatorController(name)
            .State("Idle", hidden).State("Guide_Normal", hidden)
            .State(left, Sweep(left, -1)).State(right, Sweep(right, 1));
        foreach (var step in steps) controller.OnAnyTrigger(step, step == left ? left : step == right ? right : "Idle");
        return arrows.AddComponent<Animator>(a => a.Controller = controller);
    }

    /// <summary>
    /// The rewind sound: a tape spooling back, a buzz that falls from high to low with a fast warble and
    /// a little hiss, fading in and out over the rewind's length. Made once, here.
    /// </summary>
    private static AudioClip RewindSound()
    {
        const int rate = 44100;
        int n = (int)(TutorialRewind.Seconds * rate);
        var pcm = new float[n];
        double phase = 0;
        uint noise = 0x9E3779B9;
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)rate;
            double k = t / TutorialRewind.Seconds;
            double freq = (900 - 600 * k) * (1 + 0.08 * Math.Sin(2 * Math.PI * 13 * t));
            phase += freq / rate;
            phase -= Math.Floor(phase);
            double saw = 2 * phase - 1;
            noise = noise * 1664525 + 1013904223;
            double hiss = ((noise >> 9) / (double)(1 << 23) - 0.5) * 0.25;
            double env = Math.Min(1, t / 0.08) * Math.Min(1, (TutorialRewind.Seconds - t) / 0.15);
            pcm[i] = (float)((saw * 0.22 + hiss) * env);
        }
        return AudioClip.Create("Rewind", pcm, 1, rate);
    }
}
