/*
 * Checks easing curves by sampling them at chosen points: rules common to all curves run once per
 * enum value, so a newly added ease is covered without editing the test, while overshoot, ringing
 * and exact powers are checked on named curves.
 */
using Zanqor.Engine;

namespace Zanqor.Engine.Tests.Tweening;

public class EaseTests
{
    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        foreach (var e in Enum.GetValues<Ease>()) data.Add(e);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void EveryEaseStartsAtZeroEndsAtOneAndIsContinuousNearItsEnds(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        Assert.InRange(Easing.Evaluate(ease, 1e-4f), -0.02f, 0.02f);
        Assert.InRange(Easing.Evaluate(ease, 1f - 1e-4f), 0.98f, 1.02f);
        // The symmetric curves are picked out by name, so a new one needs the "InOut" prefix to
        // get this midpoint check.
        if (ease.ToString().StartsWith("InOut")) Assert.Equal(0.5f, Easing.Evaluate(ease, 0.5f), 1e-3f);
    }

    [Fact]
    public void BackEasesOvershootAndElasticOnesRing()
    {
        Assert.True(Easing.Evaluate(Ease.OutBack, 0.7f) > 1f);
        Assert.True(Easing.Evaluate(Ease.InBack, 0.2f) < 0f);
        Assert.True(Easing.Evaluate(Ease.OutBack, 0.7f, 3f) > Easing.Evaluate(Ease.OutBack, 0.7f));
        Assert.True(Easing.Evaluate(Ease.OutElastic, 0.15f) > 1f);
        // 0.5 squared is 0.25, and below 1 - 0.5^4 = 0.9375.
        Assert.Equal(0.25f, Easing.Evaluate(Ease.InQuad, 0.5f), 1e-6f);
        Assert.Equal(0.9375f, Easing.Evaluate(Ease.OutQuart, 0.5f), 1e-6f);
    }
}
