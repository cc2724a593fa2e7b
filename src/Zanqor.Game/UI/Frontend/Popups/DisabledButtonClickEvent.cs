/*
 * Turns a press on a disabled button into an event: Attach hooks the button's PointerDown, and the
 * handler checks at each press whether the button is interactable at that moment.
 */
using Zanqor.Engine;

namespace Zanqor.Game.UI.Frontend;

/// <summary>Calls its listeners when a finger goes down on its button while the button is disabled.</summary>
public sealed class DisabledButtonClickEvent : Behaviour
{
    public Button? button;
    public readonly UIEvent eventOnClick = new();
    private Action<PointerEventData>? onDown;

    public void Attach(Button target)
    {
        button = target;
        // Kept in a field so that OnDestroy can remove the very delegate that was added.
        onDown ??= _ => { if (button != null && !button.IsInteractable()) eventOnClick.Invoke(); };
        target.PointerDown.AddListener(onDown);
    }

    public void Add(Action listener) => eventOnClick.AddListener(listener);
    public void Remove(Action listener) => eventOnClick.RemoveListener(listener);

    protected override void OnDestroy()
    {
        eventOnClick.RemoveAllListeners();
        if (button != null && button.IsAlive && onDown != null) button.PointerDown.RemoveListener(onDown);
    }
}
