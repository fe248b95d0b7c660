using Tarrow.Engine;
using Tarrow.Kv;

namespace Tarrow.Game.Tests.Levels;

/// <summary>The ring round the wheel, the mirror floor and the music glow in a real level.</summary>
public class LevelEffectsTests
{
    private static readonly Color Gold = SoundWaveUI.ColorSwitch(PhaseType.Four, 1);

    private static Color BarColour(SoundWaveUI ring) => ring.allSoundWaveItemRigth[0].GetChild(0).SceneObject.GetComponent<IColored>()!.Color;

    /// <summary>The colours of the quads a renderer writes, in order.</summary>
    private sealed class QuadColours : IGeometrySink
    {
        public readonly List<Color> Colours = new();
        public void AddTriangle(in WorldVertex a, in WorldVertex b, in WorldVertex c) => Colours.Add(a.Color);
        public void AddQuad(in WorldVertex a, in WorldVertex b, in WorldVertex c, in WorldVertex d) => Colours.Add(a.Color);
    }

    [Fact]
    public void The_ring_follows_the_song_takes_the_first_phase_at_a_judgement_and_goes_gold_with_the_score_in_happy_time()
    {
        using var level = new LiveLevel();
        var hud = InternalUIController.Instance!;
        var ring = hud.soundWaveUI!;
        Assert.Same(level.Rgc.audioCom, ring.audioSource);
        Assert.Equal(43, ring.allSoundWaveItemLeft.Count(b => b.SceneObject.ActiveSelf));
        Assert.Equal(42, ring.allSoundWaveItemRigth.Count(b => b.SceneObject.ActiveSelf));

        // Every judgement (nobody plays here: misses) plays the first level effect, which sets the ring's first phase.
        bool judgedOne = false;
        var judged = level.Rgc.Judged;
        level.Rgc.Judged = (t, c, l) => { judged?.Invoke(t, c, l); judgedOne = true; };
        level.TouchWheel();
        Assert.Equal(3f, ring.phaseValue);
        Assert.True(level.RunUntil(() => judgedOne), "nothing was judged");
        Assert.Equal(1f, ring.phaseValue);
        Assert.Contains(ring.allSoundWaveItemRigth, b => b.LocalScale.Y > 0.05f);

        // One piece of geometry draws the two circle lines and every shown bar that stands out at all.
        var geometry = ring.SceneObject.GetComponent<Game.Scenes.SoundWaveRingGeometry>()!;
        var quads = new QuadColours();
        geometry.EmitGeometry(level.Rgc.mainCamera!, quads);
        int bars = ring.allSoundWaveItemLeft.Concat(ring.allSoundWaveItemRigth).Count(b => b.SceneObject.ActiveSelf && b.LocalScale.Y >= 0.01f);
        Assert.Equal(2 * Game.Scenes.SoundWaveRingGeometry.Segments + bars, quads.Colours.Count);
        Assert.Equal(SoundWaveUI.ColorSwitch(PhaseType.One, 1), quads.Colours[^1]);

        // A spin recolours the ring, except in happy time.
        var disk = level.Rgc.disk!;
        disk.onToRollLeft.Invoke();
        Assert.Equal(SoundWaveUI.ColorSwitch(PhaseType.Two, 1), BarColour(ring));
        disk.onBackToFree.Invoke();
        Assert.Equal(SoundWaveUI.ColorSwitch(PhaseType.One, 1), BarColour(ring));

        // A Perfect's gold word stands on a dark shade in happy time, whose rings are the same gold, and on nothing out of it.
        var perfect = hud.prefectCombo[0];
        var shade = perfect.shade!.GetComponent<Image>()!;
        var word = perfect.Transform.Find("Word")!.SceneObject.GetComponent<Label>()!;
        Assert.False(shade.SceneObject.ActiveSelf);

        level.Rgc.CurComboLv = 3;
        Assert.Equal(Gold, BarColour(ring));
        hud.SetCombo(ComboType.Prefect, BeatType.Triangle);
        level.Host.RunFrame();
        Assert.True(shade.SceneObject.ActiveInHierarchy && shade.Alpha > 0.7f, "no shade under the word in happy time");
        Assert.True(shade.Transform.SiblingIndex < word.Transform.SiblingIndex, "the shade is drawn over the word");
        Assert.True(shade.RectTransform.Rect.Width > word.PreferredWidth, "the shade is narrower than the word");
        Assert.Equal(new Color(0.988f, 0.886f, 0.411f, 1), hud.progressScoreUIPanel!.scoreTextBG!.Color);
        level.Rgc.Happying = true;
        disk.onToRollRight.Invoke();
        Assert.Equal(Gold, BarColour(ring));
        level.Rgc.Happying = false;

        // The end of happy time forces the first phase's colours back.
        hud.MandatoryThreePhase();
        Assert.Equal(SoundWaveUI.ColorSwitch(PhaseType.One, 1), BarColour(ring));
        Assert.False(shade.SceneObject.ActiveSelf);

        // Where the drawing cannot afford wide glows the ring stays, drawn without its glow and halo.
        var halo = ring.scoer_BG_Glow as Behaviour;
        Assert.NotNull(halo);
        level.Host.Runtime.Screen.DrawsWideGlow = false;
        level.Host.RunFrame();
        Assert.True(ring.SceneObject.ActiveInHierarchy);
        Assert.False(geometry.Material!.Glows);
        Assert.All(ring.effectLevel, motes => Assert.False(motes.Material!.Glows));
        Assert.False(halo.SceneObject.ActiveSelf);
        level.Host.Runtime.Screen.DrawsWideGlow = true;
        level.Host.RunFrame();
        Assert.True(geometry.Material.Glows);
        Assert.True(halo.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_mirror_floor_follows_the_reflections_option_and_the_drawing_tier_and_the_glow_follows_the_music()
    {
        using var level = new LiveLevel();
        level.TouchWheel();
        level.Host.RunSeconds(3);
        var floor = Renderer.All(level.Host.Runtime).First(r => r.SceneObject.GetComponent<Reflect>() != null);
        var reflect = floor.SceneObject.GetComponent<Reflect>()!;
        Assert.Equal(Layers.Water, floor.SceneObject.Layer);
        Assert.NotNull(floor.Material!.GetTexture("_ReflectTex"));

        GameSettings.Instance!.Reflections = false;
        level.Host.RunFrame();
        Assert.False(floor.Enabled);
        var asked = new List<Camera>();
        Camera.TakeRenderRequests(level.Host.Runtime, asked);
        asked.Clear();
        level.Host.RunFrames(3);
        Camera.TakeRenderRequests(level.Host.Runtime, asked);
        Assert.Empty(asked);

        // A drawing tier that leaves mirrors out hides the floor the same way, whatever the option says.
        GameSettings.Instance.Reflections = true;
        level.Host.Runtime.Screen.DrawsReflections = false;
        level.Host.RunFrame();
        Assert.False(floor.Enabled);
        level.Host.Runtime.Screen.DrawsReflections = true;
        level.Host.RunFrame();
        Assert.True(floor.Enabled);
        Camera.TakeRenderRequests(level.Host.Runtime, asked);
        Assert.Equal(new[] { reflect.m_refCamera }, asked);

        var glow = level.Rgc.sceneNodeManager!.SceneObject.GetComponent<MusicEffect>()!;
        Assert.Same(level.Rgc.audioCom, glow.m_anudio);
        Assert.NotEmpty(glow.m_materialList);
        float loudest = 0;
        for (int f = 0; f < 120; f++)
        {
            level.Host.RunFrame();
            loudest = MathF.Max(loudest, glow.m_materialList[0].GetFloat("_Emission"));
        }
        Assert.True(loudest > 0.01f, $"the glow never rose ({loudest})");
    }
}
