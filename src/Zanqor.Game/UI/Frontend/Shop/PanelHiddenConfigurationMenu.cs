using System.Numerics;
using Zanqor.Engine;

namespace Zanqor.Game.UI.Frontend;

/// <summary>The slide-out menu behind the home screen's menu button: the encyclopedia and the settings.</summary>
public sealed class PanelHiddenConfigurationMenu : Behaviour
{
    public const float SlideSeconds = 0.25f;
    private static PanelHiddenConfigurationMenu? current;

    public PanelConfigurationController? panelConfiguration;
    public Button? buttonShowVireriduroPanel;
    public CanvasGroup? group;
    public RectTransform? drawer;
    public float shownX, hiddenX = 520f;
    /// <summary>Opens the encyclopedia; without one the player is told it is not there.</summary>
    public Action? openVireriduro;
    private Tween fade, move;

    public static PanelHiddenConfigurationMenu? Current => current != null && current.IsAlive ? current : null;
    public static void Register(PanelHiddenConfigurationMenu menu) => current = menu;

    public bool IsShown => GameObject.ActiveSelf;

    public void Show()
    {
        GameObject.SetActive(true);
        fade.Kill();
        move.Kill();
        // The "Fade" and "Move" animations, played from their start each time.
        if (group != null) { group.Alpha = 0f; fade = group.FadeTo(1f, SlideSeconds).SetUnscaled(); }
        if (drawer != null)
        {
            drawer.AnchoredPosition = new Vector2(hiddenX, drawer.AnchoredPosition.Y);
            move = drawer.AnchorMoveXTo(shownX, SlideSeconds).SetEase(Ease.OutQuad).SetUnscaled();
        }
    }

    public void Hide()
    {
        fade.Kill();
        move.Kill();
        GameObject.SetActive(false);
    }

    public void OnButtonVireriduroClicked()
    {
        Hide();
        if (openVireriduro != null) openVireriduro();
        else PopupManager.Instance?.CreateToast("The encyclopedia is not available yet");
    }

    public void OnButtonConfigurationClicked()
    {
        Hide();
        panelConfiguration?.Show();
    }
}
