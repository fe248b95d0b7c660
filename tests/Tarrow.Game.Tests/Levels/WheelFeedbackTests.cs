using Tarrow.Engine;
using Tarrow.Game.Runner;
using Tarrow.Game.Scenes;
using Tarrow.Game.Tests.Data;
using Tarrow.Kv;

namespace Tarrow.Game.Tests.Levels;

/// <summary>The wheel answers every judgement, not only the first hits of a combo.</summary>
public class WheelFeedbackTests
{
    [Fact]
    public void Every_hit_pulses_the_rim_and_throws_more_sparks_as_the_combo_climbs()
    {
        using var folder = new TestFolder("feedback");
        using var host = LiveLevel.NewHost(folder.Path);
        GameBoot.Start(host.Runtime, new BootOptions { PrepareOnly = new[] { "Guide" }, Songs = TestSongs.Shared });
        Assert.True(GameContent.Instance!.WaitReady(TimeSpan.FromMinutes(2)));
        var holder = new SceneObject("Runner");
        host.Runtime.Scenes.KeepAlive(holder);
        holder.AddComponent<LevelRunner>(r => { r.SongId = "Guide"; r.Mode = RunnerInput.Auto; });
        Assert.True(host.RunUntil(() => RhythmGameController.Instance is { playing: true }, 60 * 3000));
        var rgc = RhythmGameController.Instance!;
        var feedback = InternalUIController.Instance!.wheelFeedback!;

        int hitsThisFrame = 0, hits = 0, unanswered = 0;
        bool held = false;
        float nearestBody = float.PositiveInfinity, nearestChevron = float.PositiveInfinity;
        var burstByTier = new int[4];
        var judged = rgc.Judged;
        rgc.Judged = (t, c, l) => { judged?.Invoke(t, c, l); if (c is ComboType.Prefect or ComboType.Great) hitsThisFrame++; };
        for (int frame = 0; frame < 60 * 120 && hits < 40 && rgc.playing; frame++)
        {
            hitsThisFrame = 0;
            host.RunFrame();
            held |= feedback.Holding;
            nearestBody = MathF.Min(nearestBody, NearestRollBody(rgc));
            nearestChevron = MathF.Min(nearestChevron, NearestChevron(rgc));
            if (hitsThisFrame == 0) continue;
            hits += hitsThisFrame;
            if (feedback.RimLevel < 0.8f || feedback.Sparks < feedback.LastBurst / 2) unanswered++;
            burstByTier[feedback.LastTier] = Math.Max(burstByTier[feedback.LastTier], feedback.LastBurst);
        }

        Assert.True(hits >= 35, $"only {hits} hits");
        Assert.Equal(0, unanswered);
        // Past the combo's first stage (10 in the catalogue) the sparks keep coming, and more of them.
        Assert.True(burstByTier[1] > burstByTier[0] && burstByTier[0] > 0, string.Join(", ", burstByTier));
        Assert.True(held, "no roll was held");
        // A held roll's body shortens into the line; no frame draws it sliding on over the wheel's face.
        Assert.True(nearestBody < GameplayScene.Target.Z + 1f, "no roll body came near the line");
        Assert.True(nearestBody >= GameplayScene.Target.Z - 1e-3f, $"a roll body reached z {nearestBody}, past the line at {GameplayScene.Target.Z}");
        // Nor do the segments' chevrons, which go at the line (at most a frame's travel past it), whatever the combo level does then.
        float frameTravel = rgc.NoteSpeed / 60f;
        Assert.True(nearestChevron >= GameplayScene.Target.Z - frameTravel, $"a roll chevron was drawn at z {nearestChevron}, past the line at {GameplayScene.Target.Z}");
    }

    /// <summary>The nearest roll segment that shows a chevron (its own or the given-up one).</summary>
    private static float NearestChevron(RhythmGameController rgc)
    {
        float nearest = float.PositiveInfinity;
        foreach (var note in rgc.Notes.OnLane)
        {
            if (note is not NoteLongPress roll || !roll.SceneObject.ActiveInHierarchy) continue;
            bool shown = roll.disableObj is { ActiveSelf: true } || roll.objs.Any(o => o.ActiveSelf && o.Transform.LocalPosition.Y < 1000);
            if (shown) nearest = MathF.Min(nearest, roll.Transform.Position.Z);
        }
        return nearest;
    }

    private static float NearestRollBody(RhythmGameController rgc)
    {
        float nearest = float.PositiveInfinity;
        foreach (var note in rgc.Notes.OnLane)
            if (note is NoteLongPress { bgs: { Length: > 0 } bodies })
                foreach (var body in bodies)
                    if (body.ActiveInHierarchy && body.GetComponent<MeshRenderer>()!.Enabled) nearest = MathF.Min(nearest, body.Transform.Position.Z);
        return nearest;
    }
}
