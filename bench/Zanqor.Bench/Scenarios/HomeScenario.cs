using System.Diagnostics;
using Zanqor.Engine;
using Zanqor.Game.Content;
using Zanqor.Game.Core;
using Zanqor.Game.Data;
using Zanqor.Game.UI.Frontend;

namespace Zanqor.Bench.Scenarios;

/// <summary>
/// The home screen between runs, in the real gameplay scene: idle with its counters ticking every
/// second (idle gold, the energy countdown) on a clock that moves with the frames, and what opening a
/// panel costs compared with building the panel once.
/// </summary>
public sealed class HomeScenario : BenchScenario
{
    public override string Name => "home";
    public override string Description => "the home screen: idle with counters ticking each second; bytes to open a panel against building it";
    public override int Order => 95;

    private const int Opens = 20;

    public override IReadOnlyList<BenchRow> Run(BenchSettings settings)
    {
        var rows = new List<BenchRow>();
        var dataDir = Path.Combine(Path.GetTempPath(), "zanqor-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        var clock = new DateTime(2026, 1, 1, 12, 0, 0);
        GameClock.NowProvider = () => clock;
        try
        {
            Zanqor.Game.Services.GameServices.Reset();
            DataManager.Instance = null!;
            AutoLoadSingleTonObjects1.ResetForTests();
            ApplicationManager.ResetForTests();
            GameInformation.SetInstance(null);
            var host = new HeadlessHost(1234);
            GameBootstrap.Install(host.Engine, new GameOptions { DataDirectory = dataDir, Headless = true, Mute = true, Seed = 1234 });
            var record = DataManager.Instance;
            record.isFirstTimeShowHomePanel = false;
            record.mapLevel = 12;
            record.gold = 5000;
            record.diamond = 40;
            record.staminaInfo.stamina = 10;
            host.Engine.Scenes.LoadSceneNow(GameBootstrap.FirstScene);
            var gm = GamePlayManager.instance!;
            host.RunUntil(() => gm.zoomInFinished, 600);
            // Idle gold every second, and the energy below its limit so its countdown runs.
            GameInformation.Current.idleCoinInterval = 1;
            GameClock.NowProvider = () => clock.AddSeconds(Time.RealTime);

            // Warm up past the craft's landing and until every digit and letter the counters use has
            // been drawn once (a label makes each character's shared text on its first use).
            host.Run(1200);
            var (frames, bytes) = FrameMeasure.Run(host, settings);
            rows.Add(new BenchRow(Name, "idle, counters ticking", "frame", frames.Count, frames.Mean, frames.Percentile(0.99), frames.Max, bytes));

            var home = PanelHomeController.Instance!;
            rows.Add(MeasureOpen(host, "upgrade tab (ship)", () => home.Toggles[0]!.IsOn = true, home.OnPanelUpgradeMaskClicked));
            rows.Add(MeasureOpen(host, "upgrade tab (side gun)", () => home.Toggles[1]!.IsOn = true, home.OnPanelUpgradeMaskClicked));
            var energy = GameObject.FindObjectOfType<PanelExchangeEnergy>(includeInactive: true)!;
            rows.Add(MeasureOpen(host, "diamonds to energy", energy.Show, energy.Hide));
            var dialogs = PopupManager.Instance!;
            rows.Add(MeasureOpen(host, "quit question", home.PromptQuitDialog, () => dialogs.popupsActive[^1].Close()));

            // Building the panels once, for comparison: the whole home screen and its energy panels.
            var canvas = GameObject.FindObjectOfType<Canvas>()!;
            GC.Collect();
            long before = GC.GetAllocatedBytesForCurrentThread();
            var built = HomeBuilder.Build(gm, canvas.Transform);
            long buildBytes = GC.GetAllocatedBytesForCurrentThread() - before;
            GameObject.Destroy(built.GameObject);
            host.Step();
            rows.Add(new BenchRow(Name, "build the home screen once", "build", 1, 0, 0, 0, buildBytes, "bytes for one build"));
            host.Engine.SendApplicationQuit();
        }
        finally
        {
            GameClock.UseSystemClock();
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
        return rows;
    }

    // Opens and closes a panel a few times; the row shows the bytes of one opening after the first.
    private static BenchRow MeasureOpen(HeadlessHost host, string name, Action open, Action close)
    {
        open();
        host.Run(30);
        close();
        host.Run(30);
        var sampler = new Sampler(Opens);
        long bytes = 0;
        for (int i = 0; i < Opens; i++)
        {
            GC.Collect();
            long before = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            open();
            sampler.AddTicks(Stopwatch.GetTimestamp() - start);
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            host.Run(30);
            close();
            host.Run(30);
        }
        return new BenchRow("home", "open " + name, "open", sampler.Count, sampler.Mean, sampler.Percentile(0.99), sampler.Max, (double)bytes / Opens, "bytes per opening");
    }

    public override IEnumerable<string> Summarize(IReadOnlyList<BenchRow> rows)
    {
        var build = rows.FirstOrDefault(r => r.Timed == "build");
        foreach (var r in rows)
        {
            if (r.Timed == "frame")
                yield return "home, " + r.Case + ": " + BytesGoal(r);
            else if (r.Timed == "open" && build != null)
                yield return FormattableString.Invariant($"home, {r.Case}: {r.BytesPerFrame:0} bytes (goal at most the {build.BytesPerFrame:0} bytes of one build: {(r.BytesPerFrame <= build.BytesPerFrame ? "met" : "missed")})");
        }
    }
}
