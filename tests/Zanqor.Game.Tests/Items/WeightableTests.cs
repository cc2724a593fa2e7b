/*
 * Checks weighted random picking: many draws with a fixed seed must match the shares of the
 * weights, and lists without a usable weight must still give a defined result.
 */
using Zanqor.Game.Items;

namespace Zanqor.Game.Tests.Items;

public class WeightableTests
{
    private sealed class Entry : Weightable
    {
        public Entry(float w, string name) { weight = w; Name = name; }
        public string Name { get; }
    }

    [Fact]
    public void Entries_are_drawn_in_proportion_to_their_weights()
    {
        // The weights add up to 10, so the expected shares are 0.1, 0.3, 0 and 0.6; the ranges
        // below leave room for chance.
        var list = new List<Entry> { new(1f, "a"), new(3f, "b"), new(0f, "never"), new(6f, "c") };
        var random = new Random(5);
        var counts = new Dictionary<string, int>();
        const int n = 20000;
        for (int i = 0; i < n; i++)
        {
            var e = Weightable.Randomize(list, random)!;
            counts[e.Name] = counts.GetValueOrDefault(e.Name) + 1;
        }
        Assert.InRange(counts["a"] / (float)n, 0.08f, 0.12f);
        Assert.InRange(counts["b"] / (float)n, 0.27f, 0.33f);
        Assert.InRange(counts["c"] / (float)n, 0.57f, 0.63f);
        Assert.False(counts.ContainsKey("never"));
    }

    [Fact]
    public void Edge_lists()
    {
        Assert.Null(Weightable.Randomize<Entry>(new List<Entry>()));
        Assert.Null(Weightable.Randomize<Entry>(null));
        // With a total weight of zero the first entry comes back, not null.
        var zeros = new List<Entry> { new(0f, "first"), new(0f, "second") };
        Assert.Equal("first", Weightable.Randomize(zeros, new Random(1))!.Name);
        // NaN and negative weights count as no weight, so they neither win nor spoil the total for
        // the valid entry.
        var broken = new List<Entry> { new(float.NaN, "nan"), new(-3f, "negative"), new(2f, "ok") };
        for (int i = 0; i < 200; i++) Assert.Equal("ok", Weightable.Randomize(broken, new Random(i))!.Name);
    }
}
