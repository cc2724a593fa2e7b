/*
 * Checks frame order and the engine's smaller services: the main-thread queue, sibling order,
 * rotations, log, localisation, seeded random numbers and resources. Tests that need a running
 * engine create their own HeadlessHost, load a scene from a builder callback, and advance it with
 * Step or Run, so time moves only when a test asks for it. The clock, the log and the random
 * generator are reached through static members, so what one test sets there outlives its host.
 * Tests of plain services, such as localisation and resources, construct the service directly and
 * need no frames.
 */
using System.Collections;
using System.Numerics;
using Zanqor.Engine;

namespace Zanqor.Engine.Tests.Core;

public class FrameAndServicesTests
{
    /// <summary>
    /// Writes callbacks and routine wake-ups into one list, so comparing a single sequence proves
    /// their order relative to each other.
    /// </summary>
    private sealed class Recorder : Behaviour
    {
        public readonly List<string> Calls = new();
        protected internal override void Update() => Calls.Add("Update");
        protected internal override void FixedUpdate() => Calls.Add("FixedUpdate");
        protected internal override void LateUpdate() => Calls.Add("LateUpdate");
        protected internal override void OnApplicationPause(bool paused) => Calls.Add($"Pause({paused})");
        protected internal override void OnApplicationQuit() => Calls.Add("Quit");

        /// <summary>
        /// Logs after each wait rather than before it, so an entry marks the point in the frame
        /// where the routine was resumed. Starting it only runs to the first yield and logs
        /// nothing.
        /// </summary>
        public IEnumerator EveryWait()
        {
            while (true)
            {
                yield return null;
                Calls.Add("after frame");
                yield return Wait.PhysicsStep;
                Calls.Add("after physics step");
                yield return Wait.EndOfFrame;
                Calls.Add("after end of frame");
            }
        }
    }

    [Fact]
    public void OneFrameRunsUpdateRoutinesPhysicsLateUpdateThenEndOfFrame()
    {
        var host = new HeadlessHost();
        Recorder r = null!;
        host.LoadScene("s", () => r = new GameObject("r").AddComponent<Recorder>());
        host.Step(); // 1/60 s: not yet a whole physics step
        Assert.Equal(new[] { "Update", "LateUpdate" }, r.Calls);

        // After two steps the accumulator holds 2/60 = 0.033 s, enough for one 0.02 s step and no
        // second one, which is why FixedUpdate shows up exactly once below.
        r.StartRoutine(r.EveryWait());
        r.Calls.Clear();
        host.Step(); // the accumulated game time now holds one 0.02 s step
        Assert.Equal(new[] { "Update", "after frame", "FixedUpdate", "after physics step", "LateUpdate", "after end of frame" }, r.Calls);

        // With the clock stopped there is no physics step, so a routine waiting for one waits on.
        Time.TimeScale = 0f;
        r.Calls.Clear();
        host.Run(5);
        Assert.DoesNotContain("FixedUpdate", r.Calls);
        // The routine had looped back to its plain frame wait, so it wakes once, logs "after
        // frame", and then sits at the physics wait for the remaining four frames.
        Assert.Equal(1, r.Calls.Count(c => c == "after frame"));
        Assert.DoesNotContain("after physics step", r.Calls);
    }

    [Fact]
    public void PauseAndQuitReachOnlyActiveComponents()
    {
        var host = new HeadlessHost();
        Recorder on = null!, off = null!;
        host.LoadScene("s", () =>
        {
            on = new GameObject("on").AddComponent<Recorder>();
            off = new GameObject("off").AddComponent<Recorder>();
            off.GameObject.SetActive(false);
        });
        host.Step();
        // Drops the Update and LateUpdate entries of the step above, leaving only the application
        // messages to compare.
        on.Calls.Clear();
        host.Engine.SendApplicationPause(true);
        host.Engine.SendApplicationPause(false);
        host.Engine.SendApplicationQuit();
        Assert.Equal(new[] { "Pause(True)", "Pause(False)", "Quit" }, on.Calls);
        Assert.Empty(off.Calls);
    }

    [Fact]
    public void MainThreadActionQueuedByAnActionRunsNextFrameInsteadOfStallingThisOne()
    {
        var host = new HeadlessHost();
        host.LoadScene("s", () => { });
        int runs = 0;
        // Queues itself again each time it runs. A queue drained until empty would never let Step
        // return; taking only the actions present at the start gives one run per frame, so 1 after
        // Step and 4 after three more.
        void Again() { runs++; host.Engine.RunOnMainThread(Again); }
        host.Engine.RunOnMainThread(Again);
        host.Step();
        Assert.Equal(1, runs);
        host.Run(3);
        Assert.Equal(4, runs);
    }

