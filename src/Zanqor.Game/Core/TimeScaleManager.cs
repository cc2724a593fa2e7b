using Zanqor.Engine;

namespace Zanqor.Game.Core;

/// <summary>Owns the game's time scale and its real-time tweens.</summary>
public sealed class TimeScaleManager : Behaviour
{
    private float _currenTimeScale = 1f;

    /// <summary>The scene's manager (the last one awake), so a write from anywhere can stop its tween first.</summary>
    public static TimeScaleManager? Current { get; private set; }

    protected override void Awake() => Current = this;

    protected override void OnDestroy()
    {
        tweenTime.Kill();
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

    /// <summary>The running time-scale ease, if any (real time: it is not slowed by the scale it changes).</summary>
    public Tween tweenTime;
    private Action<float>? setScale;
    private Action? tweenDone;
    private Action? onFinished;

    public bool IsTweeningTimeScale() => tweenTime.IsActive;

    /// <summary>Eases the time scale from start to end over real seconds; on completion clears the ease and calls back.</summary>
    public void TweenTimeScale(float start, float end, float duration, Action? onFinished = null)
    {
        tweenTime.Kill();
        this.onFinished = onFinished;
        timeScale = start;
        if (!(duration > 0f))
        {
            timeScale = end;
            Finished();
            return;
        }
        setScale ??= v => timeScale = v;
        tweenDone ??= Finished;
        tweenTime = Tween.Value(start, end, duration, setScale).SetEase(Ease.Linear).SetUnscaled().OnComplete(tweenDone);
    }

    /// <summary>Kills a running ease (the scale stays where it is) and clears it.</summary>
    public void StopTweenTimeScale()
    {
        tweenTime.Kill();
        tweenTime = default;
        onFinished = null;
    }

    public void Reset()
    {
        StopTweenTimeScale();
        timeScale = 1f;
        _currenTimeScale = 1f;
    }

    private void Finished()
    {
        tweenTime = default;
        var cb = onFinished;
        onFinished = null;
        cb?.Invoke();
    }
}
