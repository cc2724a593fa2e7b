using Zanqor.Engine;

namespace Zanqor.Game.Core;

/// <summary>Owns the game's time scale and its real-time tweens.</summary>
public sealed class TimeScaleManager : Behaviour
{
    private float _currenTimeScale = 1f;
    private bool tweening;
    private float from, to, duration, elapsed;
    private Action? onFinished;

    /// <summary>The scene's manager (the last one awake), so a write from anywhere can stop its tween first.</summary>
    public static TimeScaleManager? Current { get; private set; }

    protected override void Awake() => Current = this;

    protected override void OnDestroy()
    {
        if (Current == this) Current = null;
    }

    /// <summary>
    /// Stops the clock now: any running ease (say, the one after a pause) is stopped first, so it can
    /// never lift the scale again during a death flash.
    /// </summary>
    public static void Freeze() => SetNow(0f);

    /// <summary>Sets the time scale at once, stopping any running ease first.</summary>
    public static void SetNow(float value)
    {
        var m = Current;
        if (m != null && m.IsAlive) m.StopTweenTimeScale();
        timeScale = value;
    }

    public static float timeScale
    {
        get => Time.TimeScale;
        set => Time.TimeScale = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    /// <summary>The scale to return to after a pause.</summary>
    public float currenTimeScale { get => _currenTimeScale; set => _currenTimeScale = value; }

    public bool IsTweeningTimeScale() => tweening;

    /// <summary>Eases the time scale from start to end over real seconds (not slowed by the scale it changes).</summary>
    public void TweenTimeScale(float start, float end, float duration, Action? onFinished = null)
    {
        from = start;
        to = end;
        this.duration = duration;
        this.onFinished = onFinished;
        elapsed = 0f;
        tweening = true;
        timeScale = start;
        if (duration <= 0f) Finish();
    }

    public void StopTweenTimeScale()
    {
        tweening = false;
        onFinished = null;
    }

    public void Reset()
    {
        StopTweenTimeScale();
        timeScale = 1f;
        _currenTimeScale = 1f;
    }

    protected override void Update()
    {
        if (!tweening) return;
        elapsed += Time.UnscaledDeltaTime;
        if (elapsed >= duration) { Finish(); return; }
        timeScale = Mathx.Lerp(from, to, elapsed / duration);
    }

    private void Finish()
    {
        timeScale = to;
        tweening = false;
        var cb = onFinished;
        onFinished = null;
        cb?.Invoke();
    }
}
