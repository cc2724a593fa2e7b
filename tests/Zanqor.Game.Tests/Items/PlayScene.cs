using System.Numerics;
using Zanqor.Engine;
using Zanqor.Game.Core;
using Zanqor.Game.Data;
using Zanqor.Game.Enemies;
using Zanqor.Game.Items;
using Zanqor.Game.Tests.Run;

namespace Zanqor.Game.Tests.Items;

/// <summary>Steps through the real gameplay scene: starting a run, making monsters to die, putting items down.</summary>
public static class PlayScene
{
    public static Vector2 Centre => new(Screen.Width / 2f, Screen.Height * 0.3f);

    public static void Drag(GameScenario s)
    {
        Input.PushFingerDown(0, Centre);
        s.Host.Step();
        Input.PushFingerMove(0, Centre + new Vector2(12, 0));
        s.Host.Step();
        Input.PushFingerUp(0, Centre + new Vector2(12, 0));
        s.Host.Step();
    }

    /// <summary>From the home screen into a run: the mount flies and fires (the waves follow after the start delay).</summary>
    public static void StartRun(GameScenario s)
    {
        var gm = s.Gm!;
        Assert.True(s.Host.RunUntil(() => gm.zoomInFinished, 600));
        Drag(s);
        Assert.Equal(GamePlayManager.State.play, gm.currentState);
    }

    /// <summary>A monster of the scene's first kind, installed with the size at the position and left standing.</summary>
    public static EnemyController Monster(GameScenario s, int size, Vector3 position)
    {
        var wm = s.Gm!.waveManager!;
        var go = GamePools.Spawn(Constant.poolNameMonster, wm.monsterCollections[0].prefab, position, Quaternion.Identity);
        var e = go.GetComponent<EnemyController>()!;
        e.Install(1, size, false, 0);
        e.Transform.Position = position;
        return e;
    }

    /// <summary>Puts an item of the type down at the position, drifting with the given velocity.</summary>
    public static ItemController Item(GameScenario s, PowerUpType type, Vector3 position, Vector2 velocity)
    {
        var im = s.Gm!.itemManager!;
        var entry = im.powerUpDropWeights.Concat(im.powerDownDropWeights).First(e => e.type == type);
        var item = im.CreatePowerUp(entry.prefab!, position)!;
        item.myPhysic2DController!.veclocity = velocity;
        return item;
    }

    public static int LiveItems(GameScenario s) => GameObject.FindObjectsOfType<ItemController>().Count(i => i.GameObject.ActiveInHierarchy);
}
