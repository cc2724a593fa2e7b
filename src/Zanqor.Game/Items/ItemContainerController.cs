using Zanqor.Engine;

namespace Zanqor.Game.Items;

/// <summary>
/// The run's live power-up items and the pick-up boxes every new item tests (the mount's body and
/// its magnet aura).
/// </summary>
public sealed class ItemContainerController : Behaviour
{
    public readonly List<MyCollider2D> colliderNeedToCheck = new(4);
    public readonly List<ItemController> listItem = new(32);

    /// <summary>The scene's container, if any.</summary>
    public static ItemContainerController? Instance { get; private set; }

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Registers a live item and hands it every pick-up box.</summary>
    public void AddItem(ItemController item)
    {
        if (item == null) return;
        if (IndexOf(listItem, item) < 0) listItem.Add(item);
        var boxes = item.myPhysic2DController?.colliderNeedToCheck;
        if (boxes == null) return;
        for (int i = 0; i < colliderNeedToCheck.Count; i++) boxes.Add(colliderNeedToCheck[i]);
    }

    public void RemoveItem(ItemController item)
    {
        int i = IndexOf(listItem, item);
        if (i >= 0) listItem.RemoveAt(i);
    }

    public void AddToColliderNeedToCheck(MyCollider2D? collider)
    {
        if (collider != null && IndexOf(colliderNeedToCheck, collider) < 0) colliderNeedToCheck.Add(collider);
    }

    public void RemoveColliderNeedToCheck(MyCollider2D? collider)
    {
        int i = collider != null ? IndexOf(colliderNeedToCheck, collider) : -1;
        if (i >= 0) colliderNeedToCheck.RemoveAt(i);
    }

    // By reference: the lists' own search makes the type's default comparer on its first use, in the
    // middle of the first run.
    private static int IndexOf<T>(List<T> list, T item) where T : class
    {
        for (int i = 0; i < list.Count; i++) if (ReferenceEquals(list[i], item)) return i;
        return -1;
    }

    /// <summary>The first live item whose box overlaps the collider, else null.</summary>
    public ItemController? ItemIsOverLap(MyCollider2D? collider)
    {
        if (collider == null) return null;
        for (int i = 0; i < listItem.Count; i++)
        {
            var item = listItem[i];
            if (item == null || !item.IsAlive || !item.GameObject.ActiveInHierarchy) continue;
            var box = item.myPhysic2DController?.myCollider;
            if (box != null && box.IsOverLap(collider)) return item;
        }
        return null;
    }
}
