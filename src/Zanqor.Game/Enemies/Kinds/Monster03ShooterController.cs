using System.Numerics;
using Zanqor.Engine;
using Zanqor.Game.Core;
using Zanqor.Game.Content;
using Zanqor.Game.Data;
using Zanqor.Game.Weapons;

namespace Zanqor.Game.Enemies;

/// <summary>
/// The shooter: from time to time it buds off small copies of itself, each taking a seventh of its
/// maximum hit points from it, and recoils from each. The waits grow: the k-th is k times a fresh draw.
/// A shooter of the smallest size sheds nothing. It also carries the "shooter" gun of the gun table,
/// aimed at the craft, which fires while the shooter is in play on screen.
/// </summary>
public class Monster03ShooterController : EnemyController
{
    /// <summary>Seconds, a random number between the two.</summary>
    public Vector2 delayToSpawnChild = new(2.5f, 4f);
    /// <summary>Children per cycle, both ends included.</summary>
    public (int x, int y) numberOfChildShooted = (1, 2);
    /// <summary>Set while the shedding runs.</summary>
    public bool spawnChildrenRoutine;
    /// <summary>Name of the gun table's entry this kind fires.</summary>
    public const string GunName = "shooter";
    /// <summary>The gun, built from the table on the first installation of this copy.</summary>
    public IGunController? gun;

    private int cycle;
    private float clock;
    private int toShed, shedThisCycle;

    /// <summary>Children shed in this life (for the autoplay's records and tests).</summary>
    public int childrenShed { get; private set; }

    // The gun is built when the copy wakes (pools build their copies ahead of the run); a copy whose
    // behaviour is switched off before it wakes (the encyclopedia's still model) gets none.
    protected override void Awake()
    {
        base.Awake();
        if (Enabled) gun ??= GunTable.BuildNamed(GunName, Transform, ofEnemy: true, PlayerTargetFinder.Shared);
        (gun as ShotLoopGunController)?.PrepareShotLoop();
    }

    public override void Install(int hp, int size, bool isBoss, int index)
    {
        base.Install(hp, size, isBoss, index);
        type = TypeEnemy.Monster03Shooter;
        childrenShed = 0;
        gun ??= GunTable.BuildNamed(GunName, Transform, ofEnemy: true, PlayerTargetFinder.Shared);
        gun.ResetData();
        gun.Install(this);
    }

    public override void Run()
    {
        base.Run();
        spawnChildrenRoutine = true;
        cycle = 1;
        toShed = 0;
        clock = Draw() * cycle;
    }

    private float Draw()
    {
        float lo = MathF.Min(delayToSpawnChild.X, delayToSpawnChild.Y), hi = MathF.Max(delayToSpawnChild.X, delayToSpawnChild.Y);
        return MathF.Max(0.05f, Rng.Range(lo, hi));
    }

    /// <summary>Seconds until the next cycle or the next child of this cycle.</summary>
    public float NextShedIn => clock;

    protected override void UpdateKind(float dt)
    {
        UpdateGun();
        if (!spawnChildrenRoutine) return;
        clock -= dt;
        if (clock > 1e-5f) return;
        if (toShed == 0)
        {
            // Cycle k begins: the smallest shooters only wait for the next one.
            if (size >= 3) { NextCycle(0f); return; }
            int lo = Math.Min(numberOfChildShooted.x, numberOfChildShooted.y), hi = Math.Max(numberOfChildShooted.x, numberOfChildShooted.y);
            toShed = Math.Clamp(Rng.Range(lo, hi + 1), 0, GameLimits.MaxChildrenPerDeath);
            shedThisCycle = 0;
            if (toShed == 0) { NextCycle(0f); return; }
        }
        if (!ShedOne()) { toShed = 0; NextCycle(0f); return; }
        shedThisCycle++;
        toShed--;
        // Half a second after each bud; after the last one the next cycle's wait follows.
        if (toShed == 0) NextCycle(0.5f);
        else clock = 0.5f;
    }

    // The gun fires while the shooter can be hit (on screen) and holds while it is off the field.
    private void UpdateGun()
    {
        if (gun == null || !gun.isInstalled) return;
        bool shooting = gun.state == IGunController.State.Shot;
        if (canBeDamaged && !shooting) gun.SetUpShot();
        else if (!canBeDamaged && shooting) gun.SetUpStopShot();
    }

    private void NextCycle(float extra)
    {
        cycle++;
        clock = extra + Draw() * cycle;
    }

    // One bud: a copy of the next smaller size with a seventh of the maximum, out of the shooter's own hit points.
    private bool ShedOne()
    {
        int c = Math.Max(1, (int)MathF.Ceiling(maxHp / 7f));
        if (!(hp > c)) return false;
        var template = TemplateOfMyKind();
        if (template == null) return false;
        LoseHpQuietly(c);
        var pos = Transform.Position;
        var go = GamePools.Spawn(Constant.poolNameMonster, template.prefab, pos, Transform.Rotation);
        var child = go.GetComponent<EnemyController>();
        if (child == null) { GamePools.Despawn(go); return false; }
        child.Install(c, size + 1, false, shedThisCycle);
        child.canBeDamaged = false;
        child.Transform.Position = pos;
        child.direction = new Vector3(direction.X + Rng.Range(-1.5f, 1.5f), direction.Y, direction.Z);
        child.UpdateScale(scale / 1.5f);
        child.Run();
        AdoptChild(child);
        childrenShed++;
        var v = Vector2.Normalize(new Vector2(Rng.Range(-0.5f, 0.5f), 1f));
        SetUpKnockBack(0.3f, 0.8f * v);
        return true;
    }

    public override void Retreat()
    {
        base.Retreat();
        gun?.SetUpStopShot();
    }

    public override void SetUpDie()
    {
        spawnChildrenRoutine = false;
        gun?.SetUpStopShot();
        base.SetUpDie();
    }

    public override void ResetData()
    {
        base.ResetData();
        spawnChildrenRoutine = false;
        toShed = 0;
        gun?.ResetData();
    }
}
