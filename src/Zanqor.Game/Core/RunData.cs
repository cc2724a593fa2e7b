using Zanqor.Game.Waves;

namespace Zanqor.Game.Core;

/// <summary>
/// The run's window onto the player record: what the flow, the waves and the end screen read and
/// change. Every change stays in memory; the record reaches the file when the application saves it.
/// </summary>
public static partial class RunData
{
    /// <summary>What the wave generator needs from the record.</summary>
    public static WaveGenerationInput WaveInput()
    {
        var input = ReadWaveInput();
        return input;
    }
}
