using System.Numerics;
using Zanqor.Engine;
using Zanqor.Game.Core;
using Zanqor.Game.Data;
using Zanqor.Game.Weapons;

namespace Zanqor.Game.Explosions;

/// <summary>
/// Makes explosions from the "Explosions" pool: from a launcher gun (the blast takes the gun's values
/// and its own critical roll) or from another bullet's hit record. One per play field; made on first use.
/// </summary>
public class ExplosionManager : Behaviour
{
    private static ExplosionManager? _instance;

    /// <summary>The play field's explosion manager, made in the running scene when there is none.</summary>
    public static ExplosionManager Instance
    {
        get
        {
            if (_instance != null && _instance.IsAlive) return _instance;
            var gm = GamePlayManager.instance;
            var go = new GameObject("Explosions", gm != null && gm.IsAlive ? gm.Transform : null);
            _instance = go.AddComponent<ExplosionManager>();
            return _instance;
        }
    }

    protected override void Awake()
    {
        if (_instance == null || !_instance.IsAlive) _instance = this;
    }

    private ExplosionController? Take(Prefab? prefab, Vector3 position, Transform? parent)
    {
        if (prefab == null) return null;
        var go = GamePools.Spawn(Constant.poolNameExplosion, prefab, position, Quaternion.Identity, parent ?? Transform);
        var e = go.GetComponent<ExplosionController>();
        if (e == null) { GamePools.Despawn(go); return null; }
        return e;
    }

    /// <summary>An explosion launched by <paramref name="launcher"/>, going off at once and moving to <paramref name="destination"/>.</summary>
    public ExplosionController? CreateExplosionByLauncher(ExplosionLauncherController launcher, Prefab? explosionPrefab, Vector3 position, Vector3 destination, Transform? parent)
    {
        var e = Take(explosionPrefab, position, parent);
        if (e == null) return null;
        e.Install();
        var info = e.bulletInfo;
        info.Init(launcher);
        info.canPierced = true;
        info.hasSetCritical = true;
        info._tmpTyLeCritical = Rng.Range(0, 100);
        e.SetUpExplode();
        e.SetUpMove(destination, launcher.SpeedOfBullet);
        return e;
    }

    /// <summary>An explosion started from another bullet's hit record (its values are copied), scaled by <paramref name="scale"/>.</summary>
    public ExplosionController? CreateExplosion(Prefab? explosionPrefab, Vector3 position, IBulletInfo? bulletInfo, Transform? parent, float scale)
    {
        var e = Take(explosionPrefab, position, parent);
        if (e == null) return null;
        e.Transform.LocalScale = new Vector3(scale, scale, scale);
        e.Install();
        if (bulletInfo != null)
        {
            e.bulletInfo.Init(bulletInfo);
            e.bulletInfo.canPierced = true;
        }
        e.SetUpExplode();
        return e;
    }
}
