/*
 * Checks which source wins when a remote setting is read: the built-in default, the settings file
 * or a fetched answer. Install writes the file and puts a new service into the static
 * GameServices.RemoteConfig, and FirebaseInit.StartServices then puts its values into effect, so
 * tests install first and start second. A test that fetches must also await FetchTask, because the
 * start does not wait for the answer. DataTestContext supplies the folder and the captured log
 * lines.
 */
using Zanqor.Game.Data;
using Zanqor.Game.Services;
using Zanqor.Game.Tests.Data;

namespace Zanqor.Game.Tests.Services;

public sealed class RemoteSettingsTests : IDisposable
{
    private readonly DataTestContext ctx = new();

    public void Dispose() => ctx.Dispose();

    private LocalRemoteConfigService Install(string? fileJson, string? url = null)
    {
        // With null no file is written, so whatever the folder already holds stays as it is.
        if (fileJson != null) File.WriteAllText(Path.Combine(ctx.Folder, LocalRemoteConfigService.FileName), fileJson);
        var remote = new LocalRemoteConfigService(ctx.Folder) { FetchUrl = url };
        GameServices.RemoteConfig = remote;
        return remote;
    }

    [Fact]
    public void BeforeTheServiceStartsTheBuiltInDefaultsAnswer()
    {
        // The file says 9, yet 4 is expected below, because nothing from the file counts until
        // StartServices has run.
        Install("{\"MinGamePlayToShowInterstitialAd\":9}");
        Assert.Equal("4", FirebaseInit.GetValueRemoteConfig(FirebaseRemoteConfigKey.MinGamePlayToShowInterstitialAd));
        Assert.Equal("1", FirebaseInit.GetValueRemoteConfig(FirebaseRemoteConfigKey.ShowDamageText));
        Assert.True(FirebaseInit.ShakeCameraWhenEnemyDie);
        Assert.Throws<KeyNotFoundException>(() => FirebaseInit.GetValueRemoteConfig("NoSuchSetting"));
    }

    [Fact]
    public void TheSettingsFileOverridesTheDefaults()
    {
        // The three values arrive as a number, a quoted digit and a JSON boolean, and all three
        // forms must be accepted.
        Install("{\"MinGamePlayToShowInterstitialAd\":9,\"ShowDamageText\":\"0\",\"ShakeCameraWhenEnemyDie\":false}");
        FirebaseInit.StartServices();
        Assert.True(FirebaseInit.isFirebaseInitialized);
        Assert.Equal(DependencyStatus.Available, FirebaseInit.dependencyStatus);
        Assert.Equal(9, FirebaseInit.MinGamePlayToShowInterstitialAd);
        Assert.False(FirebaseInit.ShowDamageText);
        Assert.False(FirebaseInit.ShakeCameraWhenEnemyDie);
    }

    /// <summary>
    /// The cases are a word, a negative, a fraction, a number beyond the int maximum of
    /// 2,147,483,647, an array and a file that is not JSON. Each must end at the default 4 with at
    /// least one log line of Warning level or higher.
    /// </summary>
    [Theory]
    [InlineData("{\"MinGamePlayToShowInterstitialAd\":\"four\"}")]
    [InlineData("{\"MinGamePlayToShowInterstitialAd\":-3}")]
    [InlineData("{\"MinGamePlayToShowInterstitialAd\":1.5}")]
    [InlineData("{\"MinGamePlayToShowInterstitialAd\":99999999999}")]
    [InlineData("{\"MinGamePlayToShowInterstitialAd\":[4]}")]
    [InlineData("not json at all")]
    public void UnsoundValuesFallBackToTheDefaultWithALogLine(string fileJson)
    {
        Install(fileJson);
        FirebaseInit.StartServices();
        Assert.Equal(4, FirebaseInit.MinGamePlayToShowInterstitialAd);
        Assert.Contains(ctx.LogLines, e => e.Level >= Zanqor.Engine.LogLevel.Warning);
    }

