using System.Numerics;

namespace Zanqor.Engine;

/// <summary>
/// One live particle. Positions and velocities are in the system's simulation space (world units,
/// or relative to the system's transform for <see cref="ParticleSimulationSpace.Local"/>).
/// Rotation is in degrees about the screen axis.
/// </summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    /// <summary>Degrees.</summary>
    public float Rotation;
    /// <summary>Degrees per second.</summary>
    public float AngularVelocity;
    /// <summary>Diameter in world units when the particle was born.</summary>
    public float StartSize;
    /// <summary>Diameter in world units now (start size times the size-over-lifetime curve).</summary>
    public float Size;
    public Color StartColor;
    /// <summary>Colour now (start colour times the colour-over-lifetime gradient).</summary>
    public Color Color;
    public float StartLifetime;
    /// <summary>Seconds left; a particle written back with 0 or less is removed.</summary>
    public float RemainingLifetime;
    /// <summary>Unique among the live particles of one system; stays with the particle for its whole life.</summary>
    public uint RandomSeed;

    /// <summary>0 at birth, 1 at the end of its life.</summary>
    public readonly float NormalizedAge =>
        StartLifetime > 0f ? Mathx.Clamp01(1f - RemainingLifetime / StartLifetime) : 1f;
}

/// <summary>A number that is either a constant or drawn uniformly between two values.</summary>
public struct ParticleValue
{
    public float Min;
    public float Max;

    public ParticleValue(float constant) { Min = Max = constant; }
    public ParticleValue(float min, float max) { Min = min; Max = max; }

    public static ParticleValue Constant(float v) => new(v);
    public static ParticleValue Range(float min, float max) => new(min, max);
    public static implicit operator ParticleValue(float v) => new(v);

    public readonly bool IsConstant => Min == Max;

    /// <summary>The constant, or the middle of the range (what a designer reads as "the value").</summary>
    public readonly float Average => (Min + Max) * 0.5f;

    public readonly float Evaluate(float t01) => Min + (Max - Min) * t01;

    public override readonly string ToString() =>
        IsConstant ? FormattableString.Invariant($"{Min}") : FormattableString.Invariant($"{Min}..{Max}");
}

/// <summary>A colour that is either a constant or a random blend between two colours.</summary>
public struct ParticleColor
{
    public Color Min;
    public Color Max;

    public ParticleColor(Color constant) { Min = Max = constant; }
    public ParticleColor(Color min, Color max) { Min = min; Max = max; }

    public static implicit operator ParticleColor(Color c) => new(c);

    public readonly Color Evaluate(float t01) => Color.LerpUnclamped(Min, Max, t01);
}

/// <summary>A factor that goes linearly from <see cref="Start"/> at birth to <see cref="End"/> at death.</summary>
public struct LifetimeCurve
{
    public float Start;
    public float End;

    public LifetimeCurve(float start, float end) { Start = start; End = end; }

    public readonly float Evaluate(float age01) => Start + (End - Start) * age01;
}

/// <summary>A tint that goes linearly from <see cref="Start"/> at birth to <see cref="End"/> at death.</summary>
public struct LifetimeGradient
{
    public Color Start;
    public Color End;

    public LifetimeGradient(Color start, Color end) { Start = start; End = end; }

    public readonly Color Evaluate(float age01) => Color.LerpUnclamped(Start, End, age01);
}

/// <summary>A one-off emission at a time of the system's cycle, optionally repeated.</summary>
public struct ParticleBurst
{
    /// <summary>Seconds into the cycle.</summary>
    public float Time;
    public ParticleValue Count;
    /// <summary>How many times it fires per cycle (at least 1).</summary>
    public int Cycles;
    /// <summary>Seconds between repeats.</summary>
    public float Interval;

    public ParticleBurst(float time, ParticleValue count, int cycles = 1, float interval = 0.01f)
    {
        Time = time;
        Count = count;
        Cycles = cycles;
        Interval = interval;
    }
}

public enum ParticleShape
{
    /// <summary>From the system's position in every direction.</summary>
    Point,
    /// <summary>From inside a disc (or its rim), outward from the centre.</summary>
    Circle,
    /// <summary>Along the system's up axis, spread by <see cref="ParticleSystem.ShapeAngle"/> degrees to each side.</summary>
    Cone,
    /// <summary>From a line of <see cref="ParticleSystem.ShapeSize"/>.X across the system, along its up axis.</summary>
    Edge,
    /// <summary>From inside a rectangle of <see cref="ParticleSystem.ShapeSize"/>, along its up axis.</summary>
    Box,
}

public enum ParticleSimulationSpace
{
    /// <summary>Particles stay where they were born when the system moves.</summary>
    World,
    /// <summary>Particles move with the system's transform (position and rotation).</summary>
    Local,
}
