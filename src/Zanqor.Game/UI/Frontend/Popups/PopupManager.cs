using System.Numerics;
using Zanqor.Engine;

namespace Zanqor.Game.UI.Frontend;

/// <summary>
/// Opens dialogs, information boxes and toasts from the "Popups" pool on the popup layer (drawn over
/// every panel) and keeps the list of open ones. The layer takes touches only while a popup is open.
/// </summary>
public sealed class PopupManager : Behaviour
{
    private static PopupManager? ins;

    public Prefab? popupInfoPrefab, toastPrefab, popupDialogPrefab;
    /// <summary>The popup layer's touch switch: on while at least one popup is open.</summary>
    public CanvasGroup? gpRaycaster;
    public readonly List<ToastController> toasts = new();
    public readonly List<IPopupController> popupsActive = new();

    /// <summary>The scene's popup manager, or none.</summary>
    public static PopupManager? Instance
    {
        get
        {
            if (ins != null && ins.IsAlive) return ins;
            ins = GameEngine.HasCurrent ? GameObject.FindObjectOfType<PopupManager>() : null;
            return ins;
        }
    }

    protected override void Awake()
    {
        if (ins != null && ins != this && ins.IsAlive) { GameObject.Destroy(GameObject); return; }
        ins = this;
        SetRaycaster(false);
    }

    protected override void OnDestroy()
    {
        if (ins == this) ins = null;
    }

    private void SetRaycaster(bool on)
    {
        if (gpRaycaster != null) gpRaycaster.BlocksRaycasts = on;
    }

    private T? Open<T>(Prefab? prefab) where T : IPopupController
    {
        if (prefab == null) return null;
        SetRaycaster(true);
        var go = GameEngine.Current.Pools[IPopupController.PoolName].Spawn(prefab, Vector3.Zero, Quaternion.Identity, Transform);
        var rt = go.GetComponent<RectTransform>();
        if (rt != null) rt.AnchoredPosition = Vector2.Zero;
        var popup = go.GetComponent<T>();
        if (popup == null)
        {
            Log.Error($"Popup template '{prefab.Name}' has no {typeof(T).Name}.");
            GameEngine.Current.Pools.Despawn(go);
            if (popupsActive.Count == 0) SetRaycaster(false);
        }
        return popup;
    }

    public PopupDialogController? CreatePopupDialog(string textTitle, string textMessage, string textSubmitButton, string textCancelButton,
        Action? onSubmit, Action? onCancel, bool removeOnSubmit)
    {
        var dialog = Open<PopupDialogController>(popupDialogPrefab);
        if (dialog == null) return null;
        dialog.Init(textTitle, textMessage, textSubmitButton, textCancelButton, onSubmit, onCancel, () => RemovePopupActive(dialog), removeOnSubmit);
        AddPopupActive(dialog);
        return dialog;
    }

    public PopupInfoController? CreatePopupInfo(string name, string desciption, string youHaveValue)
    {
        var info = Open<PopupInfoController>(popupInfoPrefab);
        if (info == null) return null;
        info.Init(name, desciption, youHaveValue, () => RemovePopupActive(info));
        AddPopupActive(info);
        return info;
    }

    public ToastController? CreateToast(string textInfo)
    {
        var toast = Open<ToastController>(toastPrefab);
        if (toast == null) return null;
        toast.Init(textInfo, () =>
        {
            RemovePopupActive(toast);
            if (toasts.Count > 0) toasts.Remove(toast);
        });
        // Older toasts hurry away to make room for the new one.
        for (int i = 0; i < toasts.Count; i++) toasts[i].Speed += 1f;
        toasts.Add(toast);
        AddPopupActive(toast);
        return toast;
    }

    /// <summary>Draws the popup on top of the others and counts it as open.</summary>
    public void AddPopupActive(IPopupController popup)
    {
        popup.Transform.SetAsLastSibling();
        popupsActive.Add(popup);
    }

    public void RemovePopupActive(IPopupController popup)
    {
        if (popupsActive.Count == 0) return;
        popupsActive.Remove(popup);
        popup.SelfDestruction();
        if (popupsActive.Count == 0) SetRaycaster(false);
    }
}
