using System.Numerics;
using Zanqor.Engine;

namespace Zanqor.Game.Weapons;

/// <summary>
/// The body size of each bullet template, as its builder declared it: a gun sizes its spread and
/// its hit boxes from the bullet it fires without building one.
/// </summary>
public static class BulletBodies
{
    /// <summary>What a bullet template that nobody described is taken to be: a thin shot.</summary>
    public static readonly Vector2 Default = new(0.18f, 0.4f);

    private static readonly Dictionary<Prefab, Vector2> sizes = new();

    public static void Register(Prefab prefab, Vector2 bodySize)
    {
        ArgumentNullException.ThrowIfNull(prefab);
        sizes[prefab] = bodySize;
    }

    /// <summary>Body size of a described bullet template; <see cref="Default"/> for any other.</summary>
    public static Vector2 Of(Prefab? prefab) => prefab != null && sizes.TryGetValue(prefab, out var s) ? s : Default;
}
