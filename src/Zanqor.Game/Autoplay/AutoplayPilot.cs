using System.Numerics;
using Zanqor.Engine;
using Zanqor.Game.Core;
using Zanqor.Game.Data;
using Zanqor.Game.Enemies;

namespace Zanqor.Game.Autoplay;

/// <summary>
/// The built-in pilot: puts a finger down on the home screen to start the run, drags the mount under
/// the column where the monsters are thickest (the nearer the mount, the more a monster weighs), and
/// collects the reward on the end screen; between runs it buys upgrades, cheapest first. It steers
/// and taps only through the finger input a player gives.
/// </summary>
public sealed class AutoplayPilot : Behaviour
{
    public const int Columns = 9;
    public const int FingerIndex = 0;
    /// <summary>Fastest drag, in screen heights a second.</summary>
    /// <summary>Seconds the pilot looks at the end screen before collecting.</summary>
    public const float EndScreenLookSeconds = 1.0f;

    private readonly float[] weights = new float[Columns];
    private readonly PilotFinger finger = new(FingerIndex);
    private float endScreenTime;
    private bool collected;
    private bool tapping;
    private Vector2 tapAt;
    private float fallbackTime;
    private bool waitingForEnergy;
    private readonly AutoplayShopper shopper = new(FingerIndex);
    private bool shopping = true;

    public float TargetX { get; private set; }

    /// <summary>The skill pilots made from now on play with (the balance simulator sets it).</summary>
    public static PilotSkill Skill { get; set; } = PilotSkill.Sharp;

    private PilotReflexes reflexes = new(PilotSkill.Sharp, 0);
    /// <summary>True once the pilot has finished spending gold on the home screen of this scene.</summary>
    public bool DoneShopping => !shopping;

    /// <summary>True while the pilot's finger is on the screen (a run may be starting under it).</summary>
    public bool FingerDown => finger.IsDown;

    /// <summary>End screens the pilot had to collect without a working button (should stay 0).</summary>
    public static int directCollects;

    /// <summary>Times the pilot found the energy short and began to wait for it.</summary>
    public static int energyWaits;

    protected override void Update()
    {
        var gm = GamePlayManager.instance;
        if (gm == null) return;

        var over = gm.panelGameOver;
        if (over != null && over.shown)
        {
            Lift();
            if (collected && over.shown && !over.paid && !over.waitingForVideo)
            {
                // The tap did not reach the button: collect directly after a moment.
                fallbackTime += Time.UnscaledDeltaTime;
                if (fallbackTime > 1f)
                {
                    directCollects++;
                    over.OnCollectRewardClicked();
                }
                return;
            }
            if (!over.contentShown || collected) return;
            endScreenTime += Time.UnscaledDeltaTime;
            if (endScreenTime < EndScreenLookSeconds) return;
            // The triple payout when a video is ready, else the plain collect.
            var button = over.buttonCollectX3 is { Interactable: true } x3 && x3.IsActiveAndEnabled ? x3 : over.buttonCollect;
            if (!tapping && button != null && button.IsActiveAndEnabled)
            {
                // Tap the collect button as a player would.
                tapAt = Canvas.ElementToScreenPoint(button.RectTransform);
                Input.PushFingerDown(FingerIndex, tapAt);
                tapping = true;
                return;
            }
            if (tapping)
            {
                Input.PushFingerUp(FingerIndex, tapAt);
                tapping = false;
                collected = true;
                return;
            }
            // No button to press: collect directly.
            collected = true;
            directCollects++;
            over.OnCollectRewardClicked();
            return;
        }

        if (!gm.zoomInFinished) return;
        if (gm.currentState == GamePlayManager.State.endgame) { Lift(); return; }

        // A tutorial on the home screen: touch what it highlights.
        if (gm.currentState == GamePlayManager.State.none && UI.Frontend.StepByStepTutorialController.isPlaying)
        {
            Lift();
            shopper.FollowTutorial(Time.UnscaledDeltaTime);
            return;
        }

        // Between runs: spend the gold on upgrades before flying.
        if (gm.currentState == GamePlayManager.State.none && shopping && !finger.IsDown)
        {
            shopping = shopper.Update(Time.UnscaledDeltaTime);
            if (shopping) return;
        }

        if (gm.currentState == GamePlayManager.State.none && RunData.Energy < GameInformation.Current.staminaSubtractAmount)
        {
            // Out of energy: it comes back on the clock, so wait with the finger up (the home screen
            // keeps the energy up to date) and say so once for each wait.
            Lift();
            if (!waitingForEnergy)
            {
                waitingForEnergy = true;
                energyWaits++;
                Log.Info($"Autoplay: waiting for energy ({RunData.Energy}/{GameInformation.Current.staminaSubtractAmount}) before the next run.");
            }
            return;
        }
        waitingForEnergy = false;

        if (!finger.IsDown)
        {
            // Not while the shop is open over the home screen or about to open: the touch would land
            // on the shop, or start the run under it.
            if (UI.Frontend.PanelShopController.Current is { IsOpen: true }) return;
            if (UI.Frontend.PanelVireriduroController.Current is { GameObject.ActiveSelf: true }) return;
            if (GetComponent<AutoplayAds>() is { ShopVisitDue: true } or { BookVisitDue: true }) return;
            finger.PressAtRest();
            return;
        }

        var mount = gm.playerManager?.GetMount();
        if (mount == null || gm.enemyContainer == null) { Nudge(); return; }
        var mp = mount.Transform.Position;
        var field = Constant.RectOfCamera();
        float densest = DensestColumn(gm.enemyContainer.listEnemies, mp.Y, field.XMin, field.Width, weights);
        TargetX = Mathx.Clamp(reflexes.Aim(densest, mp.X, Time.UnscaledDeltaTime), field.XMin, field.XMin + field.Width);
        if (!finger.DragToward(mp.X, TargetX, Time.UnscaledDeltaTime)) Nudge();
    }

    // A tiny drag keeps the home screen's "drag to start" answered even when nothing needs steering.
    private void Nudge()
    {
        var gm = GamePlayManager.instance;
        if (gm == null || gm.currentState != GamePlayManager.State.none) return;
        finger.MoveBy(Time.FrameCount % 2 == 0 ? 3f : -3f);
    }

    private void Lift() => finger.Lift();

    protected override void OnDisable() => Lift();

    protected override void OnEnable()
    {
        shopping = true;
        shopper.Reset();
        // A fresh draw of aim errors for every play cycle, the same for the same frame.
        reflexes = new PilotReflexes(Skill, unchecked((int)Time.FrameCount));
    }

    /// <summary>The world x of the column with the most monster weight above the mount; the middle when there is none.</summary>
    public static float DensestColumn(List<EnemyController> enemies, float mountY, float left, float width, float[] weights)
    {
        Array.Clear(weights);
        for (int i = 0; i < enemies.Count; i++)
        {
            var e = enemies[i];
            if (!e.GameObject.ActiveInHierarchy || e.state == CharacterController.State.die) continue;
            PilotFinger.AddTarget(weights, e.Transform.Position, mountY, left, width);
        }
        return PilotFinger.BestColumn(weights, left, width);
    }
}
