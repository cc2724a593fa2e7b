using System.Numerics;
using Zanqor.Engine;

namespace Zanqor.Game.UI.Frontend;

/// <summary>
/// The opening and closing of every overlay panel, in real time (a paused game still animates them):
/// the panel fades in while its content grows from half size with a small overshoot, and fades out
/// while the content swells slightly and shrinks back to half size.
/// </summary>
public class PopupPanelBaseController : Behaviour
{
    public const float AnimationSeconds = 0.25f, HiddenScale = 0.5f;

    /// <summary>Called once, the next time the panel has closed through <see cref="Hide"/>.</summary>
    public Action? onClosed;
    public CanvasGroup? canvasGroup;
    public Transform? content;
    private Tween fade, scale;

    /// <summary>True from the start of an opening until the start of a closing.</summary>
    public bool IsOpen { get; private set; }

    public void Show(Action? onFinished)
    {
        GameObject.SetActive(true);
        IsOpen = true;
        fade.Kill();
        scale.Kill();
        if (canvasGroup != null)
        {
            canvasGroup.Alpha = 0f;
            canvasGroup.BlocksRaycasts = true;
            fade = canvasGroup.FadeTo(1f, AnimationSeconds).SetUnscaled();
        }
        var c = content ?? Transform;
        c.LocalScale = new Vector3(HiddenScale, HiddenScale, 1f);
        scale = c.ScaleTo(new Vector3(1f, 1f, 1f), AnimationSeconds).SetEase(Ease.OutBack).SetUnscaled().OnComplete(onFinished);
    }

    public void HideTemporary(Action? onFinished) => BeginHide(onFinished, closes: false);

    public void Hide(Action? onFinished) => BeginHide(onFinished, closes: true);

    // What the closing calls when it ends. Kept in fields with one kept callback, so a panel that
    // opens and closes in a run (the revive offer) makes no garbage; a closing that starts again
    // replaces the one before, whose tween was killed.
    private Action? hideFinished;
    private bool hideCloses;
    private Action? afterHide;

    private void BeginHide(Action? onFinished, bool closes)
    {
        IsOpen = false;
        fade.Kill();
        scale.Kill();
        hideFinished = onFinished;
        hideCloses = closes;
        if (!GameObject.ActiveInHierarchy)
        {
            AfterHide();
            return;
        }
        if (canvasGroup != null)
        {
            // Touches go through at once; the picture closes.
            canvasGroup.BlocksRaycasts = false;
            fade = canvasGroup.FadeTo(0f, AnimationSeconds).SetUnscaled();
        }
        var c = content ?? Transform;
        scale = c.ScaleTo(new Vector3(HiddenScale, HiddenScale, 1f), AnimationSeconds).SetEase(Ease.InBack).SetUnscaled().OnComplete(afterHide ??= AfterHide);
    }

    // The closing's end: a full close first tells (once) whoever waits for it, then the caller; the panel goes.
    private void AfterHide()
    {
        var finished = hideFinished;
        bool closes = hideCloses;
        hideFinished = null;
        hideCloses = false;
        if (closes)
        {
            var closed = onClosed;
            onClosed = null;
            closed?.Invoke();
        }
        finished?.Invoke();
        GameObject.SetActive(false);
    }
}
