using Zanqor.Engine;
using Zanqor.Game.Enemies;

namespace Zanqor.Game.Core;

/// <summary>Fills the play-field pools before play.</summary>
public sealed partial class PoolManagerForGamePlay : Behaviour
{
    public readonly List<PrefabNeedToCreateInPool> listPrefabOfWeaponPowerUp = new();
}
