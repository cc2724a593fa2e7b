using System.Numerics;
using Zanqor.Engine;
using Zanqor.Game.Data;
using Zanqor.Game.Enemies;

namespace Zanqor.Game.Weapons;

/// <summary>The base of every bullet object: it owns the hit record handed to what it touches.</summary>
public abstract class IBulletController : Behaviour
{
    public readonly IBulletInfo bulletInfo = new();

    /// <summary>Removes the bullet (back to its pool).</summary>
    public virtual void SelfDestruction() { }

    /// <summary>A particle of a particle gun touched this bullet.</summary>
    public virtual void OnParticleTriggerEnter2D(ParticleSystemCollider particleCollider) { }

}

/// <summary>
/// A fired bullet: takes its gun's values when installed, flies a range-limited straight move (plus an
/// additive side move that spreads a wave into lanes) or a move to a point, and returns to its pool
/// when it hits without piercing or reaches the end of its move.
/// </summary>
public class BulletController : IBulletController
{
    private struct MoveState
    {
        public bool active;
        public Vector3 offset;
        public float duration, elapsed;
    }

    /// <summary>Extra hit action of this bullet kind (hit position, target position).</summary>
    public Action<Vector3, Vector3>? onHitEnemy;
    public SpriteRenderer? spriteRenderer;
    /// <summary>Sound of a hit; none when unset.</summary>
    public string? hitSound;
    public float hitVolume = 0.5f;
    /// <summary>Effects shown where a hit lands (slightly scattered) and on the target; optional.</summary>
    public Prefab? effectHit, effectHitOnTarget;
    public BodyCharInfo bodyInfo = new();
    /// <summary>The heading node; the bullet's own node when not set.</summary>
    public Transform? compass;
    public float rotSpeed;
    public bool isBulletOfEnemy;
    public float speed;
    public GameObject? targetLocked;
    /// <summary>Target finder for picking a new target when the current one is gone; optional.</summary>
    public ITargetFinder? findTargetController;
    public bool autoReTargeting;
    /// <summary>Seconds after installation the bullet removes itself; 0 or below never (bullets that do not move, such as a spray's).</summary>
    public float maxLifetime;
    private float _lifeElapsed;
    private float baseRotSpeed;
    private bool _awake;
    private MoveState mainMove, sideMove;
    private bool destroyAtPoint;
    private float fadeElapsed = -1f;
    private Action? _selfDestruction;
    private Action<Vector3, Vector3>? _hitPresentation;

    public Vector2 BodySize => bodyInfo.bodySize;

    /// <summary>True while the bullet's main move runs.</summary>
    public bool IsMoving => mainMove.active;

    protected override void Awake() => SetUpOnce();

    private void SetUpOnce()
    {
        if (_awake) return;
        _awake = true;
        baseRotSpeed = rotSpeed;
        compass ??= Transform;
        _selfDestruction ??= SelfDestruction;
        _hitPresentation ??= HitPresentation;
        bulletInfo.onDestroy = _selfDestruction;
        bulletInfo.onHitEnemy = _hitPresentation;
    }

    /// <summary>Takes the gun's values for this flight.</summary>
    public void Install(IGunController gun, float speed)
    {
        SetUpOnce();
        this.speed = speed;
        bulletInfo.Init(gun);
        AlignCompass();
    }

    /// <summary>A bullet without a gun (beams, special weapons).</summary>
    public void Install(float damage, bool canPierced)
    {
        SetUpOnce();
        bulletInfo.Init(damage, canPierced);
        AlignCompass();
    }

    private void AlignCompass()
    {
        if (compass != null && compass != Transform) compass.Rotation = Transform.Rotation;
        bulletInfo.myCompass = compass;
    }

    private void HitPresentation(Vector3 hitPosition, Vector3 targetPosition)
    {
        onHitEnemy?.Invoke(hitPosition, targetPosition);
        if (hitSound != null) Audio.AudioManager.PlaySound(hitSound, hitVolume);
        if (effectHit != null)
        {
            if (hitSound == null) Audio.AudioManager.PlaySound(Audio.Synth.SoundLibrary.Hit, 1f);
            var at = hitPosition + new Vector3(Rng.Range(-0.1f, 0.1f), Rng.Range(0.05f, 0.15f), 0f);
            WeaponEffects.Create(effectHit, at);
        }
        if (effectHitOnTarget != null) WeaponEffects.Create(effectHitOnTarget, targetPosition);
    }

    /// <summary>Moves by <paramref name="moveBy"/> at the bullet's speed; the main move ends the bullet's flight.</summary>
    public void MoveBlendableBy(Vector3 moveBy, bool isMainTween) => MoveBlendableBy(moveBy, speed, isMainTween);

    public void MoveBlendableBy(Vector3 moveBy, float speed, bool isMainTween)
    {
        float length = moveBy.Length();
        var move = new MoveState
        {
            active = true,
            offset = moveBy,
            duration = speed > 0f && float.IsFinite(speed) ? length / speed : float.PositiveInfinity,
            elapsed = 0f,
        };
        if (isMainTween)
        {
            mainMove = move;
            destroyAtPoint = true;
            if (spriteRenderer != null)
            {
                spriteRenderer.Color = spriteRenderer.Color.WithAlpha(0f);
                fadeElapsed = 0f;
            }
        }
        else sideMove = move;
    }

