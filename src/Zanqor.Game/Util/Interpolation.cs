namespace TweeningExtension;

/// <summary>
/// An easing curve of the game's own tweening kit: maps progress 0..1 to an eased fraction.
/// The shared instances below are built once; <see cref="Apply"/> can also be handed to an engine
/// tween with <c>SetEase(Interpolation.smooth.Apply)</c>.
/// </summary>
public abstract class Interpolation
{
    public abstract float Apply(float a);

    public static readonly Interpolation linear = new Linear_Interpolation();
    public static readonly Interpolation smooth = new Smooth_Interpolation();
    public static readonly Interpolation smoother = new Smoother_Interpolation();
    public static readonly Interpolation fade = new Fade_Interpolation();
    public static readonly Interpolation circle = new Circle_Interpolation();
    public static readonly Interpolation circleIn = new CircleIn_Interpolation();
    public static readonly Interpolation circleOut = new CircleOut_Interpolation();
    public static readonly Interpolation elastic = new Elastic_Interpolation(2f, 10f, 7, 1f);
    public static readonly Interpolation elasticIn = new ElasticIn_Interpolation(2f, 10f, 6, 1f);
    public static readonly Interpolation elasticOut = new ElasticOut_Interpolation(2f, 10f, 7, 1f);
    public static readonly Interpolation swing = new Swing_Interpolation(1.5f);
    public static readonly Interpolation swingIn = new SwingIn_Interpolation(2f);
    public static readonly Interpolation swingOut = new SwingOut_Interpolation(2f);
    public static readonly Interpolation bounce = new Bounce(4);
    public static readonly Interpolation bounceIn = new BounceIn(4);
    public static readonly Interpolation bounceOut = new BounceOut(4);
}

public sealed class Linear_Interpolation : Interpolation
{
    public override float Apply(float a) => a;
}

/// <summary>a² (3 − 2a).</summary>
public sealed class Smooth_Interpolation : Interpolation
{
    public override float Apply(float a) => a * a * (3f - 2f * a);
}

/// <summary>The smooth curve applied twice.</summary>
public sealed class Smoother_Interpolation : Interpolation
{
    public override float Apply(float a)
    {
        float s = a * a * (3f - 2f * a);
        return s * s * (3f - 2f * s);
    }
}

/// <summary>a³ (a (6a − 15) + 10), kept within [0, 1].</summary>
public sealed class Fade_Interpolation : Interpolation
{
    public override float Apply(float a)
    {
        float v = a * a * a * (a * (a * 6f - 15f) + 10f);
        return v < 0f ? 0f : v > 1f ? 1f : v;
    }
}

/// <summary>Quarter circles in and out.</summary>
public class Circle_Interpolation : Interpolation
{
    public override float Apply(float a)
    {
        if (a <= 0.5f)
        {
            a *= 2f;
            return (1f - MathF.Sqrt(1f - a * a)) / 2f;
        }
        a = (a - 1f) * 2f;
        return (MathF.Sqrt(1f - a * a) + 1f) / 2f;
    }
}

/// <summary>The same curve as <see cref="Circle_Interpolation"/>.</summary>
public sealed class CircleIn_Interpolation : Circle_Interpolation
{
}

public sealed class CircleOut_Interpolation : Interpolation
{
    public override float Apply(float a)
    {
        a -= 1f;
        return MathF.Sqrt(1f - a * a);
    }
}

/// <summary>Springs out and in around the middle; leaves [0, 1] on the way.</summary>
public class Elastic_Interpolation : Interpolation
{
    protected readonly float value, power, scale, bounces;

    public Elastic_Interpolation(float value, float power, int bounces, float scale)
    {
        this.value = value;
        this.power = power;
        this.scale = scale;
        // b = bounces × π, negated for an odd count so the curve leaves on the right side.
        this.bounces = bounces * MathF.PI * (bounces % 2 == 0 ? 1f : -1f);
    }

    /// <summary>The stored b (bounces × π, negative for an odd count).</summary>
    public float B => bounces;

    public override float Apply(float a)
    {
        if (a <= 0.5f)
        {
            a *= 2f;
            return scale * MathF.Pow(value, (a - 1f) * power) * MathF.Sin(a * bounces) / 2f;
        }
        a = (1f - a) * 2f;
        return 1f - scale * MathF.Pow(value, (a - 1f) * power) * MathF.Sin(a * bounces) / 2f;
    }
}

public sealed class ElasticIn_Interpolation : Elastic_Interpolation
{
    public ElasticIn_Interpolation(float value, float power, int bounces, float scale) : base(value, power, bounces, scale) { }

    public override float Apply(float a)
    {
        if (a >= 0.99f) return 1f;
        return scale * MathF.Pow(value, (a - 1f) * power) * MathF.Sin(bounces * a);
    }
}

