using System.Collections;
using System.Numerics;
using Zanqor.Engine;
using Color = Zanqor.Engine.Color;

namespace TweeningExtension;

/// <summary>
/// The shared stepping of the kit's routines: each frame the progress grows by the frame's game time
/// over the duration, the value is start + (target − start) × curve(progress) and goes to the
/// callback; the routine ends on the frame after the progress reached 1. Run the returned routine on
/// a component: <c>StartRoutine(0f.TweenTo(1f, 0.5f, v => bar.FillAmount = v))</c>.
/// </summary>
internal static class TweenStepper
{
    public static IEnumerator Run(float duration, Interpolation? interpolation, Action<float> applyFraction)
    {
        var curve = interpolation ?? Interpolation.smooth;
        if (!(duration > 0f) || float.IsInfinity(duration))
        {
            // Nothing to spread over: show the end at once.
            applyFraction(1f);
            yield break;
        }
        float t = 0f;
        while (t < 1f)
        {
            t += Time.DeltaTime / duration;
            applyFraction(t >= 1f ? 1f : curve.Apply(t < 0f ? 0f : t));
            yield return null;
        }
    }

    /// <summary>start + (target − start) × f, exactly the target at f = 1.</summary>
    public static float Lerp(float start, float target, float f) => f == 1f ? target : start + (target - start) * f;
}

public static class Float_Extension
{
    public static IEnumerator TweenTo(this float start, float target, float duration, Action<float> callbackOnChange, Interpolation? interpolation = null)
    {
        ArgumentNullException.ThrowIfNull(callbackOnChange);
        return TweenStepper.Run(duration, interpolation, f => callbackOnChange(TweenStepper.Lerp(start, target, f)));
    }

    /// <summary>The same as <c>from.TweenTo(to, …)</c>; the value it is called on is not used.</summary>
    public static IEnumerator Tween(this float ignored, float from, float to, float duration, Action<float> callbackOnChange, Interpolation? interpolation = null) =>
        from.TweenTo(to, duration, callbackOnChange, interpolation);
}

public static class Int_Extension
{
    /// <summary>Tweens in floating point and reports each value truncated toward zero.</summary>
    public static IEnumerator TweenTo(this int start, int target, float duration, Action<int> callbackOnChange, Interpolation? interpolation = null)
    {
        ArgumentNullException.ThrowIfNull(callbackOnChange);
        return TweenStepper.Run(duration, interpolation, f => callbackOnChange((int)TweenStepper.Lerp(start, target, f)));
    }

    public static IEnumerator Tween(this int ignored, int from, int to, float duration, Action<int> callbackOnChange, Interpolation? interpolation = null) =>
        from.TweenTo(to, duration, callbackOnChange, interpolation);
}

public static class Vector3_Extension
{
    public static IEnumerator TweenTo(this Vector3 start, Vector3 target, float duration, Action<Vector3> callbackOnChange, Interpolation? interpolation = null)
    {
        ArgumentNullException.ThrowIfNull(callbackOnChange);
        return TweenStepper.Run(duration, interpolation, f => callbackOnChange(new Vector3(
            TweenStepper.Lerp(start.X, target.X, f),
            TweenStepper.Lerp(start.Y, target.Y, f),
            TweenStepper.Lerp(start.Z, target.Z, f))));
    }

    public static IEnumerator Tween(this Vector3 ignored, Vector3 from, Vector3 to, float duration, Action<Vector3> callbackOnChange, Interpolation? interpolation = null) =>
        from.TweenTo(to, duration, callbackOnChange, interpolation);

    /// <summary>From <paramref name="from"/> to the vector it is called on.</summary>
    public static IEnumerator TweenFrom(this Vector3 target, Vector3 from, float duration, Action<Vector3> callbackOnChange, Interpolation? interpolation = null) =>
        from.TweenTo(target, duration, callbackOnChange, interpolation);

    /// <summary>Moves x to <paramref name="targetX"/>; y and z stay those of the start vector.</summary>
    public static IEnumerator TweenXTo(this Vector3 start, float targetX, float duration, Action<Vector3> callbackOnChange, Interpolation? interpolation = null) =>
        start.TweenTo(new Vector3(targetX, start.Y, start.Z), duration, callbackOnChange, interpolation);

    /// <summary>Moves x from <paramref name="fromX"/> to <paramref name="toX"/>; y and z stay those of the vector it is called on.</summary>
    public static IEnumerator TweenX(this Vector3 start, float fromX, float toX, float duration, Action<Vector3> callbackOnChange, Interpolation? interpolation = null) =>
        new Vector3(fromX, start.Y, start.Z).TweenXTo(toX, duration, callbackOnChange, interpolation);

