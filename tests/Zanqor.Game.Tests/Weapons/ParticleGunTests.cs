/*
 * Drives guns that shoot with particle systems, where a ParticleSystemTrigger keeps a hit record
 * for each live particle. A test builds and installs a gun, mostly through Burst, calls SetUpShot
 * and runs frames so that particles emit, move and hit. It then reads particle counts, hit
 * records, hp or callbacks. Attack speed is written before Install, muzzle and bullet counts
 * before SetUpShot. The last test leaves guns aside and checks a particle system that copies
 * another.
 */
using System.Numerics;
using Zanqor.Engine;
using Zanqor.Game.Content;
using Zanqor.Game.Weapons;

namespace Zanqor.Game.Tests.Weapons;

public class ParticleGunTests
{
    /// <summary>
    /// Damage is 1, so lost hp equals the number of hits. The muzzle count says how many systems
    /// are built; numGunActive can later put fewer of them to use.
    /// </summary>
    private static GunParticleController Burst(WeaponScene s, int muzzles, Vector3 at, float attackSpeed = 1f)
    {
        var holder = new GameObject("Holder");
        holder.Transform.Position = at;
        var gun = ParticleGunTemplates.BurstGun(holder.Transform, muzzles);
        gun.gunValueDetail.atkSpeed = attackSpeed;
        gun.gunValueDetail.damage = 1f;
        gun.Install(s.Gm.Mount);
        return gun;
    }

    /// <summary>
    /// Adds up the particles of all muzzles, idle ones included, so a stray emission from an
    /// inactive muzzle shows in the total.
    /// </summary>
    private static int Live(GunParticleController gun) => gun.guns.Sum(g => g.gunDetail!.ParticleCount);

    [Fact]
    public void Two_active_muzzles_of_three_particles_emit_six_a_shot()
    {
        using var s = new WeaponScene();
        var gun = Burst(s, 3, new Vector3(0, -3, 0));
        // Two of the three muzzles at 3 particles each give 2 x 3 = 6, and the third must stay
        // empty.
        gun.numGunActive = 2;
        gun.numBulletPerShot = 3;
        gun.SetUpShot();
        s.Host.Step();
        Assert.Equal(1, gun.ShotsFired);
        Assert.Equal(6, Live(gun));
        Assert.Equal(0, gun.guns[2].gunDetail!.ParticleCount);
    }

    [Fact]
    public void A_changed_bonus_refreshes_the_shared_record_while_particles_in_flight_keep_their_copy()
    {
        using var s = new WeaponScene();
        var gun = Burst(s, 1, new Vector3(0, -3, 0), attackSpeed: 2f);
        gun.SetUpShot();
        s.Host.Run(3);
        var trigger = gun.guns[0].myParticleSystemTrigger!;
        Assert.Equal(1, trigger.LiveColliders);
        // UpdateBulletInfo carries the new bonus into the shared record: 1 + 5 = 6.
        gun.gunParameterBonuses.damageBonus = 5f;
        gun.UpdateBulletInfo();
        Assert.Equal(6f, gun.myBulletInfo.valueDetail.damageBasic);
        // Long enough at attack speed 2 for a second shot while the first particle still flies. If
        // records pointed at the shared one instead of holding a copy, the damages would read 6
        // and 6, not 1 and 6.
        s.Host.RunSeconds(0.55f);
        Assert.Equal(2, trigger.LiveColliders);
        var damages = Records(trigger).Select(r => r.bulletInfo.valueDetail.damageBasic).OrderBy(d => d).ToArray();
        Assert.Equal(new[] { 1f, 6f }, damages);
    }

