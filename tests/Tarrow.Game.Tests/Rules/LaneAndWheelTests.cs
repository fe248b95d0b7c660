/*
 * Checks how a lane sorts long-press events into groups and how the wheel decides which shape or
 * spin it matches, then how evenly the wheel eases at different frame rates. Level builds a
 * controller with a chart and a lane tied to it; ResetGroup has to run before the lane's group
 * data is read. Wheel builds a disk already turned to an angle, which the tests question directly
 * without running a frame. The scene objects need the host, which xUnit creates anew with the
 * class for each case.
 */
using System.Numerics;
using Tarrow.Engine;
using Tarrow.Kv;

namespace Tarrow.Game.Tests.Rules;

public class LaneAndWheelTests : IDisposable
{
    private readonly HeadlessHost host = new(new RuntimeOptions { LogToConsole = false, PersistentSettings = false });

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Puts payload i at sample i * 4410 and leaves the classification to the caller. The lane gets
    /// its events only through gameController, so the two must be linked before ResetGroup.
    /// </summary>
    private (RhythmGameController Rgc, LaneController Lane) Level(params int[] payloads)
    {
        var rgc = new SceneObject("rgc").AddComponent<RhythmGameController>();
        var lane = new SceneObject("lane").AddComponent<LaneController>(l => l.gameController = rgc);
        rgc.noteLanes.Add(lane);
        for (int i = 0; i < payloads.Length; i++) rgc.allEvents.Add(ChartEvent.WithInt(i * 4410, i * 4410, payloads[i]));
        return (rgc, lane);
    }

    /// <summary>
    /// Neighbours with the same long-press payload form one group: 100, 100, 101, 101 gives two
    /// First and End pairs because the payload changes between them. Payloads 1 and 2 are no long
    /// presses and give None.
    /// </summary>
    [Theory]
    [InlineData(new[] { 100, 100, 100, 1 }, "First Middle End None")]
    [InlineData(new[] { 100, 100, 101, 101, 2 }, "First End First End None")]
    [InlineData(new[] { 1, 200, 200, 200 }, "None First Middle End")]
    // A group of one segment cannot be played; classification turns its only entry into an end.
    [InlineData(new[] { 2, 100, 200, 200, 1 }, "None End First End None")]
    public void Long_presses_are_classified_over_the_playable_events(int[] payloads, string expected)
    {
        var (_, lane) = Level(payloads);
        lane.ResetGroup();
        Assert.Equal(expected, string.Join(" ", lane.longPressInfo));
    }

    [Fact]
    public void A_group_records_its_length_in_scene_units_and_its_count()
    {
        var (rgc, lane) = Level(100, 100, 100, 1);
        lane.ResetGroup();
        // Events 0.1 s apart at the default note speed of 1 unit per second: 0.2 units over three segments.
        Assert.Equal(0.2f, lane.longPressLength[0], 4);
        Assert.Equal(3, lane.longPressCount[0]);
        Assert.Equal(-1, lane.DisableTo);
    }

    private Disk Wheel(float angle)
    {
        var obj = new SceneObject("disk");
        var node = new SceneObject("node", obj.Transform);
        var disk = obj.AddComponent<Disk>(d =>
        {
            d.node = node.Transform;
            // The windows are in degrees and run against the node's rotation: a node at -45 counts
            // as 45, the edge of the triangle's inner window, and a node at 60 counts as -60,
            // inside the square's.
            d.triangleAngle = new Vector2(30, 90);
            d.triangleAnglePrefect = new Vector2(45, 75);
            d.squareAngle = new Vector2(-90, -30);
            d.squareAnglePrefect = new Vector2(-75, -45);
        });
        node.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle * MathUtil.Deg2Rad);
        return disk;
    }

    [Theory]
    [InlineData(-30f, BeatType.Triangle, true, ComboType.Great)]
    [InlineData(-45f, BeatType.Triangle, true, ComboType.Prefect)]
    [InlineData(-75f, BeatType.Triangle, true, ComboType.Prefect)]
    [InlineData(-90f, BeatType.Triangle, true, ComboType.Great)]
    [InlineData(-29f, BeatType.Triangle, false, ComboType.None)]
    [InlineData(60f, BeatType.Square, true, ComboType.Prefect)]
    [InlineData(-60f, BeatType.Square, false, ComboType.None)]
    [InlineData(0f, BeatType.Circular, false, ComboType.None)]
    public void Shapes_match_inside_their_windows_bounds_included(float angle, BeatType shape, bool matched, ComboType grade)
    {
        var disk = Wheel(angle);
        Assert.Equal(matched, disk.Matched(shape, out var level));
        Assert.Equal(grade, level);
    }

    [Fact]
    public void A_rolling_wheel_matches_only_its_spin_and_state_never_reports_a_circle()
    {
        var disk = Wheel(-60);
        Assert.Equal(BeatType.Triangle, disk.State);
        disk.Switch2RollState(BeatType.RollLeft);
        Assert.False(disk.Matched(BeatType.Triangle, out _));
        Assert.True(disk.Matched(BeatType.RollLeft, out var grade));
        Assert.Equal(ComboType.Prefect, grade);
        Assert.False(disk.Matched(BeatType.RollRight, out _));
        // With right rolls disabled the next switch is refused and the left roll carries on, so
        // State still gives RollLeft.
        disk.DisableRolling = BeatType.RollRight;
        disk.Switch2RollState(BeatType.RollRight);
        Assert.Equal(BeatType.RollLeft, disk.State);
        disk.BackToFree(true);
        Assert.Equal(0f, disk.CurrentAngle, 3);
        Assert.False(disk.Rolling);
    }

    /// <summary>
    /// Results run from -180 up to, but not including, 180: 190 loses a full turn and gives -170,
    /// while 180 itself becomes -180.
    /// </summary>
    [Theory]
    [InlineData(-30f, -30f)]
    [InlineData(190f, -170f)]
    [InlineData(360f, 0f)]
    [InlineData(180f, -180f)]
    public void Angles_fold_into_the_half_turn_either_side(float a, float expected) =>
        Assert.Equal(expected, Disk.AngleConver(a), 3);
}

public class WheelEasingTests
{
    [Theory]
    [InlineData(30)]
    [InlineData(90)]
    [InlineData(150)]
    public void The_wheel_covers_the_same_turn_in_the_same_time_at_any_frame_rate(int fps)
    {
        float Turn(int rate)
        {
            float angle = 60f;
            // Each frame covers a share of the turn still left, so 120 * (1 - weight)^n degrees
            // remain after n frames. This must agree for 6 frames at 30 fps and 12 at 60, which a
            // weight that ignored the frame time could not give.
            for (int i = 0; i < rate / 5; i++) angle += (-60f - angle) * Disk.EaseWeight(10, 1f / rate);
            return angle;
        }
        // 0.2 s from the square's side toward the triangle's, as automatic play gives it.
        Assert.Equal(Turn(60), Turn(fps), 0);
    }
}
