using System.Collections;
using System.Numerics;
using Zanqor.Engine;
using Zanqor.Game.Enemies;

namespace Zanqor.Game.Weapons;

/// <summary>
/// A spray: a particle system shows it while invisible piercing bullets, one every
/// <see cref="timePerHit"/> seconds, deal its damage. A burst lasts <see cref="timeSpray"/> seconds
/// (-1 endless; 0 stops at once), then the spray rests for the rest of the shot interval;
/// <see cref="numShotLoop"/> bursts (negative: no limit) end the shooting.
/// </summary>
public class SprayGunController : IGunController
{
    public ParticleSystem? myParticleSystem;
    public float rangeSpray = 3f;
    public float timeSpray = 1f;
    public float timePerHit = 0.1f;
    public int numShotLoop = -1;
    public float countTimeShot;
    public Prefab? bulletPrefab;
    public string? shotSound;
    protected Routine? actionShot;
    private bool _resetOnWake = true;

    public float RangeShot { get => rangeSpray; set => rangeSpray = value; }

    /// <summary>Hit bullets created so far (for checks and tests).</summary>
    public int BulletsCreated { get; private set; }

    protected override void Awake()
    {
        if (_resetOnWake) ResetData();
        _resetOnWake = false;
    }

    public override void Install(CharacterController? shooter)
    {
        base.Install(shooter);
        bulletPrefab = gunValueDetail.bulletPrefab;
        sfxShot ??= shotSound;
    }

    public override void ResetData()
    {
        base.ResetData();
        state = State.None;
        isInstalled = false;
        canShot = false;
        StopRoutine(actionShot);
        actionShot = null;
    }

    public override void SetUpShot()
    {
        if (!isInstalled || state == State.Shot) return;
        InitPassiveSkills();
        state = State.Shot;
        myParticleSystem?.Play();
        canShot = true;
        countTimeShot = 0f;
        // On the spray's own routine object and steps from the last time: starting again makes nothing.
        actionShot = sprayRoutine = RestartRoutine(sprayRoutine, (spraySteps ??= new SpraySteps(this)).Restart());
    }

    public override void PauseShot()
    {
        if (state != State.Shot) return;
        canShot = false;
        myParticleSystem?.Stop();
    }

    public override void ResumeShot()
    {
        if (state != State.Shot) return;
        canShot = true;
        myParticleSystem?.Play();
    }

    public override void SetUpStopShot()
    {
        CancelPendingShot();
        state = State.None;
        canShot = false;
        StopRoutine(actionShot);
        actionShot = null;
        myParticleSystem?.Stop();
    }

    protected override void OnDisable()
    {
        if (state == State.Shot) { state = State.None; actionShot = null; }
    }

    private void StopParticles()
    {
        if (myParticleSystem != null && myParticleSystem.IsPlaying) myParticleSystem.Stop();
    }

    private Routine? sprayRoutine;
    private SpraySteps? spraySteps;

    /// <summary>
    /// The spray's loop, kept by the gun and started again: while it may attack, one hit bullet every
    /// <see cref="timePerHit"/> (a frame and the hit interval), bursts of <see cref="timeSpray"/> with the
    /// burst limit, then a frame and the rest of the interval; while it may not, the particles stop and
    /// it looks again at the next physics step.
    /// </summary>
    private sealed class SpraySteps : IEnumerator
    {
        private enum Step { Start, Top, HitFrame, HitWait, HitResume, AfterHit, RestFrame, Rest, RestResume, Done }

        private readonly SprayGunController gun;
        private Step step;
        private object? current;
        private float burst, sum, rest;

        public SpraySteps(SprayGunController gun) { this.gun = gun; }

        public SpraySteps Restart() { step = Step.Start; current = null; return this; }

        public object? Current => current;

        public void Reset() => Restart();

        private bool Yield(Step next, object? wait) { step = next; current = wait; return true; }

        public bool MoveNext()
        {
            var g = gun;
            while (true)
            {
                switch (step)
                {
                    case Step.Start:
                        if (IBulletInfo.Approximately(g.timeSpray, 0f)) { step = Step.Done; g.SetUpStopShot(); return false; }
                        burst = 0f;
                        step = Step.Top;
                        break;
                    case Step.Top:
                        if (g.state != State.Shot) { g.actionShot = null; step = Step.Done; return false; }
                        // A hit interval of 0 would spray endlessly within one frame: such a spray does not fire.
                        if (!g.CanAttack() || !(g.temporaryAttackSpeedMultiplier > 0f) || !(g.timePerHit > 0f) || !float.IsFinite(g.timePerHit))
                        {
                            g.StopParticles();
                            return Yield(Step.Top, Wait.PhysicsStep);
                        }
                        if (burst == 0f && !IBulletInfo.Approximately(g.timeSpray, -1f)) g.onStartShotAWave?.Invoke();
                        if (g.myParticleSystem != null && !g.myParticleSystem.IsPlaying) g.myParticleSystem.Play();
                        g.SpawnHitBullet();
                        return Yield(Step.HitFrame, null);
                    case Step.HitFrame:
                        sum = 0f;
                        step = Step.HitWait;
                        break;
                    case Step.HitWait:
                        if (sum + 1e-5f < g.timePerHit) return Yield(Step.HitResume, null);
                        step = Step.AfterHit;
                        break;
                    case Step.HitResume:
                        sum += Time.DeltaTime;
                        step = Step.HitWait;
                        break;
                    case Step.AfterHit:
                        burst += g.timePerHit;
                        if (IBulletInfo.Approximately(g.timeSpray, -1f) || burst < g.timeSpray) { step = Step.Top; break; }
                        if (g.numShotLoop >= 0)
                        {
                            g.countTimeShot += 1f;
                            if (g.countTimeShot >= g.numShotLoop) { step = Step.Done; g.SetUpStopShot(); return false; }
                        }
                        burst = 0f;
                        g.StopParticles();
                        return Yield(Step.RestFrame, null);
                    case Step.RestFrame:
                        float mult = g.temporaryAttackSpeedMultiplier > 0f ? g.temporaryAttackSpeedMultiplier : 1f;
                        rest = (g.TimeDelayToShot - g.timePerHit) / mult;
                        sum = 0f;
                        step = Step.Rest;
                        break;
                    case Step.Rest:
                        if (sum + 1e-5f < rest) return Yield(Step.RestResume, null);
                        step = Step.Top;
                        break;
                    case Step.RestResume:
                        sum += Time.DeltaTime;
                        step = Step.Rest;
                        break;
                    default:
                        return false;
                }
            }
        }
    }

    private void SpawnHitBullet()
    {
        if (bulletPrefab == null) return;
        string pool = isGunOfEnemy ? PoolRouter.BulletsOfEnemy : PoolRouter.BulletsOfPlayer;
        var go = PoolRouter.Spawn(pool, bulletPrefab, Transform.Position, Transform.Rotation);
        var b = go.GetComponent<BulletController>();
        if (b == null) { PoolRouter.Despawn(pool, go); return; }
        b.isBulletOfEnemy = isGunOfEnemy;
        b.Install(this, 0f);
        b.bulletInfo.canPierced = true;
        var ahead = Transform.Position + Vector3.Transform(new Vector3(0f, rangeSpray, 0f), Transform.Rotation);
        b.Move(new Vector2(ahead.X, ahead.Y));
        BulletsCreated++;
    }
}
