using Zanqor.Engine;

namespace Zanqor.Game.Targeting;

/// <summary>Switches its object off a while (game time) after it first starts.</summary>
public sealed class AutoDisable : Behaviour
{
    public float time_ = 1f;
    private float left = -1f;

    protected override void Start() => left = time_;

    protected override void Update()
    {
        if (left < 0f) return;
        left -= Time.DeltaTime;
        if (left > 0f) return;
        left = -1f;
        GameObject.SetActive(false);
    }
}

/// <summary>Lets its collider touch things only for a moment after each activation (a blast that hits once).</summary>
public sealed class AutoDisableCollider : Behaviour
{
    public Collider2D? mainCollider;
    public float timeToDisableCollider = 0.3f;
    private float counted = -1f;

    protected override void OnEnable()
    {
        if (mainCollider != null) mainCollider.Enabled = true;
        counted = 0f;
    }

    protected override void FixedUpdate()
    {
        if (counted < 0f) return;
        counted += Time.FixedDeltaTime;
        if (counted < timeToDisableCollider - 1e-5f) return;
        counted = -1f;
        if (mainCollider != null) mainCollider.Enabled = false;
    }
}
