using System.Numerics;
using Zanqor.Engine;

namespace Zanqor.Game.UI.Focus;

/// <summary>
/// The ring round the control the keyboard or gamepad focus is on: four thin bars, laid over the
/// control as its last child (so it takes the control's own size and scale on any screen), shown
/// while the interface says the focus shows. It never takes touches.
/// </summary>
public sealed class FocusRing : Behaviour
{
    public const float Margin = 10f, Thickness = 7f;
    public RectTransform? ring;
    private Selectable? on;

    protected override void LateUpdate()
    {
        if (ring == null || !ring.IsAlive) return;
        var focus = GameEngine.Current.UI.Focus;
        var target = focus.Visible ? focus.Focused : null;
        if (target != null && !target.IsAlive) target = null;
        if (target == on)
        {
            if (target != null && ring.Transform.GetSiblingIndex() != ring.Transform.Parent!.ChildCount - 1) ring.Transform.SetAsLastSibling();
            return;
        }
        on = target;
        if (target == null)
        {
            ring.GameObject.SetActive(false);
            ring.Transform.SetParent(Transform, false);
            return;
        }
        ring.Transform.SetParent(target.Transform, false);
        ring.StretchToParent();
        ring.OffsetMin = new Vector2(-Margin, -Margin);
        ring.OffsetMax = new Vector2(Margin, Margin);
        ring.Transform.SetAsLastSibling();
        ring.GameObject.SetActive(true);
    }
}
