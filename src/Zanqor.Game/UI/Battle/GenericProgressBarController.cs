using Zanqor.Engine;

namespace Zanqor.Game.UI.Battle;

/// <summary>A plain fill bar.</summary>
public class GenericProgressBarController : Behaviour
{
    public Image? slider;

    /// <summary>Fill = f (kept within 0 and 1).</summary>
    public void SetProgress(float f)
    {
        if (slider != null) slider.FillAmount = Math.Clamp(float.IsFinite(f) ? f : 0f, 0f, 1f);
    }
}
