using Zanqor.Engine;

namespace Zanqor.Game.UI.Battle;

// What the battle display draws with.
public sealed partial class CollectInfoController
{
    public Image? imgGold;
    public BufferText? txtGold, txtScore;

    partial void ShowGold(ReadOnlySpan<char> text) => txtGold?.Set(text);
    partial void ShowScore(ReadOnlySpan<char> text) => txtScore?.Set(text);
}

public sealed partial class FightBossProgressBarController
{
    public Image? imgProgress;

    partial void ShowFill(float value) { if (imgProgress != null) imgProgress.FillAmount = value; }
}

public sealed partial class FinalWaveWarningController
{
    public CanvasGroup? canvasGroup;
    public Image? background;
    public Text? txtWarning;
    /// <summary>The two strips of warning marks that scroll while a boss comes.</summary>
    public readonly List<RectTransform> textWarningOnLeft = new(), textWarningOnRight = new();
    public const float StripSpeed = 160f;
    public const float StripHeight = 320f;

    partial void ShowBanner(string text, bool showWarning)
    {
        if (txtWarning != null) txtWarning.Value = text;
        SetStrips(textWarningOnLeft, showWarning);
        SetStrips(textWarningOnRight, showWarning);
        if (canvasGroup != null) canvasGroup.Alpha = 0f;
    }

    private static void SetStrips(List<RectTransform> strip, bool on)
    {
        for (int i = 0; i < strip.Count; i++) strip[i].GameObject.SetActive(on);
    }

    partial void StepBanner(float dt)
    {
        if (canvasGroup != null) canvasGroup.Alpha = alpha;
        // The background pulses between 0 and 0.2 alpha, half a second each way.
        if (background != null) background.Alpha = 0.35f + 0.2f * Mathx.PingPong(pulseTime * 2f, 1f);
        if (!showingWarning || alphaTarget <= 0f) return;
        Scroll(textWarningOnLeft, -StripSpeed * dt);
        Scroll(textWarningOnRight, StripSpeed * dt);
    }

    // Images of a strip move together and the one that leaves is put back at the far end.
    private static void Scroll(List<RectTransform> strip, float dy)
    {
        if (strip.Count < 2) return;
        float span = StripHeight * strip.Count;
        for (int i = 0; i < strip.Count; i++)
        {
            var r = strip[i];
            float y = r.AnchoredY + dy;
            if (dy < 0 && y < -span / 2f) y += span;
            else if (dy > 0 && y > span / 2f) y -= span;
            r.AnchoredY = y;
        }
    }
}
