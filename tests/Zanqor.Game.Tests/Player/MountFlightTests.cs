/*
 * Checks the life of a mount from intro to death on the bare fixture. The tests drive the state
 * changes by hand (SetUpIntro, StartFlying, SetUpHit, Die) and step the host to see when their
 * delayed effects arrive. Steps run at 60 per second, and the flash after a hit counts real time
 * because the hit stops the game clock.
 */
using System.Numerics;
using Zanqor.Engine;
using Zanqor.Game.Core;
using Zanqor.Game.Player;

namespace Zanqor.Game.Tests.Player;

public class MountFlightTests
{
    [Fact]
    public void Intro_flies_to_the_intro_point_with_an_overshoot_and_raises_start_and_finish_once()
    {
        var f = new MountFixture();
        // An off-centre camera shows that the intro point follows the camera and is not a fixed
        // place in the world.
        f.Camera.Transform.Position = new Vector3(0.5f, 1f, -10f);
        int starts = 0, finishes = 0;
        f.Mount.SetUpIntro(() => starts++, () => finishes++);
        Assert.Equal(MountController.State.intro, f.Mount.currentState);
        // The intro point lies 2.5 below the camera centre on the z 0 plane, here (0.5, -1.5, 0).
        var target = new Vector3(0.5f, 1f - 2.5f, 0f);
        float highest = float.MinValue;
        // 59 steps end just short of one second, so the flight must still be under way; the three
        // steps after the loop carry it past the end.
        for (int i = 0; i < 59; i++)
        {
            f.Host.Step();
            highest = MathF.Max(highest, f.Mount.Transform.Position.Y);
        }
        Assert.Equal(0, finishes);
        Assert.True(highest > target.Y + 0.05f, $"no overshoot: highest {highest}");
        f.Host.Run(3);
        Assert.Equal((1, 1), (starts, finishes));
        Assert.True(Vector3.Distance(target, f.Mount.Transform.Position) < 1e-4f);
        // A second intro while in flight is ignored.
        f.Mount.SetUpIntro(() => starts++, null);
        f.Host.Run(5);
        Assert.Equal(1, starts);
    }

    [Fact]
    public void Operations_before_install_or_in_the_wrong_state_do_nothing()
    {
        var f = new MountFixture(install: false);
        f.Mount.InstallGun();
        f.Mount.SetUpIntro(null, null);
        f.Mount.SetUpFly();
        Assert.Equal(MountController.State.none, f.Mount.currentState);
        Assert.Null(f.Mount.gunController);
        f.Mount.Install();
        var gun = f.Mount.gunController;
        // A repeated Install must keep the gun it has, or the craft would end up with two.
        f.Mount.Install();
        Assert.Same(gun, f.Mount.gunController);
        Assert.Single(f.Mount.GetComponentsInChildren<Zanqor.Game.Weapons.GunMountNormalController>());
    }

    [Fact]
    public void A_fatal_hit_ends_the_run_lost_once_after_the_flash_and_the_delay()
    {
        var f = new MountFixture();
        f.StartFlying();
        f.Mount.SetUpHit(null);
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(f.Mount.isTemporaryImmortal);
        // Neither a direct Die nor another hit during the flash may cut it short or start a second
        // ending.
        f.Mount.Die();
        f.Mount.SetUpHit(null);
        // 0.7 s of real time with the clock stopped.
        f.Host.Run(41);
        Assert.True(f.Mount.GameObject.ActiveSelf);
        f.Host.Run(2);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(f.Mount.GameObject.ActiveSelf);
        Assert.Equal(MountController.State.die, f.Mount.currentState);
        Assert.Equal(0, f.Gm.endGameCount);
        // The end of the run is counted only after a further delay on the running clock, which 1.6
        // s covers.
        f.Host.RunSeconds(1.6f);
        Assert.Equal(1, f.Gm.endGameCount);
        Assert.False(f.Gm.isWin);
        f.Mount.Die();
        f.Host.RunSeconds(3f);
        Assert.Equal(1, f.Gm.endGameCount);
    }

    [Fact]
    public void Hits_are_ignored_outside_flight_and_once_the_run_is_won()
    {
        var f = new MountFixture();
        f.Mount.SetUpHit(null);
        Assert.Equal(1f, f.Mount.hp);
        f.StartFlying();
        // A won run takes no more hits: hp stays 1 and the clock is not stopped.
        f.Gm.SetUpEndGame(true);
        f.Mount.SetUpHit(null);
        Assert.Equal(1f, f.Mount.hp);
        Assert.Equal(1f, Time.TimeScale);
        f.Mount.MoveOverScreen();
        f.Host.RunSeconds(1.2f);
        Assert.True(f.Mount.Transform.Position.Y > 5.12f + 4f);
    }

    [Fact]
    public void Slowing_monsters_slow_the_craft_while_they_are_active()
    {
        var f = new MountFixture();
        var m = f.Mount.movermentController!;
        var a = new GameObject("Decelerator A");
        var b = new GameObject("Decelerator B");
        f.Mount.AddSlowEffect(a);
        // Adding the same object twice counts once, so a single removal is enough to clear it.
        f.Mount.AddSlowEffect(a);
        f.Mount.AddSlowEffect(b);
        Assert.Equal(2, f.Mount.slowEffects.Count);
        Assert.True(m.isSlowedByEnemy);
        f.Mount.RemoveSlowEffect(a);
        Assert.True(m.isSlowedByEnemy);
        // An inactive object no longer slows the craft, even though b has not been removed by
        // name; the null removal must be harmless.
        b.SetActive(false);
        f.Mount.RemoveSlowEffect(null);
        Assert.False(m.isSlowedByEnemy);
        f.Mount.RemoveSlowEffect(b);
        Assert.Empty(f.Mount.slowEffects);
    }
}
