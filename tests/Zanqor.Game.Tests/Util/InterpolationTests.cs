/*
 * Pins the easing curves held in the static fields of Interpolation. Theories name a curve as a
 * string, Get turns the name into the object, and Apply is then sampled. The checks go from the
 * two ends, through overshoot, to points worked out by hand, and finish with the parameters the
 * curve objects store. A change to a curve's constants should therefore fail both a sampled point
 * and a stored value.
 */
using TweeningExtension;

namespace Zanqor.Game.Tests.Util;

public class InterpolationTests
{
    public static TheoryData<string> Curves() => new()
    {
        "linear", "smooth", "smoother", "fade", "circle", "circleIn", "circleOut", "elastic", "elasticIn",
        "elasticOut", "swing", "swingIn", "swingOut", "bounce", "bounceIn", "bounceOut",
    };

    /// <summary>
    /// Attribute arguments must be constants, so curves travel as names. The name must match a
    /// public static field exactly; a wrong one makes GetField return null and the test throws.
    /// </summary>
    private static Interpolation Get(string name) =>
        (Interpolation)typeof(Interpolation).GetField(name)!.GetValue(null)!;

    [Theory]
    [MemberData(nameof(Curves))]
    public void EveryCurveStartsAtZeroAndEndsAtOne(string name)
    {
        var curve = Get(name);
        Assert.Equal(0f, curve.Apply(0f), 1e-5f);
        Assert.Equal(1f, curve.Apply(1f), 1e-5f);
    }

    [Theory]
    [InlineData("swing")]
    [InlineData("swingIn")]
    [InlineData("swingOut")]
    [InlineData("elastic")]
    [InlineData("elasticIn")]
    [InlineData("elasticOut")]
    public void SwingAndElasticCurvesLeaveTheUnitRange(string name)
    {
        var curve = Get(name);
        // The extremes start reversed so that the first sample replaces both; dividing by 1000
        // over 1001 steps includes 0 and 1 themselves.
        float min = float.MaxValue, max = float.MinValue;
        for (int i = 0; i <= 1000; i++)
        {
            var v = curve.Apply(i / 1000f);
            min = MathF.Min(min, v);
            max = MathF.Max(max, v);
        }
        // The margin of 0.001 keeps rounding at the two ends from passing as a real overshoot.
        Assert.True(min < -1e-3f || max > 1f + 1e-3f, $"{name} stayed in [{min}, {max}]");
    }

    [Fact]
    public void CurvesFollowTheirFormulas()
    {
        Assert.Equal(0.5f, Interpolation.smooth.Apply(0.5f), 1e-6f);
        // smooth is a²(3 − 2a): 0.04 × 2.6 = 0.104. smoother applies the same formula to that
        // result, hence 0.104 in its expected value.
        Assert.Equal(0.104f, Interpolation.smooth.Apply(0.2f), 1e-6f);
        Assert.Equal(0.104f * 0.104f * (3f - 2f * 0.104f), Interpolation.smoother.Apply(0.2f), 1e-6f);
        // Worked as a³(a(6a − 15) + 10): 0.008 × (10 − 2.76) = 0.05792.
        Assert.Equal(0.05792f, Interpolation.fade.Apply(0.2f), 1e-5f);
        Assert.Equal(Interpolation.circle.Apply(0.3f), Interpolation.circleIn.Apply(0.3f));
        Assert.Equal(MathF.Sqrt(1f - 0.49f), Interpolation.circleOut.Apply(0.3f), 1e-6f);
        // The sine formula alone would give about −0.17 at 0.99, so the curve has to switch to
        // exactly 1 shortly before its end.
        Assert.Equal(1f, Interpolation.elasticIn.Apply(0.99f));
        // At 0 the formula gives 1 − sin(−7 pi) = 1, so the start needs a case of its own to
        // return 0.
        Assert.Equal(0f, Interpolation.elasticOut.Apply(0f));
        // swingIn with k = 2: a² (3a − 2).
        Assert.Equal(0.25f * (1.5f - 2f), Interpolation.swingIn.Apply(0.5f), 1e-6f);
        // swing stores k = 3: at a = 0.25, c = 0.5: c² (4c − 3) / 2.
        Assert.Equal(0.25f * (2f - 3f) / 2f, Interpolation.swing.Apply(0.25f), 1e-6f);
    }

