using System.Collections;
using System.Numerics;
using Zanqor.Engine;
using Zanqor.Game.Enemies;

namespace Zanqor.Game.Weapons;

/// <summary>A muzzle's authored particle speed and lifetime, backed up when the gun is first installed.</summary>
public sealed class GunDetailInfoSaved
{
    public float startSpeed, startLifetime;

    /// <summary>
    /// Once per gun: keeps the muzzle's authored speed and lifetime (the gun scales them later) and
    /// installs its hit trigger on it.
    /// </summary>
    public void PrepareMuzzle(ParticleSystem? muzzle, PlayerParticleSystemTrigger? trigger)
    {
        if (muzzle != null)
        {
            startSpeed = muzzle.StartSpeed.Average;
            startLifetime = muzzle.StartLifetime.Average;
        }
        if (trigger == null) return;
        trigger.particleSystem ??= muzzle;
        trigger.Install();
    }
}

/// <summary>One muzzle of a particle gun: its particle system, the backed-up values and its hit trigger.</summary>
public sealed class GunParticleInfo
{
    public ParticleSystem? gunDetail;
    public readonly GunDetailInfoSaved gunDetailSaved = new();
    public SpriteRenderer? gunRenderer;
    public PlayerParticleSystemTrigger? myParticleSystemTrigger;
}

/// <summary>One muzzle of a non-stop particle gun.</summary>
public sealed class GunParticleNonStopInfo
{
    public ParticleSystem? gunDetail;
    public readonly GunDetailInfoSaved gunDetailSaved = new();
    public SpriteRenderer? gunRenderer;
    public PlayerParticleSystemNonStopTrigger? myParticleSystemTrigger;
}

/// <summary>
/// The hit trigger of a particle gun's muzzle: each particle's record copies the gun's shared bullet
/// record, hits show the gun's hit effect, and a particle that vanished without a hit reports a miss.
/// Player particles also shoot down the monsters' bullets.
/// </summary>
public class PlayerParticleSystemTrigger : ParticleSystemTrigger
{
    public GunParticleController? myGun;
    public Prefab? effectHit;
    private Action<Vector3, Vector3>? _addEffectHit;

    protected virtual IBulletInfo? SharedRecord => myGun?.myBulletInfo;
    protected virtual Vector2 HitBox => new(Basic * 0.8f, Basic * 0.8f);
    protected virtual Vector2 OffScreenBox => new(Basic * 1.2f, Basic * 1.2f);
    private float Basic => myGun?.basicSizeBullet ?? 0.5f;

    protected override ParticleSystemCollider CreateParticleCollider()
    {
        var c = base.CreateParticleCollider();
        c.bulletInfo.Init(SharedRecord);
        _addEffectHit ??= AddEffectHit;
        c.bulletInfo.onHitEnemy = _addEffectHit;
        c.bulletInfo.onDestroy = c.destroyParticle;
        c.size = HitBox;
        c.sizeCheckOutOfCamera = OffScreenBox;
        c.collisionMask |= 1 << PlayLayers.BulletOfEnemy;
        return c;
    }

    protected override void DetroyOneParticleCollider(ParticleSystemCollider collider)
    {
        if (collider.bulletInfo.countEnemyHit == 0) collider.bulletInfo.ShotMiss();
        base.DetroyOneParticleCollider(collider);
    }

    public void AddEffectHit(Vector3 posOfHit, Vector3 posOfTarget)
    {
        if (effectHit == null) return;
        Audio.AudioManager.PlaySound(Audio.DataAudioList.Instance.listAudioInGamePlay.hit, 1f);
        WeaponEffects.Create(effectHit, posOfHit + new Vector3(Rng.Range(-0.1f, 0.1f), Rng.Range(-0.1f, 0.1f), 0f));
    }
}

/// <summary>The hit trigger of a non-stop particle gun's muzzle, with authored hit and off-screen boxes.</summary>
public class PlayerParticleSystemNonStopTrigger : PlayerParticleSystemTrigger
{
    public new GunParticleNonStopController? myGun;
    public Vector2 sizeColliderOfBullet = new(0.3f, 0.3f);
    public Vector2 sizeBulletNeedToCheckOutOfCamera = new(0.5f, 0.5f);

    protected override IBulletInfo? SharedRecord => myGun?.myBulletInfo;
    protected override Vector2 HitBox => sizeColliderOfBullet;
    protected override Vector2 OffScreenBox => sizeBulletNeedToCheckOutOfCamera;
}

