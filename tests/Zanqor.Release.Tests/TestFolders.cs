/*
 * Gives the release tests their temporary folders, the way to the checkout and a runner for
 * outside programs. Tests make a TempFolder in a using statement, take the script and icon from
 * Repository, and start programs through Command.Run, which returns the exit code and both outputs
 * or throws when time runs out.
 */
using System.Diagnostics;
using System.Text;

namespace Zanqor.Release.Tests;

/// <summary>A fresh folder under the system's temporary folder, removed when the test ends.</summary>
public sealed class TempFolder : IDisposable
{
    /// <summary>
    /// Created once with the object, under a unique name. Inside this class the name hides
    /// System.IO.Path, hence the full names below.
    /// </summary>
    public string Path { get; } = Directory.CreateTempSubdirectory("zanqor-release-").FullName;

    public string Combine(params string[] parts) => System.IO.Path.Combine([Path, .. parts]);

    public string Write(string relative, string text)
    {
        var full = Combine(relative);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
        return full;
    }

    public void Dispose()
    {
        // A file still in use or protected must not fail a test that has passed, so the folder may
        // then stay behind.
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

public static class Repository
{
    /// <summary>The checkout this test was built from: the folder holding build-release.sh.</summary>
    public static string Root
    {
        get
        {
            var dir = AppContext.BaseDirectory;
            // Climbs from the test's output folder until both the script and the packaging folder
            // are found; above the disk's root the name becomes null and the loop ends.
            while (dir != null)
            {
                if (File.Exists(System.IO.Path.Combine(dir, "build-release.sh")) && Directory.Exists(System.IO.Path.Combine(dir, "packaging")))
                    return dir;
                // Without the trim, "/a/b/" would give "/a/b", the same folder again, and not
                // "/a".
                dir = System.IO.Path.GetDirectoryName(dir.TrimEnd(System.IO.Path.DirectorySeparatorChar));
            }
            throw new DirectoryNotFoundException("build-release.sh was not found above the test's folder");
        }
    }

    public static string Icon => System.IO.Path.Combine(Root, "assets", "icon.svg");
}

/// <summary>Runs a program to its end and keeps what it printed.</summary>
public static class Command
{
    public sealed record Result(int ExitCode, string Output, string Error)
    {
        public override string ToString() => $"exit {ExitCode}\n--- out\n{Output}\n--- err\n{Error}";
    }

    public static Result Run(string file, IEnumerable<string> args, string workingDirectory, TimeSpan timeout,
        IReadOnlyDictionary<string, string>? environment = null)
    {
        var psi = new ProcessStartInfo(file)
        {
            WorkingDirectory = workingDirectory,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        psi.Environment["ALSOFT_DRIVERS"] = "null";
        // Applied last, so a caller's value replaces one set above.
        if (environment != null)
            foreach (var (key, value) in environment) psi.Environment[key] = value;
        using var process = new Process { StartInfo = psi };
        var output = new StringBuilder();
        var error = new StringBuilder();
        // A null line marks the end of the stream. The lock is needed because these handlers run
        // on other threads.
        process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (error) error.AppendLine(e.Data); };
        process.Start();
        // A program that reads input sees its end at once and does not wait until the timeout.
        process.StandardInput.Close();
        // Both streams are drained while the program runs; a full pipe would otherwise block it.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit((int)timeout.TotalMilliseconds))
        {
            // Ends child processes too, such as those a script started. The process may finish
            // just before the kill, which is no error.
            try { process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            process.WaitForExit(10_000);
            throw new TimeoutException($"{file} {string.Join(' ', args)} did not finish in {timeout}");
        }
        // The wait with a timeout can return before the last lines have arrived; this one also
        // waits for both outputs to end.
        process.WaitForExit();
        lock (output) lock (error) return new Result(process.ExitCode, output.ToString(), error.ToString());
    }
}
