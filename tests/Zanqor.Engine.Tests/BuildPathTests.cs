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
        var root = RepositoryRoot();
        Assert.DoesNotContain(root, trace, StringComparison.OrdinalIgnoreCase);
    }

    private static string RepositoryRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Directory.Build.props"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("the repository root was not found");
    }
}
