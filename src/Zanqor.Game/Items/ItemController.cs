using System.Numerics;
using Zanqor.Engine;
using Zanqor.Game.Core;
using Zanqor.Game.Data;
using Zanqor.Game.Effects;
using Zanqor.Game.Player;

namespace Zanqor.Game.Items;

/// <summary>
/// A power-up (or power-down) on the field: it drifts, bounces off the sides and the top, blinks
/// before it vanishes, is pulled in by the mount's magnet and gives its <see cref="type"/> to the
/// mount it touches. It is taken from the "Items" pool and goes back there.
/// </summary>
public class ItemController : Behaviour
{
    public enum State { none = 0, absorbed = 1, collected = 2 }

    /// <summary>Tag of the mount's body box and of its magnet box.</summary>
    public const string tagPlayer = "Player", tagMagnetAura = "MagnetAura";

    public Animator? anim;
    public PowerUpType type;
    public Prefab? effectCollectedPrefab;
    public MyPhysic2DController? myPhysic2DController;
    /// <summary>The icon that blinks before the item vanishes.</summary>
    public SpriteRenderer? icon;
    public float timeToStartBlinking = 2f;
    public float timeToAutoDestroy = 3f;
    public float defaultTimeToStartBlinking = 2f, defaultTimeToAutoDestroy = 3f;
    public State state = State.none;
    public bool isInstalled;
    public float speedFollow, distanceToTarget;
    /// <summary>The magnet's owner an absorbed item flies to.</summary>
    public GameObject? target;

    /// <summary>Pull strength: the share of the way covered per second of physics steps.</summary>
    public const float pullPerSecond = 12f;
    /// <summary>Seconds per on/off half of the blink.</summary>
    public const float blinkHalf = 0.1f;

    private bool checking, expiring, blinking;
    private float lived;
    private Action? _checkFinished;

    public Transform myTransform => Transform;
    public bool IsBlinking => blinking;
    public bool IsExpiring => expiring;

    protected override void Awake()
    {
        myPhysic2DController ??= GetComponent<MyPhysic2DController>();
        // Made with the copy, not on its first pick-up in play.
        _checkFinished = EndCheck;
    }

    /// <summary>Starts the item's life once per spawn: the pick-up check, the expiry and the registration.</summary>
    public virtual void Install()
    {
        if (isInstalled) return;
        isInstalled = true;
        myPhysic2DController?.colliderNeedToCheck.Clear();
        checking = true;
        expiring = true;
        blinking = false;
        lived = 0f;
        state = State.none;
        SetIconAlpha(1f);
        ItemContainerController.Instance?.AddItem(this);
    }

    protected override void Update()
    {
        if (!isInstalled) return;
        if (expiring)
        {
            lived += Time.DeltaTime;
            if (!blinking && lived >= timeToStartBlinking)
            {
                blinking = true;
                anim?.SetTrigger("Blink");
            }
            if (lived >= timeToAutoDestroy)
            {
                SelfDestruction();
                return;
            }
        }
        if (blinking && expiring) SetIconAlpha(((int)((lived - timeToStartBlinking) / blinkHalf) & 1) == 0 ? 0.25f : 1f);
        if (checking) CheckFrame();
    }

