namespace Zanqor.Game.Enemies;

/// <summary>How much of each lasting effect a monster shrugs off, in percent (100 makes it immune).</summary>
[Serializable]
public sealed class ResistanceDetail
{
    public float poisonResistance, burnedResistance, coldResistance;

    public float currentPoisonResistance => Clamp(poisonResistance);
    public float currentBurnedResistance => Clamp(burnedResistance);
    public float currentColdResistance => Clamp(coldResistance);

    // A resistance that is not a number counts as none.
    private static float Clamp(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 100f);

    public void Clear() => poisonResistance = burnedResistance = coldResistance = 0f;
}
