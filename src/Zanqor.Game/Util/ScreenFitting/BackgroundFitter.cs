/*
 * Refits the sprite and recentres it on the main camera in LateUpdate, so zooms and moves are
 * followed.
 */
using System.Numerics;
using Zanqor.Engine;

namespace Zanqor.Game.Util.ScreenFitting;

/// <summary>Stretches the background picture over everything the main camera sees, keeping its proportions.</summary>
public sealed class BackgroundFitter : Behaviour
{
    private SpriteRenderer? sr;

    protected override void Awake() => sr = GetComponent<SpriteRenderer>();

    protected override void LateUpdate()
    {
        var cam = Camera.Main;
        if (sr == null || cam == null) return;
        var visible = cam.VisibleSize;
        var own = sr.Sprite?.Size ?? Vector2.One;
        // The larger ratio covers both axes: a 2×4 picture in a 6×8 view gives k = 3, drawn 6×12.
        float k = MathF.Max(visible.X / MathF.Max(own.X, 1e-3f), visible.Y / MathF.Max(own.Y, 1e-3f));
        sr.DrawSize = own * k;
        var p = cam.Transform.Position;
        // Z is pinned to 0, whatever the camera's depth.
        Transform.Position = new Vector3(p.X, p.Y, 0);
    }
}
