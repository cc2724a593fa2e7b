using System.Numerics;
using Zanqor.Engine;

namespace Zanqor.Game.Enemies;

/// <summary>The shifter: every few seconds it dashes at a multiple of its speed for a moment, then drifts on at exactly its installed speed.</summary>
public class Monster05ShifterController : EnemyController
{
    /// <summary>Seconds between dashes, a random number between the two.</summary>
    public Vector2 delayToSpeedUp = new(1.5f, 3f);
    /// <summary>Seconds a dash lasts, a random number between the two.</summary>
    public Vector2 speedUpDuration = new(0.4f, 0.8f);
    public float speedUpMultiplier = 3f;
    public float moveSpeedBeforeSpeedUp, moveSpeedAfterSpeedUp;
    /// <summary>The motion streaks drawn behind it while it dashes.</summary>
    public SpriteRenderer? streaks;

    private bool dashing;
    private float clock;

    public bool IsDashing => dashing;

    public override void Install(int hp, int size, bool isBoss, int index)
    {
        base.Install(hp, size, isBoss, index);
        type = TypeEnemy.Monster05Shifter;
        moveSpeedBeforeSpeedUp = moveSpeed;
        moveSpeedAfterSpeedUp = speedUpMultiplier * moveSpeed;
    }

    public override void Run()
    {
        base.Run();
        dashing = false;
        clock = Draw(delayToSpeedUp);
    }

    private static float Draw(Vector2 range) => MathF.Max(0.05f, Rng.Range(MathF.Min(range.X, range.Y), MathF.Max(range.X, range.Y)));

    protected override void UpdateKind(float dt)
    {
        clock -= dt;
        if (clock > 1e-5f) return;
        float slowed = (100f - totalPercentSlowSpeed) / 100f;
        if (!dashing)
        {
            dashing = true;
            moveSpeed = moveSpeedAfterSpeedUp;
            SetKindAnimatorSpeed(dataConfig.animatorSpeed * slowed * speedUpMultiplier);
            clock = Draw(speedUpDuration);
        }
        else
        {
            dashing = false;
            moveSpeed = moveSpeedBeforeSpeedUp;
            SetKindAnimatorSpeed(dataConfig.animatorSpeed * slowed);
            clock = Draw(delayToSpeedUp);
        }
        if (streaks != null) streaks.Enabled = dashing;
    }

    public override void ResetData()
    {
        base.ResetData();
        dashing = false;
        if (streaks != null) streaks.Enabled = false;
    }
}