    [Fact]
    public void SiblingOrderCanBeChangedAmongChildrenAndRoots()
    {
        var host = new HeadlessHost();
        host.LoadScene("s", () => { });
        var parent = new GameObject("p");
        var a = new GameObject("a", parent.Transform);
        var b = new GameObject("b", parent.Transform);
        var c = new GameObject("c", parent.Transform);
        // From a, b, c, moving c first gives c, a, b, and moving a last then gives c, b, a.
        c.Transform.SetAsFirstSibling();
        a.Transform.SetAsLastSibling();
        Assert.Equal(new[] { "c", "b", "a" }, parent.Transform.Children.Select(t => t.Name));
        // An index past the end is clamped to the last place: 99 among three children becomes 2.
        b.Transform.SetSiblingIndex(99);
        Assert.Equal(2, b.Transform.GetSiblingIndex());
        Assert.Equal(new[] { "c", "a", "b" }, parent.Transform.Children.Select(t => t.Name));

        // Roots have sibling indices too. The new root starts after "p", and moving it first
        // pushes "p" from 0 to 1.
        var other = new GameObject("other");
        other.Transform.SetAsFirstSibling();
        Assert.Equal(0, other.Transform.GetSiblingIndex());
        Assert.Equal(1, parent.Transform.GetSiblingIndex());

        // Taking children and roots out of the middle, and in and out again, keeps the rest in order
        // and lists each root once.
        a.Transform.SetParent(null);
        Assert.Equal(new[] { "c", "b" }, parent.Transform.Children.Select(t => t.Name));
        a.Transform.SetParent(parent.Transform);
        // Detaching appends to the end of the root list, so "a" lands after "p" however often it
        // went in and out.
        a.Transform.SetParent(null);
        var scene = parent.Scene;
        Assert.Equal(new[] { "other", "p", "a" }, scene.Roots.Select(r => r.Name));
        // Becoming a child removes "p" from the roots; detaching it again puts it behind "a", not
        // back in its old place.
        parent.Transform.SetParent(a.Transform);
        Assert.Equal(new[] { "other", "a" }, scene.Roots.Select(r => r.Name));
        parent.Transform.SetParent(null);
        Assert.Equal(new[] { "other", "a", "p" }, scene.Roots.Select(r => r.Name));
        // Takes effect without a frame step. "p" survives because it is no longer a child of "a".
        GameObject.DestroyImmediate(a);
        Assert.Equal(new[] { "other", "p" }, scene.Roots.Select(r => r.Name));
    }

    /// <summary>
    /// The rows fix the turning direction as right-handed: 90 degrees about Z takes +X to +Y, about
    /// Y takes +X to -Z, and about X takes +Y to +Z.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 90f, 1f, 0f, 0f, 0f, 1f, 0f)]
    [InlineData(0f, 90f, 0f, 1f, 0f, 0f, 0f, 0f, -1f)]
    [InlineData(90f, 0f, 0f, 0f, 1f, 0f, 0f, 0f, 1f)]
    [InlineData(0f, 0f, 180f, 1f, 2f, 0f, -1f, -2f, 0f)]
    public void RotationsTurnVectorsAndSurviveTheRoundTripThroughEulerAngles(
        float ex, float ey, float ez, float vx, float vy, float vz, float wx, float wy, float wz)
    {
        var host = new HeadlessHost();
        host.LoadScene("s", () => { });
        var go = new GameObject("turned");
        go.Transform.EulerAngles = new Vector3(ex, ey, ez);
        var turned = go.Transform.TransformDirection(new Vector3(vx, vy, vz));
        Assert.Equal(wx, turned.X, 4);
        Assert.Equal(wy, turned.Y, 4);
        Assert.Equal(wz, turned.Z, 4);
        var same = Mathx.FromEuler(go.Transform.EulerAngles);
        // A quaternion and its negation describe the same rotation, so the absolute dot product is
        // compared with 1 instead of comparing components.
        Assert.True(MathF.Abs(Quaternion.Dot(same, go.Transform.Rotation)) > 0.9999f);
    }

