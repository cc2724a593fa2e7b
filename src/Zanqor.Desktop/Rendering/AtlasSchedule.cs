using Zanqor.Game.Core;

namespace Zanqor.Desktop.Rendering;

/// <summary>
/// When the sprite atlas must be drawn again. It is drawn at the largest pixel scale the camera ever
/// needs (the close home framing), so the zooms between the home screen and a run only sample it
/// smaller; only a change of the picture's pixel size (a resize, full screen) calls for new art, and
/// only once that size has held for a moment, so dragging a window edge does not redraw every frame.
/// </summary>
public sealed class AtlasSchedule
{
    /// <summary>The closest framing: the smallest orthographic size the camera uses.</summary>
    public const float ClosestCameraSize = GamePlayManager.HomeCameraSize;
    public const float SettleSeconds = 0.4f;

    private float builtFor = float.NaN;
    private float pending = float.NaN;
    private float settled;

    /// <summary>Pixels per world unit for a picture of this height, at the closest framing.</summary>
    public static float PixelsPerUnitFor(int pictureHeight) => Math.Max(pictureHeight, 64) / (2f * ClosestCameraSize);

    /// <summary>The scale the current atlas was drawn at (NaN before the first).</summary>
    public float BuiltFor => builtFor;

    /// <summary>Records that an atlas was made for this scale.</summary>
    public void Built(float pixelsPerUnit)
    {
        builtFor = pixelsPerUnit;
        pending = float.NaN;
        settled = 0;
    }

    /// <summary>One frame: true when the atlas should be drawn again now, for <see cref="PixelsPerUnitFor"/> of the height.</summary>
    public bool Update(int pictureHeight, float seconds)
    {
        if (pictureHeight <= 0) return false; // minimised: keep what we have
        float wanted = PixelsPerUnitFor(pictureHeight);
        if (wanted == builtFor) { pending = float.NaN; settled = 0; return false; }
        if (wanted != pending) { pending = wanted; settled = 0; return false; }
        settled += seconds;
        return settled >= SettleSeconds;
    }
}
