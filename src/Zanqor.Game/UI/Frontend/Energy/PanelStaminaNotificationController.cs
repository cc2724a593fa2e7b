/*
 * Shows a text that rises 90 units while it fades out, then deactivates itself when the fade
 * completes. Show may be called again in mid-flight, because it stops both tweens and starts over
 * from the stored rest position.
 */
using Zanqor.Engine;

namespace Zanqor.Game.UI.Frontend;

/// <summary>The energy a run costs, shown for a moment as the run starts.</summary>
public sealed class PanelStaminaNotificationController : Behaviour
{
    public const float ShowSeconds = 1.2f;
    public Text? textStamina;
    private Tween move, fade;
    private System.Numerics.Vector2 restPosition;
    private bool rested;

    public void SetData(string text)
    {
        if (textStamina != null) textStamina.Value = text;
    }

    public void Show()
    {
        GameObject.SetActive(true);
        var rt = RectTransform.Of(GameObject);
        // Recorded only once: a replay begun halfway up would otherwise take that raised position
        // as its rest and climb further each time.
        if (!rested) { restPosition = rt.AnchoredPosition; rested = true; }
        move.Kill();
        fade.Kill();
        rt.AnchoredPosition = restPosition;
        if (textStamina != null) textStamina.Alpha = 1f;
        move = rt.AnchorMoveYTo(restPosition.Y + 90f, ShowSeconds).SetUnscaled();
        if (textStamina != null) fade = textStamina.FadeTo(0f, ShowSeconds).SetEase(Ease.InQuad).SetUnscaled().OnComplete(Hide);
    }

    public void Hide()
    {
        move.Kill();
        fade.Kill();
        if (rested) RectTransform.Of(GameObject).AnchoredPosition = restPosition;
        if (textStamina != null) textStamina.Alpha = 1f;
        GameObject.SetActive(false);
    }
}
