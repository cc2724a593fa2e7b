using System.Numerics;
using Zanqor.Engine;

namespace Zanqor.Game.UI.Frontend;

/// <summary>The marker of a notice badge (a red dot); it has no behaviour of its own.</summary>
public sealed class NoticeBadgeController : Behaviour { }

/// <summary>One badge on screen: the element that carries it and the badge.</summary>
public sealed class NoticeBadgeStoreData
{
    public RectTransform? rect;
    public NoticeBadgeController? badge;

    /// <summary>Takes the badge off its element and gives it back to the "NoticeBadge" pool.</summary>
    public void DestroyBadge()
    {
        if (badge == null || !badge.IsAlive) return;
        badge.Transform.SetParent(null, false);
        var pools = GameEngine.Current.Pools;
        if (pools.IsSpawned(badge.GameObject)) pools.Despawn(badge.GameObject);
        else if (pools.PoolOf(badge.GameObject) == null) GameObject.Destroy(badge.GameObject);
    }
}

/// <summary>
/// Keeps the notice badges of the play field: at most one on each interface element, taken off
/// when the reason goes, recycled through the "NoticeBadge" pool. The screens decide where they go.
/// </summary>
public sealed class NoticeBadgeManager : Behaviour
{
    public const string PoolName = "NoticeBadge";

    public Prefab? badgePrefab;
    /// <summary>Where a badge sits inside its element, from the element's anchor (top right by default in this game).</summary>
    public Vector3 defaultAnchoredPosition = Vector3.Zero;
    public readonly List<NoticeBadgeStoreData> currentNoticeBadgeStore = new();
    private readonly List<NoticeBadgeStoreData> collected = new();

    public static NoticeBadgeManager? Instance { get; private set; }

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public NoticeBadgeController? ShowBadgeOnPanel(RectTransform? rect) => ShowBadgeOnPanel(rect, defaultAnchoredPosition);

    public NoticeBadgeController? ShowBadgeOnPanel(RectTransform? rect, Vector3 anchoredPosition)
    {
        if (rect == null || !rect.IsAlive || IsShowingBadgeForPanel(rect)) return null;
        var badge = GenerateBadge();
        if (badge == null) return null;
        ShowOnPanel(badge, rect, anchoredPosition);
        return badge;
    }

    public bool IsShowingBadgeForPanel(RectTransform? rect)
    {
        if (rect == null) return false;
        for (int i = 0; i < currentNoticeBadgeStore.Count; i++)
            if (currentNoticeBadgeStore[i].rect == rect) return true;
        return false;
    }

    public void HideAllBadgeOnPanel(RectTransform? rect)
    {
        collected.Clear();
        for (int i = 0; i < currentNoticeBadgeStore.Count; i++)
        {
            var e = currentNoticeBadgeStore[i];
            if (e.rect == rect || e.rect == null || !e.rect.IsAlive) collected.Add(e);
        }
        for (int i = 0; i < collected.Count; i++)
        {
            currentNoticeBadgeStore.Remove(collected[i]);
            collected[i].DestroyBadge();
        }
        collected.Clear();
    }

    public NoticeBadgeController? GenerateBadge()
    {
        if (badgePrefab == null) return null;
        var go = GameEngine.Current.Pools[PoolName].Spawn(badgePrefab);
        return go.GetComponent<NoticeBadgeController>();
    }

    public void ShowOnPanel(NoticeBadgeController badge, RectTransform rect, Vector3 anchoredPosition)
    {
        badge.Transform.SetParent(rect.Transform, false);
        badge.Transform.LocalScale = Vector3.One;
        var brt = badge.GetComponent<RectTransform>();
        if (brt != null) brt.AnchoredPosition = new Vector2(anchoredPosition.X, anchoredPosition.Y);
        else badge.Transform.LocalPosition = anchoredPosition;
        currentNoticeBadgeStore.Add(new NoticeBadgeStoreData { rect = rect, badge = badge });
    }
}
