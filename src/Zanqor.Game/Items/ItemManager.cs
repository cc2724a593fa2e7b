using System.Numerics;
using Zanqor.Engine;
using Zanqor.Game.Core;
using Zanqor.Game.Data;
using Zanqor.Game.Weapons;

namespace Zanqor.Game.Items;

/// <summary>
/// Drops of the run. Coins spawned at a dead monster fly to the gold counter and pay into the run
/// record as they arrive.
/// </summary>
public partial class ItemManager : Behaviour
{
    /// <summary>The coin template the scene gives; without one no coins are made.</summary>
    public Prefab? itemCoinPrefab;
    private Action? _payOneCoin;

    /// <summary>Coins on their way (spawned, not yet counted).</summary>
    public int coinsInFlight;

    /// <summary>The scene's item manager, if any.</summary>
    public static ItemManager? Instance { get; private set; }

    /// <summary>
    /// Coins made ready in the item pool when the scene starts; also the most coins that fly at once:
    /// past that, a drop's coins ride on the coin launched last and are paid when it lands, so a
    /// field cleared under the coin bonus pays in full without building coins in the middle of play.
    /// </summary>
    public int coinPreload = 200;

    // The coin launched last: the one extra coins ride on once every coin is out.
    private CoinController? lastCoin;

    protected override void Awake()
    {
        Instance = this;
        _payOneCoin = PayOneCoin;
    }

    protected override void Start()
    {
        PrepareDropRecords();
        var prefab = itemCoinPrefab;
        if (prefab == null) return;
        var pool = GameEngine.Current.Pools[Constant.poolNameItem];
        if (coinPreload > 0 && !pool.ContainsPrefab(prefab))
        {
            pool.AddPrefab(prefab, coinPreload);
            // Woken now, with the scene, rather than on their first flight in the middle of play; each
            // flight is a path tween, whose point buffers are made now as well.
            GamePools.WakeIdleCopies(pool, prefab);
            GameEngine.Current.Tweens.WarmPaths(coinPreload + coinPreload / 2);
        }
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Spawns <paramref name="quantity"/> coins at the position and sends each to the gold counter.</summary>
    public void CreateCoin(Vector3 position, int quantity)
    {
        if (quantity <= 0) return;
        quantity = Math.Min(quantity, GameLimits.MaxCoinsPerDrop);
        var prefab = itemCoinPrefab;
        if (prefab == null)
        {
            // No coin to show: the gold is still the player's.
            GamePlayManager.instance?.collectionInfo.AddCoin(quantity);
            return;
        }
        var target = GoldCounterWorldPosition();
        _payOneCoin ??= PayOneCoin;
        for (int i = 0; i < quantity; i++)
        {
            if (AllCoinsOut(prefab) && lastCoin != null && lastCoin.IsFlying && lastCoin.IsAlive)
            {
                coinsInFlight += quantity - i;
                lastCoin.Carry(quantity - i);
                return;
            }
            var go = PoolRouter.Spawn(Constant.poolNameItem, prefab, new Vector3(position.X, position.Y, 0f), Quaternion.Identity);
            var coin = go.GetComponent<CoinController>();
            if (coin == null) { PoolRouter.Despawn(Constant.poolNameItem, go); continue; }
            coinsInFlight++;
            coin.Install();
            coin.StartMove(target, _payOneCoin);
            lastCoin = coin;
        }
    }

    // Every coin made ahead is flying and the pool would have to build another.
    private bool AllCoinsOut(Prefab prefab)
    {
        var pool = GameEngine.Current.Pools[Constant.poolNameItem];
        if (!pool.ContainsPrefab(prefab)) return false;
        var coins = pool.GetPrefabPool(prefab);
        return coins.IdleCount == 0 && coins.TotalCount >= coinPreload;
    }

    private void PayOneCoin()
    {
        if (coinsInFlight > 0) coinsInFlight--;
        GamePlayManager.instance?.collectionInfo.AddCoin(1);
    }

    /// <summary>Where the gold counter's icon is, in world units (the top left of the view when there is none).</summary>
    public static Vector3 GoldCounterWorldPosition()
    {
        var cam = Camera.Main;
        var img = GamePlayManager.instance?.collectInfo?.imgGold;
        if (cam != null && img != null && img.IsAlive)
        {
            var rt = img.GetComponent<RectTransform>();
            if (rt != null)
            {
                var screen = RectTransformUtility.LocalPointToScreenPoint(rt, rt.LocalCenter);
                var w = cam.ScreenToWorldPoint(screen);
                return new Vector3(w.X, w.Y, 0f);
            }
        }
        if (cam != null)
        {
            var w = cam.ScreenToWorldPoint(new Vector2(Screen.Width * 0.15f, Screen.Height * 0.95f));
            return new Vector3(w.X, w.Y, 0f);
        }
        return new Vector3(-2f, 4.5f, 0f);
    }
}
