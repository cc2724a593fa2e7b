namespace Zanqor.Engine;

/// <summary>
/// A piece of behaviour or data attached to a scene object. Game scripts derive from
/// <see cref="Behaviour"/>; engine parts (colliders, renderers, canvas elements) derive from this.
/// </summary>
public abstract class Component
{
    private bool enabled = true;
    internal bool awoken;
    internal bool enabledCalled;
    internal bool started;
    internal bool destroyed;
    // The trigger callbacks this component's type overrides (see TriggerHandlers).
    internal readonly byte triggerHandlers;

    protected Component() { triggerHandlers = TriggerHandlers.Of(GetType()); }

    public GameObject GameObject { get; internal set; } = null!;
    public Transform Transform => GameObject.Transform;
    public string Name => GameObject.Name;
    public string Tag => GameObject.Tag;

    /// <summary>False once the component or its object has been destroyed (or its engine replaced).</summary>
    public bool IsAlive => !destroyed && (GameObject == null || GameObject.IsAlive);

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (destroyed || !awoken || !GameObject.ActiveInHierarchy) return;
            if (value) GameEngine.Current.EnableComponent(this);
            else GameEngine.Current.DisableComponent(this);
        }
    }

    public bool IsActiveAndEnabled => enabled && !destroyed && GameObject.ActiveInHierarchy;

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => GameObject.TryGetComponent(out component);
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);

    // Engine-side hooks, run before the script's own OnEnable and after its OnDisable.
    /// <summary>Once, when the component wakes: the engine's registries make room for it.</summary>
    /// <summary>True while the engine's update lists keep room for this component.</summary>
    internal bool roomKept;

    internal virtual void EngineWoke(GameEngine engine) { }
    /// <summary>Once, when a woken component is destroyed.</summary>
    internal virtual void EngineForget(GameEngine engine) { }
    internal virtual void EngineEnable() { }
    internal virtual void EngineDisable() { }

    // Lifecycle, in the order the engine calls them.
    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationQuit() { }

    /// <summary>Called when a pool hands this object out.</summary>
    protected internal virtual void OnSpawned() { }

    /// <summary>Called when the object goes back into its pool.</summary>
    protected internal virtual void OnDespawned() { }

    protected internal virtual void OnTriggerEnter2D(Collider2D other) { }
    protected internal virtual void OnTriggerStay2D(Collider2D other) { }
    protected internal virtual void OnTriggerExit2D(Collider2D other) { }

    public override string ToString() => $"{GetType().Name} on '{GameObject?.Name}'";
}
