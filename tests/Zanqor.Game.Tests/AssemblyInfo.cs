using System.Runtime.CompilerServices;

// The engine and the player record are single instances per process, so game tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Zanqor.Game.Tests;

internal static class TestDataFolder
{
    /// <summary>
    /// Any save that falls back to the default data folder lands in a throw-away folder of this test
    /// run, never in the player's own.
    /// </summary>
    [ModuleInitializer]
    internal static void UseTemporaryDataFolder()
    {
        var dir = Path.Combine(Path.GetTempPath(), "zanqor-test-data-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        Environment.SetEnvironmentVariable("ZANQOR_DATA_DIR", dir);
    }
}
