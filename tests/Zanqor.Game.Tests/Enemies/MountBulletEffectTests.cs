/*
 * Plays the start of a real run by touch input and lets the mount's gun shoot at a single sturdy
 * monster, to see poison, burn, slow and knock-back arrive through actual bullets. StartedRun
 * brings the game into play and silences the waves, and the test then arms the gun, places the
 * monster above the mount and steps until all four have shown.
 */
using System.Numerics;
using Zanqor.Engine;
using Zanqor.Game.Core;
using Zanqor.Game.Data;
using Zanqor.Game.Enemies;
using Zanqor.Game.Tests.Run;

namespace Zanqor.Game.Tests.Enemies;

// The mount's own gun in the real gameplay scene: what its values carry reaches the monsters it hits.
public class MountBulletEffectTests
{
    private static readonly Vector2 Centre = new(Screen.Width / 2f, Screen.Height * 0.3f);

    /// <summary>
    /// Waits for the zoom to finish, then taps and drags by 12 pixels, stepping after each event so
    /// that press, move and release fall in separate frames. The caller owns the returned scenario
    /// and has to dispose it.
    /// </summary>
    private static GameScenario StartedRun()
    {
        var s = new GameScenario(autoplay: false);
        var gm = s.Gm!;
        Assert.True(s.Host.RunUntil(() => gm.zoomInFinished, 600));
        Input.PushFingerDown(0, Centre);
        s.Host.Step();
        Input.PushFingerMove(0, Centre + new Vector2(12, 0));
        s.Host.Step();
        Input.PushFingerUp(0, Centre + new Vector2(12, 0));
        s.Host.Step();
        Assert.Equal(GamePlayManager.State.play, gm.currentState);
        // The waves stay away: only the monster of the test is on the field.
        gm.waveManager!.StopAllRoutines();
        return s;
    }

    [Fact]
    public void The_mounts_bullets_poison_burn_slow_and_push_the_monster_they_hit()
    {
        using var s = StartedRun();
        var gm = s.Gm!;
        var mount = gm.Mount!;
        var gun = mount.gunController!;
        gun.gunValueDetail.poisonStatusEffect.Set(100f, 2f, 1f);
        gun.gunValueDetail.burnStatusEffect.Set(100f, 2f, 5f);
        gun.gunValueDetail.freezeStatusEffect.Set(0f, 0f, 100f, 2f, 30f);
        gun.ResetData();
        mount.InstallGun();
        gun.gunValueDetail.knockBackInfo.knockBackChance = 100f;
        gun.gunValueDetail.knockBackInfo.timeKnockBack = 0.3f;
        gun.gunValueDetail.knockBackInfo.knockBackRange = 0.5f;
        mount.StartShooting();

        var template = gm.waveManager!.monsterCollections[0];
        var go = GamePools.Spawn(Constant.poolNameMonster, template.prefab, Vector3.Zero, Quaternion.Identity);
        var e = go.GetComponent<EnemyController>()!;
        // With 100,000 hit points the monster outlives the bullets, so a death cannot cut the
        // effects short.
        e.Install(100_000, 1, false, 0);
        e.Run();
        var at = new Vector3(mount.Transform.Position.X, 1f, 0f);
        e.Transform.Position = at;
        e.direction = Vector3.Zero;
        mount.isTemporaryImmortal = true;
        // Latched, because a push lasts only 0.3 s and may be over by the time the other three
        // effects are all active.
        bool pushed = false;
        bool ok = s.Host.RunUntil(() => { pushed |= e.isKnockBack; return e.isPoisoned && e.isBurned && e.isSlow && pushed; }, 600);
        Assert.True(ok);
        // Pushed along the bullets' heading: up the screen.
        s.Host.RunSeconds(0.2f);
        Assert.True(e.Transform.Position.Y > at.Y);
        Assert.True(e.hp < e.maxHp);
    }
}
