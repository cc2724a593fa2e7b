using System.Numerics;
using Zanqor.Engine;

namespace Zanqor.Game.Enemies;

/// <summary>
/// A small health bar that can follow an object: the centre shows the health at once, the damage part
/// behind it slides down to it smoothly, so a hit leaves a short trail.
/// </summary>
public sealed class HealthBarController : Behaviour
{
    public float health = 1f, healthMax = 1f;
    public bool isInstalled;
    public SpriteRenderer? objectCenterRenderder, damageSpriteRenderer, backgroundRenderder;
    /// <summary>Smoothing state of the damage part.</summary>
    public float velocity;
    /// <summary>Seconds the damage part takes to catch up, roughly.</summary>
    public float smoothTime = 0.25f;
    public float maxSpeed = 10f;
    public Transform? transformToFollow;
    public Vector3 offset = new(0f, 0.8f, 0f);
    /// <summary>World size of the full bar.</summary>
    public Vector2 barSize = new(1f, 0.12f);

    /// <summary>The fraction the damage part shows now.</summary>
    public float damageFraction { get; private set; } = 1f;

    public float Health
    {
        get => health;
        set { health = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, MathF.Max(0f, healthMax)); Refresh(); }
    }

    public float HealthMax
    {
        get => healthMax;
        set { healthMax = value; Refresh(); }
    }

    /// <summary>The share of health shown, within 0 and 1.</summary>
    public float Fraction => healthMax > 0f ? Math.Clamp(health / healthMax, 0f, 1f) : 0f;

    /// <summary>Starts following <paramref name="target"/> with a full bar of <paramref name="max"/>.</summary>
    public void Install(Transform? target, float max)
    {
        transformToFollow = target;
        healthMax = max;
        health = max;
        damageFraction = 1f;
        velocity = 0f;
        isInstalled = true;
        Refresh();
        SetPartSize(damageSpriteRenderer, 1f);
    }

    private void Refresh() => SetPartSize(objectCenterRenderder, Fraction);

    // A part shrinks from its right end: its left edge stays at the bar's left edge.
    private void SetPartSize(SpriteRenderer? part, float fraction)
    {
        if (part == null) return;
        part.DrawSize = new Vector2(barSize.X * fraction, part.DrawSize?.Y ?? barSize.Y);
        part.Transform.LocalPosition = new Vector3(-barSize.X * (1f - fraction) * 0.5f, part.Transform.LocalPosition.Y, part.Transform.LocalPosition.Z);
    }

    protected override void Update()
    {
        if (!isInstalled) return;
        if (transformToFollow != null && transformToFollow.GameObject.ActiveInHierarchy)
            Transform.Position = transformToFollow.Position + offset;
        if (damageSpriteRenderer == null) return;
        damageFraction = SmoothDamp(damageFraction, Fraction, ref velocity, smoothTime, maxSpeed, Time.DeltaTime);
        SetPartSize(damageSpriteRenderer, damageFraction);
    }

    public void Reset() => isInstalled = false;

    /// <summary>Critically damped approach of <paramref name="current"/> toward <paramref name="target"/>.</summary>
    public static float SmoothDamp(float current, float target, ref float currentVelocity, float smoothTime, float maxSpeed, float deltaTime)
    {
        if (deltaTime <= 0f) return current;
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * deltaTime;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float originalTo = target;
        float maxChange = maxSpeed * smoothTime;
        change = Math.Clamp(change, -maxChange, maxChange);
        target = current - change;
        float temp = (currentVelocity + omega * change) * deltaTime;
        currentVelocity = (currentVelocity - omega * temp) * exp;
        float output = target + (change + temp) * exp;
        // Never overshoot the target.
        if (originalTo - current > 0f == output > originalTo)
        {
            output = originalTo;
            currentVelocity = (output - originalTo) / deltaTime;
        }
        return output;
    }
}
