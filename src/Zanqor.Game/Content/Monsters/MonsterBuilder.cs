using Zanqor.Engine;
using Zanqor.Game.Core;
using Zanqor.Game.Enemies;
using Zanqor.Game.Waves;

namespace Zanqor.Game.Content;

/// <summary>The wave manager and the monster templates of every kind, with their pool warm-up.</summary>
public static class MonsterBuilder
{
    /// <summary>The monster kinds, in order of introduction: the wave generator unlocks them by position.</summary>
    public static readonly (EnemyController.TypeEnemy type, string sprite)[] MonsterKinds =
    {
        (EnemyController.TypeEnemy.Monster00Normal, "virus_popcorn"),
        (EnemyController.TypeEnemy.Monster01Healer, "virus_healer"),
        (EnemyController.TypeEnemy.Monster02Decelerator, "virus_decelerator"),
        (EnemyController.TypeEnemy.Monster03Shooter, "virus_shooter"),
        (EnemyController.TypeEnemy.Monster05Shifter, "virus_shifter"),
    };

    public static void Build(GamePlayManager gm, MonsterTables tables)
    {
        var wm = new GameObject("WaveManager", gm.Transform).AddComponent<WaveManager>();
        tables.ApplyTo(wm);
        gm.waveManager = wm;
        foreach (var (type, sprite) in MonsterKinds)
        {
            var prefab = MonsterPrefab(type, sprite, tables);
            wm.monsterCollections.Add(new MonsterTemplate(prefab, type));
            gm.poolManager!.monsterWarmUp.Add(new PrefabNeedToCreateInPool(PrefabNeedToCreateInPool.Type.Enemy, prefab, type == EnemyController.TypeEnemy.Monster00Normal ? 24 : 4));
        }
    }

    /// <summary>A monster template of one kind: the controller on the root, the body drawn by a child.</summary>
    public static Prefab MonsterPrefab(EnemyController.TypeEnemy type, string sprite, MonsterTables tables) => new("Monster " + type, () =>
    {
        var go = new GameObject("Monster", null, active: false) { Tag = "Enemy" };
        var body = new GameObject("Body", go.Transform);
        var sr = body.AddComponent<SpriteRenderer>();
        sr.SetSprite(sprite);
        sr.SortingLayer = SceneLayers.Monsters;
        var enemy = go.AddComponent<EnemyController>();
        enemy.type = type;
        enemy.bodyRenderer = sr;
        enemy.hitEffectTaker = body.Transform;
        enemy.spritePopcorn = sprite;
        // The flash overlay: the body's white silhouette drawn over it in the flash colour.
        var flash = new GameObject("Flash", body.Transform).AddComponent<SpriteRenderer>();
        flash.SetSprite("virus_flash");
        flash.SortingLayer = SceneLayers.Monsters;
        flash.Enabled = false;
        var colors = go.AddComponent<EnemyBodyColorController>();
        colors.bodyRenderers.Add(sr);
        colors.flashRenderers.Add(flash);
        enemy.bodyColorController = colors;
        tables.ApplyTo(enemy);
        go.Layer = Weapons.PlayLayers.Enemy;
        var c = go.AddComponent<CircleCollider2D>();
        c.IsTrigger = true;
        c.Radius = enemy.bodyCharInfo.bodySize.X * 0.5f;
        return go;
    });
}
