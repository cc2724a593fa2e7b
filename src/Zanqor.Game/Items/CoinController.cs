using System.Numerics;
using Zanqor.Engine;
using Zanqor.Game.Data;

namespace Zanqor.Game.Items;

/// <summary>
/// A gold coin that flies along a curve to a target (the run's gold counter, or a panel's) and is
/// counted on arrival, then goes back to its pool.
/// </summary>
public class CoinController : Behaviour
{
    public const float flightSeconds = 0.7f;
    public const float scaleOnArrival = 0.6f;
    /// <summary>Largest sideways and upward detour of the curve's middle point.</summary>
    public const float detour = 1.5f;

    private Action? onFinished;
    private int carried = 1;
    private Tween moveTween, scaleTween;
    private Action? _arrived;
    private readonly Vector3[] path = new Vector3[2];

    protected override void Awake() => _arrived = Arrived;

    /// <summary>True while the coin is on its way.</summary>
    public bool IsFlying => moveTween.IsActive;

    /// <summary>How many coins this one pays on arrival (more than 1 once others ride on it).</summary>
    public int Carried => carried;

    /// <summary>Puts more coins on this flying coin: its arrival handler runs once for each.</summary>
    public void Carry(int coins)
    {
        if (coins > 0 && IsFlying) carried += coins;
    }

    /// <summary>Readies a coin taken from the pool for a new flight.</summary>
    public void Install()
    {
        moveTween.Kill();
        scaleTween.Kill();
        onFinished = null;
        carried = 1;
        Transform.LocalScale = Vector3.One;
    }

    /// <summary>
    /// Flies through a random middle point to <paramref name="targetPosition"/> in 0.7 s with a
    /// quadratic ease-in, shrinking to 0.6; <paramref name="onFinished"/> runs on arrival, once for every
    /// coin carried.
    /// </summary>
    public void StartMove(Vector3 targetPosition, Action? onFinished)
    {
        this.onFinished = onFinished;
        var start = Transform.Position;
        path[0] = start + new Vector3(Rng.Range(-detour, detour), Rng.Range(-detour, detour), 0f);
        path[1] = targetPosition;
        moveTween.Kill();
        scaleTween.Kill();
        _arrived ??= Arrived;
        moveTween = Transform.PathTo(path, flightSeconds, 10).SetEase(Ease.InQuad).SetTarget(this).OnComplete(_arrived);
        scaleTween = Transform.ScaleTo(scaleOnArrival, flightSeconds).SetTarget(this);
    }

    private void Arrived()
    {
        var done = onFinished;
        int n = carried;
        onFinished = null;
        carried = 1;
        try { for (int i = 0; i < n; i++) done?.Invoke(); }
        catch (Exception e) { Log.Exception(e, "A coin's arrival handler failed"); }
        SelfDestruction();
    }

    /// <summary>Back to the item pool, once.</summary>
    public void SelfDestruction()
    {
        if (!IsAlive || !GameObject.ActiveInHierarchy) return;
        var pools = GameEngine.Current.Pools;
        if (pools.IsSpawned(GameObject)) pools.Despawn(GameObject);
        else if (pools.PoolOf(GameObject) == null) GameObject.Destroy(GameObject);
    }

    protected override void OnDespawned() => Install();
}
