using System.Collections;
using System.Numerics;
using Zanqor.Engine;
using Zanqor.Game.Data;
using Zanqor.Game.Enemies;
using Zanqor.Game.Weapons;

namespace Zanqor.Game.Explosions;

/// <summary>
/// A short-lived blast that behaves as a bullet: it carries a hit record taken from the gun that
/// launched it, and a monster whose trigger meets its collider takes one hit from it as it enters.
/// It is removed after its lifetime (when <see cref="autoDestroy"/>), reporting a miss to its gun
/// when it hit nothing.
/// </summary>
public class ExplosionController : IBulletController
{
    public enum State { none = 0, explode = 1 }

    public State state;
    public AudioClip? soundSfx;
    public bool autoDestroy = true;
    /// <summary>Seconds from going off to removal; -1 in a travelling zone means removal on arrival.</summary>
    public float timeToSelfDestruction = 0.4f;
    public bool isInstalled;
    public Prefab? effectHit;
    private Action<Vector3, Vector3>? _addEffectHit;
    protected Action? selfDestruction;

    public virtual bool canFollowTarget => false;

    protected override void Awake()
    {
        bulletInfo.style = IBulletInfo.BulletStyle.explosion;
        selfDestruction ??= SelfDestruction;
    }

    public virtual void ResetData()
    {
        state = State.none;
        bulletInfo.ResetData();
        isInstalled = false;
    }

    /// <summary>Once per spawn: hits show this explosion's hit effect.</summary>
    public virtual void Install()
    {
        _addEffectHit ??= AddEffectHit;
        bulletInfo.onHitEnemy = _addEffectHit;
        bulletInfo.style = IBulletInfo.BulletStyle.explosion;
        isInstalled = true;
    }

    public virtual void AddEffectHit(Vector3 posOfHit, Vector3 posOfTarget)
    {
        if (effectHit == null) return;
        Audio.AudioManager.PlaySound(Audio.DataAudioList.Instance.listAudioInGamePlay.hit, 1f);
        WeaponEffects.Create(effectHit, posOfHit);
    }

    public virtual void SetUpExplode()
    {
        if (!isInstalled) { RemoveNow(); return; }
        if (state == State.explode) return;
        state = State.explode;
        Audio.AudioManager.PlaySound(soundSfx ?? Audio.DataAudioList.Instance.listAudioInGamePlay.explosionBomb, 1f);
        selfDestruction ??= SelfDestruction;
        if (autoDestroy) Invoke(selfDestruction, MathF.Max(0f, timeToSelfDestruction));
    }

    /// <summary>A stationary blast goes off where it was sent: it is placed at <paramref name="destination"/>.</summary>
    public virtual void SetUpMove(Vector3 destination, float speed)
    {
        if (float.IsFinite(destination.X) && float.IsFinite(destination.Y)) Transform.Position = destination;
    }

    public virtual void SetUpFollow(EnemyController? target) { }

    public override void SelfDestruction() => RemoveNow();

    /// <summary>Back to the pool (only while active); a blast that hit nothing reports a miss to its gun.</summary>
    protected void RemoveNow()
    {
        if (!GameObject.ActiveInHierarchy) return;
        if (bulletInfo.countEnemyHit == 0) bulletInfo.ShotMiss();
        var pools = GameEngine.Current.Pools;
        if (pools.IsSpawned(GameObject)) pools.Despawn(GameObject);
        else if (pools.PoolOf(GameObject) == null) GameObject.Destroy(GameObject);
    }

    protected override void OnDespawned() => ResetData();
}

/// <summary>
/// A zone that lingers or travels and hits every monster inside it ten times a second; it deals
/// damage along its whole path. With a lifetime of -1 it is removed when it reaches its destination.
/// </summary>
public class ExplosionType02Controller : ExplosionController
{
    public bool followTarget;
    public bool destroyParticleBeforeSelfDestruction;
    public readonly List<ParticleSystem> myParticleSystem = new();
    public float tmpTime;
    protected Tween moveTween;
    protected Routine? actionFollow, damageLoop;
    public readonly List<Collider2D> collidedWithMe = new();
    private Action? _arrived;
    private bool _removing;

    /// <summary>Damage ticks so far (for checks).</summary>
    public int Ticks { get; private set; }

    public override bool canFollowTarget => followTarget;

    public override void ResetData()
    {
        base.ResetData();
        tmpTime = (float)Time.GameTime;
        moveTween.Kill();
        moveTween = default;
        actionFollow = null;
        damageLoop = null;
        _removing = false;
        collidedWithMe.Clear();
    }

    public override void SetUpExplode()
    {
        if (bulletInfo.mainCollider != null) bulletInfo.mainCollider.Enabled = true;
        SetEmission(true);
        if (isInstalled && GameObject.ActiveInHierarchy && damageLoop is not { IsRunning: true }) damageLoop = StartRoutine(DamageLoop());
        base.SetUpExplode();
    }

    private void SetEmission(bool on)
    {
        for (int i = 0; i < myParticleSystem.Count; i++)
        {
            var p = myParticleSystem[i];
            if (p == null) continue;
            p.EmissionEnabled = on;
            if (on && !p.IsPlaying) p.Play();
        }
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (other.GameObject.CompareTag(Constant.tagEnemy) && !collidedWithMe.Contains(other)) collidedWithMe.Add(other);
    }

    protected override void OnTriggerExit2D(Collider2D other) => collidedWithMe.Remove(other);

    private IEnumerator DamageLoop()
    {
        yield return null;
        while (true)
        {
            var at = bulletInfo.mainCollider != null ? bulletInfo.mainCollider.Transform.Position : Transform.Position;
            for (int i = 0; i < collidedWithMe.Count; i++)
            {
                var c = collidedWithMe[i];
                if (c == null || !c.IsAlive) continue;
                var enemy = c.GetComponentInParent<EnemyController>();
                if (enemy == null) continue;
                enemy.SetUpHit(bulletInfo, at, Transform.Position);
                bulletInfo.hasSetCritical = false;
            }
            Ticks++;
            tmpTime = (float)Time.GameTime;
            yield return Wait.Seconds(0.1f);
        }
    }

    public override void SetUpMove(Vector3 destination, float speed)
    {
        moveTween.Kill();
        var p = Transform.Position;
        float distance = new Vector2(destination.X - p.X, destination.Y - p.Y).Length();
        _arrived ??= Arrived;
        // No speed, or nowhere to go: the zone is already where it is going.
        if (!(speed > 0f) || !float.IsFinite(speed) || distance <= 0f) { Arrived(); return; }
        moveTween = Transform.MoveTo(destination, distance / speed).SetEase(Ease.Linear).SetTarget(this).OnComplete(_arrived);
    }

    private void Arrived()
    {
        moveTween = default;
        if (IBulletInfo.Approximately(timeToSelfDestruction, -1f)) SelfDestruction();
    }

    public override void SelfDestruction()
    {
        if (_removing || !GameObject.ActiveInHierarchy) return;
        StopRoutine(actionFollow);
        actionFollow = null;
        moveTween.Kill();
        if (destroyParticleBeforeSelfDestruction)
        {
            _removing = true;
            if (bulletInfo.mainCollider != null) bulletInfo.mainCollider.Enabled = false;
            StopRoutine(damageLoop);
            damageLoop = null;
            SetEmission(false);
            collidedWithMe.Clear();
            StartRoutine(RemoveAfterParticles());
            return;
        }
        collidedWithMe.Clear();
        RemoveNow();
    }

    private IEnumerator RemoveAfterParticles()
    {
        yield return Wait.Seconds(0.5f);
        _removing = false;
        RemoveNow();
    }
}
