namespace Zanqor.Release.Tests;

/// <summary>The release script's checks of its command line, which run before anything is built.</summary>
public class ReleaseScriptTests
{
    [Theory]
    [InlineData("")]
    [InlineData("1.2")]
    [InlineData("v1.2.3")]
    [InlineData("1.2.3/../../x")]
    [InlineData("1.2.3-beta;rm")]
    [InlineData("1.2.3-")]
    [InlineData("01.2.3")]
    [InlineData("1.99999.0")]
    [InlineData("1.2.3 win-arm64")]
    public void A_bad_version_or_target_stops_the_script_with_the_usage_and_builds_nothing(string commandLine)
    {
        using var t = new TempFolder();
        // A copy of the script alone: were it to go past its checks it would find no project to build.
        var script = t.Combine("build-release.sh");
        File.Copy(Path.Combine(Repository.Root, "build-release.sh"), script);
        var args = commandLine.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var result = Command.Run("bash", [script, .. args], t.Path, TimeSpan.FromSeconds(30));
        Assert.True(result.ExitCode == 2, result.ToString());
        Assert.Contains("usage: ./build-release.sh VERSION", result.Error);
        Assert.False(Directory.Exists(t.Combine("dist")), "the script made dist/ before checking its arguments");
    }
}
