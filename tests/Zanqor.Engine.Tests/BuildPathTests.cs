namespace Zanqor.Engine.Tests;

/// <summary>Stack traces of a shipped build must not show where the game was built.</summary>
public sealed class BuildPathTests
{
    [Fact]
    public void Stack_traces_show_mapped_source_paths_not_the_build_folder()
    {
        string? trace = null;
        try
        {
            // Engine code that throws from inside its own source file.
            new GameEngine(1).Scenes.LoadSceneNow("no such scene ever registered");
        }
        catch (Exception e)
        {
            trace = e.ToString();
        }

        Assert.NotNull(trace);
        Assert.Contains("Zanqor.Engine", trace);
        Assert.Contains("/_/src/Zanqor.Engine/", trace.Replace('\\', '/'));
        var root = RepositoryRoot(AppContext.BaseDirectory) ?? RepositoryRoot(Environment.CurrentDirectory);
        if (root != null) Assert.DoesNotContain(root, trace, StringComparison.OrdinalIgnoreCase);
    }

    // The output may live outside the repository (a separate artifacts folder): then only the mapped form is checked.
    private static string? RepositoryRoot(string from)
    {
        var dir = new DirectoryInfo(from);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Directory.Build.props"))) dir = dir.Parent;
        return dir?.FullName;
    }
}
