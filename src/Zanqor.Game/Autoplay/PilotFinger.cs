using System.Numerics;
using Zanqor.Engine;

namespace Zanqor.Game.Autoplay;

/// <summary>
/// The finger a built-in pilot plays with. It goes down, drags and lifts through the same finger input
/// a player gives, and it scores the screen's columns to find where the targets are thickest.
/// </summary>
public sealed class PilotFinger
{
    /// <summary>Fastest drag, in screen heights a second.</summary>
    public const float MaxDragSpeed = 0.9f;

    public PilotFinger(int index) { Index = index; }

    public int Index { get; }
    public Vector2 Position { get; private set; }
    public bool IsDown { get; private set; }

    /// <summary>Puts the finger down low in the middle of the screen, where a player's thumb rests.</summary>
    public void PressAtRest()
    {
        Position = new Vector2(Screen.Width * 0.5f, Screen.Height * 0.2f);
        Input.PushFingerDown(Index, Position);
        IsDown = true;
    }

    /// <summary>
    /// Drags so that a craft at <paramref name="craftX"/> heads for <paramref name="targetX"/> (world units),
    /// no faster than <see cref="MaxDragSpeed"/>. Near the screen's edge it lifts and puts the finger down
    /// again in the middle, as a player does. False when less than half a pixel is left to go.
    /// </summary>
    public bool DragToward(float craftX, float targetX, float seconds)
    {
        float ppu = Camera.Main?.PixelsPerUnit ?? Screen.Height / 10.24f;
        float step = MaxDragSpeed * Screen.Height * seconds;
        float move = Mathx.Clamp((targetX - craftX) * ppu, -step, step);
        if (MathF.Abs(move) < 0.5f) return false;
        if (Position.X + move < 2 || Position.X + move > Screen.Width - 2)
        {
            Input.PushFingerUp(Index, Position);
            Position = new Vector2(Screen.Width * 0.5f, Position.Y);
            Input.PushFingerDown(Index, Position);
            return true;
        }
        MoveBy(move);
        return true;
    }

    /// <summary>Drags sideways by the given pixels.</summary>
    public void MoveBy(float pixels)
    {
        Position = new Vector2(Position.X + pixels, Position.Y);
        Input.PushFingerMove(Index, Position);
    }

    public void Lift()
    {
        if (!IsDown) return;
        Input.PushFingerUp(Index, Position);
        IsDown = false;
    }

    /// <summary>Counts a target above the craft into its column; nearer targets weigh more.</summary>
    public static void AddTarget(float[] weights, Vector3 target, float craftY, float left, float width)
    {
        if (target.Y < craftY) return;
        int n = weights.Length;
        int c = Math.Clamp((int)((target.X - left) / width * n), 0, n - 1);
        weights[c] += 1f + 4f / (1f + (target.Y - craftY));
    }

    /// <summary>The world x of the heaviest column; the middle when every column is empty.</summary>
    public static float BestColumn(float[] weights, float left, float width)
    {
        int n = weights.Length;
        int best = n / 2;
        float bestW = 0f;
        for (int c = 0; c < n; c++)
            if (weights[c] > bestW) { bestW = weights[c]; best = c; }
        return left + (best + 0.5f) * width / n;
    }
}