/// <summary>
/// What both particle guns share: the bullet record every particle copies, the muzzles' backed-up
/// values that the temporary multipliers scale, and the first steps of starting to shoot.
/// </summary>
public abstract class ParticleGunBase : IGunController
{
    public readonly IBulletInfo myBulletInfo = new();
    public bool hasInstalledGunParticleInfo;
    public bool hasSetBulletInfo;
    public string? shotSound;

    /// <summary>How many muzzles the gun has.</summary>
    protected abstract int MuzzleCount { get; }

    /// <summary>Muzzle <paramref name="i"/>'s particle system (or none) and its backed-up values.</summary>
    protected abstract (ParticleSystem? system, GunDetailInfoSaved saved) Muzzle(int i);

    public override void UpdateBulletInfo() => SetBulletInfo(true);

    /// <summary>Takes the shared record's snapshot of the gun's values (again, with <paramref name="setAgain"/>).</summary>
    public void SetBulletInfo(bool setAgain)
    {
        if (!isInstalled || (!setAgain && hasSetBulletInfo)) return;
        myBulletInfo.Init(this);
        hasSetBulletInfo = true;
    }

    /// <summary>The start of <see cref="IGunController.SetUpShot"/>: false when the gun cannot start now.</summary>
    protected bool BeginShooting()
    {
        if (!isInstalled || state == State.Shot) return false;
        state = State.Shot;
        canShot = true;
        InitPassiveSkills();
        SetBulletInfo(false);
        ApplyTemporaryAttackSpeedMultiplier();
        ApplyTemporarySpeedOfBulletMultiplier();
        return true;
    }

    public override void ApplyTemporaryAttackSpeedMultiplier()
    {
        float m = temporaryAttackSpeedMultiplier > 0f ? temporaryAttackSpeedMultiplier : 1f;
        for (int i = 0; i < MuzzleCount; i++)
        {
            var (ps, saved) = Muzzle(i);
            if (ps != null) ps.StartLifetime = saved.startLifetime / m;
        }
    }

    public override void ApplyTemporarySpeedOfBulletMultiplier()
    {
        for (int i = 0; i < MuzzleCount; i++)
        {
            var (ps, saved) = Muzzle(i);
            if (ps != null) ps.StartSpeed = temporarySpeedOfBulletMultiplier * saved.startSpeed;
        }
    }
}

/// <summary>
/// A gun that fires particles: on every shot each of the first <see cref="numGunActive"/> muzzles
/// emits <see cref="numBulletPerShot"/> particles. Every particle copies the gun's shared bullet record,
/// which is refreshed whenever the gun's values change; particles in flight keep what they copied.
/// </summary>
public class GunParticleController : ParticleGunBase
{
    public readonly List<GunParticleInfo> guns = new();
    public int numGunActive = 1;
    public int numBulletPerShot = 1;
    public float basicSizeBullet = 0.5f;
    protected Routine? shotAction;
    public float gunVelocityOverLifeTimeDefaultValue;
    private bool _awake;

    protected override int MuzzleCount => guns.Count;
    protected override (ParticleSystem? system, GunDetailInfoSaved saved) Muzzle(int i) => (guns[i].gunDetail, guns[i].gunDetailSaved);

    /// <summary>Shots fired so far (for checks).</summary>
    public int ShotsFired { get; private set; }

    protected override void Awake()
    {
        if (_awake) return;
        _awake = true;
        if (guns.Count > 0 && guns[0].gunDetail != null) gunVelocityOverLifeTimeDefaultValue = guns[0].gunDetail!.VelocityOverLifetime.X;
        ResetData();
    }

    public override void ResetData()
    {
        base.ResetData();
        for (int i = 0; i < guns.Count; i++)
            if (guns[i].gunDetail != null) guns[i].gunDetail!.RateOverTime = 0f;
        myBulletInfo.ResetData();
        hasSetBulletInfo = false;
        StopRoutine(shotAction);
        shotAction = null;
    }

    public override void Install(CharacterController? shooter)
    {
        base.Install(shooter);
        sfxShot ??= shotSound;
        if (!hasInstalledGunParticleInfo)
        {
            for (int i = 0; i < guns.Count; i++)
            {
                var g = guns[i];
                if (g.myParticleSystemTrigger != null) g.myParticleSystemTrigger.myGun = this;
                g.gunDetailSaved.PrepareMuzzle(g.gunDetail, g.myParticleSystemTrigger);
            }
            hasInstalledGunParticleInfo = true;
        }
        UpdateBulletInfo();
    }

    public override void SetUpShot()
    {
        if (!BeginShooting()) return;
        // On the gun's own routine object and steps from the last time: starting again makes nothing.
        shotAction = shotRoutine = RestartRoutine(shotRoutine, (shotSteps ??= new EmitSteps(this)).Restart());
    }

