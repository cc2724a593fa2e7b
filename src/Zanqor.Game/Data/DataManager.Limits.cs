using System.Globalization;
using Zanqor.Engine;
using Zanqor.Game.Core;

namespace Zanqor.Game.Data;

// Levels past what the game can play: the loader brings them back to the limits, and keeps a copy of
// the file as it was so that nothing the player had is lost without a trace.
public sealed partial class DataManager
{
    /// <summary>True when the map level or an upgrade level lies past <see cref="GameLimits"/>.</summary>
    internal bool HasLevelsPastLimits()
    {
        if (mapLevel > GameLimits.MaxMapLevel) return true;
        if (PastLimit(fireRateUpgradeData) || PastLimit(firePowerUpgradeData) || PastLimit(coinValueUpgradeData) || PastLimit(idleCoinUpgradeData)) return true;
        var mounts = mountData?.mounts;
        if (mounts == null) return false;
        for (int i = 0; i < mounts.Count; i++)
        {
            var m = mounts[i];
            if (m != null && (PastLimit(m.firePowerUpgradeData) || PastLimit(m.strengthUpgradeData))) return true;
        }
        return false;
    }

    private static bool PastLimit(UpgradeData? u) => u != null && u.level > GameLimits.MaxUpgradeLevel;

    /// <summary>Writes the bytes of a record that had to be cut back beside it, under a time-stamped name.</summary>
    private static void KeepCopyAside(string path, byte[] bytes)
    {
        Log.Warning($"The save file '{Path.GetFileName(path)}' holds levels past what the game can play " +
                    $"(map level {GameLimits.MaxMapLevel}, upgrade level {GameLimits.MaxUpgradeLevel}); they are cut back.");
        var stamp = GameClock.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        for (int attempt = 0; attempt < 100; attempt++)
        {
            var aside = path + ".bad-" + stamp + (attempt == 0 ? "" : "-" + attempt.ToString(CultureInfo.InvariantCulture));
            try
            {
                if (FileSystem.Probe(aside) != SaveEntryKind.None) continue;
                FileSystem.WriteNew(aside, bytes);
                Log.Warning($"Kept the file as it was aside as '{Path.GetFileName(aside)}'.");
                return;
            }
            catch (Exception e)
            {
                Log.Error($"Could not keep a copy of '{Path.GetFileName(path)}' aside: {e.Message}");
                return;
            }
        }
    }
}