    /// <summary>
    /// A bounceOut row is 1 − 4ht(1 − t), where x is a + 0.34 less the widths already passed and t
    /// = x / width. For a = 0.5, x = 0.84 − 0.68 = 0.16, t = 0.16 / 0.34, h = 0.26, giving 1 −
    /// 0.2591 = 0.7409.
    /// </summary>
    [Theory]
    // elastic (b = -7 pi): 2^((2a - 1) 10) sin(2a b) / 2 up to the middle, mirrored after it
    [InlineData("elastic", 0.25f, 0.015625f)]          // 2^-5 sin(-3.5 pi) / 2
    [InlineData("elastic", 0.4f, 0.1188821f)]          // 2^-2 sin(-5.6 pi) / 2
    [InlineData("elastic", 0.5f, 0f)]                  // sin(-7 pi)
    [InlineData("elastic", 0.75f, 0.984375f)]          // 1 - 2^-5 sin(-3.5 pi) / 2
    // elasticIn (b = 6 pi): 2^((a - 1) 10) sin(b a); elasticOut (b = -7 pi): 1 - 2^(-10 a) sin((1 - a) b)
    [InlineData("elasticIn", 0.25f, -0.0055243f)]      // 2^-7.5 sin(1.5 pi)
    [InlineData("elasticIn", 0.5f, 0f)]                // sin(3 pi)
    [InlineData("elasticIn", 0.75f, 0.1767767f)]       // 2^-2.5 sin(4.5 pi)
    [InlineData("elasticOut", 0.25f, 0.875f)]          // 1 - 2^-2.5 sin(-5.25 pi)
    [InlineData("elasticOut", 0.5f, 0.96875f)]         // 1 - 2^-5 sin(-3.5 pi)
    // bounceOut with four bounces (widths 0.68, 0.34, 0.2, 0.15; heights 1, 0.26, 0.11, 0.03)
    [InlineData("bounceOut", 0.25f, 0.5406574f)]       // x = 0.59 in the first bounce
    [InlineData("bounceOut", 0.5f, 0.7408997f)]        // x = 0.16 into the second
    [InlineData("bounceOut", 0.75f, 0.8999f)]          // x = 0.07 into the third
    [InlineData("bounceIn", 0.5f, 0.2591003f)]         // 1 - bounceOut(0.5)
    [InlineData("bounceIn", 0.75f, 0.4593426f)]        // 1 - bounceOut(0.25)
    [InlineData("bounce", 0.25f, 0.1295502f)]          // (1 - bounceOut(0.5)) / 2
    [InlineData("bounce", 0.45f, 0.3529412f)]          // the rising start: ((0.1 + 0.34) / 0.34 - 1) read from the middle
    [InlineData("bounce", 0.5f, 0.5f)]
    [InlineData("bounce", 0.75f, 0.8704498f)]          // bounceOut(0.5) / 2 + 0.5
    public void Elastic_and_bounce_curves_pass_their_worked_mid_points(string name, float a, float expected) =>
        Assert.Equal(expected, Get(name).Apply(a), 1e-5f);

    [Fact]
    public void StoredParametersFollowTheCountOfBounces()
    {
        Assert.Equal(-7f * MathF.PI, ((Elastic_Interpolation)Interpolation.elastic).B, 1e-4f);
        Assert.Equal(6f * MathF.PI, ((Elastic_Interpolation)Interpolation.elasticIn).B, 1e-4f);
        Assert.Equal(3f, ((Swing_Interpolation)Interpolation.swing).K);
        Assert.Equal(2f, ((SwingIn_Interpolation)Interpolation.swingIn).K);
        var four = (BounceOut)Interpolation.bounceOut;
        Assert.Equal(new[] { 0.68f, 0.34f, 0.2f, 0.15f }, four.Widths);
        Assert.Equal(new[] { 1f, 0.26f, 0.11f, 0.03f }, four.Heights);
        // The first width spans a whole bounce, but the curve enters it halfway, which is why four
        // bounces start at x = a + 0.34.
        Assert.Equal(1.2f, new BounceOut(2).Widths[0], 1e-6f);
        Assert.Throws<ArgumentOutOfRangeException>(() => new BounceOut(6));
    }

    [Fact]
    public void BouncesNeedAsManyWidthsAsHeights()
    {
        var e = Assert.Throws<ArgumentException>(() => new BounceOut(new[] { 0.5f, 0.5f }, new[] { 1f }));
        Assert.Equal("Must be the same number of widths and heights.", e.Message);
        // Half of the first width plus the second, 0.5 + 0.5, covers the range 0 to 1 exactly.
        var custom = new BounceIn(new[] { 1f, 0.5f }, new[] { 1f, 0.3f });
        Assert.Equal(0f, custom.Apply(0f), 1e-5f);
        Assert.Equal(1f, custom.Apply(1f), 1e-5f);
    }
}
