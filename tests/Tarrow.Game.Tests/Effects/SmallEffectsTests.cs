/*
 * Exercises five small visual components, Move, LookAtCamera, TestThree, MusicEffect and
 * ImageShineMaterialAnimation, in scenes built on a headless host. A test sets a component's
 * fields, runs frames so that it updates, and then reads transforms, material properties or the
 * log. The music tests play tones from the Tones helper, whose known frequency decides which bands
 * carry sound. One test skips the frames and calls TestThree.UpdateData directly, with a spectrum
 * written by hand.
 */
using System.Numerics;
using Tarrow.Engine;
using Tarrow.Kv;

namespace Tarrow.Game.Tests.Effects;

public sealed class SmallEffectsTests : IDisposable
{
    private readonly HeadlessHost host = new(new RuntimeOptions { LogToConsole = false, PersistentSettings = false });

    public void Dispose() => host.Dispose();

    [Fact]
    public void Move_drifts_at_its_speed_whatever_the_length_of_its_direction_and_resets_to_its_start()
    {
        var go = new SceneObject("Drifter");
        go.Transform.Position = new Vector3(1, 0, 0);
        var move = go.AddComponent<Move>(m => { m.dir = new Vector3(0, 2, 0); m.speed = 3; });
        // Sixty frames make about one second, so speed 3 moves it 3 units. If the direction's
        // length of 2 counted, it would move 6. The tolerance is a little over one frame's step of
        // 0.05.
        host.RunFrames(60);
        Assert.True(Vector3.Distance(new Vector3(1, 3, 0), go.Transform.Position) < 0.06f, $"at {go.Transform.Position}");
        move.ResetPos();
        Assert.Equal(new Vector3(1, 0, 0), go.Transform.Position);
    }

    [Fact]
    public void A_billboard_turns_its_face_to_the_main_camera_upright()
    {
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(3, 4, -5);
        var board = new SceneObject("Board");
        board.Transform.Position = new Vector3(0, 1, 2);
        board.AddComponent<LookAtCamera>();
        host.RunFrame();
        var want = Vector3.Normalize(cam.Transform.Position - board.Transform.Position);
        Assert.True(Vector3.Distance(want, board.Transform.Forward) < 1e-4f, $"faces {board.Transform.Forward}");
        // Facing the camera alone would also allow the board to hang upside down.
        Assert.True(board.Transform.Up.Y > 0);
    }

    [Fact]
    public void The_waveform_rows_make_a_peak_with_straight_slopes_and_set_bar_widths()
    {
        var test = new SceneObject("Wave").AddComponent<TestThree>();
        test.spectrumData = new float[28];
        // Two equal peaks and a small one. The row is rebuilt around the first, at bar 10, falling
        // by 0.025 a bar on both sides: bar 9 gets 0.475, bar 12 gets 0.45, bar 0 gets 0.25.
        test.spectrumData[10] = 0.5f;
        test.spectrumData[20] = 0.5f;
        test.spectrumData[3] = 0.2f;
        var bars = new List<SpriteRenderer>();
        for (int i = 0; i < 28; i++)
        {
            var bar = new SceneObject("Bar").AddComponent<SpriteRenderer>();
            // The height of 0.2 is where the widths start from in the sums below, not the width of
            // 1.
            bar.Transform.LocalScale = new Vector3(1, 0.2f, 1);
            bars.Add(bar);
        }
        test.UpdateData(bars);

        // Bars 10 and 20 tie, and the earlier one has to win.
        Assert.Equal(10, test.index);
        Assert.Equal(0.475f, test.spectrumData[9], 5);
        Assert.Equal(0.45f, test.spectrumData[12], 5);
        Assert.Equal(0.25f, test.spectrumData[0], 5);
        // Bar 10: halfway from its height 0.2 to 0.5 × 2, within 0 to 1, and a tenth more.
        Assert.Equal(0.6f + 0.1f, bars[10].Transform.LocalScale.X, 5);
        // The level goes into the width only; the height stays as it was set.
        Assert.Equal(0.2f, bars[10].Transform.LocalScale.Y);
        // Only the first peak counts: the second is flattened into the slope.
        Assert.Equal(0.25f, test.spectrumData[20], 5);
        // Bar 27: sample 0.5 − 17 × 0.025 = 0.075, so halfway from 0.2 to 0.15, and a tenth more.
        Assert.Equal(0.275f, bars[27].Transform.LocalScale.X, 5);
    }

    [Fact]
    public void The_waveform_display_builds_its_rows_and_waits_for_playback()
    {
        // The sprite sits on a child of the bar, so the rows below are compared through each
        // sprite's parent.
        var bar = new Prefab("Bar", p =>
        {
            var go = new SceneObject("Bar", p);
            new SceneObject("Sprite", go.Transform).AddComponent<SpriteRenderer>();
            return go;
        });
        var root = new SceneObject("Wave");
        var left = new SceneObject("L", root.Transform).Transform;
        var right = new SceneObject("R", root.Transform).Transform;
        var source = Tones.Source(440, 0.5f);
        var test = root.AddComponent<TestThree>(t => { t.goSoundWaveItem = bar; t.parentLeft = left; t.parentRight = right; t.audioSource = source; });
        host.RunFrames(10);
        Assert.Equal(28, test.allSoundWaveItemLeft.Count);
        Assert.Same(left.GetChild(0), test.allSoundWaveItemLeft[0].Transform.Parent);
        // The right row is listed backwards: its first entry is the last child, so both lists can
        // be driven by the same index and mirror each other.
        Assert.Same(right.GetChild(27), test.allSoundWaveItemRigth[0].Transform.Parent);
        // Bars stand 0.05 apart and start one step out, so child 2 is at 3 steps.
        Assert.Equal(new Vector3(0.05f * 3, 0, 0), left.GetChild(2).LocalPosition);
        // Ten frames have passed without playback, and no width may have moved yet.
        Assert.All(test.allSoundWaveItemLeft, s => Assert.Equal(1f, s.Transform.LocalScale.X));

        source.Play();
        host.RunFrames(10);
        Assert.Contains(test.allSoundWaveItemLeft, s => s.Transform.LocalScale.X != 1f);
        Assert.True(test.number < TestThree.RefreshSeconds);
    }

