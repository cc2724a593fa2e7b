using Zanqor.Engine;

namespace Zanqor.Game.UI.Frontend;

/// <summary>
/// A popup taken from the "Popups" pool (a dialog, an information box, a toast). Closing gives it back;
/// a recycled popup forgets its owner's close callback so it can never call an old owner.
/// </summary>
public abstract class IPopupController : Behaviour
{
    public const string PoolName = "Popups";

    /// <summary>Called once when the popup closes (the manager forgets it and recycles it).</summary>
    public Action? onClose;

    public virtual void Close() { }

    /// <summary>Back to the pool while it is out; a copy outside any pool is destroyed.</summary>
    public virtual void SelfDestruction()
    {
        if (!IsAlive || !GameObject.ActiveInHierarchy) return;
        var pools = GameEngine.Current.Pools;
        if (pools.IsSpawned(GameObject)) pools.Despawn(GameObject);
        else if (pools.PoolOf(GameObject) == null) GameObject.Destroy(GameObject);
    }

    protected override void OnSpawned() { }

    protected override void OnDespawned() => onClose = null;

    /// <summary>Calls <see cref="onClose"/> once and forgets it.</summary>
    protected void InvokeOnCloseOnce()
    {
        var c = onClose;
        onClose = null;
        try { c?.Invoke(); }
        catch (Exception e) { Log.Exception(e, "A popup's close handler failed"); }
    }
}
