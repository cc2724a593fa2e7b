using System.Numerics;
using Zanqor.Engine;
using Zanqor.Game.Data;
using Zanqor.Game.Explosions;
using Zanqor.Game.Weapons;

namespace Zanqor.Game.Content;

/// <summary>Object templates of the explosions, taken from the "Explosions" pool.</summary>
public static class ExplosionTemplates
{
    private static Prefab? blast;
    private static readonly Dictionary<float, Prefab> zones = new();

    /// <summary>A stationary blast: a star of fire that hits each monster once as it goes off.</summary>
    public static Prefab Blast() => blast ??= new Prefab("Blast", () =>
    {
        var go = new GameObject("Blast") { Tag = Constant.tagBulletOfPlayer, Layer = PlayLayers.BulletOfPlayer };
        var sr = go.AddComponent<SpriteRenderer>();
        sr.SetSprite("explosion_blast");
        sr.SortingLayer = SceneLayers.Bullets + 4;
        var c = go.AddComponent<CircleCollider2D>();
        c.Radius = 0.5f;
        var e = go.AddComponent<ExplosionController>();
        e.bulletInfo.mainCollider = c;
        e.autoDestroy = true;
        e.timeToSelfDestruction = 0.35f;
        return go;
    });

    /// <summary>
    /// A lingering zone that travels to where it was sent and hurts everything inside it ten times a
    /// second, for <paramref name="lifetime"/> seconds (-1: until it arrives).
    /// </summary>
    public static Prefab Zone(float lifetime = 1.5f)
    {
        if (!zones.TryGetValue(lifetime, out var p)) zones[lifetime] = p = MakeZone(lifetime);
        return p;
    }

    private static Prefab MakeZone(float lifetime) => new Prefab("Zone " + lifetime.ToString("R"), () =>
    {
        var go = new GameObject("Zone") { Tag = Constant.tagBulletOfPlayer, Layer = PlayLayers.BulletOfPlayer };
        var sr = go.AddComponent<SpriteRenderer>();
        sr.SetSprite("explosion_zone");
        sr.SortingLayer = SceneLayers.Bullets + 4;
        var c = go.AddComponent<CircleCollider2D>();
        c.Radius = 0.5f;
        var ps = go.AddComponent<ParticleSystem>();
        ps.SpriteName = "particle";
        ps.PlayOnAwake = false;
        ps.RateOverTime = 25f;
        ps.StartLifetime = 0.5f;
        ps.StartSpeed = 0.8f;
        ps.StartSize = 0.2f;
        ps.Shape = ParticleShape.Circle;
        ps.ShapeRadius = 0.45f;
        ps.StartColor = new Color(0.4f, 1f, 0.7f, 0.8f);
        ps.Additive = true;
        ps.SortingLayer = SceneLayers.Bullets + 5;
        var e = go.AddComponent<ExplosionType02Controller>();
        e.bulletInfo.mainCollider = c;
        e.myParticleSystem.Add(ps);
        e.autoDestroy = lifetime > 0f;
        e.timeToSelfDestruction = lifetime;
        e.destroyParticleBeforeSelfDestruction = true;
        return go;
    });
}
