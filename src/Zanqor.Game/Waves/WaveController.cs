using System.Collections;
using System.Numerics;
using Zanqor.Engine;
using Zanqor.Game.Core;
using Zanqor.Game.Enemies;

namespace Zanqor.Game.Waves;

/// <summary>Anything a hand-made wave can run on its timeline: a monster or another wave.</summary>
public interface IWaveController
{
    /// <summary>Invoked once when the member has finished.</summary>
    Action<IWaveController>? OnFinished { get; set; }
    void Install(int hpLevel, int atkLevel, int index);
    void Run();
    void Retreat();
}

/// <summary>One entry of a wave's timeline.</summary>
[Serializable]
public sealed class SpawnedMonster
{
    /// <summary>Seconds from the start of the timeline.</summary>
    public float time;
    public IWaveController? monster;
    /// <summary>After starting this entry the clock stops until a running member finishes.</summary>
    public bool waitUntilThisWaveFinish;

    public SpawnedMonster() { }

    public SpawnedMonster(float time, IWaveController monster, bool waitUntilThisWaveFinish)
    {
        this.time = time;
        this.monster = monster;
        this.waitUntilThisWaveFinish = waitUntilThisWaveFinish;
    }
}

/// <summary>
/// A hand-made wave: a timeline of members started at given times, optionally holding its clock until
/// a member finishes, ordering its members to retreat after a while, and finishing once every member has.
/// </summary>
public sealed class WaveController : Behaviour, IWaveController
{
    public const string ErrorSelfDestroyTwice = "SelfDestroy was called Multiple Time, Please Check This";

    private Action<IWaveController>? onFinished;
    public bool linkNextMonster;
    public TransformsPositionRandomizer? positionRandomizer;
    public float retreatTime;
    public float monsterHpMultiplier = 1f, monsterMoveSpeedMultiplier = 1f, monsterAttackSpeedMultiplier = 1f, monsterBulletSpeedMultiplier = 1f;
    public bool waitUntilFinish;
    public float weight, appearanceRate;
    public int numberOfConcurrentWave = 10;
    public readonly List<SpawnedMonster> spawnedMonsters = new(20);
    public bool isPaused;
    public readonly List<IWaveController> runningMonsters = new(20);
    public readonly List<IWaveController> finishedMonsters = new(20);
    public string _bossName = "";
    public CharacterController.Element _elementOfBoss;
    public bool spawnedFromPool;

    /// <summary>The timeline clock, in seconds.</summary>
    public float clock;

    private Action<IWaveController>? memberFinished;
    private Action? retreat;

    public float Weight => weight;
    public float AppearanceRate => appearanceRate;
    public int NumberOfConcurrentWave => numberOfConcurrentWave;
    public string bossName => _bossName;
    public CharacterController.Element elementOfBoss => _elementOfBoss;

    public Action<IWaveController>? OnFinished { get => onFinished; set => onFinished = value; }

    protected override void Awake()
    {
        memberFinished = OnRunningMonsterFinished;
        retreat = Retreat;
    }

    protected override void OnSpawned() => spawnedFromPool = true;

    public void Install(int hpLevel, int atkLevel, int index)
    {
        spawnedMonsters.Clear();
        runningMonsters.Clear();
        finishedMonsters.Clear();
        _bossName = "";
        _elementOfBoss = CharacterController.Element.unknown;
    }

    /// <summary>Does what <see cref="Install"/> does, one frame later.</summary>
    public void InstallMe(int hpLevel, int atkLevel, int index) => StartRoutine(InstallLater(hpLevel, atkLevel, index));

    private IEnumerator InstallLater(int hpLevel, int atkLevel, int index)
    {
        yield return null;
        Install(hpLevel, atkLevel, index);
    }

    public void Run()
    {
        GameObject.SetActive(true);
        positionRandomizer?.Run();
        StartRoutine(Timeline());
        if (retreatTime > 0f) Invoke(retreat!, retreatTime);
    }

    private IEnumerator Timeline()
    {
        yield return Wait.Seconds(0.1f);
        clock = 0.001f;
        int index = 0;
        while (index < spawnedMonsters.Count)
        {
            if (!isPaused) clock += Time.DeltaTime;
            var entry = spawnedMonsters[index];
            if (entry.time >= clock)
            {
                yield return null;
                continue;
            }
            var member = entry.monster;
            if (member != null)
            {
                member.OnFinished = memberFinished;
                member.Run();
                runningMonsters.Add(member);
                if (entry.waitUntilThisWaveFinish) isPaused = true;
            }
            else finishedMonsters.Add(NullMember.Instance);
            index++;
        }
        CheckAllFinished();
    }