    /// <summary>
    /// Overrides both force calls and stores their arguments, so a push can be matched to a
    /// particle's position. Colour is dropped because no assertion reads it.
    /// </summary>
    private sealed class GridRecorder : Zanqor.Game.Effects.BackgroundGrid
    {
        public readonly List<(Vector3 force, Vector3 at, float radius)> directed = new();
        public readonly List<(float force, Vector3 at, float radius)> outward = new();
        public override void ApplyDirectedForce(Vector3 force, Vector3 position, float radius, Color color, bool hasColor) => directed.Add((force, position, radius));
        public override void ApplyExplosiveForce(float force, Vector3 position, float radius, Color color, bool hasColor) => outward.Add((force, position, radius));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_gun_whose_particles_push_the_grid_pushes_it_at_every_live_particle_each_step(bool directional)
    {
        using var s = new WeaponScene();
        var grid = new GameObject("Grid").AddComponent<GridRecorder>();
        var gun = Burst(s, 1, new Vector3(0, -3, 0));
        var trigger = gun.guns[0].myParticleSystemTrigger!;
        trigger.pushGrid = true;
        trigger.m_Directional = directional;
        // The expected directed push is direction times scale: (0, 2, 0) x 0.5 = (0, 1, 0).
        // Without the directional flag the scale alone, 0.5, is the outward force.
        trigger.m_ForceDirection = new Vector3(0f, 2f, 0f);
        trigger.m_ForceScale = 0.5f;
        gun.SetUpShot();
        s.Host.Run(3);
        Assert.True(trigger.LiveColliders > 0);
        // Pushes from the first three frames are dropped, so the lists hold only what the next
        // frames add.
        grid.directed.Clear();
        grid.outward.Clear();
        // One frame holds one or two physics steps: the last one pushed at every record's particle.
        s.Host.Run(2);
        var records = Records(trigger).ToList();
        if (directional)
        {
            Assert.Empty(grid.outward);
            // At least as many pushes as records, not exactly as many, because two frames hold
            // more than one physics step.
            Assert.True(grid.directed.Count >= records.Count);
            Assert.All(grid.directed, p => Assert.Equal(new Vector3(0f, 1f, 0f), p.force));
            // X and Y are compared exactly, so the push has to use the very position the record
            // holds; Z is left out of the match.
            Assert.All(records, r => Assert.Contains(grid.directed, p => p.at.X == r.Position.X && p.at.Y == r.Position.Y));
        }
        else
        {
            Assert.Empty(grid.directed);
            Assert.True(grid.outward.Count >= records.Count);
            Assert.All(records, r => Assert.Contains(grid.outward, p => p.at.X == r.Position.X && p.at.Y == r.Position.Y));
            Assert.All(grid.outward, p => Assert.Equal(0.5f, p.force));
            Assert.All(grid.outward, p => Assert.Equal(trigger.m_Radius, p.radius));
        }

        // A gun that does not push leaves the grid alone.
        trigger.pushGrid = false;
        grid.directed.Clear();
        grid.outward.Clear();
        s.Host.Run(2);
        Assert.Empty(grid.directed);
        Assert.Empty(grid.outward);
    }

