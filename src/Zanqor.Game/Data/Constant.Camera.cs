using System.Numerics;
using Zanqor.Engine;

namespace Zanqor.Game.Data;

/// <summary>The camera's visible size and the play field's size, with the box tests against them.</summary>
public static partial class Constant
{
    /// <summary>The default camera's half height on the 9:16 layout.</summary>
    public const float DefaultOrthographicSize = 5.12f;

    /// <summary>
    /// The play field's size in world units: the visible area of a 9:16 screen until the camera
    /// fitting publishes the real one at start-up.
    /// </summary>
    public static Vector2 sizeOfSceneGamePlay = new(5.76f, 10.24f);

    /// <summary>The camera's visible size, computed on first use.</summary>
    public static Vector2 SizeOfCamera()
    {
        if (sizeOfCamera.LengthSquared() < 1e-10f) ReCalculateSizeOfCamera();
        return sizeOfCamera;
    }

    /// <summary>
    /// Recomputes the visible size from the main camera (height = 2 × orthographic size, width =
    /// height × the screen's aspect) and rebuilds the visible rectangle. Without a camera the
    /// default 5.12 half height is taken, so the bounds tests still have a sane field.
    /// </summary>
    public static void ReCalculateSizeOfCamera()
    {
        Camera? cam = GameEngine.HasCurrent ? Camera.Main : null;
        float ortho = cam != null ? cam.OrthographicSize : DefaultOrthographicSize;
        float height = ortho * 2f;
        float aspect = cam != null ? cam.Aspect : Screen.Aspect;
        sizeOfCamera = new Vector2(height * aspect, height);
        RebuildRectOfCamera();
    }

    /// <summary>
    /// The visible rectangle at the camera's resting place (the camera controller keeps it current each
    /// frame; a shake does not move it). Computed from the main camera when nothing has set it yet.
    /// </summary>
    public static Rect RectOfCamera()
    {
        if (sizeOfCamera.LengthSquared() < 1e-10f) ReCalculateSizeOfCamera();
        return rectOfCamera;
    }

    /// <summary>True when the box of that size centred on the point lies wholly outside the visible area.</summary>
    public static bool IsOutOfCamera(Vector2 point, Vector2 size) => IsOutOf(point, size, positionOfCamera, SizeOfCamera());

    /// <summary>True when the box of that size centred on the point lies wholly outside the play field (centred on the camera).</summary>
    public static bool IsOutOfSceneGamePlay(Vector2 point, Vector2 size) => IsOutOf(point, size, positionOfCamera, sizeOfSceneGamePlay);
}
