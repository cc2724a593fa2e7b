/*
 * Exercises the small list, random-number and colour helpers. Each test builds its own inputs.
 * Where a random helper is called without a generator, Rng is seeded first so that a run repeats;
 * the range tests pass in their own seeded Random.
 */
using System.Numerics;
using ColorExtension;
using ListExtension;
using Zanqor.Engine;
using Zanqor.Game.Util;
using Color = Zanqor.Engine.Color;

namespace Zanqor.Game.Tests.Util;

public class HelperTests
{
    [Fact]
    public void ShuffleKeepsEveryElementAndLeavesTinyListsAlone()
    {
        Rng.Seed(7);
        var empty = new List<int>();
        empty.Shuffle();
        Assert.Empty(empty);
        var one = new List<string> { "a" };
        one.Shuffle();
        Assert.Equal(new[] { "a" }, one);

        // With seed 3 the order must differ from 0 to 19, and sorting the result shows that no
        // element was lost or doubled.
        var list = Enumerable.Range(0, 20).ToList();
        list.Shuffle(new Random(3));
        Assert.NotEqual(Enumerable.Range(0, 20), list);
        Assert.Equal(Enumerable.Range(0, 20), list.OrderBy(x => x));
    }

    [Fact]
    public void RandomPicksStayInsideTheList()
    {
        Rng.Seed(11);
        var kinds = new[] { "popcorn", "tanker", "boss" };
        var seen = new HashSet<string>();
        // If the three entries are equally likely, 200 draws miss one with a chance near
        // (2/3)^200, so the set comparison covers both reach and bounds.
        for (int i = 0; i < 200; i++) seen.Add(kinds.GetRandom());
        Assert.Equal(kinds.ToHashSet(), seen);
        Assert.Equal("boss", kinds.GetLast());
        Assert.Equal(2, kinds.GetLastIndex());
        Assert.Equal(-1, new List<int>().GetLastIndex());
        Assert.Throws<ArgumentException>(() => new List<int>().GetRandom());
        Assert.Throws<ArgumentException>(() => new List<int>().GetLast());
    }

    [Theory]
    [InlineData(5f, 2f)]
    [InlineData(2f, 5f)]
    public void FloatRangeTakesItsBoundsInEitherOrder(float a, float b)
    {
        var g = new Random(5);
        for (int i = 0; i < 2000; i++)
        {
            var v = g.Range(a, b);
            Assert.True(v >= 2f && v < 5f, $"{v} outside [2, 5)");
        }
    }

    [Fact]
    public void IntRangeExcludesTheLargerBound()
    {
        var g = new Random(5);
        var seen = new HashSet<int>();
        for (int i = 0; i < 500; i++) seen.Add(g.Range(5, 2));
        // The bounds (5, 2) act as 2 up to but not including 5; equal bounds leave no such range,
        // so 4 itself comes back.
        Assert.Equal(new HashSet<int> { 2, 3, 4 }, seen);
        Assert.Equal(4, g.Range(4, 4));
    }

    [Fact]
    public void ColourEditsKeepTheRest()
    {
        var c = new Color(0.1f, 0.2f, 0.3f, 0.4f);
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 1f), c.SetAlpha(1f));
        Assert.Equal(new Color(1f, 0f, 0.5f, 0.4f), c.SetColor(1f, 0f, 0.5f));
        var range = new RandomValue();
        Assert.Equal(0f, range.min);
        Assert.Equal(0f, range.max);
    }
}
