/*
 * Holds the scene references that the run's flow drives. Each may be null, so the flow checks
 * before use and a scene lacking one mostly just skips that step.
 */
using Zanqor.Engine;
using Zanqor.Game.UI.Battle;
using Zanqor.Game.Waves;

namespace Zanqor.Game.Core;

// The scene's managers and panels, wired by the scene builder.
public partial class GamePlayManager
{
    public CameraController? cameraController;
    public WaveManager? waveManager;
    public PlayerManager? playerManager;
    /// <summary>
    /// Without it, closing the pause screen or quitting sets the clock straight to 1.
    /// </summary>
    public TimeScaleManager? timeScaleManager;
    public PoolManagerForGamePlay? poolManager;
    public EnemyContainerController? enemyContainer;
    public ShakeController? shakeController;
    public Transform? itemContainer;

    public CollectInfoController? collectInfo;
    public FightBossProgressBarController? fightBossProgressBar;
    public FinalWaveWarningController? finalWaveWarning;
    public PanelGameOverController? panelGameOver;
    public GameObject? panelHome;
    public GameObject? btnPause;
}