    [Fact]
    public void LogKeepsItsLevelsAndSendsExceptionsToTheCrashReporter()
    {
        var lines = new List<LogEntry>();
        var crashes = new List<string>();
        // AddSink hands back the action that unregisters the sink. It is called in the finally
        // block with the level and reporter resets, because the log is shared by the whole
        // process.
        var remove = Log.AddSink(lines.Add);
        var before = Log.MinimumLevel;
        try
        {
            Log.MinimumLevel = LogLevel.Warning;
            Log.SetCrashReportSink((e, context) => crashes.Add($"{context}: {e.Message}"));
            Log.Info("quiet");
            Log.Warning("loud");
            Log.Exception(new InvalidOperationException("boom"), "Saving");
            // Info lies below the minimum level and is dropped. The exception arrives as an Error
            // line and also reaches the reporter together with its context.
            Assert.Equal(new[] { LogLevel.Warning, LogLevel.Error }, lines.Select(l => l.Level));
            Assert.Contains("boom", lines[1].Message);
            Assert.Equal(new[] { "Saving: boom" }, crashes);

            // A reporter that throws must not take the game with it.
            Log.SetCrashReportSink((_, _) => throw new IOException("disk full"));
            Log.Exception(new InvalidOperationException("again"), "Loading");
            // The third line shows that the exception was still logged although the reporter
            // threw.
            Assert.Equal(3, lines.Count);
        }
        finally
        {
            Log.MinimumLevel = before;
            Log.SetCrashReportSink(null);
            remove();
        }
    }

    [Fact]
    public void LocalisationFallsBackToEnglishThenToTheTermItself()
    {
        var l = new Localization();
        Assert.Equal("English", l.Language);
        // Without a language argument the term is stored as English, which serves as the fallback
        // for "quit" below.
        l.SetTerm("play", "Play");
        l.SetTerm("play", "Jouer", "French");
        l.SetTerm("quit", "Quit");
        l.SetLanguage("French");
        Assert.Equal("Jouer", l.Get("play"));
        Assert.Equal("Quit", l.Get("quit"));
        Assert.Equal("no.such.term", l.Get("no.such.term"));
        // No term exists in this language, so the request is ignored and French stays selected.
        l.SetLanguage("Klingon");
        Assert.Equal("French", l.Language);
    }

    [Fact]
    public void TheSameSeedGivesTheSameRandomGame()
    {
        static float[] Draw(int seed)
        {
            Rng.Seed(seed);
            // Alternates the two kinds of draw, so both must follow the seed and repeat in the
            // same order.
            return Enumerable.Range(0, 20).Select(i => i % 2 == 0 ? Rng.Value : Rng.Range(-5f, 5f)).ToArray();
        }
        Assert.Equal(Draw(7), Draw(7));
        Assert.NotEqual(Draw(7), Draw(8));
        // Creating a host reseeds the shared generator as a side effect.
        new HeadlessHost(seed: 99);
        Assert.Equal(99, Rng.CurrentSeed);
    }

    [Fact]
    public void ResourcesAreFoundByPathAndFilesNeverOutsideTheirRoots()
    {
        var root = Path.Combine(Path.GetTempPath(), "zanqor-resources-" + Guid.NewGuid().ToString("N"));
        var assets = Path.Combine(root, "assets");
        Directory.CreateDirectory(Path.Combine(assets, "tables"));
        File.WriteAllText(Path.Combine(assets, "tables", "waves.json"), "{}");
        // This file really exists, so the null results for it below come from the root check and
        // not from a missing file.
        File.WriteAllText(Path.Combine(root, "secret.txt"), "outside");
        try
        {
            var r = new ResourceRegistry();
            var sprite = new object();
            // Registration normalises the leading slash and the backslash, so the plain
            // forward-slash path finds the same object. A wrong type or an unknown path gives null
            // instead of throwing.
            r.Register("/sprites\\coin", sprite);
            Assert.Same(sprite, r.Load<object>("sprites/coin"));
            Assert.Null(r.Load<string>("sprites/coin"));
            Assert.Null(r.Load<object>("sprites/none"));

            r.AddRoot(assets);
            Assert.Equal("{}", r.LoadText("tables/waves.json"));
            Assert.Null(r.LoadText("tables/missing.json"));
            // Both ways out of the root are tried, climbing with ".." and naming an absolute path,
            // and both read as not found.
            Assert.Null(r.LoadText("../secret.txt"));
            Assert.Null(r.LoadText(Path.Combine(root, "secret.txt")));
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }
}
