using System.Numerics;
using Zanqor.Engine;
using Zanqor.Game.Core;
using Zanqor.Game.Enemies;
using Zanqor.Game.Targeting;
using Zanqor.Game.Waves;

namespace Zanqor.Game.Content;

/// <summary>The wave manager and the level's collection of monster templates, with their pool warm-up.</summary>
public static class MonsterBuilder
{
    /// <summary>The shipped kinds in order of introduction (the table's "templates" list decides in play).</summary>
    public static readonly (EnemyController.TypeEnemy type, string sprite)[] MonsterKinds =
    {
        (EnemyController.TypeEnemy.Monster00Normal, "virus_popcorn"),
        (EnemyController.TypeEnemy.Monster01Healer, "virus_healer"),
        (EnemyController.TypeEnemy.Monster02Decelerator, "virus_decelerator"),
        (EnemyController.TypeEnemy.Monster03Shooter, "virus_shooter"),
        (EnemyController.TypeEnemy.Monster05Shifter, "virus_shifter"),
    };

    // The collection is read once per table text: a second scene load neither reads nor reports it again.
    private static string? readText;
    private static MonsterTemplateTable? readTable;

    /// <summary>The level's collection from the running engine's monster table (reported once when it is first read).</summary>
    public static MonsterTemplateTable Templates()
    {
        string? text = GameEngine.HasCurrent ? GameEngine.Current.Resources.LoadText(MonsterTables.MonstersFile) : null;
        if (readTable != null && text == readText) return readTable;
        readText = text;
        return readTable = MonsterTemplateTable.Load();
    }

    public static void Build(GamePlayManager gm, MonsterTables tables)
    {
        var wm = new GameObject("WaveManager", gm.Transform).AddComponent<WaveManager>();
        tables.ApplyTo(wm);
        gm.waveManager = wm;
        foreach (var info in Templates().templates)
        {
            var prefab = MonsterPrefab(info, tables);
            wm.monsterCollections.Add(new MonsterTemplate(prefab, info.kind));
            gm.poolManager!.monsterWarmUp.Add(new PrefabNeedToCreateInPool(PrefabNeedToCreateInPool.Type.Enemy, prefab,
                info.kind == EnemyController.TypeEnemy.Monster00Normal ? 24 : 6));
        }
    }

    /// <summary>A monster template of one kind with its shipped settings.</summary>
    public static Prefab MonsterPrefab(EnemyController.TypeEnemy type, string sprite, MonsterTables tables) =>
        MonsterPrefab(new MonsterTemplateInfo { kind = type, sprite = sprite, bodySize = tables.bodySize }, tables);

    private static EnemyController AddController(GameObject go, EnemyController.TypeEnemy kind) => kind switch
    {
        EnemyController.TypeEnemy.Monster00Normal => go.AddComponent<Monster00NormalController>(),
        EnemyController.TypeEnemy.Monster01Healer => go.AddComponent<Monster01HealerController>(),
        EnemyController.TypeEnemy.Monster02Decelerator => go.AddComponent<Monster02DeceleratorController>(),
        EnemyController.TypeEnemy.Monster03Shooter => go.AddComponent<Monster03ShooterController>(),
        EnemyController.TypeEnemy.Monster05Shifter => go.AddComponent<Monster05ShifterController>(),
        _ => go.AddComponent<MonsterController>(),
    };

    /// <summary>
    /// A monster template: the kind's controller on the root; under it the glow, the body, the flash
    /// overlay, and the kind's own pieces (the healer's line and sparkle, the decelerator's tether, the
    /// shifter's streaks).
    /// </summary>
    public static Prefab MonsterPrefab(MonsterTemplateInfo info, MonsterTables tables) => new("Monster " + info.kind, () =>
    {
        var go = new GameObject("Monster", null, active: false) { Tag = "Enemy" };
        var enemy = AddController(go, info.kind);
        enemy.type = info.kind;
        tables.ApplyTo(enemy);
        enemy.bodyCharInfo.bodySize = new Vector2(info.bodySize, info.bodySize);
        enemy.bodyCharInfo.sizeOnCamera = new Vector2(info.bodySize, info.bodySize) * (tables.sizeOnCamera / MathF.Max(0.05f, tables.bodySize));
        enemy.element = info.element;
        enemy.canBoostElemental = info.canBoostElemental;
        enemy.resistanceDetail.poisonResistance = info.poisonResistance;
        enemy.resistanceDetail.burnedResistance = info.burnedResistance;
        enemy.resistanceDetail.coldResistance = info.coldResistance;

        var glow = new GameObject("Glow", go.Transform).AddComponent<SpriteRenderer>();
        glow.SetSprite("virus_glow");
        glow.SortingLayer = SceneLayers.Monsters;
        // Every glow before every other monster piece, under its body.
        glow.SortingOrder = GlowOrder;
        glow.DrawSize = enemy.bodyCharInfo.bodySize * 1.5f;
        // A soft halo drawn with ordinary blending: it shares the bodies' batch, so a crowd of monsters
        // costs no extra draw call (an additive glow needs its own).
        glow.Additive = false;

        var body = new GameObject("Body", go.Transform);
        var sr = body.AddComponent<SpriteRenderer>();
        sr.SetSprite(info.sprite);
        sr.SortingLayer = SceneLayers.Monsters;
        enemy.bodyRenderer = sr;
        enemy.hitEffectTaker = body.Transform;
        enemy.spritePopcorn = info.sprite;
        enemy.tilt = body.AddComponent<AutoZRotationBaseOnMovement>();

        // The white silhouette of the body's own sprite (the colour classes swap it along with the body).
        var flash = new GameObject("Flash", body.Transform).AddComponent<SpriteRenderer>();
        flash.SetSprite(BodySilhouettes.OverlayFor(info.sprite));
        flash.SortingLayer = SceneLayers.Monsters;
        flash.Enabled = false;

        var colors = go.AddComponent<EnemyBodyColorController>();
        colors.bodyRenderers.Add(sr);
        colors.lightSpriteRenderers.Add(glow);
        colors.flashRenderers.Add(flash);
        AddColourClassSprites(colors, info.sprite);
        colors.MatchOverlaySprites();
        enemy.bodyColorController = colors;

        AddKindPieces(enemy, info);
        enemy.healthBar = HealthBar(go.Transform, info.bodySize);

        go.Layer = Weapons.PlayLayers.Enemy;
        var c = go.AddComponent<CircleCollider2D>();
        c.IsTrigger = true;
        c.Radius = enemy.bodyCharInfo.bodySize.X * 0.5f;
        return go;
    });

