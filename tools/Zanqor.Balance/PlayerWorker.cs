using System.Diagnostics;
using System.Globalization;
using Zanqor.Engine;
using Zanqor.Game.Autoplay;
using Zanqor.Game.Content;
using Zanqor.Game.Core;
using Zanqor.Game.Data;
using Zanqor.Game.Weapons;

namespace Zanqor.Balance;

/// <summary>
/// One simulated player in its own process: the real gameplay scene on the headless host, the autoplay
/// pilot with the player's skill and buying policy, a clock that only the simulation moves, and a fresh
/// data folder. It watches the game as a tester would (the record's gold, the flow's state, the gun's
/// shots) and writes one row a level. Progress goes to standard output as "level N" lines.
/// </summary>
public sealed class PlayerWorker
{
    /// <summary>The simulated calendar starts here (local time), the same for every player.</summary>
    public static readonly DateTime Epoch = new(2026, 1, 5, 9, 0, 0, DateTimeKind.Local);

    /// <summary>Game hours at one level after which the player is taken to be stuck.</summary>
    public const double MaxHoursPerLevel = 6;

    private readonly int player, from, to, maxTries;
    private readonly double gapSeconds;
    private readonly List<LevelRow> rows = new();
    private readonly List<(int level, long workingSet, long heap)> memory = new();

    private double playSeconds, awaySeconds;
    private LevelRow? current;
    private bool inRun, endSeen;
    private double runStart, runSecondsAtLevel, damageAtLevel;
    private long lastGold = long.MinValue;
    private GunMountNormalController? hookedGun;
    private int energyWaitsSeen;
    private double damage;

    public PlayerWorker(int player, int from, int to, int maxTries, double gapHours)
    {
        this.player = player;
        this.from = from;
        this.to = to;
        this.maxTries = maxTries;
        gapSeconds = gapHours * 3600.0;
    }

    public IReadOnlyList<LevelRow> Rows => rows;
    public long Frames { get; private set; }
    public double PlaySeconds => playSeconds;
    /// <summary>After each level: the process's working set and the live managed heap (bytes), to see memory stay flat.</summary>
    public IReadOnlyList<(int level, long workingSet, long heap)> Memory => memory;

    /// <summary>Plays until the last level is won or the player gives up; the rows are in <see cref="Rows"/>.</summary>
    public void Run(GameOptions options, PilotSkill skill, ShopPolicy policy, Action<int>? levelDone = null)
    {
        GameClock.NowProvider = () => Epoch.AddSeconds(playSeconds + awaySeconds);
        AutoplayPilot.Skill = skill;
        AutoplayShopper.Policy = policy;
        AutoplayShopper.ResetPolicy();
        RunData.RunPaid += OnRunPaid;
        try
        {
            var host = new HeadlessHost(options.Seed);
            var engine = host.Engine;
            GameBootstrap.Install(engine, options with { Level = from, Autoplay = true, Headless = true, Mute = true });
            engine.Scenes.LoadSceneNow(GameBootstrap.FirstScene);
            while (true)
            {
                host.Step();
                Frames++;
                playSeconds += HeadlessHost.FrameSeconds;
                if (!Observe(engine, levelDone)) break;
            }
            engine.SendApplicationQuit();
        }
        finally
        {
            RunData.RunPaid -= OnRunPaid;
            GameClock.UseSystemClock();
        }
    }

    private void OnRunPaid()
    {
        if (current == null) return;
        current.Tries++;
        inRun = true;
        endSeen = false;
        runStart = playSeconds;
    }

    // One frame's look at the game; false once this player is done.
    private bool Observe(GameEngine engine, Action<int>? levelDone)
    {
        var gm = GamePlayManager.instance;
        var record = RunData.Record;
        if (gm == null || record == null) return true;

        var over = gm.panelGameOver;
        bool endScreen = over != null && over.shown;
        bool home = gm.currentState == GamePlayManager.State.none && !endScreen;

        if (current == null) current = NewRow(RunData.MapLevel);
        else if (home && RunData.MapLevel != current.Level)
        {
            Finish(current, cleared: true);
            levelDone?.Invoke(current.Level);
            if (RunData.MapLevel > to || RunData.MapLevel < current.Level) return false;
            current = NewRow(RunData.MapLevel);
        }
        else if (home && !inRun && current.Wins > 0 && current.Level >= GameLimits.MaxMapLevel)
        {
            // The last level the game makes is played again after a win: it was cleared all the same.
            Finish(current, cleared: true);
            levelDone?.Invoke(current.Level);
            return false;
        }

        // Gold: paid on the end screen, collected idle on the home screen, spent on upgrades.
        long gold = record.gold;
        if (lastGold != long.MinValue && gold != lastGold)
        {
            long d = gold - lastGold;
            if (d < 0) current.GoldSpent -= d;
            else if (endScreen) current.GoldEarned += d;
            else current.GoldIdle += d;
        }
        lastGold = gold;

        // The gun's shots, for the damage it fires.
        var gun = gm.Mount?.gunController;
        if (gun != null && !ReferenceEquals(gun, hookedGun))
        {
            hookedGun = gun;
            gun.onShotFired += bullets => damage += bullets * (double)gun.DamageOfBullet;
        }

        if (inRun && !endSeen && gm.currentState == GamePlayManager.State.endgame)
        {
            endSeen = true;
            inRun = false;
            if (gm.isWin) current.Wins++; else current.Losses++;
            runSecondsAtLevel += playSeconds - runStart;
            damageAtLevel += damage;
            damage = 0;
            var waves = gm.waveManager;
            if (waves != null)
            {
                current.HpMultiplier = waves.CalculateHpMultiplier();
                long sum = 0;
                foreach (var w in waves.waveInfos)
                    foreach (var m in w.monsterInfos) sum += m.hp;
                current.MonsterHpSum = sum;
            }
        }
        if (!inRun) damage = 0;

        // Out of energy: the player puts the game away and comes back later to a fresh home screen.
        if (AutoplayPilot.energyWaits != energyWaitsSeen)
        {
            energyWaitsSeen = AutoplayPilot.energyWaits;
            awaySeconds += Math.Max(gapSeconds, 60);
            engine.Scenes.LoadScene(GameBootstrap.FirstScene);
        }

        bool givenUp = home && !inRun && (current.Tries >= maxTries || playSeconds - levelStart > MaxHoursPerLevel * 3600);
        if (givenUp)
        {
            Finish(current, cleared: false);
            levelDone?.Invoke(current.Level);
            return false;
        }
        return true;
    }

