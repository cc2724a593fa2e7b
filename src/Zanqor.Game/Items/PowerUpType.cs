namespace Zanqor.Game.Items;

/// <summary>What a dropped item gives: values below 100 help the player, from 100 on they hinder.</summary>
public enum PowerUpType
{
    FireRateUp = 0,
    CoinBonus = 1,
    CallSupport = 2,
    FirePowerUp = 3,
    SlowMonster = 4,
    Knockback = 5,
    Biggun = 6,
    MonsterRage = 100,
    MonsterExpand = 101,
    PlayerSlow = 102,
}
