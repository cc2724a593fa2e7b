/*
 * Checks how targets are chosen and how hits, contacts and timed switches reach monsters. Each
 * test opens a MonsterScene, places monsters at exact distances and either asks a
 * FindTargetController directly or lets the host run frames so that locks, colliders and particles
 * act. The particle tests share ParticleRig, which holds its particles still so that Place alone
 * decides where they are. Expected values follow from the coordinates, so moving a monster or a
 * finder usually changes the result.
 */
using System.Numerics;
using Zanqor.Engine;
using Zanqor.Game.Data;
using Zanqor.Game.Enemies;
using Zanqor.Game.Targeting;
using Zanqor.Game.Tests.Enemies;
using Zanqor.Game.Weapons;

namespace Zanqor.Game.Tests.Targeting;

public class TargetingTests
{
    /// <summary>
    /// Makes a bare finder with no lock running; a test that wants automatic locking must call
    /// SetUpAutoLockTarget itself.
    /// </summary>
    private static FindTargetController Finder(Vector3 at, FindTargetController.TargetType type = FindTargetController.TargetType.enemy)
    {
        var go = new GameObject("Finder");
        go.Transform.Position = at;
        var f = go.AddComponent<FindTargetController>();
        f.targetType = type;
        return f;
    }

    [Fact]
    public void A_monster_just_outside_the_play_scene_is_never_chosen_and_one_partly_inside_is()
    {
        using var s = new MonsterScene();
        var inside = s.Spawn(10, new Vector3(0f, 3f, 0f));
        var edge = s.Spawn(10, Vector3.Zero);
        var area = Constant.sizeOfSceneGamePlay;
        var cam = Camera.Main!.Transform.Position;
        // Half the monster's width on camera, so that its near edge can be placed against the
        // border of the play scene.
        float half = edge.bodyCharInfo.sizeOnCamera.X * 0.5f;
        edge.Transform.Position = new Vector3(cam.X + area.X * 0.5f + half + 0.01f, cam.Y, 0f);
        // The finder sits right on the edge monster. Distance would favour that one, so choosing
        // the other proves that the border check ruled it out.
        var f = Finder(edge.Transform.Position);
        Assert.Same(inside.GameObject, f.FindTarget());
        // Now the near edge reaches 0.05 past the border to the inside; before, it was 0.01
        // outside. That small overlap is enough to count.
        edge.Transform.Position = new Vector3(cam.X + area.X * 0.5f + half - 0.05f, cam.Y, 0f);
        Assert.Same(edge.GameObject, f.FindTarget());
    }

    [Fact]
    public void Ties_go_to_the_earlier_monster_in_the_list()
    {
        using var s = new MonsterScene();
        var first = s.Spawn(10, new Vector3(-1f, 1f, 0f));
        var second = s.Spawn(10, new Vector3(1f, 1f, 0f));
        // Both monsters are exactly 1 from the finder, so list order has to decide.
        var f = Finder(new Vector3(0f, 1f, 0f));
        Assert.Same(first.GameObject, f.FindTarget());
        Assert.Same(first.GameObject, f.FindEnemyInArea(f.Transform.Position, 2f, null));
        // Excluding the first leaves the second at distance 1 of a radius of 2. With radius 0.5
        // neither is in reach and the result is null.
        Assert.Same(second.GameObject, f.FindEnemyInArea(f.Transform.Position, 2f, new List<EnemyController> { first }));
        Assert.Null(f.FindEnemyInArea(f.Transform.Position, 0.5f, null));
    }

