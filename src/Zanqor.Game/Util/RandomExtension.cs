namespace Zanqor.Game.Util;

/// <summary>Ranges on any generator, with the bounds taken in either order.</summary>
public static class RandomExtension
{
    /// <summary>lower + (higher − lower) × the generator's next double: a value in [lower, higher).</summary>
    public static float Range(this Random generator, float min, float max)
    {
        ArgumentNullException.ThrowIfNull(generator);
        float lower = MathF.Min(min, max), higher = MathF.Max(min, max);
        return lower + (higher - lower) * (float)generator.NextDouble();
    }

    /// <summary>An integer from the smaller bound to the larger, the larger excluded (the bound itself when both are equal).</summary>
    public static int Range(this Random generator, int min, int max)
    {
        ArgumentNullException.ThrowIfNull(generator);
        int lower = Math.Min(min, max), higher = Math.Max(min, max);
        return generator.Next(lower, higher);
    }
}
