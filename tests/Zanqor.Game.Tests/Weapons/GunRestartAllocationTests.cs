using Zanqor.Game.Data;

namespace Zanqor.Game.Tests.Weapons;

public class GunRestartAllocationTests
{
    // What a power-up's start or end does to the mount's guns, then a stretch of shooting.
    private static void ReinstallAndShoot(WeaponScene f)
    {
        var mount = f.Gm.Mount!;
        mount.StopShooting();
        mount.gunController?.ResetData();
        mount.InstallGun();
        mount.StartShooting();
        f.Host.Run(40);
    }

    // The energy-circle mount is left out: its passive skills subscribe again to the run's shared
    // events at every re-install, and joining a multicast event makes a new delegate.
    [Theory]
    [InlineData(MountType.Mount00Normal)]
    [InlineData(MountType.Mount02BigLaze)]
    public void Re_installing_the_mounts_guns_again_and_again_makes_no_garbage(MountType mountType)
    {
        using var f = new WeaponScene(mount: mountType);
        // The run's own start-up finishes first: only the guns are measured.
        f.Host.Run(300);
        var gun = f.Gm.Mount!.gunController!;
        int shotsBefore = gun.ShotsFired;
        for (int i = 0; i < 3; i++) ReinstallAndShoot(f);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++) ReinstallAndShoot(f);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(gun.ShotsFired > shotsBefore + 10, "the gun should keep shooting after every re-install");
        Assert.Equal(0, bytes);
    }
}
