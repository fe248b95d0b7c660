/*
 * Checks the bars of a spectrum ring headlessly: their layout, how many show, how they follow the
 * sound and how they are recoloured. Tests build the ring through one helper, then call Init
 * themselves, because the bars do not exist until then. Layout and colour tests pass Init no
 * source; the movement test gives it a steady sine and steps the host frame by frame, so each
 * height can be worked out from the one before.
 */
using System.Numerics;
using Tarrow.Engine;
using Tarrow.Kv;

namespace Tarrow.Game.Tests.Effects;

public sealed class SoundWaveUITests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each test gets its own host,
    /// disposed when it ends.
    /// </summary>
    private readonly HeadlessHost host = new(new RuntimeOptions { LogToConsole = false, PersistentSettings = false });

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The picture must stay the bar's first child: the recolour test reaches its renderer through
    /// GetChild(0).
    /// </summary>
    private static readonly Prefab Bar = new("Bar", parent =>
    {
        var bar = new SceneObject("Bar", parent);
        new SceneObject("Picture", bar.Transform).AddComponent<SpriteRenderer>();
        return bar;
    });

    /// <summary>
    /// Init is left to the caller, so a test can first attach pictures and emitters. The names Left
    /// and Right matter too, since the layout test finds the parents by them.
    /// </summary>
    private static SoundWaveUI Ring(bool isInternal = false)
    {
        var root = new SceneObject("Ring");
        return root.AddComponent<SoundWaveUI>(s =>
        {
            s.obj = Bar;
            s.parentLeft = new SceneObject("Left", root.Transform).Transform;
            s.parentRight = new SceneObject("Right", root.Transform).Transform;
            s.radian = 180;
            s.isInternal = isInternal;
        });
    }

    [Fact]
    public void Init_lays_out_two_mirrored_halves_flat_and_a_second_init_adds_no_bars()
    {
        var ring = Ring();
        ring.Init(null);
        Assert.Equal(64, ring.allSoundWaveItemLeft.Count);
        Assert.Equal(64, ring.allSoundWaveItemRigth.Count);
        Assert.Equal(128, ring.spectrumData.Length);
        Assert.Equal(32, ring.iCount);
        // Left names start at 0 and right names end at 64: entry i on the right is bar i + 1,
        // which is why index 15 below is bar 16.
        Assert.Equal("0", ring.allSoundWaveItemLeft[0].SceneObject.Name);
        Assert.Equal("64", ring.allSoundWaveItemRigth[^1].SceneObject.Name);

        // Right bar p = 16 sits a quarter of the way round (45 degrees), turned to point outward.
        var bar = ring.allSoundWaveItemRigth[15];
        // 16 of 64 bars over 180 degrees is 45 degrees; on a radius of 190 that puts x and y both
        // at about 134.35.
        Assert.True(Vector3.Distance(new Vector3(190 * MathF.Sqrt(0.5f), 190 * MathF.Sqrt(0.5f), 0), bar.LocalPosition) < 1e-3f);
        var outward = Vector3.Transform(Vector3.UnitY, bar.LocalRotation);
        Assert.True(Vector3.Distance(Vector3.Normalize(bar.LocalPosition), outward) < 1e-4f, $"bar points {outward}");
        // The left half is the right one seen in a mirror.
        Assert.True(Vector3.Transform(Vector3.UnitX, ring.parentLeft!.LocalRotation).X < -0.999f);
        Assert.All(ring.allSoundWaveItemLeft, b => Assert.Equal(Vector3.Zero, b.LocalScale));

        // A level calls Init again on every restart: the bars stay the ones made the first time.
        ring.Init(null);
        Assert.Equal(64, ring.allSoundWaveItemLeft.Count);
        Assert.Equal(64, ring.allSoundWaveItemRigth.Count);
        // Counting the parents' children also catches bars that were created again without being
        // added to the lists.
        Assert.Equal(128, ring.Transform.Find("Left")!.ChildCount + ring.Transform.Find("Right")!.ChildCount);
    }

    [Fact]
    public void The_in_level_ring_shows_43_bars_on_the_left_and_42_on_the_right()
    {
        var ring = Ring(isInternal: true);
        ring.Init(null);
        for (int i = 0; i < 64; i++)
        {
            // Hidden bars stay in the lists, only inactive. At i = 42 the left bar shows and the
            // right one does not, 85 in all.
            Assert.Equal(i < 43, ring.allSoundWaveItemLeft[i].SceneObject.ActiveSelf);
            Assert.Equal(i < 42, ring.allSoundWaveItemRigth[i].SceneObject.ActiveSelf);
        }
    }

    // Bar i shows band 32 + i: a tone on band 40 lifts bar 8 of both halves; the others settle on the phase's offset.
    [Theory]
    [InlineData(PhaseType.One, 0.04f)]
    [InlineData(PhaseType.Two, 0.04f)]
    [InlineData(PhaseType.Three, 0.04f)]
    [InlineData(PhaseType.One, 0.4f)]
    [InlineData(PhaseType.Three, 0.4f)]
    public void Bars_move_halfway_to_their_band_each_frame_within_the_phase_cap(PhaseType phase, float amplitude)
    {
        var ring = Ring();
        // Band 40 of 128 is 40 * 44100 / 256 = 6890.625 Hz, exactly 40 cycles in 256 samples.
        var source = Tones.Source(Tones.OnBand(40, 128), amplitude);
        ring.Init(source);
        ring.PhaseTransformation(phase);
        var (gain, offset) = phase switch { PhaseType.One => (1f, 0f), PhaseType.Two => (2f, 1f), _ => (3f, 2f) };
        Assert.Equal(gain, ring.phaseValue);
        Assert.Equal(offset, ring.length);
        source.Play();
        host.RunFrames(6);

        var probe = new float[128];
        source.GetSpectrumData(probe, 1, FFTWindow.Rectangular);
        // One reading serves as the target for all the frames below, which works only because the
        // tone is steady.
        float target = probe[40] * ring.intensityValue * gain + offset;
        float cap = ring.maxLength + gain - 1;
        // Without this a silent probe would make the target equal the offset, and the test could
        // pass with no bar lifted.
        Assert.True(probe[40] > amplitude * 0.3f, $"the tone reads {probe[40]} on its band");
        var bar = ring.allSoundWaveItemRigth[8];
        for (int f = 0; f < 4; f++)
        {
            float before = bar.LocalScale.Y;
            host.RunFrame();
            // From 1 toward a target of 3 the heights go 2, 2.5, 2.75. With a target of 10 and a
            // cap of 6, a bar at 5 would reach 7.5 and is held at 6.
            float expected = MathF.Min((before + target) / 2, cap);
            Assert.Equal(expected, bar.LocalScale.Y, 3);
        }
        // Twenty more halvings leave under a millionth of the gap, so the bar can be compared with
        // its final height.
        host.RunFrames(20);
        Assert.Equal(MathF.Min(target, cap), bar.LocalScale.Y, 3);
        Assert.Equal(new Vector3(3, bar.LocalScale.Y, 1), bar.LocalScale);
        Assert.Equal(bar.LocalScale, ring.allSoundWaveItemLeft[8].LocalScale);
        // Bar 30 shows band 62, far from the tone, so only the phase's offset is left.
        Assert.Equal(offset, ring.allSoundWaveItemRigth[30].LocalScale.Y, 2);

        // Stopped, the bars keep their heights.
        source.Stop();
        float held = bar.LocalScale.Y;
        host.RunFrames(5);
        Assert.Equal(held, bar.LocalScale.Y);
    }

    [Theory]
    [InlineData(DirectionType.None, 0.6f, 0.913f, 0.882f, 0.388f)]
    [InlineData(DirectionType.Left, 0.423f, 0.815f, 0.996f, 0.588f)]
    [InlineData(DirectionType.Right, 1f, 0.529f, 0.972f, 0.784f)]
    [InlineData(DirectionType.Special, 0.972f, 0.803f, 0.282f, 0.588f)]
    public void A_direction_recolours_the_bars_the_three_pictures_and_the_emitters(DirectionType direction, float r, float g, float b, float emitterAlpha)
    {
        var ring = Ring();
        var bg = new SceneObject("BG").AddComponent<SpriteRenderer>();
        var line = new SceneObject("Line").AddComponent<SpriteRenderer>();
        var glow = new SceneObject("Glow").AddComponent<SpriteRenderer>();
        var emitter = new SceneObject("Motes").AddComponent<ParticleEmitter>();
        ring.scoer_BG = bg;
        ring.scoer_Line = line;
        ring.scoer_BG_Glow = glow;
        ring.effectLevel.Add(emitter);
        ring.Init(null);

        // Must follow Init, or there would be no bars to recolour.
        ring.LeftRight(direction);

        var colour = new Color(r, g, b, 1);
        Assert.All(ring.allSoundWaveItemLeft.Concat(ring.allSoundWaveItemRigth),
            t => Assert.Equal(colour, t.GetChild(0).SceneObject.GetComponent<SpriteRenderer>()!.Color));
        Assert.Equal(colour, bg.Color);
        Assert.Equal(colour, line.Color);
        // The glow and the emitter take the direction's colour but keep their own alpha; only the
        // emitter's changes with the direction.
        Assert.Equal(colour with { A = 0.368f }, glow.Color);
        Assert.Equal(new ColorRange(colour with { A = emitterAlpha }), emitter.StartColor);
    }
}
