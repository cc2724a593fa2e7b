namespace Zanqor.Game.Util;

/// <summary>A designer's range of values: <c>min</c> and <c>max</c> (0 and 0 unless given).</summary>
[Serializable]
public sealed class RandomValue
{
    public float min;
    public float max;

    public RandomValue() { }

    public RandomValue(float min, float max)
    {
        this.min = min;
        this.max = max;
    }

    public override string ToString() => FormattableString.Invariant($"[{min}, {max}]");
}
