using System.Numerics;
using Zanqor.Engine;
using Zanqor.Game.Core;
using Zanqor.Game.Player;

namespace Zanqor.Game.Enemies;

/// <summary>
/// The decelerator: once the mount comes within its reach it throws a tether to it and slows it for as
/// long as the mount stays in reach; the tether drops (and the mount is freed) when the mount leaves,
/// dies, or the decelerator is killed.
/// </summary>
public class Monster02DeceleratorController : EnemyController
{
    private enum Phase { Idle, Waiting, Growing, Holding }

    public LinkLine? lineToPlayer;
    /// <summary>World units; the decelerator's scale does not change it.</summary>
    public float slowRadius = 2f;

    private Phase phase;
    private float clock;
    private float progress;
    private MountController? slowedMount;

    /// <summary>The mount this decelerator is slowing now.</summary>
    public MountController? SlowedMount => slowedMount;

    public override void Install(int hp, int size, bool isBoss, int index)
    {
        base.Install(hp, size, isBoss, index);
        type = TypeEnemy.Monster02Decelerator;
    }

    public override void Run()
    {
        base.Run();
        phase = Phase.Waiting;
        clock = 1.1f;
    }

    private static MountController? Mount() => GamePlayManager.instance?.playerManager?.mountController;

    private bool MountInReach(MountController? m) =>
        m != null && m.IsAlive && m.GameObject.ActiveInHierarchy && m.currentState != MountController.State.die
        && Vector2.DistanceSquared(m.Transform.Position.XY(), Transform.Position.XY()) < slowRadius * slowRadius;

    protected override void UpdateKind(float dt)
    {
        switch (phase)
        {
            case Phase.Waiting:
                clock -= dt;
                if (clock > 1e-5f) return;
                clock = 0.1f;
                if (!canBeDamaged || !MountInReach(Mount())) return;
                phase = Phase.Growing;
                progress = 0f;
                lineToPlayer?.Show();
                DrawLine(Mount()!);
                return;
            case Phase.Growing:
            {
                var m = Mount();
                if (!MountInReach(m)) { Release(); return; }
                progress += 3f * dt;
                if (progress >= 1f)
                {
                    progress = 1f;
                    slowedMount = m;
                    m!.AddSlowEffect(GameObject);
                    phase = Phase.Holding;
                }
                DrawLine(m!);
                return;
            }
            case Phase.Holding:
                if (!MountInReach(slowedMount)) { Release(); return; }
                DrawLine(slowedMount!);
                return;
        }
    }

    private void DrawLine(MountController m)
    {
        if (lineToPlayer == null) return;
        var from = Transform.Position;
        lineToPlayer.Draw(from, from + progress * (m.Transform.Position - from));
    }

    // Drops the tether and frees the mount, then looks for it again.
    private void Release()
    {
        lineToPlayer?.Hide();
        if (slowedMount != null && slowedMount.IsAlive) slowedMount.RemoveSlowEffect(GameObject);
        slowedMount = null;
        phase = Phase.Waiting;
        clock = 0.1f;
    }

    public override void SetUpDie()
    {
        Release();
        phase = Phase.Idle;
        base.SetUpDie();
    }

    public override void ResetData()
    {
        Release();
        base.ResetData();
        phase = Phase.Idle;
    }
}
