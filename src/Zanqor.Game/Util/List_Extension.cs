using Zanqor.Engine;

namespace ListExtension;

/// <summary>Random picks and shuffles over lists and arrays, drawn from the game's seeded random source.</summary>
public static class List_Extension
{
    /// <summary>The element at a random index from 0 to count − 1.</summary>
    public static T GetRandom<T>(this IList<T> list) => list[list.GetRandomIndex()];

    /// <summary>A random index from 0 to count − 1.</summary>
    public static int GetRandomIndex<T>(this IList<T> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        if (list.Count == 0) throw new ArgumentException("Cannot pick from an empty list.", nameof(list));
        return Rng.Range(0, list.Count);
    }

    /// <summary>The last element.</summary>
    public static T GetLast<T>(this IList<T> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        if (list.Count == 0) throw new ArgumentException("An empty list has no last element.", nameof(list));
        return list[list.Count - 1];
    }

    /// <summary>count − 1 (−1 for an empty list).</summary>
    public static int GetLastIndex<T>(this IList<T> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        return list.Count - 1;
    }

    /// <summary>Shuffles in place: from the back, each place swaps with a random one at or before it.</summary>
    public static void Shuffle<T>(this IList<T> list) => list.Shuffle(Rng.Generator);

    /// <summary>Shuffles in place with the given generator.</summary>
    public static void Shuffle<T>(this IList<T> list, Random generator)
    {
        ArgumentNullException.ThrowIfNull(list);
        ArgumentNullException.ThrowIfNull(generator);
        int n = list.Count;
        while (n > 1)
        {
            int i = generator.Next(0, n);
            n--;
            (list[i], list[n]) = (list[n], list[i]);
        }
    }
}