    [Fact]
    public void The_lock_drops_a_target_that_goes_inactive_and_takes_a_new_one_the_next_frame()
    {
        using var s = new MonsterScene();
        var near = s.Spawn(10, new Vector3(0f, 1f, 0f));
        var far = s.Spawn(10, new Vector3(0f, 3f, 0f));
        var f = Finder(Vector3.Zero);
        f.SetUpAutoLockTarget();
        s.Host.Step();
        Assert.True(f.HasLockedTarget);
        Assert.Same(near.GameObject, f.TargetLocked);
        near.GameObject.SetActive(false);
        // Dropping and choosing take separate frames: this step clears the lost target and the
        // next one locks the far monster. Code reading TargetLocked must cope with a null in
        // between.
        s.Host.Step();
        Assert.Null(f.TargetLocked);
        s.Host.Step();
        Assert.Same(far.GameObject, f.TargetLocked);
        f.StopAutoLockTarget();
        Assert.False(f.HasLockedTarget);
        // Stopping ends the lock but leaves the last target readable, so HasLockedTarget and not
        // TargetLocked tells whether a lock is running.
        Assert.Same(far.GameObject, f.TargetLocked);
    }

    [Fact]
    public void Circles_and_chains_of_monsters()
    {
        using var s = new MonsterScene();
        var a = s.Spawn(10, new Vector3(0f, 0f, 0f));
        var b = s.Spawn(10, new Vector3(0f, 1f, 0f));
        var c = s.Spawn(10, new Vector3(0f, 2.5f, 0f));
        var f = Finder(Vector3.Zero);
        // b lies exactly 1 away and is included, so the radius counts as inside; c at 2.5 is not.
        Assert.Equal(new[] { a, b }, f.FindAllEnemiesInArea(Vector3.Zero, 1f));
        var except = new List<EnemyController>();
        // From below a: a, then b within 1.6 of a, then c within 1.6 of b.
        Assert.Equal(new[] { a.GameObject, b.GameObject, c.GameObject }, f.FindListEnemiesInArea(new Vector3(0f, -0.5f, 0f), 5, 1.6f, except));
        // The call adds what it finds to the caller's list, so the same list passed again would
        // rule these three out.
        Assert.Equal(new[] { a, b, c }, except);
        Assert.Equal(s.Gm.playerManager!.GetMount(), Finder(Vector3.Zero, FindTargetController.TargetType.player).FindTarget());
    }

    /// <summary>The particle trigger with every particle's hit data taken from one bullet record.</summary>
    private sealed class SourceTrigger : Zanqor.Game.Weapons.ParticleSystemTrigger
    {
        /// <summary>
        /// Read whenever a collider is made, so it has to be set before Install.
        /// </summary>
        public IBulletInfo? source;

        /// <summary>
        /// Gives each collider the source's hit data. onDestroy is set after Init so that it ends
        /// up pointing at this collider's own particle, whatever Init put there.
        /// </summary>
        protected override Zanqor.Game.Weapons.ParticleSystemCollider CreateParticleCollider()
        {
            var c = base.CreateParticleCollider();
            c.bulletInfo.Init(source);
            c.bulletInfo.onDestroy = c.destroyParticle;
            return c;
        }
    }

    private sealed class ParticleRig
    {
        public ParticleSystem System = null!;
        public SourceTrigger Trigger = null!;
        public readonly Particle[] Buffer = new Particle[64];

        /// <summary>
        /// Emission is off, speed is 0 and life is 100 s, so particles neither appear, drift nor
        /// age out during a test. The fields are filled before Install, which is the last step.
        /// MaxParticles equals the length of Buffer, so all live particles fit in one read.
        /// </summary>
        public static ParticleRig Make(int numParticle, bool pierce = true)
        {
            var go = new GameObject("ParticleGun") { Layer = PlayLayers.BulletOfPlayer };
            var ps = go.AddComponent<ParticleSystem>();
            ps.PlayOnAwake = false;
            ps.EmissionEnabled = false;
            ps.StartSpeed = 0f;
            ps.StartLifetime = 100f;
            ps.MaxParticles = 64;
            ps.Play();
            var t = go.AddComponent<SourceTrigger>();
            t.particleSystem = ps;
            t.numParticle = numParticle;
            t.source = MonsterScene.Bullet(1f);
            t.source.canPierced = pierce;
            t.Install();
            return new ParticleRig { System = ps, Trigger = t };
        }

