using System.Numerics;
using Zanqor.Engine;
using Zanqor.Game.Core;
using Zanqor.Game.Data;
using Zanqor.Game.Enemies;

namespace Zanqor.Game.Targeting;

/// <summary>
/// Target search for guns, support craft and the healer: the mount, the nearest monster or the nearest
/// coin on the field, monsters in a circle or in a chain, and a lock that keeps one target while it lasts.
/// A monster counts only while its body box overlaps the play scene; ties go to the earlier monster in
/// the run's list. Nothing here allocates per query except the list-returning calls, which have
/// buffer-filling twins.
/// </summary>
public sealed class FindTargetController : Behaviour
{
    public enum TargetType { player = 0, enemy = 1, gold = 2 }

    public TargetType targetType = TargetType.enemy;
    /// <summary>Start the lock routine whenever the object is activated.</summary>
    public bool lockTargetOnAwake;
    public GameObject? targetLocked;
    private bool lockRunning;

    /// <summary>True while the lock routine runs, whether or not it holds a target.</summary>
    public bool HasLockedTarget => lockRunning;
    public GameObject? TargetLocked => targetLocked;

    private static readonly Vector2 UnitBox = new(1f, 1f);

    protected override void OnEnable()
    {
        if (lockTargetOnAwake) { lockRunning = false; SetUpAutoLockTarget(); }
    }

    protected override void OnDisable() => lockRunning = false;

    public void SetUpAutoLockTarget() => lockRunning = true;

    /// <summary>Stops the lock routine; the target it held stays in <see cref="targetLocked"/>.</summary>
    public void StopAutoLockTarget() => lockRunning = false;

    protected override void Update()
    {
        if (!lockRunning) return;
        if (targetLocked == null || !targetLocked.IsAlive) { targetLocked = FindTarget(); return; }
        if (!targetLocked.ActiveInHierarchy || Constant.IsOutOfSceneGamePlay(targetLocked.Transform.Position.XY(), UnitBox))
            targetLocked = null;
    }

    /// <summary>The target of this component's type, or null.</summary>
    public GameObject? FindTarget() => targetType switch
    {
        TargetType.player => GamePlayManager.instance?.playerManager?.GetMount(),
        TargetType.enemy => NearestEnemy(Transform.Position)?.GameObject,
        TargetType.gold => NearestItem(Transform.Position),
        _ => null,
    };

    /// <summary>Whether the monster's body box overlaps the play scene.</summary>
    public static bool IsOnField(EnemyController e)
    {
        var p = e.Transform.Position;
        var b = e.bodyCharInfo;
        return !Constant.IsOutOfSceneGamePlay(new Vector2(p.X + b.centerPos.X, p.Y + b.centerPos.Y), b.sizeOnCamera);
    }

    // The run's monsters; entries whose object is gone are dropped on the way.
    private static List<EnemyController>? Enemies() => GamePlayManager.instance?.enemyContainer?.listEnemies;

    private static bool Counts(EnemyController e) => e.GameObject.ActiveInHierarchy && IsOnField(e);

    /// <summary>The nearest monster on the field to <paramref name="from"/> (x and y only); the first wins a tie.</summary>
    public static EnemyController? NearestEnemy(Vector3 from, List<EnemyController>? except = null)
    {
        var list = Enemies();
        if (list == null) return null;
        EnemyController? best = null;
        float bestDistance = float.PositiveInfinity;
        for (int i = 0; i < list.Count; i++)
        {
            var e = list[i];
            if (e == null || !e.IsAlive) { list.RemoveAt(i--); continue; }
            if (!Counts(e) || except != null && Listed(except, e)) continue;
            float d = DistanceSquared(e.Transform.Position, from);
            if (d < bestDistance) { bestDistance = d; best = e; }
        }
        return best;
    }

    // By reference: the list's own search makes a default comparer on its first use, in play.
    private static bool Listed(List<EnemyController> list, EnemyController e)
    {
        for (int i = 0; i < list.Count; i++) if (ReferenceEquals(list[i], e)) return true;
        return false;
    }

    // The live items are the active objects under the run's item holder.
    private static GameObject? NearestItem(Vector3 from)
    {
        var holder = GamePlayManager.instance?.itemContainer;
        if (holder == null) return null;
        GameObject? best = null;
        float bestDistance = float.PositiveInfinity;
        for (int i = 0; i < holder.ChildCount; i++)
        {
            var go = holder.GetChild(i).GameObject;
            if (!go.IsAlive || !go.ActiveInHierarchy || Constant.IsOutOfSceneGamePlay(go.Transform.Position.XY(), UnitBox)) continue;
            float d = DistanceSquared(go.Transform.Position, from);
            if (d < bestDistance) { bestDistance = d; best = go; }
        }
        return best;
    }

    private static float DistanceSquared(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X, dy = a.Y - b.Y;
        return dx * dx + dy * dy;
    }

    /// <summary>Every monster on the field within <paramref name="radius"/> of the point, in list order.</summary>
    public List<EnemyController> FindAllEnemiesInArea(Vector3 position, float radius)
    {
        var result = new List<EnemyController>();
        FillEnemiesInArea(position, radius, result);
        return result;
    }

    /// <summary>The same as <see cref="FindAllEnemiesInArea"/>, into the caller's list (emptied first).</summary>
    public static void FillEnemiesInArea(Vector3 position, float radius, List<EnemyController> into)
    {
        into.Clear();
        var list = Enemies();
        if (list == null) return;
        float r2 = radius * radius;
        for (int i = 0; i < list.Count; i++)
        {
            var e = list[i];
            if (e == null || !e.IsAlive) { list.RemoveAt(i--); continue; }
            if (Counts(e) && DistanceSquared(e.Transform.Position, position) <= r2) into.Add(e);
        }
    }

    /// <summary>The nearest monster within the circle that is not excepted; the first wins a tie.</summary>
    public GameObject? FindEnemyInArea(Vector3 position, float radius, List<EnemyController>? enemyExcept) =>
        NearestInArea(position, radius, enemyExcept)?.GameObject;

    private static EnemyController? NearestInArea(Vector3 position, float radius, List<EnemyController>? except)
    {
        var e = NearestEnemy(position, except);
        return e != null && DistanceSquared(e.Transform.Position, position) <= radius * radius ? e : null;
    }

    /// <summary>
    /// A chain of up to <paramref name="num"/> monsters, each the nearest within <paramref name="radius"/>
    /// of the one before (starting from the point); the caller's except list grows with every link.
    /// </summary>
    public List<GameObject> FindListEnemiesInArea(Vector3 startPosition, int num, float radius, List<EnemyController>? enemyExcept)
    {
        var result = new List<GameObject>();
        var except = enemyExcept ?? new List<EnemyController>();
        var point = startPosition;
        for (int i = 0; i < num; i++)
        {
            var e = NearestInArea(point, radius, except);
            if (e == null) continue;
            result.Add(e.GameObject);
            except.Add(e);
            point = e.Transform.Position;
        }
        return result;
    }
}
