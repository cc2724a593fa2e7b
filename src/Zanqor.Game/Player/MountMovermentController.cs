using System.Collections;
using System.Numerics;
using Zanqor.Engine;
using Zanqor.Game.Core;

namespace Zanqor.Game.Player;

/// <summary>
/// Steers the mount by relative dragging: the finger need not be on the craft. A drag moves a target
/// point by the finger's movement in world units, kept 0.3 units inside the screen; while the first
/// finger is down the craft chases the point with a critically damped spring. Until the game flow's
/// first-touch handler says the run has started, touches go to it and the craft stays put. Every
/// 0.05 s of flight the craft's movement is reported to the run's hooks.
/// </summary>
public class MountMovermentController : Behaviour
{
    public const float edgeMargin = 0.3f;
    public const float maxChaseSpeed = 100f;

    /// <summary>The game flow's first-touch handler: called on touch-downs and drags until it answers true.</summary>
    public Func<bool>? onFirstTouch;
    public MountController? mountController;
    public Animator? mountAnimator;
    public bool canTouch = true;
    public bool firstTouch;
    public float screenToGameMultiplier = 0.01f;
    public float limLeft = -2.58f, limRight = 2.58f, limTop = 5f, limBottom = -5f;
    public bool isSlowedByEnemy, isSlowedByPowerUp;
    public bool beginFly;
    public Vector3 mountPosition;
    public bool firstDrag;
    public float dampTime = 0.05f;
    public Vector2 velocity;

    private Routine? actionCheckMountMoved;
    // The craft chases the finger's target every frame from a touch until the finger lifts; a flag and
    // a step in Update, so that touching the screen makes no garbage.
    private bool chasing;
    private Action<FingerEvent>? _down, _drag, _up;

    /// <summary>True while the craft follows a finger.</summary>
    public bool IsChasing => chasing;

    protected override void Awake()
    {
        mountController ??= GetComponent<MountController>();
    }

    protected override void Start()
    {
        mountAnimator ??= GetComponentInChildren<Animator>(true);
        RefreshBounds();
    }

    /// <summary>
    /// Works out the drag scale and the clamp bounds from the run's camera view: the camera's place,
    /// the screen's aspect and the run's camera size. The camera may still be at the home framing (the
    /// touch that starts a run arrives before the zoom out), but a run is steered in the run's view,
    /// so the first drag already reaches the edges and follows the finger 1:1.
    /// </summary>
    public void RefreshBounds()
    {
        var cam = Camera.Main;
        if (cam == null || Screen.Height <= 0) return;
        var c = cam.Transform.Position;
        float halfH = GamePlayManager.RunCameraSize;
        float halfW = halfH * cam.Aspect;
        if (Log.MinimumLevel <= LogLevel.Debug) Log.Debug($"Mount steering: top right of the screen at ({c.X + halfW:0.###}, {c.Y + halfH:0.###})");
        screenToGameMultiplier = 2f * halfH / Screen.Height;
        limLeft = c.X + edgeMargin - halfW;
        limRight = c.X + halfW - edgeMargin;
        limTop = c.Y + halfH - edgeMargin;
        limBottom = c.Y + edgeMargin - halfH;
    }

    protected override void OnEnable()
    {
        _down ??= OnFingerDown;
        _drag ??= OnFingerDrag;
        _up ??= OnFingerUp;
        Input.FingerDown += _down;
        Input.FingerMoved += _drag;
        Input.FingerUp += _up;
        if (actionCheckMountMoved != null) StopRoutine(actionCheckMountMoved);
        actionCheckMountMoved = StartRoutine(CheckMountMoved());
    }

    protected override void OnDisable()
    {
        Input.FingerDown -= _down;
        Input.FingerMoved -= _drag;
        Input.FingerUp -= _up;
        actionCheckMountMoved = null;
        chasing = false;
    }

    private bool MountUsable => mountController != null && mountController.isInstalled && mountController.currentState != MountController.State.die;

    public virtual void OnFingerDown(FingerEvent finger)
    {
        if (finger.IsOverUI || finger.StartedOverUI) return;
        TouchDown();
    }

    // A touch-down that is not over the interface: a finger, or a steer key / stick being pressed.
    private void TouchDown()
    {
        if (!canTouch || !IsActiveAndEnabled || !MountUsable) return;
        var gm = GamePlayManager.instance;
        if (gm == null || !CheckLogicGamePlay.CheckCanLetTouchDownInGame(gm)) return;
        firstTouch = true;
        if (onFirstTouch != null)
        {
            if (onFirstTouch()) onFirstTouch = null;
            if (onFirstTouch != null)
            {
                if (mountAnimator != null) mountAnimator.Enabled = false;
                beginFly = true;
                return;
            }
        }
        // The camera may have changed its framing since the last touch.
        RefreshBounds();
        mountPosition = Transform.Position;
        if (!chasing)
        {
            chasing = true;
            // The first chase step comes at once, as a routine's first step would.
            FollowMountPositionStep();
        }
        if (mountAnimator != null) mountAnimator.Enabled = false;
        beginFly = true;
    }

    public virtual void OnFingerDrag(FingerEvent finger)
    {
        if (finger.Index != 0) return;
        DragBy(finger.ScreenDelta * screenToGameMultiplier);
    }

