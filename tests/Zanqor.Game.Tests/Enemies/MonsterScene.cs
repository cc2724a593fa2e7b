using System.Numerics;
using Zanqor.Engine;
using Zanqor.Game.Core;
using Zanqor.Game.Data;
using Zanqor.Game.Enemies;
using Zanqor.Game.Tests.Run;
using Zanqor.Game.Weapons;

namespace Zanqor.Game.Tests.Enemies;

/// <summary>The real gameplay scene on the home screen (no waves running), with monsters placed by hand.</summary>
public sealed class MonsterScene : IDisposable
{
    public readonly GameScenario Scenario;

    public MonsterScene(int seed = 7)
    {
        Scenario = new GameScenario(autoplay: false, seed: seed);
        // The craft has flown in and the home framing has settled.
        Host.RunSeconds(3f);
    }

    public HeadlessHost Host => Scenario.Host;
    public GamePlayManager Gm => Scenario.Gm!;

    /// <summary>A monster of the kind from the scene's own collection, installed, running, standing still where asked and hittable.</summary>
    public EnemyController Spawn(EnemyController.TypeEnemy type, int hp, Vector3 at, int size = 1, bool still = true)
    {
        var template = Gm.waveManager!.monsterCollections.First(t => t.type == type);
        var go = GamePools.Spawn(Constant.poolNameMonster, template.prefab, at, Quaternion.Identity);
        var e = go.GetComponent<EnemyController>()!;
        e.Install(hp, size, false, 0);
        e.Run();
        e.Transform.Position = at;
        if (still) e.direction = Vector3.Zero;
        Assert.True(Host.RunUntil(() => e.canBeDamaged, 300));
        return e;
    }

    public EnemyController Spawn(int hp, Vector3 at, bool still = true) => Spawn(EnemyController.TypeEnemy.Monster00Normal, hp, at, 1, still);

    /// <summary>A hit record as the mount's gun would hand it over, to be dressed by the test.</summary>
    public static IBulletInfo Bullet(float damage = 1f, Transform? compass = null)
    {
        var b = new IBulletInfo();
        b.Init(damage, canPierced: true);
        b.myCompass = compass;
        return b;
    }

    public void Dispose() => Scenario.Dispose();
}