        /// <summary>
        /// Moves live particles to the given points in order. It emits just the shortfall: 2 alive
        /// and 6 points emits 4. Surplus particles are not removed and keep their places. The
        /// changes are made in Buffer and take effect through SetParticles.
        /// </summary>
        public void Place(params Vector3[] at)
        {
            if (System.ParticleCount < at.Length) System.Emit(at.Length - System.ParticleCount);
            int n = System.GetParticles(Buffer);
            for (int i = 0; i < n && i < at.Length; i++) { Buffer[i].Position = at[i]; Buffer[i].Velocity = Vector3.Zero; }
            System.SetParticles(Buffer, n);
        }
    }

    [Fact]
    public void A_particle_inside_a_monster_hits_once_and_again_after_leaving_and_coming_back()
    {
        using var s = new MonsterScene();
        var e = s.Spawn(100, new Vector3(0f, 1f, 0f));
        var rig = ParticleRig.Make(30);
        rig.Place(e.Transform.Position);
        // Many frames of overlap must cost 1 hp in all, from 100 to 99.
        s.Host.RunSeconds(0.5f);
        Assert.Equal(99f, e.hp);
        rig.Place(new Vector3(2f, -3f, 0f));
        // The frames spent away let the contact end; without them the return would be one unbroken
        // overlap and cost nothing more.
        s.Host.Run(3);
        rig.Place(e.Transform.Position);
        s.Host.Run(3);
        Assert.Equal(98f, e.hp);
    }

    [Fact]
    public void A_particle_that_does_not_pierce_goes_with_its_hit_and_one_far_off_dies_at_the_end_of_that_frame()
    {
        using var s = new MonsterScene();
        var e = s.Spawn(100, new Vector3(0f, 1f, 0f));
        var rig = ParticleRig.Make(30, pierce: false);
        // The first particle goes through its hit, the second because it is 20 up. Their life of
        // 100 s rules out age as the cause.
        rig.Place(e.Transform.Position, new Vector3(0f, 20f, 0f));
        s.Host.Run(3);
        Assert.Equal(99f, e.hp);
        Assert.Equal(0, rig.System.ParticleCount);
    }

    [Fact]
    public void More_live_particles_than_made_colliders_still_all_hit_and_the_pool_stops_growing()
    {
        using var s = new MonsterScene();
        // Two rows of three: x runs over -2, 0 and 2, with y 0.5 for the first three and 3 for the
        // rest. Index 4 lands at (0, 3).
        var monsters = Enumerable.Range(0, 6).Select(i => s.Spawn(100, new Vector3(-2f + i % 3 * 2f, i < 3 ? 0.5f : 3f, 0f))).ToArray();
        // Two colliders are asked for but six particles will be alive, so the pool has to grow to
        // 6.
        var rig = ParticleRig.Make(numParticle: 2);
        rig.Place(monsters.Select(m => m.Transform.Position).ToArray());
        s.Host.Run(3);
        Assert.All(monsters, m => Assert.Equal(99f, m.hp));
        Assert.Equal(6, rig.Trigger.CollidersMade);
        rig.Place(monsters.Select(m => m.Transform.Position + new Vector3(0f, -3f, 0f)).ToArray());
        s.Host.Run(10);
        // The particles have moved but are still six, so the existing colliders must be used again
        // and none added.
        Assert.Equal(6, rig.Trigger.CollidersMade);
        Assert.Equal(6, rig.Trigger.LiveColliders);
        rig.System.Clear();
        s.Host.Run(2);
        Assert.Equal(0, rig.Trigger.LiveColliders);
    }