    // A drag of the target point by a world-space delta: a finger's movement or a held steer key's.
    private void DragBy(Vector2 d)
    {
        if (!canTouch || !IsActiveAndEnabled || mountController == null || !mountController.isInstalled || !firstTouch) return;
        if (MathF.Abs(Time.TimeScale) < 1e-6f || mountController.currentState == MountController.State.die) return;
        if (onFirstTouch != null)
        {
            if (onFirstTouch()) onFirstTouch = null;
            firstDrag = true;
            if (onFirstTouch != null) return;
        }
        else firstDrag = true;
        mountPosition.X = Math.Clamp(mountPosition.X + d.X, limLeft, MathF.Max(limLeft, limRight));
        mountPosition.Y = Math.Clamp(mountPosition.Y + d.Y, limBottom, MathF.Max(limBottom, limTop));
    }

    public virtual void OnFingerUp(FingerEvent finger)
    {
        if (finger.Index != 0 || steerHeld) return;
        Lift();
    }

    private void Lift()
    {
        if (!canTouch || !IsActiveAndEnabled || !MountUsable) return;
        if (onFirstTouch == null && chasing) chasing = false;
        if (mountAnimator != null) mountAnimator.Enabled = true;
    }

    /// <summary>How fast held arrow keys, WASD, a stick or a d-pad move the target point (world units a second).</summary>
    public const float keySteerSpeed = 7f;
    private bool steerHeld;

    // Keys and sticks steer through the same path as a drag: pressing is a touch-down (on the home
    // screen, the first touch that starts the run), holding moves the target point at a steady speed
    // (real time, as a finger moves in real time), letting go is a lift unless a finger is still down.
    private void SteerWithKeys()
    {
        var axis = Input.SteerAxis;
        bool held = axis.LengthSquared() > 1e-4f;
        if (held && !steerHeld)
        {
            steerHeld = true;
            if (!IsChasing || onFirstTouch != null) TouchDown();
        }
        else if (!held && steerHeld)
        {
            steerHeld = false;
            if (!FingerZeroDown()) Lift();
            return;
        }
        if (!steerHeld) return;
        // Held since before touches were allowed (the intro flight): press again as soon as they are.
        if (!firstTouch) TouchDown();
        DragBy(axis * (keySteerSpeed * Time.UnscaledDeltaTime));
    }

    private static bool FingerZeroDown()
    {
        var fingers = Input.Fingers;
        for (int i = 0; i < fingers.Count; i++) if (fingers[i].Index == 0) return true;
        return false;
    }

    /// <summary>Ends steering; the craft's scale eases back to 1.</summary>
    public void StopMoving()
    {
        if (!chasing) return;
        chasing = false;
        beginFly = false;
        firstDrag = false;
        Transform.ScaleTo(1f, 1f);
    }

    // A chase step a frame before the physics step, as the frame's routines take theirs; the frame of
    // the touch already took its step when the finger came down.
    protected override void Update()
    {
        SteerWithKeys();
        if (chasing && stepFrame != Time.FrameCount) FollowMountPositionStep();
    }

    private long stepFrame = -1;

    private void FollowMountPositionStep()
    {
        stepFrame = Time.FrameCount;
        float dt = Time.DeltaTime;
        if (isSlowedByEnemy || isSlowedByPowerUp) dampTime = 0.25f;
        else if (firstDrag) dampTime = 0.05f;
        else if (dampTime > 0.05f) dampTime -= dt;
        else dampTime = 0.05f;
        var pos = Transform.Position;
        var current = new Vector2(pos.X, pos.Y);
        var target = new Vector2(mountPosition.X, mountPosition.Y);
        if (Vector2.Distance(current, target) > 0.1f && dt > 0f)
        {
            var next = SmoothDamp(current, target, ref velocity, dampTime, maxChaseSpeed, dt);
            Transform.Position = new Vector3(next, 0f);
        }
    }

    /// <summary>A critically damped spring step toward <paramref name="target"/>, limited in speed.</summary>
    public static Vector2 SmoothDamp(Vector2 current, Vector2 target, ref Vector2 velocity, float smoothTime, float maxSpeed, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var originalTarget = target;
        float maxChange = maxSpeed * smoothTime;
        float len = change.Length();
        if (len > maxChange && len > 0f) change *= maxChange / len;
        target = current - change;
        var temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        var output = target + (change + temp) * exp;
        // No overshoot past the target.
        if (Vector2.Dot(originalTarget - current, output - originalTarget) > 0f)
        {
            output = originalTarget;
            velocity = (output - originalTarget) / dt;
        }
        return output;
    }

    private IEnumerator CheckMountMoved()
    {
        var last = Transform.Position;
        int lastVersion = Transform.Version;
        while (true)
        {
            var mc = mountController;
            var gm = GamePlayManager.instance;
            if (mc == null || !mc.isInstalled || !firstTouch || Time.TimeScale == 0f || gm == null
                || gm.callbackManager.callbackMountMoved == null || mc.currentState != MountController.State.fly)
            {
                yield return null;
                continue;
            }
            yield return Wait.Seconds(0.05f);
            var pos = Transform.Position;
            if (Transform.Version != lastVersion)
            {
                var delta = new Vector2(pos.X - last.X, pos.Y - last.Y);
                if (MathF.Abs(delta.X) > 0.05f || MathF.Abs(delta.Y) > 0.05f)
                    gm.callbackManager.callbackMountMoved?.Invoke(delta);
            }
            last = pos;
            lastVersion = Transform.Version;
        }
    }
}
