using System.Numerics;
using Tarrow.Engine;
using Tarrow.Kv;

namespace Tarrow.Game.Scenes;

/// <summary>
/// The sound-wave rings: in a level, glowing bars round the wheel in the world (open at the
/// bottom, where the captions and the trail go), with a circle line, a soft halo and motes drifting
/// outward; in the menu, bars round the selected song's picture on the interface.
/// </summary>
public static class SoundWaveRing
{
    /// <summary>Ring units to world units in a level: the ring's 190 lands just outside the wheel's rim.</summary>
    private const float WorldScale = 2.36f / 190f;

    /// <summary>The level's ring round the wheel centred on <paramref name="centre"/> (world), behind the disc.</summary>
    public static SoundWaveUI AroundWheel(Transform world, Vector3 centre)
    {
        var root = new SceneObject("SoundWave", world);
        root.Transform.LocalPosition = centre;
        root.Transform.LocalScale = new Vector3(WorldScale, WorldScale, WorldScale);
        var start = SoundWaveUI.ColorSwitch(PhaseType.One, 1);

        // The halo lives in the glow alone, where its soft band costs a fraction of the pixels and the
        // glow's blur softens it further; it goes with the wide glows where the drawing cannot afford them.
        var halo = Band(root.Transform, "Glow", 189, 222, start with { A = 0.368f });
        halo.Material!.GlowOnly = true;
        root.AddComponent<TierGate>(g => { g.Target = halo.SceneObject; g.Affords = static screen => screen.DrawsWideGlow; });

        var motes = new SceneObject("Motes", root.Transform).AddComponent<ParticleEmitter>(p =>
        {
            p.EmissionRate = 14;
            p.Shape = EmitterShape.Circle;
            p.ShapeRadius = 200;
            p.ShapeThickness = 0;
            p.StartLifetime = new FloatRange(1.4f, 2.6f);
            p.StartSpeed = new FloatRange(40, 110);
            p.StartSize = new FloatRange(6, 16);
            p.StartColor = start with { A = 0.388f };
            p.ColorOverLifetime = Gradient.Fade(Color.White, new GradientAlphaKey(0, 0), new GradientAlphaKey(0.25f, 1), new GradientAlphaKey(1, 0));
            p.Material = Material.Transparent("Particle", Color.White, BlendMode.Additive);
            p.Material.MainTexture = Pictures.Glow.Texture;
            p.MaxParticles = 48;
        });

        // The level's ring is told phase one on the first hit (gain 1); 1200 lifts our songs' top octave,
        // about 0.001 a band, to bars of about their base length.
        var ring = Build(root.Transform, WorldBar, isInternal: true, gain: 1200);
        var geometry = root.AddComponent<SoundWaveRingGeometry>(g =>
        {
            g.Ring = ring;
            var material = Material.Transparent("Glow", Color.White, BlendMode.Additive);
            material.DoubleSided = true;
            material.SetFloat("_Intensity", 1.5f);
            g.Material = material;
            g.AlsoGlowing.Add(motes.Material!);
        });
        geometry.Line.Color = start;
        geometry.InnerLine.Color = start with { A = 0.6f };
        ring.scoer_BG = geometry.Line;
        ring.scoer_Line = geometry.InnerLine;
        ring.scoer_BG_Glow = halo;
        ring.effectLevel.Add(motes);
        return ring;
    }

    /// <summary>The menu's ring round <paramref name="picture"/>, drawn under it.</summary>
    public static SoundWaveUI AroundPicture(RectTransform picture, float radius)
    {
        var parent = (RectTransform)picture.Parent!;
        var root = UI.CreateObject("SoundWave", parent);
        root.Set(picture.AnchorMin, picture.AnchorMax, new Vector2(0.5f, 0.5f), picture.AnchoredPosition, Vector2.Zero);
        root.SetSiblingIndex(picture.SiblingIndex);
        float scale = radius / 190f;
        root.LocalScale = new Vector3(scale, scale, 1);
        var start = SoundWaveUI.ColorSwitch(PhaseType.One, 1);
        var glow = Picture(root, "Glow", Pictures.Glow, 2 * 270, start with { A = 0.368f });
        var line = Picture(root, "Line", Pictures.CircleLine, 2 * 186, start);
        var inner = Picture(root, "InnerLine", Pictures.CircleLine, 2 * 178, start with { A = 0.6f });
        // The menu's ring keeps its starting phase gain of 3.
        var ring = Build(root, UIBar, isInternal: false, gain: 2500);
        ring.scoer_BG = line;
        ring.scoer_Line = inner;
        ring.scoer_BG_Glow = glow;
        return ring;
    }