    [Fact]
    public void AutoDisableCollider_switches_its_collider_on_at_every_activation_and_off_0_3_s_later()
    {
        using var s = new MonsterScene();
        var go = new GameObject("Blast");
        var c = go.AddComponent<CircleCollider2D>();
        var a = go.AddComponent<AutoDisableCollider>();
        a.mainCollider = c;
        for (int round = 0; round < 2; round++)
        {
            go.SetActive(false);
            // Switched off by hand while inactive, so the true read next can come from the
            // activation alone.
            c.Enabled = false;
            go.SetActive(true);
            Assert.True(c.Enabled);
            s.Host.RunSeconds(0.25f);
            Assert.True(c.Enabled);
            // 0.25 s and then 0.35 s lie on either side of the 0.3 s limit. The second round shows
            // that the timer starts afresh.
            s.Host.RunSeconds(0.1f);
            Assert.False(c.Enabled);
        }
    }

    [Fact]
    public void AutoDisable_switches_its_object_off_after_its_time()
    {
        using var s = new MonsterScene();
        var go = new GameObject("Spark");
        go.AddComponent<AutoDisable>().time_ = 0.5f;
        s.Host.RunSeconds(0.4f);
        Assert.True(go.ActiveSelf);
        s.Host.RunSeconds(0.2f);
        Assert.False(go.ActiveSelf);
    }

    [Fact]
    public void Contact_notices_reach_their_handlers()
    {
        using var s = new MonsterScene();
        var e = s.Spawn(100, new Vector3(0f, 1f, 0f));
        var go = new GameObject("Sensor") { Layer = PlayLayers.BulletOfPlayer };
        go.Transform.Position = new Vector3(3f, 1f, 0f);
        go.AddComponent<CircleCollider2D>().Radius = 0.2f;
        var t = go.AddComponent<EventCollisionTrigger>();
        int enters = 0, exits = 0;
        t.myTriggerEnterEvent = _ => enters++;
        t.myTriggerExitEvent = _ => exits++;
        // Frames spent apart first, so the one enter comes from the move onto the monster and not
        // from the starting position.
        s.Host.Run(2);
        go.Transform.Position = e.Transform.Position;
        s.Host.Run(3);
        go.Transform.Position = new Vector3(3f, 1f, 0f);
        s.Host.Run(3);
        Assert.Equal((1, 1), (enters, exits));
    }

    [Fact]
    public void A_particle_system_follows_its_targets_heading()
    {
        using var s = new MonsterScene();
        var target = new GameObject("Gun").Transform;
        target.EulerZ = 30f;
        var go = new GameObject("Sparks");
        var sync = go.AddComponent<ParticleDirectionSync>();
        sync.targetTransform = target;
        sync.deltaAngle = 5f;
        s.Host.Step();
        // The target's turn about Z plus deltaAngle goes to the X angle: 30 + 5 = 35.
        Assert.Equal(35f, go.Transform.EulerAngles.X, 2);
    }

    [Fact]
    public void Particles_take_their_turn_from_the_target_at_the_end_of_the_frame()
    {
        using var s = new MonsterScene();
        var target = new GameObject("Gun").Transform;
        target.EulerZ = 30f;
        // Created inactive so that both components have their settings before they first wake.
        var go = new GameObject("Sparks", null, active: false);
        var ps = go.AddComponent<ParticleSystem>();
        ps.PlayOnAwake = false;
        ps.EmissionEnabled = false;
        ps.StartLifetime = 10f;
        var sync = go.AddComponent<ParticleRotationSync>();
        sync.targetTransform = target;
        sync.deltaAngle = 50f;
        go.SetActive(true);
        ps.Play();
        ps.Emit(2);
        s.Host.Step();
        // Here the turn is deltaAngle minus the target's angle: 50 - 30 = 20, and 50 - 10 = 40
        // later. It goes to the start rotation for new particles and to those already alive.
        Assert.Equal(20f, ps.StartRotation.Min, 3);
        var buffer = new Particle[4];
        int n = ps.GetParticles(buffer);
        Assert.Equal(2, n);
        Assert.All(buffer.Take(n), p => Assert.Equal(20f, p.Rotation, 3));
        target.EulerZ = 10f;
        s.Host.Step();
        Assert.Equal(40f, ps.StartRotation.Min, 3);
    }
}