    public static IEnumerator TweenYTo(this Vector3 start, float targetY, float duration, Action<Vector3> callbackOnChange, Interpolation? interpolation = null) =>
        start.TweenTo(new Vector3(start.X, targetY, start.Z), duration, callbackOnChange, interpolation);

    public static IEnumerator TweenY(this Vector3 start, float fromY, float toY, float duration, Action<Vector3> callbackOnChange, Interpolation? interpolation = null) =>
        new Vector3(start.X, fromY, start.Z).TweenYTo(toY, duration, callbackOnChange, interpolation);

    public static IEnumerator TweenZTo(this Vector3 start, float targetZ, float duration, Action<Vector3> callbackOnChange, Interpolation? interpolation = null) =>
        start.TweenTo(new Vector3(start.X, start.Y, targetZ), duration, callbackOnChange, interpolation);

    public static IEnumerator TweenZ(this Vector3 start, float fromZ, float toZ, float duration, Action<Vector3> callbackOnChange, Interpolation? interpolation = null) =>
        new Vector3(start.X, start.Y, fromZ).TweenZTo(toZ, duration, callbackOnChange, interpolation);

    /// <summary>Moves x and y to the target; z stays that of the start vector.</summary>
    public static IEnumerator TweenXYTo(this Vector3 start, Vector2 target, float duration, Action<Vector3> callbackOnChange, Interpolation? interpolation = null) =>
        start.TweenTo(new Vector3(target.X, target.Y, start.Z), duration, callbackOnChange, interpolation);

    /// <summary>Moves x and y from <paramref name="from"/> to <paramref name="to"/>; z stays that of the vector it is called on.</summary>
    public static IEnumerator TweenXY(this Vector3 start, Vector2 from, Vector2 to, float duration, Action<Vector3> callbackOnChange, Interpolation? interpolation = null) =>
        new Vector3(from.X, from.Y, start.Z).TweenXYTo(to, duration, callbackOnChange, interpolation);

    /// <summary>Moves x and y to those of a fixed target point; z stays that of the start vector.</summary>
    public static IEnumerator TweenFixedXYTo(this Vector3 start, Vector3 target, float duration, Action<Vector3> callbackOnChange, Interpolation? interpolation = null) =>
        start.TweenTo(new Vector3(target.X, target.Y, start.Z), duration, callbackOnChange, interpolation);
}

public static class Color_Extension
{
    /// <summary>All four channels.</summary>
    public static IEnumerator TweenTo(this Color start, Color target, float duration, Action<Color> callbackOnChange, Interpolation? interpolation = null)
    {
        ArgumentNullException.ThrowIfNull(callbackOnChange);
        return TweenStepper.Run(duration, interpolation, f => callbackOnChange(new Color(
            TweenStepper.Lerp(start.R, target.R, f),
            TweenStepper.Lerp(start.G, target.G, f),
            TweenStepper.Lerp(start.B, target.B, f),
            TweenStepper.Lerp(start.A, target.A, f))));
    }

    public static IEnumerator Tween(this Color ignored, Color from, Color to, float duration, Action<Color> callbackOnChange, Interpolation? interpolation = null) =>
        from.TweenTo(to, duration, callbackOnChange, interpolation);

    /// <summary>Red, green and blue only; the alpha stays that of the start colour.</summary>
    public static IEnumerator TweenColorTo(this Color start, Color target, float duration, Action<Color> callbackOnChange, Interpolation? interpolation = null) =>
        start.TweenTo(new Color(target.R, target.G, target.B, start.A), duration, callbackOnChange, interpolation);

    /// <summary>The alpha only, to <paramref name="targetAlpha"/>.</summary>
    public static IEnumerator TweenAlphaTo(this Color start, float targetAlpha, float duration, Action<Color> callbackOnChange, Interpolation? interpolation = null) =>
        start.TweenTo(new Color(start.R, start.G, start.B, targetAlpha), duration, callbackOnChange, interpolation);

    /// <summary>The alpha only, from <paramref name="fromAlpha"/> to <paramref name="toAlpha"/>.</summary>
    public static IEnumerator TweenAlpha(this Color start, float fromAlpha, float toAlpha, float duration, Action<Color> callbackOnChange, Interpolation? interpolation = null) =>
        new Color(start.R, start.G, start.B, fromAlpha).TweenAlphaTo(toAlpha, duration, callbackOnChange, interpolation);
}