    /// <summary>
    /// Reads the private dictionary of records through reflection. The field name is a string, so
    /// renaming the field breaks these tests at run time and not at build time. The result is a
    /// live view of the dictionary, which callers copy with ToList or ToArray.
    /// </summary>
    private static IEnumerable<ParticleSystemCollider> Records(ParticleSystemTrigger t)
    {
        var field = typeof(ParticleSystemTrigger).GetField("hashParticleCollider", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
        return ((Dictionary<uint, ParticleSystemCollider>)field.GetValue(t)!).Values;
    }

    [Fact]
    public void A_particle_that_hits_a_monster_is_gone_at_the_end_of_the_frame_and_one_that_flies_out_reports_a_miss()
    {
        using var s = new WeaponScene();
        var monster = s.Monster(new Vector3(0, 0, 0));
        float hp0 = monster.hp;
        // At this low attack speed one shot leaves within the 1.5 s. The muzzle at x 0 hits the
        // monster for 1, and the one moved to x 2.2 passes it, which gives the single miss.
        var gun = Burst(s, 2, new Vector3(0, -2.5f, 0), attackSpeed: 0.2f);
        gun.numGunActive = 2;
        gun.guns[1].gunDetail!.Transform.Position = new Vector3(2.2f, -2.5f, 0);
        int misses = 0;
        gun.onShotMiss = () => misses++;
        gun.SetUpShot();
        s.Host.RunSeconds(1.5f);
        Assert.Equal(hp0 - 1f, monster.hp);
        Assert.Equal(1, misses);
        Assert.Equal(0, Live(gun));
    }

    [Fact]
    public void The_hit_records_never_run_out_however_many_particles_fly()
    {
        using var s = new WeaponScene();
        var gun = Burst(s, 1, new Vector3(0, -4, 0), attackSpeed: 0.2f);
        // 80 particles in one shot need 80 records at the same moment, so the trigger must have
        // made at least that many.
        gun.numBulletPerShot = 80;
        gun.SetUpShot();
        s.Host.Run(3);
        var trigger = gun.guns[0].myParticleSystemTrigger!;
        Assert.Equal(80, Live(gun));
        Assert.Equal(80, trigger.LiveColliders);
        Assert.True(trigger.CollidersMade >= 80);
    }

    [Fact]
    public void A_player_particle_shoots_down_a_monsters_bullet()
    {
        using var s = new WeaponScene();
        var enemyGun = s.Gun<GunNormalController>(new Vector3(0, 3, 0), 1f, g => { g.numberOfShot = 1; g.speedOfBullet = 0.5f; g.rangeShot = 3f; }, ofEnemy: true);
        // Turned half round, the gun fires down towards the player's gun at the origin.
        enemyGun.Transform.EulerZ = 180f;
        BulletController? shot = null;
        // The gun creates the bullet itself, so the callback is the way to get hold of it.
        enemyGun.onBulletCreated = b => shot = b;
        enemyGun.SetUpShot();
        s.Host.Step();
        Assert.NotNull(shot);
        var gun = Burst(s, 1, new Vector3(0, 0, 0), attackSpeed: 4f);
        gun.SetUpShot();
        // A bullet shot down shows as its object going inactive, which must happen within 120
        // frames.
        Assert.True(s.Host.RunUntil(() => !shot!.GameObject.ActiveSelf, 120), "the bullet should be shot down");
    }

    [Fact]
    public void A_non_stop_gun_paused_stops_its_particles_and_resumed_plays_them_again()
    {
        using var s = new WeaponScene();
        var holder = new GameObject("Holder");
        holder.Transform.Position = new Vector3(0, -3, 0);
        var gun = ParticleGunTemplates.StreamGun(holder.Transform, 2);
        gun.gunValueDetail.atkSpeed = 2f;
        gun.Install(s.Gm.Mount);
        gun.SetUpShot();
        s.Host.RunSeconds(0.3f);
        Assert.All(gun.guns, g => Assert.True(g.gunDetail!.IsPlaying));
        Assert.True(gun.guns[0].gunDetail!.ParticleCount > 0);
        // No frame runs between the pause, the resume and their checks, so the systems must stop
        // and play within the calls themselves.
        gun.PauseShot();
        Assert.All(gun.guns, g => Assert.False(g.gunDetail!.IsPlaying));
        gun.ResumeShot();
        Assert.All(gun.guns, g => Assert.True(g.gunDetail!.IsPlaying));
        // After the stop, 2 s give the particles already out time to expire; a system still
        // emitting would not be at 0.
        gun.SetUpStopShot();
        s.Host.RunSeconds(2f);
        Assert.All(gun.guns, g => Assert.Equal(0, g.gunDetail!.ParticleCount));
    }

    [Fact]
    public void A_follower_system_mirrors_the_count_and_places_of_its_root()
    {
        using var s = new WeaponScene();
        var root = ParticleGunTemplates.Muzzle(new GameObject("A").Transform, Vector3.Zero);
        // The follower sits 3 to the side with its own speed, so equal world positions have to
        // come from copying the root.
        var me = ParticleGunTemplates.Muzzle(new GameObject("B").Transform, new Vector3(3, 0, 0), speed: 1f);
        var follow = new GameObject("Follow").AddComponent<EmitAndFollowParticleSystem>();
        follow.rootParticleSystem = root;
        follow.myParticleSystem = me;
        root.Emit(5);
        s.Host.Run(3);
        Assert.Equal(5, me.ParticleCount);
        // The buffers are larger than the 5 particles; index 2 is compared as a sample.
        var a = new Particle[100];
        var b = new Particle[100];
        root.GetParticles(a);
        me.GetParticles(b);
        Assert.Equal(root.GetWorldPosition(a[2]), me.GetWorldPosition(b[2]));
        // An emptied root must empty the follower too, within two frames.
        root.Clear();
        s.Host.Run(2);
        Assert.Equal(0, me.ParticleCount);
    }
}