    // The glow follows the mean of bands 5 to 9 of a 64-band reading: a tone on band 7 drives it, one on band 30 does not.
    [Theory]
    [InlineData(7, true, true)]
    [InlineData(7, false, true)]
    [InlineData(30, true, false)]
    public void The_music_glow_follows_the_low_bands_it_averages(int band, bool scale, bool driven)
    {
        var source = Tones.Source(Tones.OnBand(band, 64), 0.5f);
        var shared = new Material("Glow");
        var other = new Material("Glow");
        var effect = new SceneObject("Glow").AddComponent<MusicEffect>(e =>
        {
            e.m_anudio = source;
            e.m_isScale = scale;
            e.m_materialList.Add(shared);
            e.m_materialList.Add(other);
        });
        source.Play();
        host.RunFrames(8);

        // Read with no frame run since the last update, so it must match what the materials were
        // given.
        float m = effect.Loudness();
        // The two limits lie well apart, so a little leakage from a tone on a distant band doesn't
        // blur the result.
        if (driven) Assert.True(m > 0.02f, $"loudness {m}");
        else Assert.True(m < 0.005f, $"loudness {m}");
        foreach (var mat in new[] { shared, other })
        {
            Assert.Equal(m * 20, mat.GetFloat("_Emission"), 5);
            Assert.Equal(m * 20, mat.GetFloat("_Blend"), 5);
            // With scaling off the property must not be set at all, rather than set to a neutral
            // value.
            Assert.Equal(scale, mat.HasProperty("_Scale"));
            if (scale) Assert.Equal(m + 1, mat.GetFloat("_Scale"), 5);
        }
        // With offset and rate equal there is no band left to average, and the result must be 0
        // rather than NaN.
        effect.m_sampleOffset = 10;
        effect.m_sampleRate = 10;
        Assert.Equal(0f, effect.Loudness());
    }

    [Fact]
    public void Two_pictures_sharing_a_shine_material_sweep_on_their_own_copies()
    {
        var shared = new Material("UIShine");
        var canvas = UI.CreateCanvas("Canvas");
        var a = UI.Create<Image>("A", canvas.Transform);
        var b = UI.Create<Image>("B", canvas.Transform);
        a.Material = shared;
        b.Material = shared;
        var shineA = a.SceneObject.AddComponent<ImageShineMaterialAnimation>();
        var shineB = b.SceneObject.AddComponent<ImageShineMaterialAnimation>(s => s.ShineColor = new Color(1, 0.8f, 0.2f, 0.5f));
        // The first frame lets both components start before their sweeps are set; the second
        // carries the new values into the materials.
        host.RunFrame();
        shineA.Percent = 0.25f;
        shineB.Percent = 0.75f;
        host.RunFrame();

        Assert.NotSame(shared, a.Material);
        Assert.NotSame(a.Material, b.Material);
        Assert.Equal(0.25f, a.Material!.GetFloat("_Percent"));
        Assert.Equal(0.75f, b.Material!.GetFloat("_Percent"));
        // Angle and width were not set in this test, so 30 is what the component uses by default.
        Assert.Equal(30f, a.Material.GetFloat("_Angle"));
        Assert.Equal(30f, b.Material.GetFloat("_Width"));
        Assert.Equal(new Color(1, 0.8f, 0.2f, 0.5f), b.Material.GetColor("_ShineColor"));
        // Writing to the shared material would move both sweeps together, so it must stay
        // untouched.
        Assert.False(shared.HasProperty("_Percent"));
        // The picture's draw carries its own material and where it lies on screen.
        var commands = canvas.DrawList.Commands.ToArray();
        Assert.Contains(commands, c => c.Material == a.Material && c.Bounds.Width > 0);
        Assert.Contains(commands, c => c.Material == b.Material);
    }

    [Fact]
    public void A_shine_without_a_material_only_warns()
    {
        var canvas = UI.CreateCanvas("Canvas");
        var plain = UI.Create<Image>("Plain", canvas.Transform);
        plain.SceneObject.AddComponent<ImageShineMaterialAnimation>();
        // This object has no Image at all, while the one above has an Image without a material;
        // both must get by with a warning.
        new SceneObject("Nothing").AddComponent<ImageShineMaterialAnimation>();
        host.RunFrames(2);
        var warnings = host.Runtime.Logger.Recent().Where(e => e.Level == LogLevel.Warning).Select(e => e.Message).ToList();
        Assert.Contains(warnings, w => w.Contains("ImageShineMaterialAnimation on Plain") && w.Contains("rendering material"));
        // Two components over two frames give two lines, not four, so the warning isn't repeated
        // each frame.
        Assert.Equal(2, warnings.Count(w => w == "Missing materials for ImageShineMaterialAnimation."));
        // The component must not put a material on the picture by itself.
        Assert.Null(plain.Material);
    }
}