    [Fact]
    public void HugeAndRepeatedBadValuesMakeShortLinesAndACount()
    {
        // One quoted value of 5,000,000 digits is followed by 2,000 array values, to test both the
        // length and the number of log lines.
        var sb = new System.Text.StringBuilder("{\"MinGamePlayToShowInterstitialAd\":\"").Append('9', 5_000_000).Append('"');
        for (int i = 0; i < 2000; i++) sb.Append(",\"junk").Append(i).Append("\":[1]");
        Install(sb.Append('}').ToString());
        FirebaseInit.StartServices();

        Assert.Equal(4, FirebaseInit.MinGamePlayToShowInterstitialAd);
        Assert.All(ctx.LogLines, e => Assert.True(e.Message.Length < 400, GameLog.Clip(e.Message)));
        Assert.InRange(ctx.LogLines.Count(e => e.Message.Contains("junk") || e.Message.Contains("not a text")), 1, 5);
        // Of the 2,000 junk entries three are logged singly and the rest are summed up: 2,000 - 3
        // = 1,997.
        Assert.True(ctx.Logged("1,997 more like \"not a value\""));
        Assert.True(ctx.Logged("(5000000 characters)"));
    }

    /// <summary>
    /// The count in brackets is the full length in UTF-16 units. In the last case the emoji takes
    /// two, making four in all, and a limit of 2 would fall inside the pair, so only "a" is kept.
    /// </summary>
    [Theory]
    [InlineData("short", 80, "short")]
    [InlineData("abcdef", 3, "abc… (6 characters)")]
    [InlineData("line\nbreak", 80, "line break")]
    [InlineData("a\ud83d\ude00b", 2, "a… (4 characters)")] // never half a character pair
    public void LoggedValuesAreCutToAShortPrefix(string text, int max, string shown) => Assert.Equal(shown, GameLog.Clip(text, max));

    [Fact]
    public void SwitchOutOfRangeIsRefused()
    {
        // A switch takes 0 or 1, so 7 is refused and the default, on, remains.
        Install("{\"ShowDamageText\":7}");
        FirebaseInit.StartServices();
        Assert.True(FirebaseInit.ShowDamageText);
        Assert.True(ctx.Logged("out of range"));
    }

    [Fact]
    public async Task AFetchFromTheConfiguredUrlOverridesTheFile()
    {
        // The 12 is valid and the 5 is not: one refused value must not discard the rest of the
        // answer.
        using var server = new LocalHttpServer(_ => (200, "{\"MinGamePlayToShowInterstitialAd\":12,\"ShowDamageText\":5}"));
        var remote = Install("{\"MinGamePlayToShowInterstitialAd\":9}", server.BaseUrl + "settings.json");
        FirebaseInit.StartServices();
        await remote.FetchTask.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(12, FirebaseInit.MinGamePlayToShowInterstitialAd);
        Assert.True(FirebaseInit.ShowDamageText); // 5 was refused
        Assert.Equal(new[] { "/settings.json" }, server.Requests);
    }

    [Fact]
    public async Task AFailedFetchKeepsTheFileValues()
    {
        using var server = new LocalHttpServer(_ => (500, "oops"));
        var remote = Install("{\"MinGamePlayToShowInterstitialAd\":9}", server.BaseUrl);
        FirebaseInit.StartServices();
        await remote.FetchTask.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(9, FirebaseInit.MinGamePlayToShowInterstitialAd);
        Assert.True(ctx.Logged("HTTP 500"));
    }

    [Fact]
    public async Task FetchedValuesAreKeptForTheNextStartAndARecentFetchIsNotRepeated()
    {
        using var server = new LocalHttpServer(_ => (200, "{\"MinGamePlayToShowInterstitialAd\":12}"));
        var first = Install(null, server.BaseUrl);
        FirebaseInit.StartServices();
        await first.FetchTask.WaitAsync(TimeSpan.FromSeconds(10));

        // The reset stands for a new game start. The second Install writes no file, so the 12 has
        // to come from what the first fetch left behind, and the single request shows the address
        // was not asked again.
        FirebaseInit.ResetForTests();
        Install(null, server.BaseUrl);
        FirebaseInit.StartServices();
        Assert.Equal(12, FirebaseInit.MinGamePlayToShowInterstitialAd);
        Assert.Single(server.Requests);
    }
}
