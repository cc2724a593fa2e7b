/*
 * Pins down Constant's number format, boss stages, and box and camera geometry. The number tests
 * hold the version that writes into a caller's buffer to Reference, a plain string formatter
 * written here, over small steps and random sizes. The camera test changes static state, so it
 * puts the old values back at the end.
 */
using System.Numerics;
using Zanqor.Engine;
using Zanqor.Game.Data;

namespace Zanqor.Game.Tests.Data;

public sealed class ConstantTests
{
    /// <summary>
    /// Halves round to even below 1000 (2.5 gives 2, 3.5 gives 4), but with a suffix they round
    /// away from zero: 10500 / 1000 = 10.5 gives 11K.
    /// </summary>
    [Theory]
    [InlineData(0f, "0")]
    [InlineData(2.5f, "2")]
    [InlineData(3.5f, "4")]
    [InlineData(-0.4f, "0")]
    [InlineData(999f, "999")]
    [InlineData(1000f, "1K")]
    [InlineData(1500f, "1.5K")]
    [InlineData(10000f, "10K")]
    [InlineData(10500f, "11K")]
    [InlineData(2500000f, "2.5M")]
    [InlineData(-1500f, "-1.5K")]
    [InlineData(-250f, "-250")]
    [InlineData(3e12f, "3T")]
    [InlineData(4.2e16f, "42Q")]
    public void CountersUseTheCompactForm(float value, string text) => Assert.Equal(text, Constant.FormatNumber(value));

    [Fact]
    public void SixtyFourBitAmountsFormatAsFloats() => Assert.Equal("9223Q", Constant.FormatNumber(long.MaxValue));

    // The format as the design writes it, to hold the buffer form to.
    private static string Reference(float number)
    {
        (float t, string s)[] table = { (1e15f, "Q"), (1e12f, "T"), (1e9f, "B"), (1e6f, "M"), (1e3f, "K") };
        // Largest unit first, since the first one that fits is used; smallest first would turn
        // 2500000 into 2500K.
        foreach (var (t, suffix) in table)
            if (MathF.Abs(number) >= t)
            {
                float q = number / t;
                // The test on q is signed, so negatives keep their decimal at larger sizes: 10500
                // gives 11K, but -10500 gives -10.5K.
                return string.Format(System.Globalization.CultureInfo.InvariantCulture, q > 10f ? "{0:0}{1}" : "{0:0.#}{1}", q, suffix);
            }
        // Adding 0f turns negative zero into zero, so -0.4 gives 0 and not -0.
        return (MathF.Round(number, MidpointRounding.ToEven) + 0f).ToString("0", System.Globalization.CultureInfo.InvariantCulture);
    }

    [Fact]
    public void TheBufferFormIsTheCounterTextWithoutGarbage()
    {
        Span<char> buffer = stackalloc char[Constant.FormatNumberMaxLength];
        var rng = new Random(5);
        for (int i = 0; i < 20_000; i++)
        {
            // The first 3000 values step by 7 from -500 to 20493, across the changes at 1000 and
            // 10000; the rest spread over sizes from 1 to 1e24 with alternating signs.
            float v = i < 3000 ? i * 7 - 500 : (float)Math.Pow(10, rng.NextDouble() * 24) * (i % 2 == 0 ? 1 : -1);
            Assert.True(Constant.FormatNumber(v, buffer, out int n));
            Assert.Equal(Reference(v), new string(buffer[..n]));
        }
        foreach (var v in new[] { float.MaxValue, float.MinValue, float.PositiveInfinity, float.NegativeInfinity, float.NaN })
            Assert.True(Constant.FormatNumber(v, buffer, out _), v.ToString());
        // Too small a buffer is refused, never overrun.
        Assert.False(Constant.FormatNumber(1500f, buffer[..2], out int none));
        Assert.Equal(0, none);
        Assert.False(Constant.FormatNumber(123456f, buffer[..2], out _));
        // Warmed up, formatting into the buffer makes nothing.
        Constant.FormatNumber(12345f, buffer, out _);
        // The count is for this thread alone, so tests running beside it do not disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++) Constant.FormatNumber(i * 37.5f + 990f, buffer, out _);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// No fixed step fits: one that hit 2, 5 and 15 would have to be 1 and would take in 3.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(2, true)]
    [InlineData(3, false)]
    [InlineData(5, true)]
    [InlineData(12, false)]
    [InlineData(15, true)]
    public void BossStages(int stage, bool boss) => Assert.Equal(boss, Constant.IsBossStage(stage));

    /// <summary>
    /// The limits are half the area plus half the box: 2.88 + 0.5 = 3.38 across and 5.12 + 0.5 =
    /// 5.62 down.
    /// </summary>
    [Theory]
    [InlineData(3.38f, 0f, false)]  // exactly touching the right edge from outside
    [InlineData(3.39f, 0f, true)]
    [InlineData(0f, -5.62f, false)] // touching the bottom edge
    [InlineData(0f, -5.63f, true)]
    [InlineData(0f, 0f, false)]
    public void BoxesTouchingTheAreaAreNotOutside(float x, float y, bool outside)
    {
        // An area of 5.76 x 10.24 round the origin; a box of 1 x 1.
        Assert.Equal(outside, Constant.IsOutOfRange(new Vector2(x, y), new Vector2(5.76f, 10.24f), new Vector2(1f, 1f)));
    }

    [Fact]
    public void OverlapCountsTouching()
    {
        Assert.True(Constant.IsOverLap(Vector2.Zero, new Rect(0, 0, 2, 2), new Vector2(2, 0), new Rect(0, 0, 2, 2)));
        Assert.False(Constant.IsOverLap(Vector2.Zero, new Rect(0, 0, 2, 2), new Vector2(2.01f, 0), new Rect(0, 0, 2, 2)));
        // The rect's own x shifts its box, so 0 + 1 and 3 + 0 lie 2 apart, one box width, and the
        // edges meet.
        Assert.True(Constant.IsOverLap(Vector2.Zero, new Rect(1, 0, 2, 2), new Vector2(3, 0), new Rect(0, 0, 2, 2)));
    }

    [Fact]
    public void CameraRectangleFollowsThePosition()
    {
        var oldSize = Constant.sizeOfCamera;
        var oldPos = Constant.positionOfCamera;
        try
        {
            Constant.sizeOfCamera = new Vector2(5.76f, 10.24f);
            Constant.SetPositionOfCamera(new Vector2(1f, 2f));
            Assert.Equal(new Rect(1f - 2.88f, 2f - 5.12f, 5.76f, 10.24f), Constant.rectOfCamera);
        }
        finally
        {
            Constant.sizeOfCamera = oldSize;
            Constant.SetPositionOfCamera(oldPos);
        }
    }
}
