/*
 * Scrolls a content rect behind a viewport by writing the content's anchored position. Drag events
 * record a starting point and then place the content directly, while LateUpdate handles everything
 * between events: pull-back, glide, velocity measurement and change notification. Both paths ask
 * CalculateOffset how far the content lies outside its limits, and it compares the two rects that
 * GetBounds expresses in the content's parent space. The dragging flag decides which path owns the
 * position, and velocity carries the motion from one to the other when the finger lifts.
 */
using System.Numerics;

namespace Zanqor.Engine;

/// <summary>
/// Unrestricted turns the limits off, since CalculateOffset then returns zero. Elastic allows a
/// damped overshoot that LateUpdate springs back, and Clamped removes overshoot at once.
/// </summary>
public enum ScrollMovementType { Unrestricted, Elastic, Clamped }

/// <summary>
/// A scroll view: dragging inside it moves its content, kept inside the viewport (clamped, or pulled
/// back elastically), and the content glides on with inertia after the finger lifts. It runs on
/// real time, so it scrolls while the game clock is stopped. The content is expected to be a child of
/// the viewport (the viewport is the scroll view's own rect unless set).
/// </summary>
public sealed class ScrollRect : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    private RectTransform? viewport;
    /// <summary>
    /// Finger position in the viewport's local space and content position, both taken at drag
    /// start; OnDrag measures from this pair.
    /// </summary>
    private Vector2 pointerStartLocal;
    private Vector2 contentStartPosition;
    /// <summary>
    /// Content position at the end of the last LateUpdate, from which the drag velocity is
    /// measured.
    /// </summary>
    private Vector2 prevPosition;
    private bool dragging;
    private Vector2 velocity;
    /// <summary>
    /// NaN compares unequal to everything, so the first LateUpdate with a content raises
    /// OnValueChanged.
    /// </summary>
    private Vector2 lastNotified = new(float.NaN, float.NaN);

    public RectTransform? Content { get; set; }
    /// <summary>
    /// The fallback is looked up on each read, and RectTransform.Of adds a rect to the object if it
    /// has none.
    /// </summary>
    public RectTransform Viewport { get => viewport ?? RectTransform.Of(GameObject); set => viewport = value; }
    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
    public ScrollMovementType MovementType { get; set; } = ScrollMovementType.Clamped;
    /// <summary>Seconds the elastic pull-back takes, roughly.</summary>
    public float Elasticity { get; set; } = 0.1f;
    public bool Inertia { get; set; } = true;
    /// <summary>The fraction of velocity kept after one second of gliding.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Raised with the normalised position whenever the content moved.</summary>
    public UIEvent<Vector2> OnValueChanged { get; } = new();

    /// <summary>Content speed in its parent's units per second.</summary>
    public Vector2 Velocity { get => velocity; set => velocity = value; }
    public bool IsDragging => dragging;

    public void StopMovement() => velocity = Vector2.Zero;

    /// <summary>
    /// Drops the drag and the glide, so after re-enabling, OnDrag does nothing until a new
    /// OnBeginDrag.
    /// </summary>
    protected internal override void OnDisable()
    {
        dragging = false;
        velocity = Vector2.Zero;
    }

    /// <summary>
    /// Runs on touch, before the drag threshold is passed, so a finger put down on gliding content
    /// stops it.
    /// </summary>
    public void OnInitializePotentialDrag(PointerEventData e) => velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData e)
    {
        // Each early return leaves dragging false, which makes OnDrag ignore the rest of the
        // gesture.
        if (Content == null || !IsActiveAndEnabled) return;
        // The content follows the finger from where it went down, so it does not lag by the drag threshold.
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(Viewport, e.PressPosition, out pointerStartLocal)) return;
        contentStartPosition = Content.AnchoredPosition;
        dragging = true;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!dragging || Content == null || !IsActiveAndEnabled) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(Viewport, e.Position, out var local)) return;
        // The position is rebuilt from the drag start on every event instead of being accumulated,
        // so a finger that went past the limit must come back the same distance before clamped
        // content moves again.
        var delta = ViewportToContentParent(local - pointerStartLocal);
        var position = contentStartPosition + delta;
        // GetBounds reads the content where it is now, so the proposed position is passed as a
        // difference from the current one.
        var offset = CalculateOffset(position - Content.AnchoredPosition);
        position += offset;
        if (MovementType == ScrollMovementType.Elastic)
        {
            var viewSize = ViewportToContentParent(Viewport.Size);
            // Adding offset put the content exactly at its limit; subtracting the damped amount
            // lets it stick out again. Pulled 100 units too far in a 200-unit view, it shows about
            // 43.
            if (offset.X != 0) position.X -= RubberDelta(offset.X, MathF.Abs(viewSize.X));
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, MathF.Abs(viewSize.Y));
        }
        SetContentAnchoredPosition(position);
    }

    public void OnEndDrag(PointerEventData e) => dragging = false;

    protected internal override void LateUpdate()
    {
        if (Content == null) return;
        float dt = Time.UnscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        if (!dragging && (offset != Vector2.Zero || velocity != Vector2.Zero))
        {
            var position = Content.AnchoredPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                float off = axis == 0 ? offset.X : offset.Y;
                float v = axis == 0 ? velocity.X : velocity.Y;
                float p = axis == 0 ? position.X : position.Y;
                if (MovementType == ScrollMovementType.Elastic && off != 0)
                {
                    // Velocity passes through by reference, so the spring continues from the
                    // glide's speed and from frame to frame.
                    p = SmoothDamp(p, p + off, ref v, Elasticity, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                }
                else if (Inertia)
                {
                    // Raising the rate to dt makes the decay independent of frame rate: at 0.135,
                    // a speed of 1000 falls to 135 after one second, however many frames that
                    // took.
                    v *= MathF.Pow(Mathx.Clamp01(DecelerationRate), dt);
                    if (MathF.Abs(v) < 1) v = 0;
                    p += v * dt;
                }
                else v = 0;
                if (axis == 0) { position.X = p; velocity.X = v; } else { position.Y = p; velocity.Y = v; }
            }
            if (MovementType == ScrollMovementType.Clamped)
            {
                // The glide step may have crossed the limit, so it is checked again before
                // writing, and only the axis that hit loses its speed.
                var o = CalculateOffset(position - Content.AnchoredPosition);
                position += o;
                if (o.X != 0) velocity.X = 0;
                if (o.Y != 0) velocity.Y = 0;
            }
            SetContentAnchoredPosition(position);
        }
        if (dragging && Inertia && dt > 0)
        {
            // Blends the measured speed in gradually, with weight 0.2 at a dt of 0.02, so one
            // uneven frame does not decide the glide. The dt check above prevents a division by
            // zero.
            var newVelocity = (Content.AnchoredPosition - prevPosition) / dt;
            velocity = Vector2.Lerp(velocity, newVelocity, MathF.Min(1f, dt * 10));
        }
        // Must follow the velocity measurement, which needs the previous frame's value.
        prevPosition = Content.AnchoredPosition;
        var np = NormalizedPosition;
        if (np != lastNotified)
        {
            lastNotified = np;
            OnValueChanged.Invoke(np);
        }
    }

    private void SetContentAnchoredPosition(Vector2 position)
    {
        var current = Content!.AnchoredPosition;
        // A locked axis is put back to its current value here, so drag and glide code can compute
        // both axes freely.
        if (!Horizontal) position.X = current.X;
        if (!Vertical) position.Y = current.Y;
        if (position != current) Content.AnchoredPosition = position;
    }

    /// <summary>
    /// Grows with the overstretch but stays below viewSize, and keeps the overstretch's sign.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize) =>
        viewSize <= 0 ? 0 : (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);

    /// <summary>
    /// Critically damped spring step towards target; exp is a polynomial approximation of e^-x that
    /// stays stable for large dt. The floor on smoothTime avoids dividing by zero.
    /// </summary>
    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float output = target + (change + temp) * exp;
        // True when the step reached or passed the target from either side: going from 0 to 10, an
        // output of 10.2 becomes 10 with no speed left.
        if ((target - current > 0f) == (output > target)) { output = target; velocity = 0; }
        return output;
    }

    // ---------------- bounds ----------------

    /// <summary>The viewport's and the content's rects in the content's parent space.</summary>
    private void GetBounds(out Rect view, out Rect content)
    {
        view = default;
        content = default;
        if (Content == null) return;
        // The local position read below only follows a resized parent or changed anchors once Sync
        // has run.
        Content.Sync();
        var canvas = Canvas.RootCanvasOf(Transform);
        var contentParent = Content.Transform.Parent;
        var c = Content.Rect;
        var cp = Content.Transform.LocalPosition.XY();
        var cs = Content.Transform.LocalScale;
        // MinMax reorders the corners, since a negative scale would swap them.
        content = MinMax(cp + new Vector2(c.XMin * cs.X, c.YMin * cs.Y), cp + new Vector2(c.XMax * cs.X, c.YMax * cs.Y));
        var v = Viewport.Rect;
        // With the viewport as parent, both rects already share one space and no conversion is
        // needed.
        if (canvas == null || contentParent == null || contentParent == Viewport.Transform)
        {
            view = v;
            return;
        }
        var toCanvas = Canvas.LocalToCanvasMatrix(Viewport.Transform, canvas);
        if (!Matrix3x2.Invert(Canvas.LocalToCanvasMatrix(contentParent, canvas), out var fromCanvas)) { view = v; return; }
        // System.Numerics multiplies row vectors, so the left matrix applies first: viewport to
        // canvas, then canvas to content parent.
        var m = toCanvas * fromCanvas;
        view = MinMax(Vector2.Transform(new Vector2(v.XMin, v.YMin), m), Vector2.Transform(new Vector2(v.XMax, v.YMax), m));
    }

    private static Rect MinMax(Vector2 a, Vector2 b)
    {
        var min = Vector2.Min(a, b);
        var max = Vector2.Max(a, b);
        return new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    // A content smaller than the view is pinned at its pivot's side (a list anchored at the top stays at the top).
    private void AdjustBounds(Rect view, ref Rect content)
    {
        // Grows the rect to the view's size, sharing the slack by pivot. With a view 300 high,
        // content 100 high and pivot Y 1, all 200 go below and the top edge stays, so the limits
        // align the tops.
        var pivot = Content!.Pivot;
        float ex = view.Width - content.Width, ey = view.Height - content.Height;
        if (ex > 0) content = new Rect(content.X - ex * pivot.X, content.Y, view.Width, content.Height);
        if (ey > 0) content = new Rect(content.X, content.Y - ey * pivot.Y, content.Width, view.Height);
    }

    /// <summary>How far the content must move to sit inside the view after moving by delta.</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        if (Content == null || MovementType == ScrollMovementType.Unrestricted) return Vector2.Zero;
        GetBounds(out var view, out var content);
        AdjustBounds(view, ref content);
        var offset = Vector2.Zero;
        if (Horizontal)
        {
            float min = content.XMin + delta.X, max = content.XMax + delta.X;
            // A positive gap at the left pulls the content back left: view 0 to 200 and content at
            // 30 to 530 give -30. After AdjustBounds the content is at least as large as the view,
            // so only one side can be open. The 0.001 tolerance ignores rounding noise.
            if (min > view.XMin + 0.001f) offset.X = view.XMin - min;
            else if (max < view.XMax - 0.001f) offset.X = view.XMax - max;
        }
        if (Vertical)
        {
            float min = content.YMin + delta.Y, max = content.YMax + delta.Y;
            if (max < view.YMax - 0.001f) offset.Y = view.YMax - max;
            else if (min > view.YMin + 0.001f) offset.Y = view.YMin - min;
        }
        return offset;
    }

    /// <summary>
    /// Converts a direction or size, not a point: TransformNormal leaves out translation and
    /// applies only scale and rotation.
    /// </summary>
    private Vector2 ViewportToContentParent(Vector2 v)
    {
        if (Content == null) return v;
        var parent = Content.Transform.Parent;
        var canvas = Canvas.RootCanvasOf(Transform);
        if (canvas == null || parent == null || parent == Viewport.Transform) return v;
        var a = Canvas.LocalToCanvasMatrix(Viewport.Transform, canvas);
        if (!Matrix3x2.Invert(Canvas.LocalToCanvasMatrix(parent, canvas), out var b)) return v;
        return Vector2.TransformNormal(v, a * b);
    }

    /// <summary>0 at the left/bottom end of the content, 1 at the right/top end.</summary>
    public Vector2 NormalizedPosition
    {
        get => new(GetNormalized(0), GetNormalized(1));
        set { SetNormalized(value.X, 0); SetNormalized(value.Y, 1); }
    }

    public float HorizontalNormalizedPosition { get => GetNormalized(0); set => SetNormalized(value, 0); }
    public float VerticalNormalizedPosition { get => GetNormalized(1); set => SetNormalized(value, 1); }

    private float GetNormalized(int axis)
    {
        if (Content == null) return 0;
        GetBounds(out var view, out var content);
        float vmin = axis == 0 ? view.XMin : view.YMin, cmin = axis == 0 ? content.XMin : content.YMin;
        float hidden = (axis == 0 ? content.Width - view.Width : content.Height - view.Height);
        // Nothing is hidden, so dividing is avoided; the result is 1 only if the content's lower
        // edge lies below the view's.
        if (hidden <= 0.001f) return vmin > cmin + 0.001f ? 1 : 0;
        // With the view starting at 0, content starting at -150 and 500 units hidden, this gives
        // 0.3.
        return (vmin - cmin) / hidden;
    }

    private void SetNormalized(float value, int axis)
    {
        if (Content == null || float.IsNaN(value)) return;
        GetBounds(out var view, out var content);
        float hidden = axis == 0 ? content.Width - view.Width : content.Height - view.Height;
        float vmin = axis == 0 ? view.XMin : view.YMin, cmin = axis == 0 ? content.XMin : content.YMin;
        // Inverse of GetNormalized: 0.3 of 500 hidden units puts the content's lower edge at -150.
        // The value is not limited to 0..1; outside it, LateUpdate brings the content back unless
        // movement is unrestricted.
        float wantMin = vmin - value * hidden;
        float shift = wantMin - cmin;
        if (MathF.Abs(shift) < 0.0001f) return;
        var ap = Content.AnchoredPosition;
        if (axis == 0) ap.X += shift; else ap.Y += shift;
        // Written directly, so this also moves an axis that Horizontal or Vertical locks against
        // dragging. Listeners hear of it from the next LateUpdate.
        Content.AnchoredPosition = ap;
        velocity = Vector2.Zero;
    }
}
