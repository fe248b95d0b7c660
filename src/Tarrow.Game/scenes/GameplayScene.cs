using System.Numerics;
using Tarrow.Engine;
using Tarrow.Kv;

namespace Tarrow.Game.Scenes;

/// <summary>
/// The level: a glowing lane receding from the wheel into the distance, the target line at the
/// wheel's top window, four decoration sets for the combo levels, the happy-time halo, the
/// notes' pools and the heads-up display.
/// </summary>
public static class GameplayScene
{
    public const string Name = "Gameplay";
    public const float WheelRadius = 2.0f;
    /// <summary>Where notes meet the wheel: its top window, just in front of the disc.</summary>
    public static readonly Vector3 Target = new(0, WheelRadius * 0.62f, -0.35f);
    /// <summary>How far away notes appear.</summary>
    public const float LaneLength = 36f;

    public static IEnumerable<float> Build(Scene scene)
    {
        var camera = new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        camera.Transform.LocalPosition = new Vector3(0, 3.1f, -7.2f);
        camera.Transform.LocalEulerAngles = new Vector3(12f, 0, 0);
        camera.FieldOfView = 56;
        camera.FarClip = 200;
        camera.BackgroundColor = Palette.Sky;
        camera.CullingMask = ~(1 << Layers.UI);
        yield return 0.1f;

        var world = new SceneObject("World").Transform;
        var lane = BuildLane(world);
        var decorations = BuildDecorations(world);
        yield return 0.3f;

        var halo = BuildHalo(world, "Halo", new Vector3(0, Target.Y + 0.1f, 14), 5.5f);
        var haloFar = BuildHalo(world, "HaloFar", new Vector3(0, Target.Y + 0.5f, 30), 8f);
        yield return 0.4f;

        var diskObject = new SceneObject("Disk", world);
        diskObject.AddComponent<BoxCollider>(c => c.Size = new Vector3(WheelRadius * 2.4f, WheelRadius * 2.4f, 0.5f));
        var node = WheelModel.Build(diskObject.Transform, WheelRadius, 60, -60);
        var disk = diskObject.AddComponent<Disk>(d =>
        {
            d.node = node.Transform;
            // A brisker wheel than the component's default (10): it covers about 90 % of a turn in the
            // 0.2 s automatic play gives it, and feels direct under a finger or a key.
            d.moveSpeed = 16;
            // Each shape's window around ±limit (60), perfect from 32 degrees; a resting wheel matches nothing.
            d.triangleAngle = new Vector2(20, 140);
            d.triangleAnglePrefect = new Vector2(32, 100);
            d.squareAngle = new Vector2(-140, -20);
            d.squareAnglePrefect = new Vector2(-100, -32);
        });
        diskObject.AddComponent<WheelCues>(c => c.Build(disk, node.Transform.Find("TriangleWindow")!, node.Transform.Find("SquareWindow")!,
            WheelRadius * WheelModel.TriangleSize, WheelRadius * WheelModel.SquareSize));
        var feedback = diskObject.AddComponent<WheelHitFeedback>(f => f.Build(WheelRadius, node.Transform.Find("TriangleWindow")!,
            node.Transform.Find("SquareWindow")!, WheelRadius * WheelModel.TriangleSize, WheelRadius * WheelModel.SquareSize));

        // The ring stands just behind the disc, so the wheel's face covers its inside.
        var ring = SoundWaveRing.AroundWheel(world, diskObject.Transform.LocalPosition + new Vector3(0, 0, 0.08f));
        disk.onToRollLeft.AddListener(ring.RollLeft);
        disk.onToRollRight.AddListener(ring.RollRight);
        disk.onBackToFree.AddListener(ring.Back);
        MirrorFloor.Build(world, WheelRadius);

        var line = new SceneObject("RhythmLine", world);
        line.Transform.LocalPosition = new Vector3(0, 0, Target.Z);
        var rhythmLine = line.AddComponent<RhythmLine>(r => r.rhythmPoints = new[] { new Vector3(0, Target.Y, 0) });
        var marker = new SceneObject("TargetMarker", line.Transform);
        marker.Transform.LocalPosition = new Vector3(0, Target.Y - NotePrefabs.Size * 1.2f, 0);
        marker.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = MeshFactory.Box(new Vector3(1.6f, 0.05f, 0.05f));
            r.Material = Material.Transparent("Glow", Palette.Scene[2], BlendMode.Additive);
        });

        var lanesNode = new SceneObject("Lane Start", world);
        lanesNode.Transform.LocalPosition = new Vector3(0, Target.Y, LaneLength);
        var laneController = lanesNode.AddComponent<LaneController>();
        var notesParent = new SceneObject("Notes", world).Transform;

        var cha = BuildDeathMark(world);
        yield return 0.6f;

        var music = new SceneObject("Music").AddComponent<AudioSource>(a => a.Bus = AudioBus.Music);
        var hits = new SceneObject("Hit Sounds").AddComponent<AudioSource>(a => a.Volume = 0.55f);
        var player = Runtime.Current.GetSystem<MusicPlayer>();
        player.Output = new AudioSourceMusicOutput(music);

        var nodes = new SceneObject("Combo Sets").AddComponent<SceneNodeManager>(m =>
        {
            m.combo1Objs = decorations[0];
            m.combo2Objs = decorations[1];
            m.combo3Objs = decorations[2];
            m.combo4Objs = decorations[3];
        });

        var rgcObject = new SceneObject("RhythmGameController");
        var rgc = rgcObject.AddComponent<RhythmGameController>(c =>
        {
            c.actNotesParent = notesParent;
            c.sceneNodeManager = nodes;
            c.disk = disk;
            c.noteObjs = GuideStage.OnGuideLayer(NotePrefabs.Build(hits));
            c.noteLanes.Add(laneController);
            c.audioCom = music;
            c.musicPlayer = player;
            c.rhythmLine = rhythmLine;
            c.lanesNode = lanesNode.Transform;
            c.mainCamera = camera;
            c.lv4anim = halo;
            c.lv4anim1 = haloFar;
            c.cha = cha;
        });
        laneController.gameController = rgc;
        GuideStage.Build(rgc, disk, camera, world);
        // A song whose chart or audio cannot be loaded says why and goes back to the menu.
        rgc.LevelLoadFailed = (path, error) =>
        {
            NoticeBanner.Show(SongProblem.Sentence(GameCacheData.Instance?.GetPlayMusicInfoItem()?.musicName, error));
            GameManager.Instance?.GotoMenu();
        };
        WireSceneEvents(rgc, disk, camera, lane);
        WireFeedback(rgc, feedback);
        yield return 0.8f;

        var hud = GameplayHud.Build(music, camera);
        hud.soundWaveUI = ring;
        nodes.SceneObject.AddComponent<MusicEffect>(e =>
        {
            e.m_anudio = music;
            e.m_materialList.AddRange(MusicEffectMaterials(decorations, halo, haloFar));
        });
        hud.stopUIPanel = PausePanelBuilder.Build();
        hud.wheelFeedback = feedback;
        DeathPanelBuilder.Build();
        var results = SettlementPanelBuilder.Build();
        yield return 0.9f;
        // The results' song cards and coins are made here, behind the loading cover, rather than as they open.
        results.BuildAhead();
        yield return 1f;
    }

    /// <summary>The glowing decoration sets and halos, which brighten with the music's low bands.</summary>
    private static IEnumerable<Material> MusicEffectMaterials(SceneObject[][] decorations, Animator halo, Animator haloFar)
    {
        foreach (var set in decorations)
            foreach (var part in set)
                if (part.GetComponent<MeshRenderer>()?.Material is { } m) yield return m;
        foreach (var h in new[] { halo, haloFar })
            if (h.Transform.Find("Ring")?.SceneObject.GetComponent<MeshRenderer>()?.Material is { } m) yield return m;
    }

    /// <summary>A red cross over the wheel's window, shown when a missed tap ended the run.</summary>
    private static SceneObject BuildDeathMark(Transform world)
    {
        var cha = new SceneObject("DeathMark", world);
        cha.Transform.LocalPosition = Target + new Vector3(0, 0, -0.25f);
        var bar = MeshFactory.Box(new Vector3(1.5f, 0.2f, 0.02f));
        var mesh = MeshFactory.Combine("DeathCross",
            (bar, Matrix4x4.CreateRotationZ(MathF.PI / 4), Color.White),
            (bar, Matrix4x4.CreateRotationZ(-MathF.PI / 4), Color.White));
        cha.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.Material = Material.Transparent("Glow", new Color(1, 0.15f, 0.25f), BlendMode.Additive); });
        var glow = new SceneObject("Glow", cha.Transform);
        glow.AddComponent<MeshRenderer>(r => { r.Mesh = MeshFactory.Ring(0.78f, 0.86f, 48); r.Material = Material.Transparent("Glow", new Color(1, 0.2f, 0.3f, 0.7f), BlendMode.Additive); });
        cha.SetActive(false);
        return cha;
    }

    private static Material LaneMaterial() => new("Lane", "Lane")
    {
        Blend = BlendMode.Additive,
        RenderQueue = 2900,
        DepthWrite = false,
        DoubleSided = true,
    };

    /// <summary>The lane: a glowing floor under the notes' path and two rails, fading with distance.</summary>
    private static Material BuildLane(Transform world)
    {
        var mat = LaneMaterial();
        mat.Color = Palette.Scene[2] * 0.55f;
        mat.SetColor("_EdgeColor", Palette.Scene[2]);
        mat.SetFloat("_EdgeWidth", 0.05f);
        mat.SetFloat("_FadeStart", 10f);
        mat.SetFloat("_FadeEnd", LaneLength + 8f);
        mat.SetFloat("_Tiling", 12f);
        var floor = new SceneObject("Lane", world);
        floor.Transform.LocalPosition = new Vector3(0, Target.Y - NotePrefabs.Size * 1.25f, 0.1f);
        floor.AddComponent<MeshRenderer>(r => { r.Mesh = MeshFactory.Strip(2.6f, LaneLength + 12f, 24); r.Material = mat; });
        floor.AddComponent<LaneScroll>(s => s.Material = mat);
        return mat;
    }

    /// <summary>Four sets of rings and pillars along the lane, one per combo level, each its own colour and shape.</summary>
    private static SceneObject[][] BuildDecorations(Transform world)
    {
        var sets = new SceneObject[4][];
        for (int lv = 0; lv < 4; lv++)
        {
            var color = Palette.Scene[lv];
            var group = new SceneObject($"Combo{lv}", world);
            var parts = new List<(Mesh, Matrix4x4, Color)>();
            for (int i = 0; i < 7; i++)
            {
                float z = 4 + i * 6.5f;
                var at = Matrix4x4.CreateTranslation(0, Target.Y, z);
                switch (lv)
                {
                    case 0: parts.Add((MeshFactory.PolygonOutline(6, 4.2f, 0.08f), at, color)); break;
                    case 1: parts.Add((MeshFactory.PolygonOutline(4, 4.4f, 0.08f), Matrix4x4.CreateRotationZ(i * 0.2f) * at, color)); break;
                    case 2: parts.Add((MeshFactory.Ring(4.1f, 4.22f, 64), at, color * (1f - i * 0.08f))); break;
                    default: parts.Add((MeshFactory.Ring(3.8f, 4.05f, 64, 0, 180), at, color)); parts.Add((MeshFactory.Ring(4.4f, 4.5f, 64), at, color * 0.7f)); break;
                }
                float side = 3.4f;
                var pillar = MeshFactory.Box(new Vector3(0.12f, lv == 3 ? 3.2f : 2.2f, 0.12f));
                parts.Add((pillar, Matrix4x4.CreateTranslation(-side, Target.Y - 0.6f, z + 3), color * 0.8f));
                parts.Add((pillar, Matrix4x4.CreateTranslation(side, Target.Y - 0.6f, z + 3), color * 0.8f));
                AddFlanks(parts, lv, i, z, color);
            }
            var mesh = MeshFactory.Combine($"Decoration{lv}", parts.ToArray());
            var look = new SceneObject("Look", group.Transform);
            look.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.Material = Material.Transparent("Glow", Color.White, BlendMode.Additive); r.Material.DoubleSided = true; });
            if (lv == 3) AddSparkles(look.Transform);
            sets[lv] = new[] { look };
        }
        return sets;
    }

    /// <summary>
    /// What a wide window sees beside the tunnel: rows of towers out to the sides, so a 16:9 or wider
    /// window is scene from edge to edge. A portrait window never sees them; they are part of the set's
    /// one mesh, so they cost no draw call. Upright bands only: on a software rasteriser long slanting
    /// lines across the window (floor rails, a wide ring) cost several milliseconds a frame however
    /// few their triangles, where narrow upright bands cost little.
    /// </summary>
    private static void AddFlanks(List<(Mesh, Matrix4x4, Color)> parts, int lv, int station, float z, Color color)
    {
        // Towers of two heights, staggered so neighbouring stations do not line up; each band's
        // texture v runs across its width, where the glow shader smooths its edges.
        var upright = Matrix4x4.CreateRotationZ(MathF.PI / 2);
        var cap = MeshFactory.Quad(0.7f, 0.06f);
        for (int k = 0; k < 2; k++)
        {
            float x = 6.4f + k * 3.6f + (station % 2) * 0.8f;
            float height = 2.4f + ((station + k) % 3) * 1.5f + (lv == 3 ? 1f : 0f);
            var tower = MeshFactory.Quad(height, 0.14f);
            float y = Target.Y - 2.2f + height / 2;
            var c = color * (0.55f - k * 0.15f);
            for (int side = -1; side <= 1; side += 2)
            {
                parts.Add((tower, upright * Matrix4x4.CreateTranslation(side * x, y, z + 1.5f), c));
                parts.Add((cap, Matrix4x4.CreateTranslation(side * x, y + height / 2, z + 1.5f), c));
            }
        }
    }

    private static void AddSparkles(Transform parent)
    {
        var fx = new SceneObject("Sparkles", parent);
        fx.Transform.LocalPosition = new Vector3(0, Target.Y + 1.5f, 18);
        fx.AddComponent<ParticleEmitter>(p =>
        {
            p.EmissionRate = 64;
            p.StartLifetime = new FloatRange(1.2f, 2.4f);
            p.StartSpeed = new FloatRange(0.3f, 1.2f);
            p.StartSize = new FloatRange(0.06f, 0.18f);
            p.StartColor = new ColorRange(Palette.Scene[3], Color.White);
            p.Shape = EmitterShape.Box;
            p.ShapeBoxSize = new Vector3(26, 7, 30);
            p.ColorOverLifetime = Gradient.Fade(Color.White, new GradientAlphaKey(0, 0), new GradientAlphaKey(0.3f, 1), new GradientAlphaKey(1, 0));
            p.Material = Material.Transparent("Particle", Color.White, BlendMode.Additive);
            p.Material.MainTexture = Pictures.Glow.Texture;
            p.MaxParticles = 256;
        });
    }

    /// <summary>A halo above the lane that comes alive in happy time: it spins left (4), right (5) or pulses (6).</summary>
    private static Animator BuildHalo(Transform world, string name, Vector3 at, float radius)
    {
        var halo = new SceneObject(name, world);
        halo.Transform.LocalPosition = at;
        var ring = new SceneObject("Ring", halo.Transform);
        var mesh = MeshFactory.Combine(name,
            (MeshFactory.Ring(radius, radius + 0.1f, 96), Matrix4x4.Identity, Palette.Scene[3]),
            (MeshFactory.PolygonOutline(3, radius * 0.8f, 0.06f), Matrix4x4.Identity, Palette.Triangle[3]),
            (MeshFactory.PolygonOutline(4, radius * 0.8f, 0.06f), Matrix4x4.Identity, Palette.Square[3]));
        ring.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.Material = Material.Transparent("Glow", Color.White, BlendMode.Additive); r.Material.DoubleSided = true; });
        ring.Transform.LocalScale = Vector3.Zero;

        var hidden = new AnimationClip("Idle", 0.4f).Scale("Ring", ClipKey.At(0, 0f));
        var spinLeft = new AnimationClip("SpinLeft", 4f, ClipWrap.Loop)
            .Scale("Ring", ClipKey.At(0, 1f), ClipKey.At(4, 1f))
            .Rotation("Ring", ClipKey.Linear(0, Vector3.Zero), ClipKey.Linear(4, new Vector3(0, 0, 360)));
        var spinRight = new AnimationClip("SpinRight", 4f, ClipWrap.Loop)
            .Scale("Ring", ClipKey.At(0, 1f), ClipKey.At(4, 1f))
            .Rotation("Ring", ClipKey.Linear(0, Vector3.Zero), ClipKey.Linear(4, new Vector3(0, 0, -360)));
        var pulse = new AnimationClip("Pulse", 0.9f, ClipWrap.Loop)
            .Scale("Ring", ClipKey.At(0, 0.9f), ClipKey.At(0.45f, 1.12f), ClipKey.At(0.9f, 0.9f));
        var controller = new AnimatorController(name);
        controller.State("Idle", hidden).State("SpinLeft", spinLeft).State("SpinRight", spinRight).State("Pulse", pulse)
            .OnAnyTrigger("4", "SpinLeft").OnAnyTrigger("5", "SpinRight").OnAnyTrigger("6", "Pulse").OnAnyTrigger("Idle", "Idle");
        return halo.AddComponent<Animator>(a => a.Controller = controller);
    }

    /// <summary>The scene's reactions to the level's events: the sky warms in happy time, the halos rest after it.</summary>
    private static void WireSceneEvents(RhythmGameController rgc, Disk disk, Camera camera, Material lane)
    {
        rgc.enterHappyTimeEvent.AddListener(() =>
        {
            // With reduced flashing the sky warms over a second instead of at once.
            Tween.KillTweensOf(camera);
            if (GameSettings.Instance is { ReducedFlashing: true })
                Tween.To(() => camera.BackgroundColor, c => camera.BackgroundColor = c, Palette.HappySky, 1.2f).SetTarget(camera);
            else camera.BackgroundColor = Palette.HappySky;
            lane.SetColor("_EdgeColor", Palette.Scene[3]);
            lane.Color = Palette.Scene[3] * 0.55f;
        });
        rgc.exitHappyTimeEvent.AddListener(() =>
        {
            Tween.KillTweensOf(camera);
            if (GameSettings.Instance is { ReducedFlashing: true })
                Tween.To(() => camera.BackgroundColor, c => camera.BackgroundColor = c, Palette.Sky, 1.2f).SetTarget(camera);
            else camera.BackgroundColor = Palette.Sky;
            lane.SetColor("_EdgeColor", Palette.Scene[2]);
            lane.Color = Palette.Scene[2] * 0.55f;
            rgc.lv4anim?.SetTrigger("Idle");
            rgc.lv4anim1?.SetTrigger("Idle");
        });
        // A development build's --guided: forced guidance switched on for every song as it starts (not in the tutorial).
        rgc.levelStartEvent.AddListener(() =>
        {
            if (Launch.Instance is { Guided: true } && !rgc.InGuide) rgc.SpGuide = true;
        });
        rgc.resetHappyTimeEvent.AddListener(() =>
        {
            Tween.KillTweensOf(camera);
            camera.BackgroundColor = Palette.Sky;
            rgc.lv4anim?.SetTrigger("Idle");
            rgc.lv4anim1?.SetTrigger("Idle");
        });
    }

    /// <summary>A roll held from its first segment to its last keeps the wheel's rim alight.</summary>
    private static void WireFeedback(RhythmGameController rgc, WheelHitFeedback feedback)
    {
        rgc.rollLeftStartMatchEvent.AddListener(() => feedback.BeginHold(BeatType.RollLeft));
        rgc.rollRightStartMatchEvent.AddListener(() => feedback.BeginHold(BeatType.RollRight));
        rgc.rollLeftEndMatchEvent.AddListener(feedback.EndHold);
        rgc.rollRightEndMatchEvent.AddListener(feedback.EndHold);
        rgc.levelStartEvent.AddListener(feedback.ResetLook);
        rgc.resetHappyTimeEvent.AddListener(feedback.EndHold);
    }

    /// <summary>Scrolls the lane's stripes toward the wheel with the music's speed.</summary>
    private sealed class LaneScroll : Behaviour
    {
        public Material? Material;
        private float scroll;

        protected override void Update()
        {
            var rgc = RhythmGameController.Instance;
            if (Material == null || rgc == null || !rgc.playing) return;
            scroll += Time.DeltaTime * rgc.NoteSpeed / (LaneLength + 12f) * 12f;
            if (scroll > 1000f) scroll -= 1000f;
            Material.SetFloat("_Scroll", scroll);
        }
    }
}
