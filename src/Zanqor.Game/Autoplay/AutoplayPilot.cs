using System.Numerics;
using Zanqor.Engine;
using Zanqor.Game.Core;
using Zanqor.Game.Enemies;

namespace Zanqor.Game.Autoplay;

/// <summary>
/// The built-in pilot: puts a finger down on the home screen to start the run, drags the mount under
/// the column where the monsters are thickest (the nearer the mount, the more a monster weighs), and
/// collects the reward on the end screen. It steers only through the finger input a player gives.
/// </summary>
public sealed class AutoplayPilot : Behaviour
{
    public const int Columns = 9;
    public const int FingerIndex = 0;
    /// <summary>Fastest drag, in screen heights a second.</summary>
    public const float MaxDragSpeed = 0.9f;
    /// <summary>Seconds the pilot looks at the end screen before collecting.</summary>
    public const float EndScreenLookSeconds = 1.0f;

    private readonly float[] weights = new float[Columns];
    private Vector2 finger;
    private bool down;
    private float endScreenTime;
    private bool collected;

    public float TargetX { get; private set; }

    protected override void Update()
    {
        var gm = GamePlayManager.instance;
        if (gm == null) return;

        var over = gm.panelGameOver;
        if (over != null && over.shown)
        {
            Lift();
            if (!over.contentShown || collected) return;
            endScreenTime += Time.DeltaTime;
            if (endScreenTime >= EndScreenLookSeconds)
            {
                collected = true;
                over.OnCollectRewardClicked();
            }
            return;
        }

        if (!gm.zoomInFinished) return;
        if (gm.currentState == GamePlayManager.State.endgame) { Lift(); return; }

        if (!down)
        {
            finger = new Vector2(Screen.Width * 0.5f, Screen.Height * 0.2f);
            Input.PushFingerDown(FingerIndex, finger);
            down = true;
            return;
        }

        var mount = gm.playerManager?.GetMount();
        if (mount == null || gm.enemyContainer == null) { Nudge(); return; }
        var mp = mount.Transform.Position;
        var field = PlayField.CameraRect;
        TargetX = DensestColumn(gm.enemyContainer.listEnemies, mp.Y, field.XMin, field.Width, weights);
        var cam = Camera.Main;
        float ppu = cam?.PixelsPerUnit ?? Screen.Height / 10.24f;
        float gap = (TargetX - mp.X) * ppu;
        float step = MaxDragSpeed * Screen.Height * Time.UnscaledDeltaTime;
        float move = Mathx.Clamp(gap, -step, step);
        if (MathF.Abs(move) < 0.5f) { Nudge(); return; }
        if (finger.X + move < 2 || finger.X + move > Screen.Width - 2)
        {
            // Near the screen's edge: lift and put the finger down again in the middle, as a player does.
            Input.PushFingerUp(FingerIndex, finger);
            finger = new Vector2(Screen.Width * 0.5f, finger.Y);
            Input.PushFingerDown(FingerIndex, finger);
            return;
        }
        finger = new Vector2(finger.X + move, finger.Y);
        Input.PushFingerMove(FingerIndex, finger);
    }

    // A tiny drag keeps the home screen's "drag to start" answered even when nothing needs steering.
    private void Nudge()
    {
        var gm = GamePlayManager.instance;
        if (gm == null || gm.currentState != GamePlayManager.State.none) return;
        finger = new Vector2(finger.X + (Time.FrameCount % 2 == 0 ? 3f : -3f), finger.Y);
        Input.PushFingerMove(FingerIndex, finger);
    }

    private void Lift()
    {
        if (!down) return;
        Input.PushFingerUp(FingerIndex, finger);
        down = false;
    }

    protected override void OnDisable() => Lift();

    /// <summary>The world x of the column with the most monster weight above the mount; the middle when there is none.</summary>
    public static float DensestColumn(List<EnemyController> enemies, float mountY, float left, float width, float[] weights)
    {
        int n = weights.Length;
        Array.Clear(weights);
        for (int i = 0; i < enemies.Count; i++)
        {
            var e = enemies[i];
            if (!e.GameObject.ActiveInHierarchy || e.state == CharacterController.State.die) continue;
            var p = e.Transform.Position;
            if (p.Y < mountY) continue;
            int c = (int)((p.X - left) / width * n);
            c = Math.Clamp(c, 0, n - 1);
            weights[c] += 1f + 4f / (1f + (p.Y - mountY));
        }
        int best = n / 2;
        float bestW = 0f;
        for (int c = 0; c < n; c++)
            if (weights[c] > bestW) { bestW = weights[c]; best = c; }
        return left + (best + 0.5f) * width / n;
    }
}