    /// <summary>A straight move to <paramref name="destination"/> at the bullet's speed; the bullet is removed there.</summary>
    public void Move(Vector2 destination)
    {
        var from = Transform.Position;
        var to = new Vector3(destination, 0f);
        mainMove = new MoveState
        {
            active = true,
            offset = to - from,
            duration = speed > 0f && float.IsFinite(speed) ? Vector3.Distance(from, to) / speed : float.PositiveInfinity,
        };
        destroyAtPoint = true;
    }

    /// <summary>
    /// Homes on <paramref name="target"/>: the heading turns toward it by at most <see cref="rotSpeed"/>
    /// degrees per second and the bullet flies along its heading at its speed; it is removed when it
    /// leaves the camera view. A <paramref name="defaultAngle"/> other than -1 sets the start heading.
    /// </summary>
    public void MoveTowardTarget(GameObject? target, float defaultAngle)
    {
        targetLocked = target;
        if (!IBulletInfo.Approximately(defaultAngle, -1f) && compass != null) compass.EulerZ = defaultAngle;
        homingFrames = 0;
        isHoming = true;
    }

    private bool isHoming;
    private int homingFrames;

    protected override void FixedUpdate()
    {
        if (!isHoming || !GameObject.ActiveInHierarchy) return;
        float dt = Time.FixedDeltaTime;
        var heading = compass ?? Transform;
        var t = targetLocked;
        if (autoReTargeting && findTargetController != null && !Targets.IsUsable(t))
            targetLocked = t = findTargetController.FindTarget();
        if (t != null && t.IsAlive && t.ActiveInHierarchy)
        {
            var d = t.Transform.Position - Transform.Position;
            if (d.X != 0f || d.Y != 0f)
            {
                float want = MathF.Atan2(d.Y, d.X) * (180f / MathF.PI) - 90f;
                float delta = DeltaAngle(heading.EulerZ, want);
                float step = rotSpeed * dt;
                heading.EulerZ += Math.Clamp(delta, -step, step);
            }
        }
        Transform.Position += heading.Up * (speed * dt);
    }

    private static float DeltaAngle(float from, float to)
    {
        float d = (to - from) % 360f;
        if (d > 180f) d -= 360f;
        else if (d < -180f) d += 360f;
        return d;
    }

    protected override void Update()
    {
        if (isHoming)
        {
            if (homingFrames++ > 0)
            {
                var size = bodyInfo.sizeOnCamera;
                if (size == Vector2.Zero) size = new Vector2(2f, 2f);
                var p = Transform.Position;
                if (Constant.IsOutOfCamera(new Vector2(p.X, p.Y), size)) { SelfDestruction(); return; }
            }
        }
        float dt = Time.DeltaTime;
        if (dt <= 0f) return;
        if (maxLifetime > 0f)
        {
            _lifeElapsed += dt;
            if (_lifeElapsed >= maxLifetime) { SelfDestruction(); return; }
        }
        if (fadeElapsed >= 0f && spriteRenderer != null)
        {
            fadeElapsed += dt;
            float a = MathF.Min(1f, fadeElapsed / 0.1f);
            spriteRenderer.Color = spriteRenderer.Color.WithAlpha(a);
            if (a >= 1f) fadeElapsed = -1f;
        }
        var delta = Vector3.Zero;
        bool mainEnded = Advance(ref mainMove, dt, ref delta);
        Advance(ref sideMove, dt, ref delta);
        if (delta != Vector3.Zero) Transform.Position += delta;
        if (mainEnded && destroyAtPoint) SelfDestruction();
    }

    private static bool Advance(ref MoveState m, float dt, ref Vector3 delta)
    {
        if (!m.active) return false;
        if (m.duration <= 0f)
        {
            delta += m.offset;
            m.active = false;
            return true;
        }
        float before = m.elapsed / m.duration;
        m.elapsed += dt;
        float after = m.elapsed >= m.duration ? 1f : m.elapsed / m.duration;
        delta += m.offset * (after - before);
        if (after >= 1f) { m.active = false; return true; }
        return false;
    }

    /// <summary>Back to the pool; a bullet that never hit anything reports a miss to its gun.</summary>
    public override void SelfDestruction()
    {
        if (!GameObject.ActiveInHierarchy) return;
        if (bulletInfo.countEnemyHit == 0) bulletInfo.ShotMiss();
        mainMove.active = false;
        sideMove.active = false;
        PoolRouter.Despawn(isBulletOfEnemy ? PoolRouter.BulletsOfEnemy : PoolRouter.BulletsOfPlayer, GameObject);
    }

    protected override void OnDespawned() => ResetData();

    public virtual void ResetData()
    {
        if (IsInvoking) StopAllRoutines();
        if (Transform.LocalScale != Vector3.One) Transform.LocalScale = Vector3.One;
        rotSpeed = baseRotSpeed;
        targetLocked = null;
        mainMove = default;
        sideMove = default;
        destroyAtPoint = false;
        fadeElapsed = -1f;
        isHoming = false;
        homingFrames = 0;
        _lifeElapsed = 0f;
        bulletInfo.ResetData();
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (other.GameObject.CompareTag("Skill")) SelfDestruction();
    }

    /// <summary>A monster's bullet is shot down by a particle of the player's guns.</summary>
    public override void OnParticleTriggerEnter2D(ParticleSystemCollider particleCollider)
    {
        if (particleCollider.particleSystemTrigger.GameObject.CompareTag(Constant.tagBulletOfPlayer)) SelfDestruction();
    }
}
