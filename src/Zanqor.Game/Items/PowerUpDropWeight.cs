using Zanqor.Engine;

namespace Zanqor.Game.Items;

/// <summary>One item the run can drop by chance: its template, its weight, and its weight per level intensity from map level 11 on.</summary>
[Serializable]
public class PowerUpDropWeight : Weightable
{
    /// <summary>The item template; <see cref="type"/> is what it drops.</summary>
    public Prefab? prefab;
    /// <summary>The type the template's item gives.</summary>
    public PowerUpType type;
    /// <summary>From map level 11 on, element i replaces <see cref="Weightable.weight"/> at level intensity i + 1.</summary>
    public List<float> intensityWeight = new();
    /// <summary>The authored weight, kept so that a run's intensity weights never change the template list for the next.</summary>
    public float baseWeight;

    public PowerUpDropWeight() { }

    public PowerUpDropWeight(Prefab? prefab, PowerUpType type, float weight, params float[] intensityWeight)
    {
        this.prefab = prefab;
        this.type = type;
        this.weight = baseWeight = weight;
        this.intensityWeight.AddRange(intensityWeight);
    }

    public PowerUpDropWeight Copy()
    {
        var c = new PowerUpDropWeight();
        c.CopyFrom(this);
        return c;
    }

    /// <summary>Takes every value of the entry (the intensity weights are shared, not copied).</summary>
    public void CopyFrom(PowerUpDropWeight e)
    {
        prefab = e.prefab;
        type = e.type;
        weight = e.weight;
        baseWeight = e.baseWeight;
        intensityWeight = e.intensityWeight;
    }
}
