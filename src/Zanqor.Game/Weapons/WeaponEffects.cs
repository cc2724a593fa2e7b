using System.Numerics;
using Zanqor.Engine;
using Zanqor.Game.Core;
using Zanqor.Game.Data;

namespace Zanqor.Game.Weapons;

/// <summary>
/// Short-lived visuals of the weapons (muzzle flashes, hit sparks): taken from the "Effects" pool at a
/// point and given back after their own lifetime (<see cref="EffectLifetime"/> on the template).
/// </summary>
public static class WeaponEffects
{
    /// <summary>Shows the effect at <paramref name="position"/>; nothing for a missing template.</summary>
    public static GameObject? Create(Prefab? effect, Vector3 position, float scale = 1f)
    {
        if (effect == null) return null;
        var go = GamePools.Spawn(Constant.poolNameEffect, effect, position, Quaternion.Identity);
        if (scale != 1f) go.Transform.LocalScale = new Vector3(scale, scale, scale);
        var life = go.GetComponent<EffectLifetime>();
        float seconds = life != null ? life.seconds : 0.3f;
        GameEngine.Current.Pools.Despawn(go, seconds);
        return go;
    }
}

/// <summary>How long a pooled weapon effect shows before it goes back to its pool.</summary>
public sealed class EffectLifetime : Component
{
    public float seconds = 0.3f;
}