    public override void SetUpStopShot()
    {
        CancelPendingShot();
        if (!isInstalled || state != State.Shot) return;
        state = State.None;
        canShot = false;
        StopRoutine(shotAction);
        shotAction = null;
    }

    public override void PauseShot() { if (isInstalled && state == State.Shot) canShot = false; }
    public override void ResumeShot() { if (isInstalled && state == State.Shot) canShot = true; }

    protected override void OnDisable()
    {
        if (state == State.Shot) { state = State.None; shotAction = null; }
    }

    private Routine? shotRoutine;
    private EmitSteps? shotSteps;

    /// <summary>
    /// The shot loop, kept by the gun and started again: while shooting, every active muzzle emits its
    /// particles, then the gun waits the interval over the temporary attack-speed multiplier in game
    /// seconds (a frame when there is no attack speed).
    /// </summary>
    private sealed class EmitSteps : IEnumerator
    {
        private readonly GunParticleController gun;
        private object? current;
        private bool done;

        public EmitSteps(GunParticleController gun) { this.gun = gun; }

        public EmitSteps Restart() { done = false; current = null; return this; }

        public object? Current => current;

        public void Reset() => Restart();

        public bool MoveNext()
        {
            var g = gun;
            if (done) return false;
            if (g.state != State.Shot) { g.shotAction = null; done = true; current = null; return false; }
            float s = g.AttackSpeed;
            // No attack speed, no shots: the gun waits instead of emitting every frame.
            bool rate = s > 0f && float.IsFinite(s);
            var guns = g.guns;
            if (g.CanAttack() && rate && guns.Count > 0)
            {
                g.onStartShotAWave?.Invoke();
                if (g.sfxShot != null) Audio.AudioManager.PlaySound(g.sfxShot, 1f);
                int active = Math.Min(Math.Max(0, g.numGunActive), guns.Count);
                int n = Math.Clamp(g.numBulletPerShot, 0, ParticleSystemTrigger.maxParticleAmount);
                for (int i = 0; i < active; i++) guns[i].gunDetail?.Emit(n);
                g.ShotsFired++;
            }
            float mult = g.temporaryAttackSpeedMultiplier > 0f ? g.temporaryAttackSpeedMultiplier : 1f;
            float wait = rate ? g.TimeDelayToShot / mult : 0f;
            current = wait > 0f && float.IsFinite(wait) ? Wait.Seconds(wait) : null;
            return true;
        }
    }

    /// <summary>How far the first muzzle's particles fly (speed × lifetime); writing it sets the lifetime.</summary>
    public float RangeShot
    {
        get { var p = First; return p == null ? 0f : p.StartSpeed.Average * p.StartLifetime.Average; }
        set
        {
            var p = First;
            if (p == null) return;
            float speed = p.StartSpeed.Average;
            if (speed > 0f && float.IsFinite(value)) p.StartLifetime = value / speed;
        }
    }

    /// <summary>The first muzzle's particle speed; writing it keeps the range and backs the new values up.</summary>
    public float SpeedOfBullet
    {
        get => First?.StartSpeed.Average ?? 0f;
        set
        {
            var p = First;
            if (p == null || !(value > 0f) || !float.IsFinite(value)) return;
            float range = RangeShot;
            p.StartSpeed = value;
            p.StartLifetime = range / value;
            guns[0].gunDetailSaved.startSpeed = value;
            guns[0].gunDetailSaved.startLifetime = range / value;
        }
    }

    private ParticleSystem? First => guns.Count > 0 ? guns[0].gunDetail : null;
}

/// <summary>
/// A particle gun whose muzzles emit continuously while it shoots; its shot sound repeats on the
/// attack-speed clock.
/// </summary>
public class GunParticleNonStopController : ParticleGunBase
{
    public readonly List<GunParticleNonStopInfo> guns = new();
    private Routine? _sound;

    protected override int MuzzleCount => guns.Count;
    protected override (ParticleSystem? system, GunDetailInfoSaved saved) Muzzle(int i) => (guns[i].gunDetail, guns[i].gunDetailSaved);
    private bool _awake;

    protected override void Awake()
    {
        if (_awake) return;
        _awake = true;
        ResetData();
    }

    public override void ResetData()
    {
        StopAllRoutines();
        _sound = null;
        base.ResetData();
        isInstalled = false;
        state = State.None;
        myBulletInfo.ResetData();
        hasSetBulletInfo = false;
        for (int i = 0; i < guns.Count; i++) guns[i].gunDetail?.Stop();
    }

