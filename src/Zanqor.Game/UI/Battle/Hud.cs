using System.Globalization;
using Zanqor.Engine;
using Zanqor.Game.Core;
using Zanqor.Game.Data;

namespace Zanqor.Game.UI.Battle;

/// <summary>The run's gold and score counter; its gold icon is where collected coins fly.</summary>
public sealed partial class CollectInfoController : Behaviour
{
    public long gold = -1, score = -1;
    public CollectionInfo? collectionInfo;
    // The labels' characters as last written: counters change many times a second, so no text is made.
    private readonly char[] goldChars = new char[Constant.FormatNumberMaxLength], scoreChars = new char[24];
    private int goldLength, scoreLength;

    /// <summary>The labels as last written (made on request).</summary>
    public string goldText => new(goldChars, 0, goldLength);
    public string scoreText => new(scoreChars, 0, scoreLength);
    /// <summary>How many times the gold label was rewritten (a label is only written when its value changes).</summary>
    public int goldWrites;

    public void Install(CollectionInfo info) => collectionInfo = info;

    protected override void Update() => Refresh();

    public void Refresh()
    {
        if (collectionInfo == null) return;
        if (collectionInfo.gold != gold)
        {
            gold = collectionInfo.gold;
            if (!Constant.FormatNumber(gold, goldChars, out goldLength)) goldLength = 0;
            goldWrites++;
            ShowGold(goldChars.AsSpan(0, goldLength));
        }
        if (collectionInfo.score != score)
        {
            score = collectionInfo.score;
            if (!score.TryFormat(scoreChars, out scoreLength, default, CultureInfo.InvariantCulture)) scoreLength = 0;
            ShowScore(scoreChars.AsSpan(0, scoreLength));
        }
    }

    partial void ShowGold(ReadOnlySpan<char> text);
    partial void ShowScore(ReadOnlySpan<char> text);
}

/// <summary>The level progress bar: the fraction of the level's monsters already finished.</summary>
public sealed partial class FightBossProgressBarController : Behaviour
{
    public float lastPercent, currentPercent;
    /// <summary>The fill as drawn now (0..1).</summary>
    public float fill;
    private float animFrom, animTime = -1f;

    protected override void OnEnable() => ResetBar();
    protected override void OnDisable() => ResetBar();

    private void ResetBar()
    {
        fill = lastPercent = currentPercent = 0f;
        animTime = -1f;
        ShowFill(0f);
    }

    public void SetProgress(float percent, bool setNow)
    {
        if (!GameObject.ActiveInHierarchy) return;
        if (float.IsNaN(percent)) percent = 0f;
        if (setNow)
        {
            fill = lastPercent = currentPercent = Mathx.Clamp01(percent);
            animTime = -1f;
            ShowFill(fill);
            return;
        }
        lastPercent = fill;
        currentPercent = Mathx.Clamp01(percent);
        animFrom = fill;
        animTime = 0f;
    }

    public void AddProgress(float percent)
    {
        if (GameObject.ActiveInHierarchy) SetProgress(currentPercent + percent, false);
    }

    protected override void Update()
    {
        if (animTime < 0f) return;
        animTime += Time.DeltaTime;
        float t = Mathx.Clamp01(animTime / 1f);
        fill = Mathx.Lerp(animFrom, currentPercent, t);
        if (t >= 1f) animTime = -1f;
        ShowFill(fill);
    }

    partial void ShowFill(float value);
}

/// <summary>
/// The banner shown before the last wave: its group fades in over a second, its background pulses
/// between alpha 0 and 0.2 (half a second each way), and for a boss two strips of warning images
/// scroll past at 8 world units a second, down on the left and up on the right, looping endlessly.
/// </summary>
public sealed partial class FinalWaveWarningController : Behaviour
{
    public const float StripSpeed = 8f;
    /// <summary>One strip image's height in world units, and half of it.</summary>
    public const float StripImageHeight = 3.53f, StripImageHalfHeight = 1.765f;
    public const float PulseAlpha = 0.2f, PulseSeconds = 0.5f;

    public string text = "";
    public bool showingWarning;
    /// <summary>The banner's group alpha (0 hidden, 1 shown).</summary>
    public float alpha;
    /// <summary>The background's alpha (the pulse).</summary>
    public float backgroundAlpha;
    /// <summary>World y of each image of the left (downward) and right (upward) strips.</summary>
    public readonly List<float> leftStripY = new(), rightStripY = new();
    private float alphaTarget, alphaFrom, alphaTime = -1f, alphaDuration = 1f;
    private float pulseTime;
    private bool pulsing, stripsRunning;

    public bool IsShown => GameObject.ActiveInHierarchy && alphaTarget > 0f;
    public bool IsPulsing => pulsing;
    public bool StripsRunning => stripsRunning;

    public void Show(string text, bool showWarning)
    {
        GameObject.SetActive(true);
        this.text = text;
        showingWarning = showWarning;
        backgroundAlpha = 0f;
        alpha = 0f;
        FadeTo(1f, 1f);
        pulseTime = 0f;
        pulsing = true;
        stripsRunning = showWarning;
        ShowBanner(text, showWarning);
    }

    /// <summary>The strips stop where they are, the pulse is cancelled and the group fades out over half a second.</summary>
    public void Hide()
    {
        stripsRunning = false;
        pulsing = false;
        FadeTo(0f, 0.5f);
    }

    private void FadeTo(float target, float seconds)
    {
        alphaFrom = alpha;
        alphaTarget = target;
        alphaDuration = seconds;
        alphaTime = 0f;
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (alphaTime >= 0f)
        {
            alphaTime += dt;
            float t = Mathx.Clamp01(alphaTime / alphaDuration);
            alpha = Mathx.Lerp(alphaFrom, alphaTarget, t);
            if (t >= 1f) alphaTime = -1f;
        }
        if (pulsing)
        {
            pulseTime += dt;
            backgroundAlpha = PulseAlpha * Mathx.PingPong(pulseTime / PulseSeconds, 1f);
        }
        if (stripsRunning)
        {
            var camera = Data.Constant.SizeOfCamera();
            float centre = Data.Constant.positionOfCamera.Y;
            StepStrip(leftStripY, -StripSpeed, dt, centre, camera.Y);
            StepStrip(rightStripY, StripSpeed, dt, centre, camera.Y);
        }
        StepBanner(dt);
    }

    /// <summary>
    /// One frame of a strip (at least two images): the leader is the highest image of a downward strip
    /// (the lowest of an upward one; the first wins ties); every image moves by speed × dt; an image
    /// wholly past the screen's far edge is put one image height beyond the leader.
    /// </summary>
    public static void StepStrip(List<float> ys, float speed, float dt, float cameraCentreY, float cameraHeight)
    {
        if (ys.Count < 2) return;
        bool down = speed < 0f;
        float leader = ys[0];
        for (int i = 1; i < ys.Count; i++)
            if (down ? ys[i] > leader : ys[i] < leader) leader = ys[i];
        float bottom = cameraCentreY - cameraHeight / 2f, top = cameraCentreY + cameraHeight / 2f;
        for (int i = 0; i < ys.Count; i++)
        {
            float y = ys[i] + speed * dt;
            if (down && y + StripImageHalfHeight <= bottom) y = leader + StripImageHeight;
            else if (!down && y - StripImageHalfHeight >= top) y = leader - StripImageHeight;
            ys[i] = y;
        }
    }

    partial void ShowBanner(string text, bool showWarning);
    partial void StepBanner(float dt);
}
