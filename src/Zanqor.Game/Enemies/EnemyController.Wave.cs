/*
 * Adapts the monster to IWaveController: Install takes the levels in, and Remove reports the end
 * through RaiseWaveFinished.
 */
using Zanqor.Game.Waves;

namespace Zanqor.Game.Enemies;

// A monster can stand on a hand-made wave's timeline.
public partial class EnemyController : IWaveController
{
    private Action<IWaveController>? waveFinished;

    Action<IWaveController>? IWaveController.OnFinished { get => waveFinished; set => waveFinished = value; }

    /// <summary>
    /// Only stores the levels; the public Install overwrites atkLevel with 1.
    /// </summary>
    void IWaveController.Install(int hpLevel, int atkLevel, int index)
    {
        this.hpLevel = hpLevel;
        this.atkLevel = atkLevel;
    }

    private void RaiseWaveFinished()
    {
        var cb = waveFinished;
        // Cleared before the call, so a handler set during it is kept.
        waveFinished = null;
        cb?.Invoke(this);
    }
}
