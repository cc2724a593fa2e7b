using Zanqor.Game.Data;
using System.Numerics;
using Zanqor.Engine;
using Zanqor.Game.Content;
using Zanqor.Game.Core;
using Zanqor.Game.Enemies;
using Zanqor.Game.UI.Battle;
using Zanqor.Game.Waves;

namespace Zanqor.Game.Tests.Run;

/// <summary>A bare play field: camera, flow hub (its play cycle off), waves, enemy container, progress bar and banner.</summary>
public sealed class PlayFieldFixture
{
    public readonly HeadlessHost Host;
    public GamePlayManager Gm = null!;
    public Prefab Monster = null!;

    public PlayFieldFixture(int seed = 1)
    {
        Host = new HeadlessHost(seed);
        Zanqor.Game.Services.GameServices.Reset();
        Zanqor.Game.Data.DataManager.Instance = new Zanqor.Game.Data.DataManager();
        Host.LoadScene("Field", Build);
        // The visible area is kept in statics: start from this field's own camera, not the last test's.
        Zanqor.Game.Data.Constant.SetPositionOfCamera(System.Numerics.Vector2.Zero);
        Zanqor.Game.Data.Constant.ReCalculateSizeOfCamera();
    }

    private void Build()
    {
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        cam.Transform.Position = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>();
        var root = new GameObject("GamePlay");
        Gm = root.AddComponent<GamePlayManager>();
        Gm.runPlayCycle = false;
        Gm.enemyContainer = new GameObject("Enemies", root.Transform).AddComponent<EnemyContainerController>();
        Gm.waveManager = new GameObject("Waves", root.Transform).AddComponent<WaveManager>();
        Gm.fightBossProgressBar = new GameObject("Bar", root.Transform).AddComponent<FightBossProgressBarController>();
        Gm.finalWaveWarning = new GameObject("Banner", root.Transform).AddComponent<FinalWaveWarningController>();
        Gm.playerManager = new GameObject("Players", root.Transform).AddComponent<PlayerManager>();
        Gm.playerManager.mountPrefabs = PlayerTemplates.CreateMount;
        var tables = new MonsterTables();
        Monster = MonsterBuilder.MonsterPrefab(EnemyController.TypeEnemy.Monster00Normal, "virus_popcorn", tables);
        Gm.waveManager.monsterCollections.Add(new MonsterTemplate(Monster, EnemyController.TypeEnemy.Monster00Normal));
        Gm.waveManager.monsterCollections.Add(new MonsterTemplate(
            MonsterBuilder.MonsterPrefab(EnemyController.TypeEnemy.Monster01Healer, "virus_healer", tables), EnemyController.TypeEnemy.Monster01Healer));
    }

    /// <summary>Puts a bare mount (no gun) on the field at the position.</summary>
    public Zanqor.Game.Player.MountController AddMount(Vector3 position)
    {
        var go = new GameObject("Mount");
        go.Transform.Position = position;
        var mount = go.AddComponent<Zanqor.Game.Player.MountController>();
        mount.Install();
        Gm.playerManager!.mountController = mount;
        return mount;
    }

    /// <summary>Adds the item manager, so that deaths drop coins.</summary>
    public Zanqor.Game.Items.ItemManager AddItems()
    {
        var items = new GameObject("Items").AddComponent<Zanqor.Game.Items.ItemManager>();
        items.itemCoinPrefab = ItemTemplates.Coin();
        Gm.itemManager = items;
        return items;
    }

    /// <summary>Spawns and runs one monster of the first kind.</summary>
    public EnemyController Spawn(int hp, int size, bool boss = false)
    {
        var go = GamePools.Spawn(Constant.poolNameMonster, Monster, Vector3.Zero, Quaternion.Identity);
        var e = go.GetComponent<EnemyController>()!;
        e.Install(hp, size, boss, 0);
        e.Run();
        return e;
    }

    /// <summary>Runs frames until the monster can be hit (it has come on screen).</summary>
    public void UntilDamageable(EnemyController e) => Assert.True(Host.RunUntil(() => e.canBeDamaged, 600));
}
