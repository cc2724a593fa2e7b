using System.Numerics;
using Zanqor.Engine;

namespace Zanqor.Game.Core;

/// <summary>The camera rectangle of the play field, in world units.</summary>
public static class PlayField
{
    /// <summary>What the main camera shows (a 5.76 × 10.24 field round the origin when there is no camera).</summary>
    public static Rect CameraRect
    {
        get
        {
            var cam = Camera.Main;
            if (cam == null) return Rect.FromCenter(Vector2.Zero, new Vector2(5.76f, 10.24f));
            var p = cam.Transform.Position;
            return Rect.FromCenter(new Vector2(p.X, p.Y), cam.VisibleSize);
        }
    }

    /// <summary>The play area's size: the field the game is laid out for (5.12 camera size on a 9:16 screen).</summary>
    public static readonly Vector2 SizeOfSceneGamePlay = new(5.76f, 10.24f);

    /// <summary>True when the box lies wholly beyond one side of the play area centred on the camera.</summary>
    public static bool IsOutOfSceneGamePlay(Vector2 center, Vector2 size)
    {
        var cam = Camera.Main;
        var c = cam == null ? Vector2.Zero : new Vector2(cam.Transform.Position.X, cam.Transform.Position.Y);
        var area = Rect.FromCenter(c, SizeOfSceneGamePlay);
        var box = Rect.FromCenter(center, size);
        // A box that only touches an edge shows nothing of itself yet.
        return box.XMin >= area.XMax || box.XMax <= area.XMin || box.YMin >= area.YMax || box.YMax <= area.YMin;
    }
}
