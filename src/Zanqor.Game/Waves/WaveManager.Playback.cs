using Zanqor.Game.Data;
using System.Collections;
using Zanqor.Engine;
using Zanqor.Game.Core;
using Zanqor.Game.Enemies;

namespace Zanqor.Game.Waves;

public sealed partial class WaveManager
{
    public const string TextFinalWave = "Final Wave";
    public const string TextGiantEnemyComing = "Giant Enemy Coming";

    public int totalMonster;
    public int totalMonsterFinished;
    public int totalMonsterFinishedInThisWave;
    public SpawnedWaveInfo? waveInfo;

    /// <summary>Set once the last wave has been cleared and the play field is empty.</summary>
    public bool levelCleared;

    private Action<EnemyController>? finishCounter;
    private Action? hideBanner;
    private Routine? playback;

    protected override void Awake() => finishCounter = OnMonsterFinished;

    /// <summary>Reads the player record and generates the level of the current map level.</summary>
    public void Install() => Install(RunData.WaveInput());

    /// <summary>The most children one death can spawn (the monster table's <c>childrenMax</c>).</summary>
    public int childrenPerDeathMax = 2;

    private readonly Dictionary<Prefab, int> copiesNeeded = new();
    private const int Generations = 1;

    /// <summary>
    /// Makes the "Monsters" pool hold, for every template, the copies the level needs (each monster and
    /// the children its death can spawn), built and woken, so that deaths in the level do not build or
    /// wake copies in the middle of play.
    /// </summary>
    public void PrewarmMonsterPool(float margin = 1f, bool anyKind = false)
    {
        PlanMonsterCopies(margin, anyKind);
        FinishPreparingCopies();
    }

    // Each monster of the generated level and the children its death can spawn, by template.
    private void CountForThisLevel()
    {
        int y = Math.Max(0, childrenPerDeathMax);
        foreach (var wave in waveInfos)
            foreach (var r in wave.monsterInfos)
            {
                if (r.prefab?.prefab == null) continue;
                Count(r.prefab.prefab, 1);
                Prefab? childPrefab = null;
                for (int i = 0; i < monsterCollections.Count; i++)
                    if (monsterCollections[i].type == r.prefab.type) { childPrefab = monsterCollections[i].prefab; break; }
                if (childPrefab == null) continue;
                // A death's children; by the time they split in turn, copies of the level's earlier
                // deaths are back in the pool (a level killed as fast as it comes needs no more).
                Count(childPrefab, ChildrenOf(r.size, y));
            }
    }

    // The whole level's monsters and children, for every template of the collection (any one kind may be drawn for all).
    private void CountForAnyKind()
    {
        int y = Math.Max(0, childrenPerDeathMax), total = 0;
        foreach (var wave in waveInfos)
            foreach (var r in wave.monsterInfos)
                total += 1 + ChildrenOf(r.size, y);
        for (int i = 0; i < monsterCollections.Count; i++)
        {
            var prefab = monsterCollections[i].prefab;
            if (prefab != null) copiesNeeded[prefab] = total;
        }
    }

    private static int ChildrenOf(int size, int perDeath)
    {
        int children = 0, generation = 1;
        for (int s = Math.Clamp(size, 0, 3), depth = 0; s < 3 && depth < Generations; s++, depth++) { generation *= perDeath; children += generation; }
        return children;
    }

    private void Count(Prefab prefab, int copies)
    {
        copiesNeeded.TryGetValue(prefab, out int n);
        copiesNeeded[prefab] = n + copies;
    }

    /// <summary>
    /// While the scene loads: generates the level the record would play now and plans the monster
    /// copies it needs; they are built a few a frame on the home screen (<see cref="Update"/>), so
    /// neither the load nor the home screen's first frames stall, and whatever is left is built when
    /// the run starts (<see cref="FinishPreparingCopies"/>). The run's start delay generates the level
    /// again from the record as it is then (upgrades bought on the home screen included) and only tops
    /// the pool up, if anything.
    /// </summary>
    public void PrepareCopiesForLevel()
    {
        // What the level's playback keeps is made here on the home screen, not in the run's first frames.
        playLevel ??= new PlayLevelSteps(this);
        playbackRoutine ??= PrepareRoutine();
        if (GamePlayManager.instance?.finalWaveWarning is { } banner) hideBanner ??= banner.Hide;
        Install();
        ReserveRecords();
        // Another generation of the same level draws other kinds and sizes: every kind of the level's
        // collection gets as many copies as the whole level could need of one kind, with a margin.
        PlanMonsterCopies(LoadTimeMargin, anyKind: true);
    }

    /// <summary>Monster copies built in one frame while the home screen shows.</summary>
    public const int CopiesBuiltPerFrame = 12;

