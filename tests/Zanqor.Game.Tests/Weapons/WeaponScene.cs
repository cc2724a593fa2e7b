using System.Numerics;
using Zanqor.Engine;
using Zanqor.Game.Content;
using Zanqor.Game.Core;
using Zanqor.Game.Data;
using Zanqor.Game.Enemies;
using Zanqor.Game.Tests.Run;
using Zanqor.Game.Weapons;

namespace Zanqor.Game.Tests.Weapons;

/// <summary>The real gameplay scene with a run under way, for putting guns and monsters on its field.</summary>
public sealed class WeaponScene : IDisposable
{
    public readonly GameScenario Scenario;
    public HeadlessHost Host => Scenario.Host;
    public GamePlayManager Gm => Scenario.Gm!;

    public WeaponScene(int seed = 7, MountType mount = MountType.Mount00Normal, bool quiet = true, string? assets = null)
    {
        Scenario = new GameScenario(autoplay: true, seed: seed, assets: assets);
        if (mount != MountType.Mount00Normal)
        {
            // The mount selected in the record flies from the next play cycle on.
            DataManager.Instance.mountData.selectedMountType = mount;
            Host.Engine.Scenes.LoadSceneNow(GameBootstrap.FirstScene);
        }
        Assert.True(Host.RunUntil(() => Gm.currentState == GamePlayManager.State.play, 1200), "the run should start");
        // The main gun stays out of the way: what is hit is hit by what the test looks at.
        Gm.Mount?.gunController?.SetUpStopShot();
        if (!quiet) return;
        // Nor do the waves and the pilot: only what a test puts on the field is there.
        if (Gm.waveManager != null) Gm.waveManager.GameObject.SetActive(false);
        foreach (var pilot in GameObject.FindObjectsOfType<Zanqor.Game.Autoplay.AutoplayPilot>()) pilot.Enabled = false;
        Host.Step();
    }

    /// <summary>A gun of type <typeparamref name="T"/> on its own object, with the basic bullet at the given attack speed.</summary>
    public T Gun<T>(Vector3 at, float attackSpeed = 5f, Action<T>? configure = null, bool ofEnemy = false) where T : IGunController, new()
    {
        var go = new GameObject(typeof(T).Name);
        go.Transform.Position = at;
        var gun = go.AddComponent<T>();
        gun.isGunOfEnemy = ofEnemy;
        gun.gunValueDetail.bulletPrefab = WeaponTemplates.Bullet("bullet_basic", ofEnemy: ofEnemy);
        gun.gunValueDetail.atkSpeed = attackSpeed;
        gun.gunValueDetail.damage = 1f;
        configure?.Invoke(gun);
        gun.Install(Gm.Mount);
        return gun;
    }

    /// <summary>A monster of the first kind standing still at <paramref name="at"/>, ready to be hit.</summary>
    public EnemyController Monster(Vector3 at, int hp = 1000, EnemyController.TypeEnemy kind = EnemyController.TypeEnemy.Monster00Normal)
    {
        var prefab = MonsterBuilder.MonsterPrefab(kind, "virus_popcorn", new MonsterTables());
        var go = GamePools.Spawn(Constant.poolNameMonster, prefab, at, Quaternion.Identity);
        var e = go.GetComponent<EnemyController>()!;
        e.Install(hp, 1, false, 0);
        e.Run();
        e.Transform.Position = at;
        e.moveSpeed = 0f;
        Assert.True(Host.RunUntil(() => e.canBeDamaged, 300));
        return e;
    }

    public int Spawned(string pool = Constant.poolNameBulletsOfPlayer) => GameEngine.Current.Pools[pool].SpawnedCount;

    public void Dispose() => Scenario.Dispose();
}

/// <summary>A target finder for tests: a fixed target (or none), counting its searches.</summary>
public sealed class FixedFinder : ITargetFinder
{
    public GameObject? Target;
    public int Searches;
    public bool HasLockedTarget => false;
    public GameObject? TargetLocked => null;
    public GameObject? FindTarget() { Searches++; return Target; }
}

/// <summary>A copy of the game's assets folder with one table replaced; deleted on dispose.</summary>
public sealed class AssetsWithTable : IDisposable
{
    public readonly string Folder = Path.Combine(Path.GetTempPath(), "zanqor-assets-" + Guid.NewGuid().ToString("N"));

    public AssetsWithTable(string table, string? text)
    {
        var source = Path.Combine(AppContext.BaseDirectory, "assets");
        foreach (var file in Directory.GetFiles(source, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(Folder, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        var path = Path.Combine(Folder, "tables", table);
        if (text == null) File.Delete(path);
        else File.WriteAllText(path, text);
    }

    public void Dispose()
    {
        try { Directory.Delete(Folder, true); } catch { }
    }
}
