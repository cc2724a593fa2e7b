using System.Numerics;
using Zanqor.Engine;
using Zanqor.Game.Targeting;

namespace Zanqor.Game.Enemies;

/// <summary>
/// The healer: after a second in play it looks, every 0.1 s, for the nearest damaged monster within its
/// reach that is not a healer, grows its healing line to it and mends it by a share of its maximum hit
/// points every 0.1 s while it stays damaged and in reach; then it looks again.
/// </summary>
public class Monster01HealerController : EnemyController
{
    private enum Phase { Idle, Waiting, Growing, Healing }

    /// <summary>Percent of the target's maximum hit points mended per second.</summary>
    public float healPerSecondInPercent = 50f;
    /// <summary>World units before the healer's scale.</summary>
    public float healRadius = 2f;
    public LinkLine? lineToHealedMonster;
    /// <summary>The flash shown on the monster being mended at each mend, following it.</summary>
    public Prefab? healEffectPrefab;
    public FindTargetController? findTargetController;

    private Phase phase;
    private float clock;
    private float progress;
    private EnemyController? target;
    // One search buffer for every healer (all run on the main thread, one search at a time): a copy
    // each would grow on its own in a crowd.
    private static readonly List<EnemyController> found = new(256);

    protected override void Awake()
    {
        base.Awake();
        // The shared buffer is made when the first healer copy wakes, with the scene, not at the first
        // heal of a run.
        if (found.Capacity < 256) found.Capacity = 256;
    }

    /// <summary>The monster being mended now (null while looking).</summary>
    public EnemyController? HealedMonster => phase == Phase.Healing || phase == Phase.Growing ? target : null;

    public float HealReach => healRadius * Transform.LocalScale.Y;

    public override void Install(int hp, int size, bool isBoss, int index)
    {
        base.Install(hp, size, isBoss, index);
        type = TypeEnemy.Monster01Healer;
    }

    public override void Run()
    {
        base.Run();
        phase = Phase.Waiting;
        clock = 1.1f;
        target = null;
    }

    protected override void UpdateKind(float dt)
    {
        switch (phase)
        {
            case Phase.Waiting:
                clock -= dt;
                if (clock > 1e-5f) return;
                clock = 0.1f;
                if (!canBeDamaged) return;
                target = ChooseTarget();
                if (target == null) return;
                phase = Phase.Growing;
                progress = 0f;
                lineToHealedMonster?.Show();
                DrawLine();
                return;
            case Phase.Growing:
                if (!InReach(target!)) { StartHealing(); return; }
                progress += 2f * dt;
                if (progress >= 1f) { progress = 1f; StartHealing(); }
                DrawLine();
                return;
            case Phase.Healing:
                if (!Qualifies(target!)) { LoseTarget(); return; }
                DrawLine();
                clock -= dt;
                if (clock > 1e-5f) return;
                clock += 0.1f;
                Heal(target!);
                return;
        }
    }

    private void StartHealing()
    {
        phase = Phase.Healing;
        progress = 1f;
        clock = 0.1f;
        if (!Qualifies(target!)) LoseTarget();
    }

    private void Heal(EnemyController t)
    {
        Effects.EffectManager.Instance?.CreateHealFlash(healEffectPrefab, t);
        t.TakeDamage(null, -(t.maxHp * 0.1f * healPerSecondInPercent / 100f));
    }

    private void LoseTarget()
    {
        target = null;
        lineToHealedMonster?.Hide();
        phase = Phase.Waiting;
        clock = 0.1f;
    }

    private void DrawLine()
    {
        if (lineToHealedMonster == null || target == null) return;
        var from = Transform.Position;
        lineToHealedMonster.Draw(from, from + progress * (target.Transform.Position - from));
    }

    private bool InReach(EnemyController t)
    {
        if (!t.IsAlive || !t.GameObject.ActiveInHierarchy) return false;
        float r = HealReach;
        return Vector2.DistanceSquared(t.Transform.Position.XY(), Transform.Position.XY()) < r * r;
    }

    private bool Qualifies(EnemyController t) => InReach(t) && t.isInstalled && t.state != State.die && t.hp < t.maxHp;

    /// <summary>The nearest damaged monster in reach that is neither this healer nor another healer.</summary>
    public EnemyController? ChooseTarget()
    {
        FindTargetController.FillEnemiesInArea(Transform.Position, HealReach, found);
        EnemyController? best = null;
        float bestDistance = 9801f;
        var me = Transform.Position.XY();
        for (int i = 0; i < found.Count; i++)
        {
            var e = found[i];
            if (e == this || e is Monster01HealerController || e.type == TypeEnemy.Monster01Healer) continue;
            if (!(e.hp < e.maxHp) || e.state == State.die) continue;
            float d = Vector2.DistanceSquared(e.Transform.Position.XY(), me);
            if (d < bestDistance) { bestDistance = d; best = e; }
        }
        found.Clear();
        return best;
    }

    public override void SetUpDie()
    {
        lineToHealedMonster?.Hide();
        base.SetUpDie();
    }

    public override void ResetData()
    {
        base.ResetData();
        phase = Phase.Idle;
        target = null;
        lineToHealedMonster?.Hide();
    }
}