    private static SoundWaveUI Build(Transform root, Prefab bar, bool isInternal, float gain)
    {
        Transform left, right;
        if (root is RectTransform rt)
        {
            left = Half(rt, "Left");
            right = Half(rt, "Right");
        }
        else
        {
            left = new SceneObject("Left", root).Transform;
            right = new SceneObject("Right", root).Transform;
        }
        return root.SceneObject.AddComponent<SoundWaveUI>(s =>
        {
            s.obj = bar;
            s.parentLeft = left;
            s.parentRight = right;
            s.radian = 180;
            s.isInternal = isInternal;
            s.intensityValue = gain;
        });
    }

    private static RectTransform Half(RectTransform root, string name)
    {
        var half = UI.CreateObject(name, root);
        half.Place(Anchor.Centre, Vector2.Zero);
        return half;
    }

    /// <summary>
    /// One bar in the world: its child holds the colour, and the ring's geometry draws it as a stick
    /// standing out from the ring, <see cref="SoundWaveRingGeometry.BarLength"/> long per unit of height.
    /// </summary>
    private static readonly Prefab WorldBar = new("SoundWaveBar", parent =>
    {
        var bar = new SceneObject("Bar", parent);
        new SceneObject("Stick", bar.Transform).AddComponent<SoundWaveRingGeometry.BarTint>(t => t.Color = SoundWaveUI.ColorSwitch(PhaseType.One, 1));
        return bar;
    });

    /// <summary>One bar on the interface.</summary>
    private static readonly Prefab UIBar = new("SoundWaveBar", parent =>
    {
        var bar = UI.CreateObject("Bar", parent);
        bar.Place(Anchor.Centre, Vector2.Zero);
        var stick = UI.Create<Image>("Stick", bar);
        stick.Sprite = Pictures.Bar;
        stick.Color = SoundWaveUI.ColorSwitch(PhaseType.One, 1);
        stick.RaycastTarget = false;
        stick.Blend = BlendMode.Additive;
        // Upright, 1.6 wide and 10 long per unit of height, standing out from the ring.
        stick.RectTransform.Place(Anchor.Centre, new Vector2(1.6f, 10), pivot: Anchor.BottomCentre);
        return bar.SceneObject;
    });

    /// <summary>A glowing circular band between two radii (ring units), fading to nothing outward.</summary>
    private static Tint Band(Transform parent, string name, float inner, float outer, Color color)
    {
        var go = new SceneObject(name, parent);
        var mesh = MeshFactory.Ring(inner, outer, 96, name: name);
        // Even vertices lie on the inner edge, odd ones on the outer.
        var colors = new Color[mesh.Vertices.Length];
        for (int i = 0; i < colors.Length; i++) colors[i] = i % 2 == 0 ? Color.White : Color.Clear;
        mesh.Colors = colors;
        var material = Material.Transparent("Glow", color, BlendMode.Additive);
        material.DoubleSided = true;
        material.SetFloat("_Intensity", 1.2f);
        go.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.Material = material; });
        return go.AddComponent<Tint>(t => t.Material = material);
    }

    /// <summary>A mesh's colour as the ring's phase sets it: its own material's colour.</summary>
    private sealed class Tint : Behaviour, IColored
    {
        public Material? Material;

        public Color Color
        {
            get => Material?.Color ?? Color.White;
            set { if (Material != null) Material.Color = value; }
        }
    }

    private static Image Picture(RectTransform parent, string name, Sprite sprite, float size, Color color)
    {
        var image = UI.Create<Image>(name, parent);
        image.Sprite = sprite;
        image.Color = color;
        image.Blend = BlendMode.Additive;
        image.RaycastTarget = false;
        image.RectTransform.Place(Anchor.Centre, new Vector2(size, size));
        return image;
    }
}
