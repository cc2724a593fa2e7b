using System.Numerics;
using Zanqor.Engine;
using Zanqor.Game.Data;
using Zanqor.Game.Weapons;

namespace Zanqor.Game.Content;

/// <summary>Object templates of the guns and bullets, for the gameplay scene to register in its pools.</summary>
public static class WeaponTemplates
{
    private static readonly Dictionary<string, Prefab> bullets = new(StringComparer.Ordinal);
    private static Prefab? mountGun;

    /// <summary>
    /// A player bullet: a sprite (drawn at its own size), a box trigger of the bullet's body on the player-bullet layer and a
    /// <see cref="BulletController"/>. One template per sprite name (the pools key on the template).
    /// </summary>
    public static Prefab Bullet(string sprite = "bullet_basic", float width = 0.18f, float height = 0.4f, bool ofEnemy = false, float rotSpeed = 0f)
    {
        string key = sprite + (ofEnemy ? "#enemy" : "") + "#" + width.ToString("R") + "x" + height.ToString("R") + "@" + rotSpeed.ToString("R");
        if (bullets.TryGetValue(key, out var existing)) return existing;
        var body = new Vector2(width, height);
        var prefab = new Prefab("Bullet " + sprite, () =>
        {
            var go = new GameObject("Bullet")
            {
                Tag = ofEnemy ? Constant.tagBulletOfEnemy : Constant.tagBulletOfPlayer,
                Layer = ofEnemy ? PlayLayers.BulletOfEnemy : PlayLayers.BulletOfPlayer,
            };
            var sr = go.AddComponent<SpriteRenderer>();
            sr.SetSprite(sprite);
            sr.SortingLayer = SceneLayers.Bullets;
            var box = go.AddComponent<BoxCollider2D>();
            box.Size = body;
            var b = go.AddComponent<BulletController>();
            b.spriteRenderer = sr;
            b.bodyInfo.bodySize = body;
            b.bodyInfo.sizeOnCamera = body;
            b.isBulletOfEnemy = ofEnemy;
            b.bulletInfo.mainCollider = box;
            b.hitSound = Audio.Synth.SoundLibrary.Hit;
            b.rotSpeed = rotSpeed;
            return go;
        });
        bullets[key] = prefab;
        BulletBodies.Register(prefab, body);
        return prefab;
    }

    /// <summary>A homing missile that turns up to <paramref name="rotSpeed"/> degrees a second toward its target.</summary>
    public static Prefab HomingBullet(bool ofEnemy = false, float rotSpeed = 240f) => Bullet("bullet_homing", 0.2f, 0.34f, ofEnemy, rotSpeed);

    private static Prefab? sprayBullet;

    /// <summary>
    /// The spray's invisible hit bullet: a piercing box reaching <paramref name="reach"/> ahead of the muzzle
    /// that stays put for a moment and goes back to the pool.
    /// </summary>
    public static Prefab SprayBullet(float reach = 2.5f, float width = 0.8f, bool ofEnemy = false) => sprayBullet ??= MakeSprayBullet(reach, width, ofEnemy);

    private static Prefab MakeSprayBullet(float reach, float width, bool ofEnemy)
    {
        var body = new Vector2(width, reach);
        var prefab = new Prefab("SprayHit", () =>
        {
            var go = new GameObject("SprayHit")
            {
                Tag = ofEnemy ? Constant.tagBulletOfEnemy : Constant.tagBulletOfPlayer,
                Layer = ofEnemy ? PlayLayers.BulletOfEnemy : PlayLayers.BulletOfPlayer,
            };
            var box = go.AddComponent<BoxCollider2D>();
            box.Size = body;
            box.Offset = new Vector2(0f, reach * 0.5f);
            var b = go.AddComponent<BulletController>();
            b.bodyInfo.bodySize = body;
            b.bodyInfo.sizeOnCamera = body;
            b.isBulletOfEnemy = ofEnemy;
            b.bulletInfo.mainCollider = box;
            b.maxLifetime = 0.12f;
            return go;
        });
        BulletBodies.Register(prefab, body);
        return prefab;
    }

    /// <summary>The mount's main gun: a <see cref="GunMountNormalController"/> firing straight up.</summary>
    public static Prefab MountGun() => mountGun ??= new Prefab("GunMountNormal", () =>
    {
        var go = new GameObject("GunMountNormal");
        var gun = go.AddComponent<GunMountNormalController>();
        gun.speedOfBullet = 14f;
        gun.rangeShot = 12f;
        gun.dxPos = 0.16f;
        gun.shotSound = Audio.Synth.SoundLibrary.Shot;
        return go;
    });
}
