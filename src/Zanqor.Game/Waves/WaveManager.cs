using Zanqor.Engine;

namespace Zanqor.Game.Waves;

/// <summary>Generates a level's waves from the map level and plays them.</summary>
public sealed partial class WaveManager : Behaviour
{
    public int level = 1;
    public int waveIndex;
}
