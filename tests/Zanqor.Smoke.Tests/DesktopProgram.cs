using System.Diagnostics;
using System.Text;

namespace Zanqor.Smoke.Tests;

/// <summary>Starts the built desktop program with `dotnet` and collects what it printed.</summary>
public static class DesktopProgram
{
    public sealed record Result(int ExitCode, string Output, string Error, bool TimedOut);

    /// <summary>The built Zanqor.Desktop.dll, as recorded by the build (or ZANQOR_DESKTOP_DLL).</summary>
    public static string DllPath
    {
        get
        {
            var env = Environment.GetEnvironmentVariable("ZANQOR_DESKTOP_DLL");
            if (!string.IsNullOrWhiteSpace(env) && File.Exists(env)) return env;
            var record = Path.Combine(AppContext.BaseDirectory, "desktop-program.txt");
            if (File.Exists(record))
            {
                var path = File.ReadAllText(record).Trim();
                if (File.Exists(path)) return path;
                throw new FileNotFoundException($"The desktop program recorded by the build is missing: {path}");
            }
            throw new FileNotFoundException("The build did not record where the desktop program is (desktop-program.txt).");
        }
    }

    /// <summary>
    /// A copy of the built program in <paramref name="folder"/>, with its own assets folder to spoil;
    /// the large native libraries stay where they are and are linked in.
    /// </summary>
    public static string CopyProgram(string folder)
    {
        var source = Path.GetDirectoryName(DllPath)!;
        Directory.CreateDirectory(folder);
        foreach (var file in Directory.GetFiles(source)) File.Copy(file, Path.Combine(folder, Path.GetFileName(file)));
        foreach (var dir in Directory.GetDirectories(source))
        {
            var name = Path.GetFileName(dir);
            if (name == "assets") CopyTree(dir, Path.Combine(folder, name));
            else Directory.CreateSymbolicLink(Path.Combine(folder, name), dir);
        }
        return Path.Combine(folder, Path.GetFileName(DllPath));
    }

    private static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (var dir in Directory.GetDirectories(from)) CopyTree(dir, Path.Combine(to, Path.GetFileName(dir)));
    }

    public static bool XvfbAvailable => FindOnPath("xvfb-run") != null;

    public static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (string.IsNullOrEmpty(dir)) continue;
            var full = Path.Combine(dir, name);
            if (File.Exists(full)) return full;
        }
        return null;
    }

    /// <summary>Runs the program (under xvfb-run when asked) and waits for it, killing it after the timeout.</summary>
    public static Result Run(IEnumerable<string> args, string workingDirectory, TimeSpan timeout, bool underXvfb = false,
        IReadOnlyDictionary<string, string>? environment = null, string? dll = null, string xvfbScreen = "720x1280x24", string? script = null)
    {
        var psi = new ProcessStartInfo
        {
            WorkingDirectory = workingDirectory,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        if (underXvfb && !XvfbAvailable)
            throw new InvalidOperationException("xvfb-run is not installed: the window test cannot run on a virtual screen (install the xvfb package).");
        if (underXvfb)
        {
            psi.FileName = FindOnPath("xvfb-run")!;
            psi.ArgumentList.Add("-a");
            psi.ArgumentList.Add("-s");
            psi.ArgumentList.Add("-screen 0 " + xvfbScreen);
            psi.ArgumentList.Add(script != null ? "sh" : "dotnet");
        }
        else
        {
            psi.FileName = script != null ? "sh" : "dotnet";
        }
        // A script drives the program itself (it finds it in ZANQOR_DLL); otherwise the program runs directly.
        psi.ArgumentList.Add(script ?? dll ?? DllPath);
        psi.Environment["ZANQOR_DLL"] = dll ?? DllPath;
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["ALSOFT_DRIVERS"] = "null";
        psi.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        psi.Environment.Remove("ZANQOR_STRESS_SPRITES");
        if (environment != null)
            foreach (var (key, value) in environment) psi.Environment[key] = value;

        using var process = new Process { StartInfo = psi };
        var output = new StringBuilder();
        var error = new StringBuilder();
        process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (error) error.AppendLine(e.Data); };
        process.Start();
        process.StandardInput.Close();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        bool finished = process.WaitForExit((int)timeout.TotalMilliseconds);
        if (!finished)
        {
            try { process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            process.WaitForExit(10_000);
        }
        else
        {
            process.WaitForExit(); // drain the output
        }
        lock (output) lock (error)
            return new Result(finished ? process.ExitCode : -1, output.ToString(), error.ToString(), !finished);
    }
}

/// <summary>
/// A test that needs a virtual screen; skipped, with the reason, where xvfb-run is not installed on a
/// developer machine. In CI (CI=true) it is never skipped: a missing virtual screen there is a missing
/// install step, and the test fails saying so.
/// </summary>
public sealed class NeedsVirtualScreenFactAttribute : FactAttribute
{
    public static bool InCi =>
        string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase)
        || Environment.GetEnvironmentVariable("CI") == "1";

    public NeedsVirtualScreenFactAttribute()
    {
        if (!DesktopProgram.XvfbAvailable && !InCi)
            Skip = "xvfb-run is not installed, so the window cannot be opened on a virtual screen (install the xvfb package).";
    }
}
