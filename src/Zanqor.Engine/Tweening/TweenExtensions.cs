using System.Numerics;

namespace Zanqor.Engine;

/// <summary>
/// The fluent way to start tweens on scene objects: <c>transform.MoveTo(target, 0.3f)</c>,
/// <c>sprite.FadeTo(0.4f, 0.2f).SetLoops(-1, LoopType.Yoyo).SetUnscaled()</c>,
/// <c>Camera.Main.OrthoSizeTo(3.6f, 1f)</c>. The default ease is <see cref="Ease.OutQuad"/>.
/// </summary>
public static class TweenExtensions
{
    // ---------------- moves ----------------

    /// <summary>Moves to a world position.</summary>
    public static Tween MoveTo(this Transform transform, Vector3 target, float duration) =>
        TransformTween(transform, TweenKind.Position, TweenCore.V4(target), duration, 7);

    /// <summary>Moves the world x only; y and z stay free for other movement.</summary>
    public static Tween MoveXTo(this Transform transform, float x, float duration) =>
        TransformTween(transform, TweenKind.Position, new Vector4(x, 0, 0, 0), duration, 1);

    public static Tween MoveYTo(this Transform transform, float y, float duration) =>
        TransformTween(transform, TweenKind.Position, new Vector4(0, y, 0, 0), duration, 2);

    /// <summary>Moves to a position relative to the parent.</summary>
    public static Tween LocalMoveTo(this Transform transform, Vector3 target, float duration) =>
        TransformTween(transform, TweenKind.LocalPosition, TweenCore.V4(target), duration, 7);

    public static Tween LocalMoveXTo(this Transform transform, float x, float duration) =>
        TransformTween(transform, TweenKind.LocalPosition, new Vector4(x, 0, 0, 0), duration, 1);

    public static Tween LocalMoveYTo(this Transform transform, float y, float duration) =>
        TransformTween(transform, TweenKind.LocalPosition, new Vector4(0, y, 0, 0), duration, 2);

    /// <summary>Moves by an offset from wherever the object is when the tween starts.</summary>
    public static Tween MoveBy(this Transform transform, Vector3 offset, float duration) =>
        transform.MoveTo(offset, duration).SetRelative();

    /// <summary>
    /// Moves by an offset by adding this tween's change each frame, so several such moves (and other
    /// movement) stack instead of fighting over the position. Bullets fly with these.
    /// </summary>
    public static Tween MoveAdditiveBy(this Transform transform, Vector3 offset, float duration) =>
        TransformTween(transform, TweenKind.AdditivePosition, TweenCore.V4(offset), duration, 7);

    /// <summary>
    /// Moves through the points along a Catmull-Rom curve that starts at the object's position when
    /// the tween starts. The curve is measured with <paramref name="resolution"/> samples per stretch so
    /// that the object travels it at an even pace (before the ease).
    /// </summary>
    public static Tween PathTo(this Transform transform, ReadOnlySpan<Vector3> points, float duration, int resolution = 10, bool local = false)
    {
        if (points.Length == 0) throw new ArgumentException("A path needs at least one point.", nameof(points));
        var t = TransformTween(transform, TweenKind.Path, default, duration, 7);
        var c = t.core!;
        for (int i = 0; i < points.Length; i++) c.pathInput.Add(points[i]);
        c.pathResolution = Math.Clamp(resolution, 1, 100);
        c.pathLocal = local;
        return t;
    }

    // ---------------- scale and rotation ----------------

    public static Tween ScaleTo(this Transform transform, Vector3 scale, float duration) =>
        TransformTween(transform, TweenKind.LocalScale, TweenCore.V4(scale), duration, 7);

    public static Tween ScaleTo(this Transform transform, float scale, float duration) =>
        transform.ScaleTo(new Vector3(scale, scale, scale), duration);

    /// <summary>Scales x and y only (flat sprites keep their z scale).</summary>
    public static Tween ScaleXYTo(this Transform transform, float scale, float duration) =>
        TransformTween(transform, TweenKind.LocalScale, new Vector4(scale, scale, 0, 0), duration, 3);

    /// <summary>Turns to world Euler angles (degrees) the short way round.</summary>
    public static Tween RotateTo(this Transform transform, Vector3 euler, float duration) =>
        TransformTween(transform, TweenKind.Rotation, TweenCore.V4(euler), duration, 7);

    /// <summary>Turns to local Euler angles (degrees) the short way round.</summary>
    public static Tween LocalRotateTo(this Transform transform, Vector3 euler, float duration) =>
        TransformTween(transform, TweenKind.LocalRotation, TweenCore.V4(euler), duration, 7);

    /// <summary>Turns the local rotation by Euler degrees, whole turns included (a spin of 720 goes round twice).</summary>
    public static Tween RotateBy(this Transform transform, Vector3 eulerDelta, float duration) =>
        transform.LocalRotateTo(eulerDelta, duration).SetRelative();