    private readonly List<KeyValuePair<Prefab, int>> copiesPending = new();
    private int pendingIndex;

    /// <summary>True while planned monster copies are still to be built.</summary>
    public bool CopiesPending => pendingIndex < copiesPending.Count;

    private void PlanMonsterCopies(float margin, bool anyKind)
    {
        copiesPending.Clear();
        pendingIndex = 0;
        if (!GameEngine.Current.Pools.Contains(Constant.poolNameMonster)) return;
        copiesNeeded.Clear();
        if (anyKind) CountForAnyKind();
        else CountForThisLevel();
        var pool = GamePools.Get(Constant.poolNameMonster);
        foreach (var (prefab, count) in copiesNeeded)
        {
            int have = pool.ContainsPrefab(prefab) ? pool.GetPrefabPool(prefab).TotalCount : 0;
            int need = (int)MathF.Ceiling(count * margin);
            if (need > have) copiesPending.Add(new(prefab, need - have));
        }
    }

    /// <summary>Builds (and wakes) up to <paramref name="budget"/> of the planned copies.</summary>
    private void BuildPendingCopies(int budget)
    {
        while (budget > 0 && pendingIndex < copiesPending.Count)
        {
            var (prefab, left) = copiesPending[pendingIndex];
            int n = Math.Min(left, budget);
            GamePools.PrewarmMore(Constant.poolNameMonster, prefab, n);
            PrewarmShotsOf(prefab, n);
            budget -= n;
            if (n == left) pendingIndex++;
            else copiesPending[pendingIndex] = new(prefab, left - n);
        }
        if (pendingIndex >= copiesPending.Count) { copiesPending.Clear(); pendingIndex = 0; }
    }

    /// <summary>
    /// The bullets a monster kind with a gun (the shooter) can have in flight, built with its copies:
    /// each copy brings as many as one gun of its table entry keeps in the air (a bullet's flight time
    /// times the shots a second, plus one, times the bullets a wave), so a field of shooters fires
    /// without its bullet pool growing in the middle of play.
    /// </summary>
    private void PrewarmShotsOf(Prefab monster, int copies)
    {
        if (!GameEngine.Current.Pools.Contains(Weapons.PoolRouter.BulletsOfEnemy)) return;
        bool shooter = false;
        for (int i = 0; i < monsterCollections.Count; i++)
            if (monsterCollections[i].prefab == monster) { shooter = monsterCollections[i].type == EnemyController.TypeEnemy.Monster03Shooter; break; }
        if (!shooter) return;
        var gun = Content.GunTable.Get(Monster03ShooterController.GunName);
        if (gun == null || gun.IsSilent || !(gun.speed > 0f) || !(gun.attackSpeed > 0f)) return;
        var bullet = Content.GunTemplate.BulletOf(gun.bullet, ofEnemy: true);
        if (bullet == null) return;
        float flight = gun.range / gun.speed;
        int perCopy = (int)MathF.Ceiling(flight * gun.attackSpeed + 1f) * Math.Max(1, gun.bulletsPerWave) * Math.Max(1, gun.wavesPerShot);
        GamePools.PrewarmMore(Weapons.PoolRouter.BulletsOfEnemy, bullet, Math.Min(copies * perCopy, 4096));
    }

    /// <summary>Builds every planned copy not built yet (the run is starting).</summary>
    public void FinishPreparingCopies() => BuildPendingCopies(int.MaxValue);

    protected override void Update()
    {
        if (CopiesPending && GameEngine.Current.Pools.Contains(Constant.poolNameMonster)) BuildPendingCopies(CopiesBuiltPerFrame);
    }

    /// <summary>How many more copies than one generation needs are built while the scene loads.</summary>
    public const float LoadTimeMargin = 1.25f;

    /// <summary>True once the run's level is being played (after the start delay).</summary>
    public bool IsPlaying => playback is { IsRunning: true };

    /// <summary>Starts playing the generated level; returns at once.</summary>
    public void CreateWaves()
    {
        PrewarmMonsterPool();
        StopRoutine(playback);
        // The level's steps and their routine object are kept from run to run: a run's start makes no garbage.
        playLevel ??= new PlayLevelSteps(this);
        playLevel.Begin();
        playback = playbackRoutine = RestartRoutine(playbackRoutine, playLevel);
    }

    private PlayLevelSteps? playLevel;
    private Routine? playbackRoutine;

