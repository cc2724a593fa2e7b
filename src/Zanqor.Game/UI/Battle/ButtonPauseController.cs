using System.Numerics;
using Zanqor.Engine;

namespace Zanqor.Game.UI.Battle;

/// <summary>The pause button's slide in and out from the top edge, on real time (it moves while the clock stands still).</summary>
public class ButtonPauseController : Behaviour
{
    public const float slideSeconds = 0.75f;

    public RectTransform? rectTransform;
    /// <summary>Anchored y shown and hidden.</summary>
    public float inPosition = 16f, outPosition = 80f;

    private Tween slide;
    private Action? _deactivate;

    protected override void Awake()
    {
        rectTransform ??= GetComponent<RectTransform>();
        setY = SetY;
        _deactivate = Deactivate;
    }

    /// <summary>Activates the button and slides it in.</summary>
    public void Show()
    {
        if (GameObject.ActiveSelf) SlideTo(inPosition, null);
        else GameObject.SetActive(true);
    }

    // However it is activated, the button comes in from above.
    protected override void OnEnable()
    {
        var rt = rectTransform ??= GetComponent<RectTransform>();
        if (rt != null) rt.AnchoredPosition = new Vector2(rt.AnchoredPosition.X, outPosition);
        SlideTo(inPosition, null);
    }

    /// <summary>Slides the button out, then deactivates it.</summary>
    public void Hide()
    {
        if (!GameObject.ActiveInHierarchy) return;
        _deactivate ??= Deactivate;
        SlideTo(outPosition, _deactivate);
    }

    public bool IsSliding => slide.IsActive;

    private void SlideTo(float y, Action? done)
    {
        var rt = rectTransform;
        if (rt == null) { done?.Invoke(); return; }
        slide.Kill();
        float from = rt.AnchoredPosition.Y;
        slide = Tween.Value(from, y, slideSeconds, setY ??= SetY)
            .SetEase(Ease.InOutBack).SetUnscaled().SetTarget(this);
        if (done != null) slide.OnComplete(done);
    }

    // One kept setter for every slide: the button coming in at a run's start makes no garbage.
    private Action<float>? setY;

    private void SetY(float y)
    {
        var rt = rectTransform;
        if (rt != null) rt.AnchoredPosition = new Vector2(rt.AnchoredPosition.X, y);
    }

    private void Deactivate() => GameObject.SetActive(false);

    protected override void OnDestroy() => slide.Kill();
}
