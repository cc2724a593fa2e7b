/*
 * Checks how the stress sprite count is read from text and that the gameplay scene gets that many
 * sprites, counted by their renderers' sorting layer before and after the scene is loaded again.
 */
using Zanqor.Game.Content;
using Zanqor.Game.Tests.Run;

namespace Zanqor.Game.Tests.Content;

// The developers' drawing stress test lives in the gameplay scene and comes back with every reload.
public sealed class StressSwarmTests
{
    /// <summary>
    /// An exponent such as 1e3 counts as unreadable, and too large a number is cut to MaxCount.
    /// </summary>
    [Theory]
    [InlineData(null, 0)]
    [InlineData("", 0)]
    [InlineData("5000", 5000)]
    [InlineData(" 12 ", 12)]
    [InlineData("-3", 0)]
    [InlineData("lots", 0)]
    [InlineData("1e3", 0)]
    [InlineData("999999999", StressSwarm.MaxCount)]
    public void Stress_sprite_count_is_read_safely(string? value, int expected) =>
        Assert.Equal(expected, StressSwarm.StressCount(value));

    [Fact]
    public void Stress_mode_adds_that_many_sprites_to_the_gameplay_scene_and_each_reload()
    {
        // The variable belongs to the whole process, so its old value is put back even when an
        // assertion fails.
        var before = Environment.GetEnvironmentVariable(StressSwarm.StressVariable);
        Environment.SetEnvironmentVariable(StressSwarm.StressVariable, "300");
        try
        {
            using var game = new GameScenario(autoplay: false);
            game.Host.Run(2);
            Assert.Equal(300, CountStress(game));
            game.Host.Engine.Scenes.LoadSceneNow(GameBootstrap.FirstScene);
            game.Host.Run(2);
            // Still 300, not 600: the reload replaces the old sprites instead of adding to them.
            Assert.Equal(300, CountStress(game));
        }
        finally { Environment.SetEnvironmentVariable(StressSwarm.StressVariable, before); }
    }

    private static int CountStress(GameScenario game)
    {
        int stress = 0;
        foreach (var r in game.Host.Engine.Renderers.Items) if (r.SortingLayer == SceneLayers.Stress) stress++;
        return stress;
    }
}
