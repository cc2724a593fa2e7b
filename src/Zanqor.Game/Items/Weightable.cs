using Zanqor.Engine;

namespace Zanqor.Game.Items;

/// <summary>An entry of a weighted draw: its chance is its weight over the list's total.</summary>
[Serializable]
public class Weightable
{
    /// <summary>Relative chance; not normalised.</summary>
    public float weight;

    /// <summary>
    /// Picks one entry by weight: a draw in [0, total], walked down the list until it reaches 0.
    /// Empty lists give nothing; with every weight 0 the first entry is taken. Negative or non-finite
    /// weights count as 0, so a bad table entry can never be picked by chance.
    /// </summary>
    public static T? Randomize<T>(IReadOnlyList<T>? list, Random? random = null) where T : Weightable
    {
        if (list == null || list.Count == 0) return null;
        float total = 0f;
        for (int i = 0; i < list.Count; i++) total += Sanitize(list[i]?.weight ?? 0f);
        double r = random != null ? random.NextDouble() : Rng.NextDouble();
        float x = (float)(r * total);
        for (int i = 0; i < list.Count; i++)
        {
            var entry = list[i];
            if (entry == null) continue;
            x -= Sanitize(entry.weight);
            if (x <= 0f) return entry;
        }
        return null;
    }

    public override string ToString() => $"Weight: {weight}";

    private static float Sanitize(float w) => float.IsFinite(w) && w > 0f ? w : 0f;
}
