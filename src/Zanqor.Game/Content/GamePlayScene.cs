using System.Numerics;
using Zanqor.Engine;
using Zanqor.Game.Util.ScreenFitting;
using Zanqor.Game.Core;
using Zanqor.Game.Enemies;
using Zanqor.Game.UI.Battle;
using Zanqor.Game.Waves;

namespace Zanqor.Game.Content;

/// <summary>
/// The gameplay scene, assembled in code: the camera and background, every manager of the play field,
/// the battle display, the end screen and the monster templates, wired into the <see cref="GamePlayManager"/>.
/// </summary>
public static partial class GamePlayScene
{
    public const string Name = "GamePlay";

    /// <summary>Draw order groups of the scene.</summary>
    public const int LayerBackground = 0, LayerMonsters = 10, LayerMount = 20, LayerBullets = 15, LayerItems = 25, LayerHud = 100;

    /// <summary>The options of the program run (autoplay, level), read by the scene as it is built.</summary>
    public static GameOptions Options { get; set; } = new();

    /// <summary>The monster design table, read once at start-up (its problems are logged then).</summary>
    public static MonsterTables? Tables { get; set; }

    /// <summary>The monster kinds, in order of introduction: the wave generator unlocks them by position.</summary>
    public static readonly (EnemyController.TypeEnemy type, string sprite)[] MonsterKinds =
    {
        (EnemyController.TypeEnemy.Monster00Normal, "virus_popcorn"),
        (EnemyController.TypeEnemy.Monster01Healer, "virus_healer"),
        (EnemyController.TypeEnemy.Monster02Decelerator, "virus_decelerator"),
        (EnemyController.TypeEnemy.Monster03Shooter, "virus_shooter"),
        (EnemyController.TypeEnemy.Monster05Shifter, "virus_shifter"),
    };

    public static GamePlayManager Build()
    {
        var tables = Tables ??= MonsterTables.Load();
        Weapons.PlayLayers.Configure(GameEngine.Current.Physics);

        var cameraObject = new GameObject("Main Camera") { Tag = "MainCamera" };
        cameraObject.Transform.Position = new Vector3(0, 0, -10);
        var camera = cameraObject.AddComponent<Camera>();
        camera.OrthographicSize = GamePlayManager.PlayCameraSize;
        camera.BackgroundColor = new Color(0.03f, 0.02f, 0.09f, 1f);
        var shake = cameraObject.AddComponent<ShakeController>();
        var cameraController = cameraObject.AddComponent<CameraController>();

        var background = new GameObject("Background");
        var bg = background.AddComponent<SpriteRenderer>();
        bg.SetSprite("background");
        bg.SortingLayer = LayerBackground;
        background.AddComponent<BackgroundFitter>();

        var managers = new GameObject("GamePlay");
        var gm = managers.AddComponent<GamePlayManager>();
        gm.cameraController = cameraController;
        gm.shakeController = shake;
        gm.timeScaleManager = new GameObject("TimeScaleManager", managers.Transform).AddComponent<TimeScaleManager>();
        gm.poolManager = new GameObject("PoolManager", managers.Transform).AddComponent<PoolManagerForGamePlay>();
        gm.enemyContainer = new GameObject("EnemyContainer", managers.Transform).AddComponent<EnemyContainerController>();
        gm.itemContainer = new GameObject("ItemContainer", managers.Transform).Transform;
        gm.playerManager = new GameObject("PlayerManager", managers.Transform).AddComponent<PlayerManager>();

        var wm = new GameObject("WaveManager", managers.Transform).AddComponent<WaveManager>();
        tables.ApplyTo(wm);
        gm.waveManager = wm;
        foreach (var (type, sprite) in MonsterKinds)
        {
            var prefab = MonsterPrefab(type, sprite, tables);
            wm.monsterCollections.Add(new MonsterTemplate(prefab, type));
            gm.poolManager.monsterWarmUp.Add(new PrefabNeedToCreateInPool(PrefabNeedToCreateInPool.Type.Enemy, prefab, type == EnemyController.TypeEnemy.Monster00Normal ? 24 : 4));
        }

        BuildHud(gm);
        BuildMount(gm);
        if (Options.Autoplay) new GameObject("Autoplay").AddComponent<Autoplay.AutoplayPilot>();
        return gm;
    }

    /// <summary>A monster template of one kind: the controller on the root, the body drawn by a child.</summary>
    public static Prefab MonsterPrefab(EnemyController.TypeEnemy type, string sprite, MonsterTables tables) => new("Monster " + type, () =>
    {
        var go = new GameObject("Monster", null, active: false) { Tag = "Enemy" };
        var body = new GameObject("Body", go.Transform);
        var sr = body.AddComponent<SpriteRenderer>();
        sr.SetSprite(sprite);
        sr.SortingLayer = LayerMonsters;
        var enemy = go.AddComponent<EnemyController>();
        enemy.type = type;
        enemy.bodyRenderer = sr;
        enemy.hitEffectTaker = body.Transform;
        enemy.spritePopcorn = sprite;
        tables.ApplyTo(enemy);
        AddMonsterCollider(go, enemy);
        return go;
    });

    private static void AddMonsterCollider(GameObject go, EnemyController enemy)
    {
        go.Layer = Weapons.PlayLayers.Enemy;
        var c = go.AddComponent<CircleCollider2D>();
        c.IsTrigger = true;
        c.Radius = enemy.bodyCharInfo.bodySize.X * 0.5f;
    }
    static partial void BuildHud(GamePlayManager gm);
    private static void BuildMount(GamePlayManager gm)
    {
        gm.itemManager = new GameObject("ItemManager", gm.Transform).AddComponent<Items.ItemManager>();
        var coin = Items.ItemTemplates.Coin();
        gm.itemManager.itemCoinPrefab = coin;
        gm.poolManager!.itemWarmUp.Add(new PrefabNeedToCreateInPool(PrefabNeedToCreateInPool.Type.Effect, coin, 80));
    }
}