    /// <summary>The monsters' glows sort below everything else of theirs (bodies start at 1).</summary>
    public const int GlowOrder = -1;

    /// <summary>Each colour class draws its own body sprite, <c>&lt;sprite&gt;_&lt;colour&gt;</c>, when the game has all seven.</summary>
    private static void AddColourClassSprites(EnemyBodyColorController colors, string sprite)
    {
        var classes = Enum.GetValues<BodyColorType>();
        foreach (var c in classes)
            if (!Sprite.IsDefined(ClassSprite(sprite, c))) return;
        foreach (var c in classes) colors.bodyColorAndSpriteses.Add(new BodyColorAndSprites(c, ClassSprite(sprite, c)));
    }

    /// <summary>The boss's bar: a dark back, the red trail of damage and the green health over it.</summary>
    private static HealthBarController HealthBar(Transform parent, float bodySize)
    {
        var go = new GameObject("HealthBar", parent);
        var bar = go.AddComponent<HealthBarController>();
        bar.barSize = new Vector2(bodySize * 1.1f, 0.1f);
        bar.offset = new Vector3(0f, bodySize * 1.25f, 0f);
        SpriteRenderer Part(string name, Color color, int order)
        {
            var sr = new GameObject(name, go.Transform).AddComponent<SpriteRenderer>();
            sr.SetSprite("ui_white");
            sr.Color = color;
            sr.DrawSize = bar.barSize;
            sr.SortingLayer = SceneLayers.Monsters;
            sr.SortingOrder = order;
            return sr;
        }
        bar.backgroundRenderder = Part("Back", new Color(0.08f, 0.05f, 0.15f, 0.85f), 20);
        bar.damageSpriteRenderer = Part("Damage", new Color(1f, 0.3f, 0.25f, 1f), 21);
        bar.objectCenterRenderder = Part("Health", new Color(0.35f, 1f, 0.45f, 1f), 22);
        go.SetActive(false);
        return bar;
    }

    public static string ClassSprite(string sprite, BodyColorType c) => sprite + "_" + c.ToString().ToLowerInvariant();

    private static void AddKindPieces(EnemyController enemy, MonsterTemplateInfo info)
    {
        var t = enemy.Transform;
        switch (enemy)
        {
            case Monster01HealerController healer:
                healer.healPerSecondInPercent = info.healPerSecondInPercent;
                healer.healRadius = info.healRadius;
                healer.lineToHealedMonster = LinkLine.Create(t, "HealLine", "heal_line", SceneLayers.Monsters, 0.14f);
                healer.healEffectPrefab = EffectTemplates.Heal();
                healer.findTargetController = healer.GameObject.AddComponent<FindTargetController>();
                break;
            case Monster02DeceleratorController decelerator:
                decelerator.slowRadius = info.slowRadius;
                decelerator.lineToPlayer = LinkLine.Create(t, "Tether", "tether_line", SceneLayers.Monsters, 0.12f);
                break;
            case Monster03ShooterController shooter:
                shooter.delayToSpawnChild = info.delayToSpawnChild;
                shooter.numberOfChildShooted = info.numberOfChildShooted;
                break;
            case Monster05ShifterController shifter:
                shifter.delayToSpeedUp = info.delayToSpeedUp;
                shifter.speedUpDuration = info.speedUpDuration;
                shifter.speedUpMultiplier = info.speedUpMultiplier;
                var streaks = new GameObject("Streaks", t).AddComponent<SpriteRenderer>();
                streaks.SetSprite("shifter_streaks");
                streaks.SortingLayer = SceneLayers.Monsters;
                streaks.SortingOrder = 0;
                streaks.Transform.LocalPosition = new Vector3(0f, info.bodySize * 0.55f, 0f);
                streaks.Enabled = false;
                shifter.streaks = streaks;
                break;
        }
    }
}
