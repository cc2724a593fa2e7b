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
        StopRoutine(actionShot);
        actionShot = StartRoutine(SprayRoutine());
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

    private IEnumerator SprayRoutine()
    {
        if (IBulletInfo.Approximately(timeSpray, 0f)) { SetUpStopShot(); yield break; }
        float burst = 0f;
        while (true)
        {
            if (state != State.Shot) { actionShot = null; yield break; }
            // A hit interval of 0 would spray endlessly within one frame: such a spray does not fire.
            if (!CanAttack() || !(temporaryAttackSpeedMultiplier > 0f) || !(timePerHit > 0f) || !float.IsFinite(timePerHit))
            {
                StopParticles();
                yield return Wait.PhysicsStep;
                continue;
            }
            if (burst == 0f && !IBulletInfo.Approximately(timeSpray, -1f)) onStartShotAWave?.Invoke();
            if (myParticleSystem != null && !myParticleSystem.IsPlaying) myParticleSystem.Play();
            SpawnHitBullet();
            yield return null;
            for (float sum = 0f; sum + 1e-5f < timePerHit; sum += Time.DeltaTime) yield return null;
            burst += timePerHit;
            if (IBulletInfo.Approximately(timeSpray, -1f) || burst < timeSpray) continue;
            if (numShotLoop >= 0)
            {
                countTimeShot += 1f;
                if (countTimeShot >= numShotLoop) { SetUpStopShot(); yield break; }
            }
            burst = 0f;
            StopParticles();
            yield return null;
            float mult = temporaryAttackSpeedMultiplier > 0f ? temporaryAttackSpeedMultiplier : 1f;
            float rest = (TimeDelayToShot - timePerHit) / mult;
            for (float sum = 0f; sum + 1e-5f < rest; sum += Time.DeltaTime) yield return null;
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
