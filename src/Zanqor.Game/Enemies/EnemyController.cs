using System.Collections;
using System.Numerics;
using Zanqor.Engine;
using Zanqor.Game.Core;

namespace Zanqor.Game.Enemies;

/// <summary>Shared tuning of one monster kind.</summary>
[Serializable]
public sealed class EnemyDataConfig
{
    public float ratioSizeEffFreezeDependOnBodySize = 1.8f;
    public float ratioSizeEffHealDependOnBodySize = 1.6f;
    public float ratioSizeEffArmoredDependOnBodySize = 1.8f;
    public float ratioSizeEffAntiColdDependOnBodySize = 0.7f;
    public float ratioSizeEffAntiPoisonDependOnBodySize = 0.7f;
    public Vector2 ratioPosEffBoostElement = new(0.45f, 0.45f);
    public Vector2 ratioPosEffAntiColdAndPoisonElement = new(-0.45f, 0.45f);
    public float ratioSizeEffBoostElementDependOnBodySize = 0.7f;
    public int baseLevel = 100;
    public float moveSpeedIncreasePerLevel = 0.015f;
    public float attackSpeedIncreasePerLevel = 0.005f;
    public float bulletSpeedIncreasePerLevel = 0.03f;
    public float hpMultiplierFromWave = 1f;
    public float moveSpeedMultiplierFromWave = 1f;
    public float attackSpeedMulplierFromWave = 1f;
    public float bulletSpeedMultiplierFromWave = 1f;
    public float hpIncreasementPerLevel = 0.015f;
    public float scoreBonusIncreasementPerLevel = 0.05f;
    public float animatorSpeed = 1f;
    public Vector2 moveSpeedRangeMultiplier = new(0.7f, 1.3f);
    public Vector2 scaleRange = new(0.7f, 1.3f);
}

/// <summary>
/// A monster: installed from a spawn record, drifts down the screen bouncing off the sides and
/// re-entering from the top, takes hits, and on death splits into children, pays score and coins.
/// </summary>
public partial class EnemyController : CharacterController
{
    public enum TypeEnemy
    {
        Unknown = 0,
        Monster00Normal = 1,
        Monster01Healer = 2,
        Monster02Decelerator = 3,
        Monster03Shooter = 4,
        Monster04Defender = 5,
        Monster05Shifter = 6,
        Monster06Dodger = 7,
        Monster07Stalker = 8,
        Monster08Crasher = 9,
    }

    public EnemyDataConfig dataConfig = new();
    /// <summary>Invoked once when the monster leaves the play field for good.</summary>
    public Action<EnemyController>? onFinished;
    public TypeEnemy type = TypeEnemy.Monster00Normal;
    public bool isBoss;
    public int score = 1, baseScore;
    public float originalMoveSpeed;
    public float speedMultiplierByEffect = 1f;
    public float speedMultiplierByHit = 1f;
    public float scale = 1f;
    public int atkLevel, hpLevel;
    /// <summary>World units per second.</summary>
    public float moveSpeed = 1f;
    /// <summary>Size class: 0 largest to 3 smallest.</summary>
    public int size;
    public Action? callbackDie;
    public Vector3 direction;
    /// <summary>How many children a death spawns, both ends included.</summary>
    public (int x, int y) numberOfChildSpawnedWhenDie = (2, 2);
    // Room for the most children a death can spawn, so a first split does not grow the list.
    public readonly List<EnemyController> spawnedChildren = new(8);
    /// <summary>The template this monster was spawned from (children use the same pool).</summary>
    public Prefab? sourcePrefab;
    protected bool isInitedBaseStats;

    /// <summary>Drawing order of the body: 10 for a boss, size class + 1 otherwise.</summary>
    public int sortingGroup;
    /// <summary>The level's factors for this life (recorded at installation; nothing in play reads them yet).</summary>
    public float moveSpeedMultiplierThisLevel = 1f, attackSpeedMulplierThisLevel = 1f, bulletSpeedMultiplierThisLevel = 1f;
    /// <summary>Aura effects shown on the monster (none of this game's monsters shows them yet); cleared on reset.</summary>
    public GameObject? effectArmored, effectResistanceCold, effectResistancePoison, effectIncreaseElementWater, effectDecreaseElementWater,
        effectIncreaseElementWood, effectDecreaseElementWood, effectIncreaseElementFire, effectDecreaseElementFire, effectFreeze;

    /// <summary>The level factors: the wave's factor grown by the per-level increase for every level past the first.</summary>
    public void ComputeLevelMultipliers(int level)
    {
        int past = Math.Max(0, level - 1);
        var c = dataConfig;
        moveSpeedMultiplierThisLevel = c.moveSpeedMultiplierFromWave * (1f + c.moveSpeedIncreasePerLevel * past);
        attackSpeedMulplierThisLevel = c.attackSpeedMulplierFromWave * (1f + c.attackSpeedIncreasePerLevel * past);
        bulletSpeedMultiplierThisLevel = c.bulletSpeedMultiplierFromWave * (1f + c.bulletSpeedIncreasePerLevel * past);
    }

    private void ClearAuras()
    {
        effectArmored = effectResistanceCold = effectResistancePoison = effectIncreaseElementWater = effectDecreaseElementWater = null;
        effectIncreaseElementWood = effectDecreaseElementWood = effectIncreaseElementFire = effectDecreaseElementFire = effectFreeze = null;
    }
}