    /// <summary>
    /// The level's playback: each wave's monsters in a shuffled order, one every 0.1 to 0.65 s, then
    /// 2 s, then the wave's end (the first two waves move on with one straggler left; later waves wait
    /// for all; a count that overshoots still clears the wave). Before the last wave, its banner for 3 s
    /// and 3 s of calm. After the last wave, the field empties and the run is won.
    /// </summary>
    private sealed class PlayLevelSteps : IEnumerator
    {
        private enum Step { Start, WaveTop, Spawning, AfterSpawns, WaitFinished, BannerCalm, Clearing, Done }

        private readonly WaveManager w;
        private Step step;
        private GamePlayManager? gm;
        private List<SpawnedMonsterInfo>? records;
        private int next, needed;

        public PlayLevelSteps(WaveManager w) { this.w = w; }

        public void Begin() { step = Step.Start; Current = null; gm = null; records = null; }

        public object? Current { get; private set; }

        public void Reset() => Begin();

        public bool MoveNext()
        {
            while (true)
            {
                switch (step)
                {
                    case Step.Start:
                        w.totalMonster = 0;
                        for (int i = 0; i < w.waveInfos.Count; i++) w.totalMonster += w.waveInfos[i].monsterInfos.Count;
                        w.totalMonsterFinished = 0;
                        w.levelCleared = false;
                        gm = GamePlayManager.instance;
                        step = Step.WaveTop;
                        continue;

                    case Step.WaveTop:
                        if (w.waveIndex >= w.waveInfos.Count) { step = Step.Clearing; continue; }
                        w.waveInfo = w.waveInfos[w.waveIndex];
                        records = w.waveInfo.monsterInfos;
                        for (int i = records.Count - 1; i >= 1; i--)
                        {
                            int j = Rng.Range(0, i + 1);
                            (records[i], records[j]) = (records[j], records[i]);
                        }
                        w.totalMonsterFinishedInThisWave = 0;
                        next = 0;
                        step = Step.Spawning;
                        continue;

                    case Step.Spawning:
                        while (next < records!.Count)
                        {
                            int i = next++;
                            var r = records[i];
                            var go = GamePools.Spawn(Constant.poolNameMonster, r.prefab.prefab, new System.Numerics.Vector3(0, 100, 0), System.Numerics.Quaternion.Identity);
                            var enemy = go.GetComponent<EnemyController>();
                            if (enemy == null)
                            {
                                Log.Error($"Monster template '{r.prefab}' has no EnemyController; counted as finished.");
                                GamePools.Despawn(go);
                                w.OnMonsterFinished(null);
                                continue;
                            }
                            enemy.Install(r.hp, r.size, r.isBoss, i);
                            enemy.onFinished = w.finishCounter;
                            enemy.Run();
                            Current = Wait.Seconds(0.5f + Rng.Range(-0.4f, 0.15f));
                            return true;
                        }
                        Current = Wait.Seconds(2f);
                        step = Step.AfterSpawns;
                        return true;

                    case Step.AfterSpawns:
                        needed = w.waveIndex <= 1 ? records!.Count - 1 : records!.Count;
                        step = Step.WaitFinished;
                        continue;

                    case Step.WaitFinished:
                        if (w.totalMonsterFinishedInThisWave < needed) { Current = null; return true; }
                        w.waveIndex++;
                        if (w.waveIndex == w.waveInfos.Count - 1)
                        {
                            bool boss = false;
                            var last = w.waveInfos[w.waveIndex].monsterInfos;
                            for (int i = 0; i < last.Count; i++) boss |= last[i].isBoss;
                            var banner = gm?.finalWaveWarning;
                            if (banner != null)
                            {
                                banner.Show(boss ? TextGiantEnemyComing : TextFinalWave, boss);
                                w.hideBanner ??= banner.Hide;
                                w.Invoke(w.hideBanner, 3f);
                            }
                            Current = Wait.Seconds(1f);
                            step = Step.BannerCalm;
                            return true;
                        }
                        step = Step.WaveTop;
                        continue;

                    case Step.BannerCalm:
                        Current = Wait.Seconds(2f);
                        step = Step.WaveTop;
                        return true;

                    case Step.Clearing:
                        var container = gm?.enemyContainer;
                        if (container != null && container.listEnemies.Count > 0) { Current = null; return true; }
                        w.levelCleared = true;
                        w.playback = null;
                        step = Step.Done;
                        Current = null;
                        GamePlayManager.instance?.SetUpEndGame(true);
                        return false;

                    default:
                        return false;
                }
            }
        }
    }

    private void OnMonsterFinished(EnemyController? monster)
    {
        totalMonsterFinishedInThisWave++;
        totalMonsterFinished++;
        var bar = GamePlayManager.instance?.fightBossProgressBar;
        if (bar != null && totalMonster > 0) bar.SetProgress((float)totalMonsterFinished / totalMonster, false);
    }
}