    private void OnRunningMonsterFinished(IWaveController member)
    {
        isPaused = false;
        runningMonsters.Remove(member);
        finishedMonsters.Add(member);
        CheckAllFinished();
    }

    private void CheckAllFinished()
    {
        if (finishedMonsters.Count >= spawnedMonsters.Count && spawnedMonsters.Count > 0) SelfDestroy();
    }

    /// <summary>The wave has finished: tells its owner once and leaves (back to its pool, or switched off).</summary>
    public void SelfDestroy()
    {
        if (!GameObject.ActiveSelf)
        {
            Log.Error(ErrorSelfDestroyTwice);
            return;
        }
        StopAllRoutines();
        var cb = onFinished;
        onFinished = null;
        cb?.Invoke(this);
        if (spawnedFromPool && GameEngine.Current.Pools.IsSpawned(GameObject)) GameEngine.Current.Pools.Despawn(GameObject);
        else GameObject.SetActive(false);
    }

    public void Retreat()
    {
        for (int i = 0; i < runningMonsters.Count; i++) runningMonsters[i].Retreat();
    }

    // Stands in for an empty timeline entry so that the wave can still finish.
    private sealed class NullMember : IWaveController
    {
        public static readonly NullMember Instance = new();
        public Action<IWaveController>? OnFinished { get; set; }
        public void Install(int hpLevel, int atkLevel, int index) { }
        public void Run() { }
        public void Retreat() { }
    }
}

/// <summary>Places its object at a random x and/or y (world) each time it is switched on.</summary>
public sealed class PositionRandomMizer : Behaviour
{
    public bool randomX, randomY;
    public Vector2 xRange, yRange;

    protected override void OnEnable()
    {
        var p = Transform.Position;
        if (randomX) p.X = Rng.Range(xRange.X, xRange.Y);
        if (randomY) p.Y = Rng.Range(yRange.X, yRange.Y);
        Transform.Position = p;
    }
}

/// <summary>Turns its object to one of the given angles on each chosen axis each time it is switched on.</summary>
public sealed class RotationRandomizer : Behaviour
{
    public bool isLocal, rotateX, rotateY, rotateZ;
    public float[] anglesX = Array.Empty<float>(), anglesY = Array.Empty<float>(), anglesZ = Array.Empty<float>();

    protected override void OnEnable()
    {
        var e = isLocal ? Transform.LocalEulerAngles : Transform.EulerAngles;
        if (rotateX && anglesX.Length > 0) e.X = anglesX[Rng.Range(0, anglesX.Length)];
        if (rotateY && anglesY.Length > 0) e.Y = anglesY[Rng.Range(0, anglesY.Length)];
        if (rotateZ && anglesZ.Length > 0) e.Z = anglesZ[Rng.Range(0, anglesZ.Length)];
        if (isLocal) Transform.LocalEulerAngles = e;
        else Transform.EulerAngles = e;
    }
}

/// <summary>One way of placing an object at random.</summary>
[Serializable]
public sealed class RandomPositionSetting
{
    public bool isLocal, randomX, randomY;
    public Vector2 xRange, yRange;
}

/// <summary>Objects to place, each by one of the possible settings chosen at random.</summary>
[Serializable]
public sealed class TransformRandomSetting
{
    public Transform[] transform = Array.Empty<Transform>();
    public RandomPositionSetting[] posibleRandomSettings = Array.Empty<RandomPositionSetting>();
}

/// <summary>Places groups of objects at random, on demand or each time it is switched on.</summary>
public sealed class TransformsPositionRandomizer : Behaviour
{
    public bool randomTransformOnEnable;
    public TransformRandomSetting[] randomedTransforms = Array.Empty<TransformRandomSetting>();

    protected override void OnEnable()
    {
        if (randomTransformOnEnable) Run();
    }

    public void Run()
    {
        foreach (var group in randomedTransforms)
        {
            if (group == null || group.posibleRandomSettings.Length == 0) continue;
            foreach (var t in group.transform)
            {
                if (t == null) continue;
                var setting = group.posibleRandomSettings[Rng.Range(0, group.posibleRandomSettings.Length)];
                if (setting == null) continue;
                var p = setting.isLocal ? t.LocalPosition : t.Position;
                if (setting.randomX) p.X = Rng.Range(setting.xRange.X, setting.xRange.Y);
                if (setting.randomY) p.Y = Rng.Range(setting.yRange.X, setting.yRange.Y);
                if (setting.isLocal) t.LocalPosition = p;
                else t.Position = p;
            }
        }
    }
}
