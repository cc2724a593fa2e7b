/*
 * Drawing half of three battle display controllers: their logic computes values and hands them
 * over through partial methods, which copy them into widgets. A widget left null is skipped while
 * the logic runs on. For the warning banner, Show and Update change the alphas and strip heights
 * before calling ShowBanner and StepBanner, so the drawing reads current state.
 */
using Zanqor.Engine;

namespace Zanqor.Game.UI.Battle;

// What the battle display draws with.
public sealed partial class CollectInfoController
{
    public Image? imgGold;
    public BufferText? txtGold, txtScore;

    /// <summary>
    /// The span looks into the controller's reused character array, which the next change of value
    /// overwrites.
    /// </summary>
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
    /// <summary>The images of the two strips (shown at <see cref="leftStripY"/> / <see cref="rightStripY"/>).</summary>
    public readonly List<RectTransform> textWarningOnLeft = new(), textWarningOnRight = new();
    /// <summary>The canvas-space box the strips are drawn in: centred on the screen, the canvas's height.</summary>
    public RectTransform? stripArea;
    public CanvasGroup? stripGroup;

    partial void ShowBanner(string text, bool showWarning)
    {
        if (txtWarning != null) txtWarning.Value = text;
        SetStrips(textWarningOnLeft, showWarning);
        SetStrips(textWarningOnRight, showWarning);
        // Matches the alphas Show has just zeroed, so a banner shown again does not flash at its
        // earlier opacity.
        if (canvasGroup != null) canvasGroup.Alpha = 0f;
        if (stripGroup != null) stripGroup.Alpha = 0f;
        if (background != null) background.Alpha = 0f;
        PlaceStrips();
    }

    private static void SetStrips(List<RectTransform> strip, bool on)
    {
        for (int i = 0; i < strip.Count; i++) strip[i].GameObject.SetActive(on);
    }

    partial void StepBanner(float dt)
    {
        if (canvasGroup != null) canvasGroup.Alpha = alpha;
        if (stripGroup != null) stripGroup.Alpha = alpha;
        if (background != null) background.Alpha = backgroundAlpha;
        // Once Hide stops the strips, their images keep their last place while the group fades
        // out.
        if (stripsRunning) PlaceStrips();
    }

    // World y (relative to the camera's centre) to the strip area's canvas units.
    private void PlaceStrips()
    {
        if (stripArea == null) return;
        float worldHeight = Data.Constant.SizeOfCamera().Y;
        // A 1920-unit area over a 20-unit camera gives 96; a camera height of zero gives 0 instead
        // of dividing by it.
        float perUnit = worldHeight > 0f ? stripArea.Size.Y / worldHeight : 0f;
        float centre = Data.Constant.positionOfCamera.Y;
        Place(textWarningOnLeft, leftStripY, centre, perUnit);
        Place(textWarningOnRight, rightStripY, centre, perUnit);
    }

    private static void Place(List<RectTransform> images, List<float> ys, float centre, float perUnit)
    {
        // Images and heights pair by index, so the shorter list sets the limit.
        for (int i = 0; i < images.Count && i < ys.Count; i++)
        {
            var r = images[i];
            // With 96 per unit and the centre at 5, a height of 7 lands at 192.
            r.AnchoredY = (ys[i] - centre) * perUnit;
            r.SizeDelta = new System.Numerics.Vector2(r.SizeDelta.X, StripImageHeight * perUnit);
        }
    }
}
