using Zanqor.Engine;

namespace Zanqor.Game.UI.Frontend;

/// <summary>Explains any control when it is tapped: a toast, or an information box with an orange title line.</summary>
public sealed class ShowPopUpOnTouch : Behaviour
{
    public string title = "";
    public string message = "";
    public PopUpType type = PopUpType.Toast;
    public TextType textType = TextType.RawText;

    public void Attach(Button button) => button.OnClick.AddListener(OnTap);

    public void OnTap()
    {
        var pm = PopupManager.Instance;
        if (pm == null) return;
        if (type == PopUpType.Toast) { pm.CreateToast(message); return; }
        // A term to translate has no translation yet: nothing is shown rather than the raw term.
        if (textType != TextType.RawText) return;
        string text = string.IsNullOrEmpty(title) ? message : string.Format("<color='orange'>{0}</color>\n{1}", title, message);
        if (!string.IsNullOrEmpty(text)) pm.CreatePopupInfo("", text, "");
    }
}

/// <summary>Calls its listeners when a finger goes down on its button while the button is disabled.</summary>
public sealed class DisabledButtonClickEvent : Behaviour
{
    public Button? button;
    public readonly UIEvent eventOnClick = new();
    private Action<PointerEventData>? onDown;

    public void Attach(Button target)
    {
        button = target;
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

/// <summary>
/// The overlay that covers the screen while a purchase request runs; the back key is ignored while
/// it shows.
/// </summary>
public sealed class LoadingCanvas : Behaviour
{
    private static LoadingCanvas? registered;

    public static LoadingCanvas? Instance
    {
        get
        {
            if (registered != null && registered.IsAlive) return registered;
            registered = GameEngine.HasCurrent ? GameObject.FindObjectOfType<LoadingCanvas>(includeInactive: true) : null;
            if (registered == null) Log.Warning("There is no loading overlay.");
            else Core.RunData.BackKeyHeld = IsShowingNow;
            return registered;
        }
    }

    protected override void Awake()
    {
        if (registered != null && registered != this && registered.IsAlive) { GameObject.Destroy(GameObject); return; }
        registered = this;
        Core.RunData.BackKeyHeld = IsShowingNow;
    }

    protected override void OnDestroy()
    {
        if (registered != this) return;
        registered = null;
        Core.RunData.BackKeyHeld = null;
    }

    private static bool IsShowingNow() => registered != null && registered.IsAlive && registered.IsShowing();

    public void Show() => GameObject.SetActive(true);
    public void Hide() => GameObject.SetActive(false);
    public bool IsShowing() => GameObject.ActiveInHierarchy;
}
