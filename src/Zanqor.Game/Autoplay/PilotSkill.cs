namespace Zanqor.Game.Autoplay;

/// <summary>
/// How well a pilot plays: it sees the field <see cref="ReactionSeconds"/> late and steers with an aim
/// error of about <see cref="AimNoise"/> world units (redrawn twice a second from its own seeded random,
/// so the game's random draws are untouched). The default is the sharp pilot with neither.
/// </summary>
public sealed record PilotSkill(float ReactionSeconds = 0f, float AimNoise = 0f, int Seed = 0)
{
    public static readonly PilotSkill Sharp = new();

    /// <summary>Seconds between two draws of the aim error.</summary>
    public const float AimRedrawSeconds = 0.5f;

    public bool IsSharp => !(ReactionSeconds > 0f) && !(AimNoise > 0f);
}

/// <summary>A pilot's eyes and hands: the target it steers for, seen late and aimed with an error.</summary>
public sealed class PilotReflexes
{
    private readonly PilotSkill skill;
    private readonly Random random;
    private readonly Queue<(double at, float x)> sightings = new();
    private double now;
    private float seen = float.NaN;
    private float error;
    private double nextDraw;

    public PilotReflexes(PilotSkill skill, int salt)
    {
        this.skill = skill;
        random = new Random(unchecked(skill.Seed * 7919 + salt));
    }

    /// <summary>
    /// Where to steer after <paramref name="seconds"/> more of real time, given where the targets are now;
    /// <paramref name="craftX"/> while nothing has been seen long enough ago.
    /// </summary>
    public float Aim(float targetNow, float craftX, float seconds)
    {
        if (skill.IsSharp) return targetNow;
        now += seconds;
        sightings.Enqueue((now, targetNow));
        while (sightings.Count > 0 && sightings.Peek().at <= now - skill.ReactionSeconds)
            seen = sightings.Dequeue().x;
        if (float.IsNaN(seen)) return craftX;
        if (skill.AimNoise > 0f && now >= nextDraw)
        {
            // A normal draw (Box-Muller) scaled to the skill's error.
            double u = 1.0 - random.NextDouble(), v = random.NextDouble();
            error = (float)(Math.Sqrt(-2.0 * Math.Log(u)) * Math.Cos(2.0 * Math.PI * v)) * skill.AimNoise;
            nextDraw = now + PilotSkill.AimRedrawSeconds;
        }
        return seen + error;
    }
}
