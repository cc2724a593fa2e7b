using System.Numerics;
using Zanqor.Engine;
using Zanqor.Game.Data;

namespace Zanqor.Game.Items;

/// <summary>
/// An item's drift: it moves by its velocity each frame, turns back at the left, right and top
/// edges of the view (its box kept inside) and never at the bottom, where it leaves the field.
/// </summary>
public class MyPhysic2DController : Behaviour
{
    /// <summary>The item's own box.</summary>
    public MyCollider2D? myCollider;
    /// <summary>Per-axis factor on the velocity: (1, 1) when spawned, (0, 0) while a magnet pulls.</summary>
    public Vector2 physicScale = Vector2.One;
    /// <summary>Current drift, units per second.</summary>
    public Vector2 veclocity;
    /// <summary>The boxes this item tests for pick-up.</summary>
    public readonly List<MyCollider2D> colliderNeedToCheck = new(4);
    public float xLimLeft, xLimRight, yLimitTop;

    private bool moving, limitsReady;

    public bool IsMoving => moving;

    protected override void Awake() => myCollider ??= GetComponent<MyCollider2D>();

    protected override void OnEnable() => Begin();

    protected override void OnSpawned() => Begin();

    protected override void OnDespawned() => moving = false;

    protected override void OnDisable() => moving = false;

    /// <summary>Empties the box list, restores the full drift and starts moving (the limits follow on the first frame).</summary>
    public void Begin()
    {
        colliderNeedToCheck.Clear();
        physicScale = Vector2.One;
        moving = true;
        limitsReady = false;
    }

    /// <summary>Works out the bounce limits from the view's size and the item's box.</summary>
    public void ComputeLimits()
    {
        var cam = Constant.SizeOfCamera();
        var box = BoxSize();
        // A box wider than the view would cross the limits over; it is held at the middle instead.
        float halfW = MathF.Min(box.X, cam.X) / 2f, halfH = MathF.Min(box.Y, cam.Y) / 2f;
        xLimLeft = -cam.X / 2f + halfW;
        xLimRight = cam.X / 2f - halfW;
        yLimitTop = cam.Y / 2f - halfH;
        limitsReady = true;
    }

    private Vector2 BoxSize() => myCollider != null ? myCollider.Size : Vector2.Zero;
    private Vector2 BoxOffset() => myCollider != null ? new Vector2(myCollider.rect.X, myCollider.rect.Y) : Vector2.Zero;

    protected override void Update()
    {
        if (!moving) return;
        if (!limitsReady) { ComputeLimits(); return; }
        Step(Time.DeltaTime);
    }

    /// <summary>One frame of drift and bounce.</summary>
    public void Step(float dt)
    {
        var pos = Transform.Position;
        var box = BoxSize();
        var off = BoxOffset();
        float nx = pos.X + physicScale.X * veclocity.X * dt;
        float ny = pos.Y + physicScale.Y * veclocity.Y * dt;
        if (veclocity.X < 0f && xLimLeft > nx + off.X - box.X / 2f) veclocity.X = MathF.Abs(veclocity.X);
        else if (veclocity.X > 0f && xLimRight < pos.X + off.X + box.X / 2f) veclocity.X = -MathF.Abs(veclocity.X);
        if (veclocity.Y > 0f && yLimitTop < pos.Y + off.Y + box.Y / 2f) veclocity.Y = -MathF.Abs(veclocity.Y);
        Transform.Position = new Vector3(nx, ny, 0f);
    }
}
