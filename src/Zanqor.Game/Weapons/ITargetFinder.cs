using Zanqor.Engine;

namespace Zanqor.Game.Weapons;

/// <summary>
/// What a gun or a homing bullet needs of a target finder: the target it holds while it keeps one
/// locked, and a fresh search. The field's target finder component provides it.
/// </summary>
public interface ITargetFinder
{
    /// <summary>True while the finder keeps a target locked (whether or not it holds one now).</summary>
    bool HasLockedTarget { get; }
    /// <summary>The target held now, or null.</summary>
    GameObject? TargetLocked { get; }
    /// <summary>Searches for a target now; null when there is none.</summary>
    GameObject? FindTarget();
}

/// <summary>Target helpers shared by the guns.</summary>
public static class Targets
{
    /// <summary>True when the object exists, is still alive and is active in the scene.</summary>
    public static bool IsUsable(GameObject? go) => go != null && go.IsAlive && go.ActiveInHierarchy;

    /// <summary>The finder's locked target when it keeps one, else a fresh search; null without a finder.</summary>
    public static GameObject? Acquire(ITargetFinder? finder)
    {
        if (finder == null) return null;
        if (finder.HasLockedTarget)
        {
            var t = finder.TargetLocked;
            if (t != null) return t;
        }
        return finder.FindTarget();
    }

    /// <summary>The gun angle (degrees about z) that points its up axis from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public static float AngleToward(System.Numerics.Vector3 from, System.Numerics.Vector3 to)
    {
        float dx = to.X - from.X, dy = to.Y - from.Y;
        return MathF.Atan2(dy, dx) * (180f / MathF.PI) - 90f;
    }

    /// <summary>An angle brought into [0, 360).</summary>
    public static float Wrap360(float a)
    {
        if (!float.IsFinite(a)) return 0f;
        a %= 360f;
        return a < 0f ? a + 360f : a;
    }
}
