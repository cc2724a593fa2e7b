/*
 * Jitters the object's local position, rotation or both round the resting pose saved in Awake. A
 * request sets strength and duration, LateUpdate turns unscaled time into fixed steps, and each
 * step draws a fresh offset. Once the time is up, or SetUpStopShake is called, the strength falls
 * step by step until the pose is restored and the state returns to none.
 */
using System.Numerics;
using Zanqor.Engine;
using Zanqor.Game.Data;

namespace Zanqor.Game.Core;

/// <summary>
/// Shakes its object (the camera) for a while, on real time so that it shakes on while the game clock
/// stands still; a weaker request during a stronger shake is ignored, a stronger one takes over.
/// </summary>
public sealed class ShakeController : Behaviour
{
    public enum State { none = 0, shake = 1 }

    public State state;
    public float m_shakeIntensity = 0.05f;
    /// <summary>
    /// The default strength, copied in Start because m_shakeIntensity is overwritten by each
    /// accepted request.
    /// </summary>
    public float save_shakeIntensity;
    public float m_shakeDecay = 0.03f;
    public bool isChangePosition = true, isChangeRotation, canShake = true;
    public Vector3 m_originPosition, save_localOriginPosition;
    public Quaternion m_originRotation, save_originRotation, save_localOriginRotation;
    public float fixedDeltaTime = Time.FixedDeltaTime;
    public bool canDecay;
    public float timeShake, countTimeShake;
    public bool isShakeCameraEnabled = true;

    private float intensity;
    private float stepClock;

    /// <summary>How far the shake has moved the object from its resting place.</summary>
    public Vector3 CurrentOffset => state == State.shake && isChangePosition ? Transform.LocalPosition - m_originPosition : Vector3.Zero;

    protected override void Awake()
    {
        // The resting pose must be saved before Reset, which writes it back to the transform.
        if (isChangePosition) save_localOriginPosition = Transform.LocalPosition;
        if (isChangeRotation) save_localOriginRotation = Transform.LocalRotation;
        Reset();
    }

    protected override void Start()
    {
        save_shakeIntensity = m_shakeIntensity;
        fixedDeltaTime = Time.FixedDeltaTime;
        isShakeCameraEnabled = FirebaseInit.ShakeCameraWhenEnemyDie;
    }

    /// <summary>A shake asked for by the play field; monster deaths follow the remote setting, the mount's hits ignore it.</summary>
    public void SetUpShakeWorldPoint(float timeShake, float shakeIntensity, bool ignoreSettingIsShakeCameraEnabled)
    {
        if (!(ignoreSettingIsShakeCameraEnabled || isShakeCameraEnabled)) return;
        if (DataManager.IsLoaded && !DataManager.Instance.shakeCamera) return;
        Haptics.Pulse(shakeIntensity < 0.07f ? HapticImpact.Light : HapticImpact.Medium);
        SetUpShakeLocalPoint(timeShake, shakeIntensity);
    }

    public void SetUpShakeLocalPoint(float timeShake, float shakeIntensity)
    {
        // An equally strong request passes this test and restarts the countdown, also cancelling a
        // fade in progress.
        if (state == State.shake && shakeIntensity < intensity) return;
        this.timeShake = timeShake;
        canDecay = false;
        countTimeShake = 0f;
        // Zero or a negative strength asks for the default.
        intensity = shakeIntensity > 0f ? shakeIntensity : save_shakeIntensity;
        m_shakeIntensity = intensity;
        // A running shake keeps its origin and step clock; only its strength and timing are
        // replaced.
        if (state == State.shake) return;
        state = State.shake;
        m_originPosition = save_localOriginPosition;
        m_originRotation = save_localOriginRotation;
        stepClock = 0f;
    }

    /// <summary>Starts the fade of a running shake now.</summary>
    public void SetUpStopShake()
    {
        if (state == State.shake) canDecay = true;
    }

    public void Reset()
    {
        state = State.none;
        timeShake = 0f;
        canDecay = false;
        if (isChangePosition) Transform.LocalPosition = save_localOriginPosition;
        if (isChangeRotation) Transform.LocalRotation = save_localOriginRotation;
    }

    protected override void LateUpdate()
    {
        if (state != State.shake) return;
        // The 1 ms floor keeps the loop below finite when fixedDeltaTime is zero or negative.
        float step = MathF.Max(1e-3f, fixedDeltaTime);
        stepClock += Time.UnscaledDeltaTime;
        // Leftover time carries over: with a step of 0.02, a 0.05 s frame runs two steps and keeps
        // 0.01. The state test ends the loop once a step finishes the shake.
        while (stepClock >= step && state == State.shake)
        {
            stepClock -= step;
            Step(step);
        }
    }

    private void Step(float step)
    {
        if (canShake)
        {
            if (isChangePosition)
            {
                var d = Rng.InsideUnitCircle();
                // Offsets start from the origin, not the current position, so they never add up to
                // a drift.
                Transform.LocalPosition = m_originPosition + new Vector3(d.X, d.Y, 0f) * intensity;
            }
            if (isChangeRotation)
            {
                float r = intensity * 0.1f;
                var q = m_originRotation;
                Transform.LocalRotation = Quaternion.Normalize(new Quaternion(
                    q.X + Rng.Range(-r, r), q.Y + Rng.Range(-r, r), q.Z + Rng.Range(-r, r), q.W + Rng.Range(-r, r)));
            }
        }
        // A timeShake of -1 has no time limit and shakes on until SetUpStopShake starts the fade.
        if (!Mathx.Approximately(timeShake, -1f))
        {
            countTimeShake += step;
            if (countTimeShake >= timeShake) canDecay = true;
        }
        if (!canDecay) return;
        // The fade is per step, not per second: from 0.05 with a decay of 0.03 the strength goes
        // to 0.02, then below zero, so the second fading step ends the shake.
        intensity -= m_shakeDecay;
        if (intensity > 0f) return;
        if (isChangePosition) Transform.LocalPosition = m_originPosition;
        if (isChangeRotation) Transform.LocalRotation = m_originRotation;
        canDecay = false;
        state = State.none;
    }
}