    private double levelStart;

    private LevelRow NewRow(int level)
    {
        levelStart = playSeconds;
        runSecondsAtLevel = 0;
        damageAtLevel = 0;
        return new LevelRow { Player = player, Level = level };
    }

    private void Finish(LevelRow row, bool cleared)
    {
        var r = RunData.Record;
        row.Cleared = cleared ? 1 : 0;
        row.PlaySeconds = playSeconds - levelStart;
        row.HoursPlayed = playSeconds / 3600.0;
        row.CalendarHours = (playSeconds + awaySeconds) / 3600.0;
        row.GoldHeld = r.gold;
        row.NextUpgradePrice = AutoplayShopper.CheapestNextPrice();
        row.FireRate = r.fireRateUpgradeData.level;
        row.FirePower = r.firePowerUpgradeData.level;
        row.CoinValue = r.coinValueUpgradeData.level;
        row.IdleCoin = r.idleCoinUpgradeData.level;
        var side = r.mountData.GetSelectedMount();
        row.SideFirePower = side?.firePowerUpgradeData?.level ?? 0;
        row.SideStrength = side?.strengthUpgradeData?.level ?? 0;
        row.MountDps = runSecondsAtLevel > 0 ? damageAtLevel / runSecondsAtLevel : 0;
        rows.Add(row);
        // The heap after a full collection: what the finished levels still hold.
        memory.Add((row.Level, Environment.WorkingSet, GC.GetTotalMemory(forceFullCollection: true)));
    }

    /// <summary>The worker's entry: reads its arguments, plays, writes the rows and a closing line.</summary>
    public static int RunWorker(string[] args)
    {
        var a = new Dictionary<string, string>();
        for (int i = 0; i + 1 < args.Length; i += 2) a[args[i]] = args[i + 1];
        var c = CultureInfo.InvariantCulture;
        int player = int.Parse(a["--player"], c);
        int seed = int.Parse(a["--seed"], c);
        int from = int.Parse(a["--from"], c), to = int.Parse(a["--to"], c);
        BalanceOptions.TryParsePolicy(a["--policy"], out var policy);
        var skill = new PilotSkill(float.Parse(a["--reaction"], c), float.Parse(a["--aim-noise"], c), seed);
        string data = a["--data"], rowsFile = a["--rows"];
        if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        Directory.CreateDirectory(data);

        var log = new StreamWriter(Path.Combine(data, "game.log")) { AutoFlush = false };
        var removeSink = Log.AddSink(e => { if (e.Level >= LogLevel.Warning) log.WriteLine($"{e.Level}: {e.Message}"); });
        var worker = new PlayerWorker(player, from, to, int.Parse(a["--max-tries"], c), double.Parse(a["--gap-hours"], c));
        var options = new GameOptions { DataDirectory = data, Seed = seed, AssetsDirectory = a.GetValueOrDefault("--assets") };
        var watch = Stopwatch.StartNew();
        try
        {
            worker.Run(options, skill, policy, level => Console.Out.WriteLine("level " + level.ToString(c)));
        }
        finally
        {
            removeSink();
            log.Dispose();
        }
        using (var w = new StreamWriter(rowsFile))
        {
            w.NewLine = "\n";
            foreach (var r in worker.Rows) w.WriteLine(r.ToCsv());
        }
        var mem = worker.Memory;
        using (var w = new StreamWriter(Path.ChangeExtension(rowsFile, ".memory.csv")))
        {
            w.NewLine = "\n";
            w.WriteLine("level,working_set_bytes,managed_heap_bytes");
            foreach (var (level, set, heap) in mem) w.WriteLine(string.Create(c, $"{level},{set},{heap}"));
        }
        long first = mem.Count > 0 ? mem[0].heap : 0, last = mem.Count > 0 ? mem[^1].heap : 0;
        using var self = Process.GetCurrentProcess();
        Console.Out.WriteLine(string.Create(c, $"done frames={worker.Frames} play={worker.PlaySeconds:0.###} wall={watch.Elapsed.TotalSeconds:0.###} peak={self.PeakWorkingSet64} first={first} last={last}"));
        return 0;
    }
}
