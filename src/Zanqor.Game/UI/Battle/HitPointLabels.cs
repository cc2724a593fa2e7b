using System.Numerics;
using Zanqor.Engine;
using Zanqor.Game.Enemies;

namespace Zanqor.Game.UI.Battle;

/// <summary>
/// The layer of the battle canvas where monsters show their hit points: one buffer text per monster
/// (its <c>txtHp</c>), kept over the monster's body every frame. It lies behind the rest of the battle
/// display, and its labels take no touches, so dragging across a monster still steers the mount.
/// </summary>
public sealed class HitPointLabels : Behaviour
{
    /// <summary>Canvas units of a label's font for a monster of scale 1 (a boss shows bigger numbers).</summary>
    public const float FontSizeAtScaleOne = 44f;

    private static HitPointLabels? current;
    // The monsters whose labels show now; each knows its slot so leaving is a swap with the last.
    private readonly List<EnemyController> shown = new(256);

    /// <summary>The gameplay scene's layer (none outside it, or once its scene is gone).</summary>
    public static HitPointLabels? Current => current != null && current.IsAlive ? current : null;

    protected override void Awake() => current = this;

    protected override void OnDestroy()
    {
        if (current == this) current = null;
    }

    /// <summary>A new label under this layer for one monster, hidden until the monster shows it.</summary>
    public BufferText CreateLabel()
    {
        var rt = RectTransform.Create("HitPoints", Transform);
        rt.SetAnchorsAndPivot(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
        rt.SizeDelta = new Vector2(240f, 80f);
        var label = rt.GameObject.AddComponent(new BufferText(8));
        label.Alignment = TextAnchor.MiddleCenter;
        label.FontSize = FontSizeAtScaleOne;
        label.Color = new Color(1f, 1f, 1f, 1f);
        rt.GameObject.SetActive(false);
        // Room for every label made to show at once: a crowd bigger than any before grows nothing in play.
        shown.EnsureCapacity(Transform.ChildCount);
        return label;
    }

    internal void Show(EnemyController monster)
    {
        if (monster.hitPointSlot >= 0) return;
        monster.hitPointSlot = shown.Count;
        shown.Add(monster);
    }

    internal void Hide(EnemyController monster)
    {
        int slot = monster.hitPointSlot;
        monster.hitPointSlot = -1;
        if (slot < 0 || slot >= shown.Count || shown[slot] != monster) return;
        var last = shown[^1];
        shown[slot] = last;
        last.hitPointSlot = slot;
        shown.RemoveAt(shown.Count - 1);
    }

    /// <summary>How many monsters show their hit points now.</summary>
    public int ShownCount => shown.Count;

    // After every monster has moved for the frame: the camera is orthographic, so world to layer is one
    // affine map, found once a frame from three points and applied to every label.
    protected override void LateUpdate()
    {
        if (shown.Count == 0) return;
        var rect = GameObject.GetComponent<RectTransform>();
        if (rect == null) return;
        var origin = Canvas.WorldToElementPoint(rect, Vector3.Zero);
        var alongX = Canvas.WorldToElementPoint(rect, Vector3.UnitX) - origin;
        var alongY = Canvas.WorldToElementPoint(rect, Vector3.UnitY) - origin;
        for (int i = 0; i < shown.Count; i++)
        {
            var monster = shown[i];
            var label = monster.txtHp;
            if (label == null || !label.IsAlive) continue;
            var p = monster.Transform.Position;
            label.RectTransform.AnchoredPosition = origin + alongX * p.X + alongY * p.Y;
        }
    }
}
