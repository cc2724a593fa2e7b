using System.Numerics;
using Zanqor.Engine;
using Zanqor.Game.Data;
using Zanqor.Game.Enemies;
using Zanqor.Game.Player;
using Zanqor.Game.Weapons;

namespace Zanqor.Game.Content;

/// <summary>Object templates of the mounts, one per mount type.</summary>
public static class PlayerTemplates
{
    private static readonly Dictionary<MountType, Prefab> mounts = new();

    /// <summary>Sprite name of a mount type's craft.</summary>
    public static string SpriteOf(MountType type) => type switch
    {
        MountType.Mount01EnergyCircle => "mount01",
        MountType.Mount02BigLaze => "mount02",
        _ => "mount00",
    };

    /// <summary>
    /// The mount of a type: the craft's sprite and blinking core, a circle trigger on the mount layer
    /// tagged "Player", the <see cref="MountController"/> with its gun and bullet templates, and the
    /// steering. Mount kinds without a special weapon of their own fly the plain mount.
    /// </summary>
    public static Prefab CreateMount(MountType type)
    {
        if (mounts.TryGetValue(type, out var existing)) return existing;
        string sprite = SpriteOf(type);
        var bulletNormal = WeaponTemplates.Bullet("bullet_basic");
        var bulletPowerUp = WeaponTemplates.Bullet("bullet_red", 0.16f, 0.34f);
        var gun = WeaponTemplates.MountGun();
        var prefab = new Prefab("Mount " + type, () =>
        {
            var go = new GameObject("Mount") { Tag = "Player", Layer = PlayLayers.Mount };
            var body = new GameObject("Body", go.Transform);
            var sr = body.AddComponent<SpriteRenderer>();
            sr.SetSprite(sprite);
            sr.SortingLayer = SceneLayers.Mount;
            var core = new GameObject("Core", go.Transform);
            var coreSr = core.AddComponent<SpriteRenderer>();
            coreSr.SetSprite("spark");
            coreSr.SortingLayer = SceneLayers.Mount + 1;
            // Sparks thrown off the core while it flashes on a fatal hit; they take its colour.
            var coreParticles = new GameObject("Core particles", core.Transform).AddComponent<ParticleSystem>();
            coreParticles.SpriteName = "particle";
            coreParticles.Loop = true;
            coreParticles.PlayOnAwake = true;
            coreParticles.RateOverTime = 40f;
            coreParticles.StartLifetime = 0.35f;
            coreParticles.StartSpeed = 2.2f;
            coreParticles.StartSize = 0.12f;
            coreParticles.Shape = ParticleShape.Circle;
            coreParticles.ShapeRadius = 0.15f;
            coreParticles.Additive = true;
            coreParticles.SortingLayer = SceneLayers.Mount + 1;
            var circle = go.AddComponent<CircleCollider2D>();
            circle.Radius = 0.28f;
            var mount = SideWeaponTemplates.AddMountController(go, type);
            mount.mountType = type;
            mount.gunPrefab = gun;
            mount.posOfGun = new Vector3(0f, 0.45f, 0f);
            mount.bulletNormalPrefab = bulletNormal;
            mount.bulletNormalPowerUpPrefab = bulletPowerUp;
            mount.bulletKnockbackPrefab = bulletNormal;
            mount.bulletKnockbackPowerUpPrefab = bulletPowerUp;
            mount.spriteRendererCore = coreSr;
            mount.particleCore = coreParticles;
            mount.myBodyPartRenderers.Add(sr);
            mount.hp = 1f;
            // A hit on the craft is felt: a stronger, longer shake than a monster's pop.
            mount.shakeCameraInfo.timeShake = 0.3f;
            mount.shakeCameraInfo.shakeIntensity = 0.12f;
            mount.shakeCameraInfo.canShake = true;
            mount.bodyCharInfo.bodySize = new Vector2(0.6f, 0.7f);
            mount.bodyCharInfo.sizeOnCamera = new Vector2(1f, 1f);
            mount.listPrefabNeedToCreateInPool.Add(new PrefabNeedToCreateInPool(PrefabNeedToCreateInPool.Type.Bullet, bulletNormal, 150));
            // The fire-power bullet too: the power-up (with the support craft firing the same) fills the field with them.
            if (bulletPowerUp != bulletNormal)
                mount.listPrefabNeedToCreateInPool.Add(new PrefabNeedToCreateInPool(PrefabNeedToCreateInPool.Type.Bullet, bulletPowerUp, 150));
            var steering = go.AddComponent<MountMovermentController>();
            steering.mountController = mount;
            mount.movermentController = steering;
            MountExtras.Apply(mount);
            return go;
        });
        mounts[type] = prefab;
        return prefab;
    }
}