    public override void Install(CharacterController? shooter)
    {
        base.Install(shooter);
        sfxShot ??= shotSound;
        if (hasInstalledGunParticleInfo) return;
        for (int i = 0; i < guns.Count; i++)
        {
            var g = guns[i];
            if (g.myParticleSystemTrigger != null) g.myParticleSystemTrigger.myGun = this;
            g.gunDetailSaved.PrepareMuzzle(g.gunDetail, g.myParticleSystemTrigger);
        }
        hasInstalledGunParticleInfo = true;
    }

    public override void SetUpShot()
    {
        if (!BeginShooting()) return;
        if (sfxShot != null && GameObject.ActiveInHierarchy) _sound = _soundRoutine = RestartRoutine(_soundRoutine, (_soundSteps ??= new SoundSteps(this)).Restart());
        PlayAll();
    }

    private void PlayAll() { for (int i = 0; i < guns.Count; i++) guns[i].gunDetail?.Play(); }
    private void StopAll() { for (int i = 0; i < guns.Count; i++) guns[i].gunDetail?.Stop(); }

    public override void SetUpStopShot()
    {
        CancelPendingShot();
        if (state != State.Shot) return;
        state = State.None;
        canShot = false;
        StopRoutine(_sound);
        _sound = null;
        StopAll();
    }

    public override void PauseShot()
    {
        if (state != State.Shot) return;
        canShot = false;
        StopAll();
    }

    public override void ResumeShot()
    {
        if (state != State.Shot) return;
        canShot = true;
        PlayAll();
    }

    private Routine? _soundRoutine;
    private SoundSteps? _soundSteps;

    /// <summary>
    /// The shot sound's clock, kept by the gun and started again: while shooting (and able to attack)
    /// the interval over the temporary attack-speed multiplier in game seconds, the sound, a frame.
    /// </summary>
    private sealed class SoundSteps : IEnumerator
    {
        private readonly GunParticleNonStopController gun;
        private object? current;
        private bool afterWait, done;

        public SoundSteps(GunParticleNonStopController gun) { this.gun = gun; }

        public SoundSteps Restart() { afterWait = false; done = false; current = null; return this; }

        public object? Current => current;

        public void Reset() => Restart();

        public bool MoveNext()
        {
            var g = gun;
            if (done) return false;
            if (!afterWait)
            {
                if (g.state != State.Shot) { done = true; current = null; return false; }
                if (!g.CanAttack()) { current = null; return true; }
                float mult = g.temporaryAttackSpeedMultiplier > 0f ? g.temporaryAttackSpeedMultiplier : 1f;
                float wait = g.TimeDelayToShot / mult;
                if (wait > 0f && float.IsFinite(wait)) { afterWait = true; current = Wait.Seconds(wait); return true; }
            }
            afterWait = false;
            if (g.sfxShot != null) Audio.AudioManager.PlaySound(g.sfxShot, 1f);
            current = null;
            return true;
        }
    }
}

/// <summary>Makes one particle system mirror another's particles: the same count, each at its twin's position.</summary>
public class EmitAndFollowParticleSystem : Behaviour
{
    public const int maxParticleAmount = 100;
    public ParticleSystem? rootParticleSystem, myParticleSystem;
    private readonly Particle[] _root = new Particle[maxParticleAmount], _mine = new Particle[maxParticleAmount];

    protected override void Update()
    {
        var root = rootParticleSystem;
        var me = myParticleSystem;
        if (root == null || me == null) return;
        int rc = Math.Min(root.ParticleCount, maxParticleAmount), mc = Math.Min(me.ParticleCount, maxParticleAmount);
        if (mc < rc) me.Emit(rc - mc);
        else if (mc > rc)
        {
            int n = me.GetParticles(_mine);
            for (int i = rc; i < n; i++) _mine[i].RemainingLifetime = 0f;
            me.SetParticles(_mine, n);
        }
    }

    protected override void LateUpdate()
    {
        var root = rootParticleSystem;
        var me = myParticleSystem;
        if (root == null || me == null) return;
        int rn = root.GetParticles(_root);
        int mn = me.GetParticles(_mine);
        int n = Math.Min(rn, mn);
        for (int i = 0; i < n; i++) _mine[i].Position = ToLocalOf(me, root.GetWorldPosition(_root[i]));
        me.SetParticles(_mine, mn);
    }

    private static Vector3 ToLocalOf(ParticleSystem ps, Vector3 world)
    {
        if (ps.SimulationSpace == ParticleSimulationSpace.World) return world;
        var inv = Quaternion.Inverse(ps.Transform.Rotation);
        return Vector3.Transform(world - ps.Transform.Position, inv);
    }
}