public sealed class ElasticOut_Interpolation : Elastic_Interpolation
{
    public ElasticOut_Interpolation(float value, float power, int bounces, float scale) : base(value, power, bounces, scale) { }

    public override float Apply(float a)
    {
        if (a == 0f) return 0f;
        return 1f - scale * MathF.Pow(value, -a * power) * MathF.Sin((1f - a) * bounces);
    }
}

/// <summary>Pulls back, swings past and settles, both ends. Stores its scale doubled.</summary>
public sealed class Swing_Interpolation : Interpolation
{
    private readonly float scale;

    public Swing_Interpolation(float scale) { this.scale = scale * 2f; }

    /// <summary>The stored k.</summary>
    public float K => scale;

    public override float Apply(float a)
    {
        if (a <= 0.5f)
        {
            a *= 2f;
            return a * a * ((scale + 1f) * a - scale) / 2f;
        }
        a = (a - 1f) * 2f;
        return a * a * ((scale + 1f) * a + scale) / 2f + 1f;
    }
}

/// <summary>Pulls back before moving.</summary>
public sealed class SwingIn_Interpolation : Interpolation
{
    private readonly float scale;

    public SwingIn_Interpolation(float scale) { this.scale = scale; }

    public float K => scale;

    public override float Apply(float a) => a * a * ((scale + 1f) * a - scale);
}

/// <summary>Swings past the end and settles back.</summary>
public sealed class SwingOut_Interpolation : Interpolation
{
    private readonly float scale;

    public SwingOut_Interpolation(float scale) { this.scale = scale; }

    public float K => scale;

    public override float Apply(float a)
    {
        a -= 1f;
        return a * a * ((scale + 1f) * a + scale) + 1f;
    }
}

/// <summary>Bounces into the end: each bounce has a width and a height.</summary>
public class BounceOut : Interpolation
{
    protected readonly float[] widths, heights;

    /// <summary>Two to five bounces with the game's tuned widths and heights.</summary>
    public BounceOut(int bounces)
    {
        switch (bounces)
        {
            case 2:
                widths = new[] { 0.6f, 0.4f };
                heights = new[] { 1f, 0.33f };
                break;
            case 3:
                widths = new[] { 0.4f, 0.4f, 0.2f };
                heights = new[] { 1f, 0.33f, 0.1f };
                break;
            case 4:
                widths = new[] { 0.34f, 0.34f, 0.2f, 0.15f };
                heights = new[] { 1f, 0.26f, 0.11f, 0.03f };
                break;
            case 5:
                widths = new[] { 0.3f, 0.3f, 0.2f, 0.1f, 0.1f };
                heights = new[] { 1f, 0.45f, 0.3f, 0.15f, 0.06f };
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(bounces), bounces, "Bounces must be 2, 3, 4 or 5.");
        }
        widths[0] *= 2f;
    }

    /// <summary>Bounces of the given widths and heights (taken as they are).</summary>
    public BounceOut(float[] widths, float[] heights)
    {
        ArgumentNullException.ThrowIfNull(widths);
        ArgumentNullException.ThrowIfNull(heights);
        if (widths.Length != heights.Length) throw new ArgumentException("Must be the same number of widths and heights.");
        if (widths.Length == 0) throw new ArgumentException("At least one bounce is needed.");
        this.widths = (float[])widths.Clone();
        this.heights = (float[])heights.Clone();
    }

    public IReadOnlyList<float> Widths => widths;
    public IReadOnlyList<float> Heights => heights;

    public override float Apply(float a)
    {
        if (a == 1f) return 1f;
        a += widths[0] / 2f;
        float width = 0f, height = 0f;
        bool found = false;
        for (int i = 0; i < widths.Length; i++)
        {
            width = widths[i];
            if (a <= width)
            {
                height = heights[i];
                found = true;
                break;
            }
            a -= width;
        }
        if (!found) height = 0f;
        a /= width;
        float z = 4f / width * height * a;
        return 1f - (z - z * a) * width;
    }
}

/// <summary>Bounces away from the start: the mirror of <see cref="BounceOut"/>.</summary>
public sealed class BounceIn : BounceOut
{
    public BounceIn(int bounces) : base(bounces) { }
    public BounceIn(float[] widths, float[] heights) : base(widths, heights) { }

    public override float Apply(float a) => 1f - base.Apply(1f - a);
}

/// <summary>Bounces away from the start and into the end.</summary>
public sealed class Bounce : BounceOut
{
    public Bounce(int bounces) : base(bounces) { }
    public Bounce(float[] widths, float[] heights) : base(widths, heights) { }

    private float Out(float a)
    {
        float test = a + widths[0] / 2f;
        if (test < widths[0]) return test / (widths[0] / 2f) - 1f;
        return base.Apply(a);
    }

    public override float Apply(float a)
    {
        if (a <= 0.5f) return (1f - Out(1f - a * 2f)) / 2f;
        return Out(a * 2f - 1f) / 2f + 0.5f;
    }
}
