using System.Numerics;
using Zanqor.Engine;

namespace Zanqor.Game.Content.Demo;

/// <summary>
/// The built-in pilot: holds a finger on the screen and drags the craft under the column where the
/// viruses are thickest, weighting the ones closest to the craft most. It speaks only through the
/// same finger input a player gives.
/// </summary>
public sealed class DemoPilot : Behaviour
{
    public const int Columns = 9;
    /// <summary>Fastest drag, in screen heights a second.</summary>
    public const float MaxDragSpeed = 0.9f;
    public const int FingerIndex = 0;

    private readonly float[] weights = new float[Columns];
    private Vector2 finger;
    private bool down;

    /// <summary>The column centre (world x) the pilot is heading for.</summary>
    public float TargetX { get; private set; }

    protected override void Update()
    {
        var field = DemoField.Instance;
        var craft = field?.Craft;
        if (field == null || craft == null || !craft.Ready) return;
        if (!down)
        {
            finger = new Vector2(Screen.Width * 0.5f, Screen.Height * 0.2f);
            Input.PushFingerDown(FingerIndex, finger);
            down = true;
            return;
        }

        TargetX = DensestColumn(field.LiveViruses, craft.Transform.Position.Y, DemoField.HalfFieldWidth, weights);
        var cam = Camera.Main;
        float ppu = cam?.PixelsPerUnit ?? Screen.Height / 10.24f;
        float gap = (TargetX - craft.Transform.Position.X) * ppu;
        float step = MaxDragSpeed * Screen.Height * Time.DeltaTime;
        float move = Mathx.Clamp(gap, -step, step);
        if (MathF.Abs(move) < 0.5f) return;
        // Keep the finger on the screen: recentre it (as a player lifts and puts down again) near the edges.
        if (finger.X + move < 2 || finger.X + move > Screen.Width - 2)
        {
            Input.PushFingerUp(FingerIndex, finger);
            finger = new Vector2(Screen.Width * 0.5f, finger.Y);
            Input.PushFingerDown(FingerIndex, finger);
            return;
        }
        finger = new Vector2(finger.X + move, finger.Y);
        Input.PushFingerMove(FingerIndex, finger);
    }

    protected override void OnDisable()
    {
        if (down) Input.PushFingerUp(FingerIndex, finger);
        down = false;
    }

    /// <summary>
    /// The world x of the column with the most virus weight (closer to the craft counts more); the
    /// middle when the field is empty.
    /// </summary>
    public static float DensestColumn(IReadOnlyList<Virus> viruses, float craftY, float halfWidth, float[] weights)
    {
        int n = weights.Length;
        Array.Clear(weights);
        float width = halfWidth * 2f;
        for (int i = 0; i < viruses.Count; i++)
        {
            var p = viruses[i].Transform.Position;
            if (p.Y < craftY) continue;
            int c = (int)((p.X + halfWidth) / width * n);
            c = Math.Clamp(c, 0, n - 1);
            weights[c] += 1f + 4f / (1f + (p.Y - craftY));
        }
        int best = n / 2;
        for (int c = 0; c < n; c++)
            if (weights[c] > weights[best]) best = c;
        return -halfWidth + (best + 0.5f) * width / n;
    }
}
