using System.Collections;
using System.Numerics;
using Zanqor.Engine;
using Zanqor.Game.Data;

namespace Zanqor.Game.Effects;

/// <summary>
/// Every pooled visual effect carries one: it sends the effect back to the "Effects" pool after
/// its lifetime (game time) and can make it follow an object.
/// </summary>
public class EffectController : Behaviour
{
    public bool autoDestroy = true;
    /// <summary>Lifetime, seconds of game time.</summary>
    public float selfDestructionTime = 0.5f;
    /// <summary>The running follow, if any (at most one at a time).</summary>
    public Routine? actionFollow;
    /// <summary>True while the effect is out of the pool.</summary>
    public bool isSpawned;
    /// <summary>The pool the effect returns to.</summary>
    public string poolName = Constant.poolNameEffect;

    protected bool counting;
    protected float countTime;

    protected override void OnEnable()
    {
        if (autoDestroy) DoActionAutoDestroy();
    }

    protected override void OnSpawned() => isSpawned = true;

    protected override void OnDespawned()
    {
        isSpawned = false;
        ResetData();
    }

    /// <summary>Starts the countdown to the effect's removal.</summary>
    public virtual void DoActionAutoDestroy()
    {
        counting = true;
        countTime = 0f;
    }

    protected override void Update()
    {
        if (!counting) return;
        countTime += Time.DeltaTime;
        if (countTime >= selfDestructionTime)
        {
            counting = false;
            SelfDestruction();
        }
    }

    /// <summary>Back to the pool, only while spawned.</summary>
    public virtual void SelfDestruction()
    {
        if (!isSpawned || !IsAlive) return;
        GameEngine.Current.Pools.Despawn(GameObject);
    }

    /// <summary>The pooled state: no routines, no follow.</summary>
    public virtual void ResetData()
    {
        StopAllRoutines();
        actionFollow = null;
        counting = false;
        countTime = 0f;
    }

    /// <summary>Keeps the effect on the target (plus the offset) from the next frame on; refused while inactive or already following.</summary>
    public Routine? SetFollow(GameObject? target, Vector2 localPos)
    {
        if (!IsAlive || !GameObject.ActiveInHierarchy || actionFollow is { IsRunning: true }) return null;
        // The follow's steps and routine object stay with the copy: a heal flash started ten times a
        // second per healer makes no garbage.
        follow ??= new FollowSteps(this);
        follow.Set(target, localPos);
        actionFollow = followRoutine = RestartRoutine(followRoutine, follow);
        return actionFollow;
    }

    private FollowSteps? follow;
    private Routine? followRoutine;

    /// <summary>Set on templates whose copies follow things (the heal flash): their follow is made with the copy.</summary>
    public bool followsTargets;

    protected override void Awake()
    {
        if (!followsTargets) return;
        follow = new FollowSteps(this);
        followRoutine = PrepareRoutine();
    }

    private sealed class FollowSteps : IEnumerator
    {
        private readonly EffectController effect;
        private GameObject? target;
        private Vector2 offset;

        public FollowSteps(EffectController effect) { this.effect = effect; }

        public void Set(GameObject? target, Vector2 offset) { this.target = target; this.offset = offset; started = false; }

        public object? Current => null;

        public bool MoveNext()
        {
            // The first step only waits for the next frame; every later one moves the effect.
            if (!started) { started = true; return true; }
            if (target != null && target.IsAlive && target.ActiveInHierarchy)
            {
                var p = target.Transform.Position;
                effect.Transform.Position = new Vector3(p.X + offset.X, p.Y + offset.Y, p.Z);
            }
            return true;
        }

        private bool started;

        public void Reset() => started = false;
    }
}