    /// <summary>One frame of the pick-up check: out of the field, then the boxes in order.</summary>
    public void CheckFrame()
    {
        var phys = myPhysic2DController;
        var box = phys?.myCollider;
        var pos = Transform.Position;
        var off = box != null ? new Vector2(box.rect.X, box.rect.Y) : Vector2.Zero;
        float w = box != null ? box.Size.X : 0f;
        var scene = Constant.sizeOfSceneGamePlay;
        if (pos.Y + off.Y < -(scene.Y / 2f) - 1f
            || pos.X + off.X + w / 2f < -(scene.X / 2f) - 1f
            || pos.X + off.X - w / 2f > scene.X / 2f + 1f)
        {
            checking = false;
            SelfDestruction();
            return;
        }
        if (phys == null || box == null) return;
        var list = phys.colliderNeedToCheck;
        for (int i = 0; i < list.Count; i++)
        {
            var other = list[i];
            if (other == null || !other.IsAlive)
            {
                list.RemoveAt(i);
                i--;
                continue;
            }
            if (!other.GameObject.ActiveInHierarchy || !other.Enabled) continue;
            if (!box.IsOverLap(other)) continue;
            if (other.GameObject.CompareTag(tagPlayer))
            {
                var mount = GamePlayManager.instance?.playerManager?.mountController;
                if (mount != null && mount.IsAlive)
                {
                    _checkFinished ??= EndCheck;
                    XuLyAnItem(mount, _checkFinished);
                }
                return;
            }
            if (other.GameObject.CompareTag(tagMagnetAura))
            {
                var owner = other.Transform.Parent?.GameObject ?? other.GameObject;
                // A craft that cannot take the item does not pull it either: it stays free and may expire.
                var ownerMount = owner.GetComponent<MountController>();
                if (ownerMount != null && (ownerMount.currentState != MountController.State.fly || ownerMount.IsDying)) continue;
                SetUpAbsorbed(owner);
                return;
            }
        }
    }

    private void EndCheck() => checking = false;

    /// <summary>The magnet takes hold: no more drift, no expiry; the item is pulled to the owner.</summary>
    public void SetUpAbsorbed(GameObject? target)
    {
        if (!isInstalled || state == State.absorbed) return;
        this.target = target;
        state = State.absorbed;
        if (myPhysic2DController != null) myPhysic2DController.physicScale = Vector2.Zero;
        expiring = false;
        blinking = false;
        SetIconAlpha(1f);
    }

    protected override void FixedUpdate()
    {
        if (state != State.absorbed) return;
        var t = target;
        if (t != null && t.IsAlive && t.ActiveInHierarchy)
        {
            float k = Math.Clamp(Time.FixedDeltaTime * pullPerSecond, 0f, 1f);
            var p = Transform.Position;
            var q = t.Transform.Position;
            Transform.Position = new Vector3(p.X + (q.X - p.X) * k, p.Y + (q.Y - p.Y) * k, 0f);
        }
        else if (myPhysic2DController != null)
        {
            // The owner is gone: the item falls again, without its sideways drift.
            myPhysic2DController.physicScale = new Vector2(myPhysic2DController.physicScale.X, 1f);
        }
    }

    /// <summary>
    /// The pick-up: only a flying mount that is not dying takes it (during its intro, its death or a
    /// revive offer the item stays on the field). The collect flash shows, the mount gets the power-up.
    /// </summary>
    public void XuLyAnItem(MountController mountController, Action? onFinished)
    {
        if (mountController == null || mountController.currentState != MountController.State.fly || mountController.IsDying) return;
        var pos = Transform.Position;
        EffectManager.Instance?.CreateEffect(effectCollectedPrefab, new Vector2(pos.X, pos.Y), false, 1f);
        mountController.AddPowerUp(type);
        Audio.AudioManager.PlaySound(Audio.DataAudioList.Instance.listAudioInGamePlay.collectItem);
        onFinished?.Invoke();
        SelfDestruction();
    }

    /// <summary>Back to the "Items" pool, once.</summary>
    public virtual void SelfDestruction()
    {
        if (!IsAlive || !GameObject.ActiveInHierarchy) return;
        expiring = false;
        checking = false;
        ItemContainerController.Instance?.RemoveItem(this);
        var pools = GameEngine.Current.Pools;
        if (pools.IsSpawned(GameObject)) pools.Despawn(GameObject);
        else if (pools.PoolOf(GameObject) == null) GameObject.Destroy(GameObject);
    }

    protected override void OnDespawned() => ResetData();

    /// <summary>The pooled state: not installed, no target, drifting.</summary>
    public virtual void ResetData()
    {
        isInstalled = false;
        target = null;
        state = State.none;
        checking = expiring = blinking = false;
        lived = 0f;
        SetIconAlpha(1f);
        StopAllRoutines();
    }

    private void SetIconAlpha(float a)
    {
        if (icon != null) icon.Color = icon.Color.WithAlpha(a);
    }
}