    // ---------------- colours and fades ----------------

    /// <summary>Tweens the tint colour (all four channels) of a sprite, image or text.</summary>
    public static Tween ColorTo(this IHasColor target, Color color, float duration) =>
        ColorTween(target, TweenCore.V4(color), duration, 15);

    /// <summary>Tweens only the red, green and blue of the tint; alpha stays free.</summary>
    public static Tween ColorRgbTo(this IHasColor target, Color color, float duration) =>
        ColorTween(target, TweenCore.V4(color), duration, 7);

    /// <summary>Fades the tint's alpha.</summary>
    public static Tween FadeTo(this IHasColor target, float alpha, float duration) =>
        ColorTween(target, new Vector4(0, 0, 0, alpha), duration, 8);

    /// <summary>Fades a group's alpha (canvas groups).</summary>
    public static Tween FadeTo(this IHasAlpha target, float alpha, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        var c = Tween.Make(TweenKind.Alpha, new Vector4(alpha, 0, 0, 0), duration, 1);
        c.alphaTarget = target;
        SetTarget(c, target);
        return Tween.Wrap(c);
    }

    /// <summary>Zooms an orthographic camera.</summary>
    public static Tween OrthoSizeTo(this Camera camera, float size, float duration)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var c = Tween.Make(TweenKind.CameraSize, new Vector4(size, 0, 0, 0), duration, 1);
        c.camera = camera;
        SetTarget(c, camera);
        return Tween.Wrap(c);
    }

    // ---------------- interface ----------------

    /// <summary>Moves an interface element's anchored position (canvas units).</summary>
    public static Tween AnchorMoveTo(this RectTransform rect, Vector2 anchored, float duration) =>
        RectTween(rect, new Vector4(anchored.X, anchored.Y, 0, 0), duration, 3);

    public static Tween AnchorMoveXTo(this RectTransform rect, float x, float duration) =>
        RectTween(rect, new Vector4(x, 0, 0, 0), duration, 1);

    /// <summary>Slides an element up or down (the pause button's show and hide).</summary>
    public static Tween AnchorMoveYTo(this RectTransform rect, float y, float duration) =>
        RectTween(rect, new Vector4(0, y, 0, 0), duration, 2);

    /// <summary>Fills or drains a filled image (progress bars).</summary>
    public static Tween FillTo(this Image image, float amount, float duration)
    {
        ArgumentNullException.ThrowIfNull(image);
        var c = Tween.Make(TweenKind.FillAmount, new Vector4(amount, 0, 0, 0), duration, 1);
        c.image = image;
        SetTarget(c, image);
        return Tween.Wrap(c);
    }

    private static Tween RectTween(RectTransform rect, Vector4 end, float duration, int mask)
    {
        ArgumentNullException.ThrowIfNull(rect);
        var c = Tween.Make(TweenKind.AnchoredPosition, end, duration, mask);
        c.rect = rect;
        SetTarget(c, rect);
        return Tween.Wrap(c);
    }

    // ---------------- stopping ----------------

    /// <summary>Kills every tween of this transform; returns how many.</summary>
    public static int KillTweens(this Transform transform, bool complete = false) =>
        GameEngine.Current.Tweens.Kill(transform, complete);

    /// <summary>Kills every tween of this object's transform, sprites and other parts.</summary>
    public static int KillTweens(this GameObject gameObject, bool complete = false) =>
        GameEngine.Current.Tweens.Kill(gameObject, complete);

    /// <summary>Kills every tween whose target is this component (a sprite's fades, a camera's zoom).</summary>
    public static int KillTweens(this Component component, bool complete = false) =>
        GameEngine.Current.Tweens.Kill(component, complete);

    public static bool IsTweening(this Transform transform) => GameEngine.Current.Tweens.IsTweening(transform);

    // ---------------- helpers ----------------

    private static Tween TransformTween(Transform transform, TweenKind kind, Vector4 end, float duration, int mask)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var c = Tween.Make(kind, end, duration, mask);
        c.transform = transform;
        c.target = transform;
        c.targetObject = transform.GameObject;
        return Tween.Wrap(c);
    }

    private static Tween ColorTween(IHasColor target, Vector4 end, float duration, int mask)
    {
        ArgumentNullException.ThrowIfNull(target);
        var c = Tween.Make(TweenKind.Color, end, duration, mask);
        c.colorTarget = target;
        SetTarget(c, target);
        return Tween.Wrap(c);
    }

    private static void SetTarget(TweenCore c, object target)
    {
        c.target = target;
        if (target is Component comp)
        {
            c.targetComponent = comp;
            c.targetObject = comp.GameObject;
        }
    }
}
