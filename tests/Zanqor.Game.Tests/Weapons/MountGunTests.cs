/*
 * Checks the mount's main gun by counting frames: how many bullets a wave has, how far apart waves
 * are, and when none may leave. The tests start the flight first, then Record hooks onShotFired,
 * runs a number of frames and returns the waves fired in that window. The last test instead reads
 * the gun's cached values directly.
 */
using System.Numerics;
using Zanqor.Engine;
using Zanqor.Game.Core;
using Zanqor.Game.Data;
using Zanqor.Game.Tests.Player;
using Zanqor.Game.Weapons;

namespace Zanqor.Game.Tests.Weapons;

public class MountGunTests
{
    /// <summary>
    /// Assigns the handler rather than adding to it, so a second call on the same fixture takes
    /// over and the earlier list stops growing.
    /// </summary>
    private static List<(long frame, int count)> Record(MountFixture f, int frames)
    {
        var shots = new List<(long, int)>();
        f.Mount.gunController!.onShotFired = n => shots.Add((Time.FrameCount, n));
        f.Host.Run(frames);
        return shots;
    }

    [Fact]
    public void A_turn_fires_the_larger_count_first_then_the_smaller_one_shot_every_seven_frames()
    {
        var f = new MountFixture { FireRate = 25f };
        f.StartFlying();
        var gun = f.Mount.gunController!;
        Assert.Equal((2, 3, 5), (gun.numberOfBulletPerWaveMin, gun.numberOfBulletPerWaveMax, gun.numberOfWaveShotMaxBullet));
        // 22 waves seven frames apart fit in 157 frames, with 3 to spare for the first to leave.
        // That covers two turns of 11 waves: five of 3 bullets, then six of 2, or 27 bullets a
        // turn.
        var shots = Record(f, 7 * 22 + 3);
        var counts = shots.Select(s => s.count).Take(22).ToArray();
        var turn = new[] { 3, 3, 3, 3, 3, 2, 2, 2, 2, 2, 2 };
        Assert.Equal(turn.Concat(turn), counts);
        for (int i = 1; i < shots.Count; i++) Assert.Equal(7, shots[i].frame - shots[i - 1].frame);
    }

    [Fact]
    public void Each_wave_leaves_as_that_many_bullets_in_lanes_that_fly_up_and_go_back_to_the_pool()
    {
        var f = new MountFixture { FireRate = 15f, FirePower = 4f };
        f.StartFlying();
        f.Mount.Transform.Position = new Vector3(0, -3, 0);
        // Four frames are fewer than the seven between waves, so the pool count can be matched to
        // a single wave.
        var shots = Record(f, 4);
        Assert.Single(shots);
        var pool = GameEngine.Current.Pools[Constant.poolNameBulletsOfPlayer];
        Assert.Equal(shots[0].count, pool.SpawnedCount);
        f.Host.Run(20);
        var live = GameObject.FindObjectsOfType<BulletController>();
        Assert.All(live, b => Assert.Equal(4f, b.bulletInfo.valueDetail.damageBasic));
        // X is rounded to two decimals so that tiny float differences do not count as separate
        // lanes.
        var xs = live.Select(b => MathF.Round(b.Transform.Position.X, 2)).Distinct().Count();
        Assert.True(xs >= 2, "bullets of a wave should spread into lanes");
        Assert.All(live, b => Assert.True(b.Transform.Position.Y > -2.9f));
        // Ending the run stops new waves; otherwise the pool would keep being drawn on and could
        // not drain to 0.
        f.Gm.currentState = GamePlayManager.State.endgame;
        f.Host.RunSeconds(2f);
        Assert.Equal(0, pool.SpawnedCount);
    }

    [Fact]
    public void No_gun_fires_while_paused_or_after_the_run_has_ended()
    {
        var f = new MountFixture();
        f.StartFlying();
        f.Host.Step();
        f.Mount.gunController!.PauseShot();
        Assert.Empty(Record(f, 60));
        f.Mount.gunController.ResumeShot();
        Assert.NotEmpty(Record(f, 30));
        f.Gm.currentState = GamePlayManager.State.endgame;
        Assert.Empty(Record(f, 60));
    }

    [Fact]
    public void Stopping_and_starting_again_runs_one_routine()
    {
        var f = new MountFixture();
        f.StartFlying();
        f.Host.Run(10);
        f.Mount.StopShooting();
        Assert.Empty(Record(f, 30));
        f.Mount.StartShooting();
        f.Mount.StartShooting();
        // 37 frames hold five or six waves, depending on how soon the first leaves. A second
        // routine would add waves and break the spacing of exactly seven.
        var shots = Record(f, 7 * 5 + 2);
        Assert.InRange(shots.Count, 5, 6);
        for (int i = 1; i < shots.Count; i++) Assert.Equal(7, shots[i].frame - shots[i - 1].frame);
    }

    [Fact]
    public void A_stop_right_after_a_delayed_start_wins()
    {
        var f = new MountFixture();
        f.StartFlying();
        // No frame runs between start and stop, so a start still pending must be cancelled and not
        // fire later in the 60 frames.
        f.Mount.StopShooting();
        Assert.Empty(Record(f, 60));
        Assert.Equal(Zanqor.Game.Weapons.IGunController.State.None, f.Mount.gunController!.state);
    }

    [Fact]
    public void Gun_values_are_read_once_per_reset()
    {
        var f = new MountFixture { FirePower = 3f };
        f.StartFlying();
        var gun = f.Mount.gunController!;
        Assert.Equal(3f, gun.DamageOfBullet);
        Assert.Equal(10f, gun.AttackSpeed);
        // Writing to the source record changes nothing by itself: DamageOfBullet stays 3 until
        // ResetData picks up the 50.
        gun.gunValueDetail.damage = 50f;
        Assert.Equal(3f, gun.DamageOfBullet);
        gun.ResetData();
        Assert.Equal(50f, gun.DamageOfBullet);
        // An attack speed of 0 must give a delay of 0, not the infinity of a float division by
        // zero.
        gun.gunValueDetail.atkSpeed = 0f;
        gun.ResetData();
        Assert.Equal(0f, gun.TimeDelayToShot);
        gun.Install(f.Mount);
        // A multiplier of 0 is not taken over; the value stays at 1.
        gun.SetTemporaryAttackSpeedMultiplier(0f);
        Assert.Equal(1f, gun.temporaryAttackSpeedMultiplier);
    }
}
