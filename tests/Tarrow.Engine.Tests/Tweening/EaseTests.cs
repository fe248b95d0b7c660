/*
 * Checks the easing functions at their start, middle and end, first directly through
 * Eases.Evaluate and then through running tweens. The tween tests use half-second frames, so one
 * frame of a one-second tween lands exactly on the halfway point.
 */
namespace Tarrow.Engine.Tests.Tweening;

public class EaseTests
{
    /// <summary>
    /// Halfway values may leave the range 0 to 1: InBack dips below it, while OutBack and
    /// OutElastic overshoot.
    /// </summary>
    public static TheoryData<Ease, float> MidValues => new()
    {
        { Ease.Linear, 0.5f }, { Ease.InQuad, 0.25f }, { Ease.OutQuad, 0.75f }, { Ease.InOutQuad, 0.5f },
        { Ease.InCubic, 0.125f }, { Ease.OutCubic, 0.875f }, { Ease.InOutCubic, 0.5f },
        { Ease.InSine, 1 - MathF.Cos(MathF.PI / 4) }, { Ease.OutSine, MathF.Sin(MathF.PI / 4) }, { Ease.InOutSine, 0.5f },
        { Ease.OutBack, 1.0876975f }, { Ease.InBack, -0.0876975f }, { Ease.OutBounce, 0.765625f },
        { Ease.OutElastic, 1.015625f },
    };

    [Theory]
    [MemberData(nameof(MidValues))]
    public void Ease_StartsAtZero_EndsAtOne_AndHasItsShapeHalfway(Ease ease, float mid)
    {
        Assert.Equal(0f, Eases.Evaluate(ease, 0));
        Assert.Equal(1f, Eases.Evaluate(ease, 1));
        Assert.Equal(mid, Eases.Evaluate(ease, 0.5f), 4);
    }

    [Fact]
    public void EveryEase_MeetsItsEnds()
    {
        foreach (var ease in Enum.GetValues<Ease>())
        {
            Assert.Equal(0f, Eases.Evaluate(ease, 0), 5);
            Assert.Equal(1f, Eases.Evaluate(ease, 1), 5);
        }
    }

    [Fact]
    public void DefaultEase_IsOutQuad()
    {
        using var host = TestHost.Make(0.5f);
        float value = 0;
        Tween.Float(0, 1, 1, v => value = v);
        host.RunFrame();
        // With no ease set, progress 0.5 gives 1 - 0.5 * 0.5 = 0.75.
        Assert.Equal(0.75f, value, 4);
    }

    [Fact]
    public void CurveEase_ShapesProgress()
    {
        using var host = TestHost.Make(0.5f);
        float value = 0;
        // The curve reaches only 0.2 at its end, so halfway it gives 0.1, and 0.1 of the way from
        // 0 to 10 is 1.
        Tween.Float(0, 10, 1, v => value = v).SetEase(AnimationCurve.Linear(0, 0, 1, 0.2f));
        host.RunFrame();
        Assert.Equal(1f, value, 4);
    }
}
