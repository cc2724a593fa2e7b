namespace Zanqor.Engine;

/// <summary>The game's one seedable random source; same seed, same game.</summary>
public static class Rng
{
    private static Random random = new(12345);

    public static int CurrentSeed { get; private set; } = 12345;

    /// <summary>The underlying generator, for helpers that take one.</summary>
    public static Random Generator => random;

    public static void Seed(int seed)
    {
        CurrentSeed = seed;
        random = new Random(seed);
    }

    /// <summary>A float in [0, 1).</summary>
    public static float Value => (float)random.NextDouble();

    /// <summary>An integer from min to max, max excluded (min when the range is empty).</summary>
    public static int Range(int min, int max) => max <= min ? min : random.Next(min, max);

    /// <summary>A float from min to max, both included as far as float rounding allows.</summary>
    public static float Range(float min, float max) => min + (max - min) * (float)random.NextDouble();

    public static double NextDouble() => random.NextDouble();

    /// <summary>A full 32-bit random value (particle seeds).</summary>
    public static uint NextUInt() => (uint)random.NextInt64(0, 1L << 32);

    /// <summary>A point on the unit circle's disc.</summary>
    public static System.Numerics.Vector2 InsideUnitCircle()
    {
        var a = Value * MathF.PI * 2f;
        var r = MathF.Sqrt(Value);
        return new System.Numerics.Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
    }
}
