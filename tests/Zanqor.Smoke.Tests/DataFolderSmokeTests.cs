/*
 * Runs the built desktop program as a separate process against a temporary data folder and judges
 * it by exit code, error text and the files it leaves. Two tests use DesktopProgram.Run, which
 * returns only once the program has ended. The SIGTERM test starts the process itself, because it
 * has to watch the analytics file and send a signal while the game is running.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using Zanqor.Game.Data;

namespace Zanqor.Smoke.Tests;

/// <summary>The program and its data folder: one copy at a time, an honest exit code, and nothing lost when it is told to stop.</summary>
public sealed class DataFolderSmokeTests : IDisposable
{
    /// <summary>
    /// Limits one run of the program, and also the wait for a won run in the SIGTERM test.
    /// </summary>
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(3);
    private readonly string folder;
    /// <summary>
    /// Lies inside the working folder, so deleting that folder removes the saves as well.
    /// </summary>
    private readonly string data;

    public DataFolderSmokeTests()
    {
        folder = Path.Combine(Path.GetTempPath(), "zanqor-smoke-" + Guid.NewGuid().ToString("N"));
        data = Path.Combine(folder, "data");
        Directory.CreateDirectory(data);
    }

    public void Dispose()
    {
        try { Directory.Delete(folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Puts the exit code and both output streams into the assertion message, since a failed child
    /// process can hardly be understood without them.
    /// </summary>
    private static string Describe(DesktopProgram.Result r) =>
        $"exit {r.ExitCode}{(r.TimedOut ? " (timed out)" : "")}\n--- stdout ---\n{r.Output}\n--- stderr ---\n{r.Error}";

    [Fact]
    public void A_second_copy_on_the_same_data_folder_says_so_and_exits_2()
    {
        // The test process itself plays the first copy by holding the lock, so no second program
        // has to be kept running.
        Assert.Equal(DataFolderLock.Outcome.Taken, DataFolderLock.TryTake(data, out var held, out _));
        using (held)
        {
            var r = DesktopProgram.Run(new[] { "--headless", "--frames", "5", "--data-dir", data }, folder, Timeout);
            Assert.True(r.ExitCode == 2, Describe(r));
            Assert.Contains("another copy", r.Error);
            Assert.False(File.Exists(Path.Combine(data, DataManager.SaveFileName))); // it touched nothing
        }
        // The using block has released the lock by now. The same command must succeed, which shows
        // that the lock alone caused exit code 2.
        var after = DesktopProgram.Run(new[] { "--headless", "--frames", "5", "--data-dir", data }, folder, Timeout);
        Assert.True(after.ExitCode == 0, Describe(after));
    }

    [Fact]
    public void A_closing_save_that_fails_exits_1_with_the_reason()
    {
        // A copy of the program whose settings carry no save key: nothing can be saved.
        var dll = DesktopProgram.CopyProgram(Path.Combine(folder, "program"));
        // The assets folder of the copy is a real copy and not a link, so the shipped settings
        // stay as they are. An empty object is still valid JSON; it only lacks the key.
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(dll)!, "assets", "tables", "settings.json"), "{}");
        var r = DesktopProgram.Run(new[] { "--headless", "--frames", "5", "--data-dir", data }, folder, Timeout, dll: dll);
        Assert.True(r.ExitCode == 1, Describe(r));
        Assert.Contains("progress was not saved: no save key is configured", r.Error);
    }

    /// <summary>
    /// Process.Kill ends a process on Unix without letting it react, so the signal that allows a
    /// closing save is sent through libc.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    [Fact]
    public void Sigterm_after_a_won_run_keeps_the_next_level_and_the_paid_gold()
    {
        // Windows has no SIGTERM to send, so the test passes there without checking anything.
        if (OperatingSystem.IsWindows()) return;
        var psi = new ProcessStartInfo("dotnet")
        {
            WorkingDirectory = folder,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // No --frames is given: the program has to keep playing until the signal arrives. The
        // fixed seed makes the autoplay repeatable.
        foreach (var a in new[] { DesktopProgram.DllPath, "--headless", "--autoplay", "--seed", "7", "--data-dir", data }) psi.ArgumentList.Add(a);
        psi.Environment["ALSOFT_DRIVERS"] = "null";
        using var process = new Process { StartInfo = psi };
        var error = new StringBuilder();
        // Output handlers run on other threads, so the builder is locked here and when the exit
        // code is checked.
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (error) error.AppendLine(e.Data); };
        // The text is thrown away, but it must still be read, or a full pipe would block the
        // program.
        process.OutputDataReceived += (_, _) => { };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            // A won run, then the next run under way: its end screen has paid out.
            var analytics = Path.Combine(data, "analytics.jsonl");
            var deadline = DateTime.UtcNow + Timeout;
            bool ready = false;
            while (!ready && DateTime.UtcNow < deadline && !process.HasExited)
            {
                Thread.Sleep(200);
                var lines = File.Exists(analytics) ? ReadShared(analytics) : Array.Empty<string>();
                int won = Array.FindIndex(lines, l => l.Contains("\"stage_complete\""));
                // The search starts after the won line: with the win at index 12, a start at 13 is
                // accepted and a missing one gives -1. A win on the last line is fine too, as a
                // search may start at the array's length.
                ready = won >= 0 && Array.FindIndex(lines, won + 1, l => l.Contains("\"start_game\"")) > won;
            }
            Assert.True(ready, "no won run within the time: " + error);
            Assert.Equal(0, kill(process.Id, 15));
            Assert.True(process.WaitForExit(60_000), "the program did not end after SIGTERM");
            // The wait with a time limit can return before the redirected output is fully read;
            // this one without a limit drains it.
            process.WaitForExit();
            lock (error) Assert.True(process.ExitCode == 0, $"exit {process.ExitCode}\n{error}");
        }
        finally
        {
            // A failed assertion above must not leave the game running and holding the data
            // folder.
            if (!process.HasExited) process.Kill(entireProcessTree: true);
        }

        var key = JsonDocument.Parse(File.ReadAllText(Path.Combine(Path.GetDirectoryName(DesktopProgram.DllPath)!, "assets", "tables", "settings.json")))
            .RootElement.GetProperty("saveEncodeKey").GetString()!;
        // The save is text encoded with the key from the program's own settings, so it is decoded
        // with that key before being parsed.
        var record = SaveFileJson.Read(SaveGameSimpleEncoder.EncryptDecrypt(Encoding.UTF8.GetString(File.ReadAllBytes(Path.Combine(data, DataManager.SaveFileName))), key));
        Assert.True(record.mapLevel >= 2, $"map level {record.mapLevel}");
        Assert.True(record.gold > 0, $"gold {record.gold}");
    }

    private static string[] ReadShared(string path)
    {
        try
        {
            // The game may be writing the file at this moment, so the test allows others to read,
            // write and delete it. A failed read counts as no lines and the next poll tries again.
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            using var reader = new StreamReader(stream);
            return reader.ReadToEnd().Split('\n');
        }
        catch (IOException) { return Array.Empty<string>(); }
    }
}
