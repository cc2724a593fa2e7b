using System.Numerics;
using Zanqor.Engine;
using Zanqor.Game.Effects;
using Zanqor.Game.UI.Battle;

namespace Zanqor.Game.Content;

/// <summary>The pooled effects: sparks and blasts are particle bursts, flashes a growing ring; all additive.</summary>
public static class EffectTemplates
{
    private static Prefab? collect, hit, monsterBlast, mountBlast, mountHit, heal, floatingText;

    /// <summary>
    /// Sorting of the effects: over everything else of the field. They are all additive, so drawn
    /// last they cost one change of blending (one draw call) however many there are.
    /// </summary>
    public const int Layer = SceneLayers.Items + 1;

    /// <summary>A burst of sparks and a ring, tinted on demand.</summary>
    private static Prefab Burst(string name, int sparks, float speed, float sparkSize, float life, float ringSize, Color color, string sprite = "spark", bool follows = false)
    {
        return new Prefab(name, () =>
        {
            var go = new GameObject(name);
            var fx = go.AddComponent<EffectTint>();
            fx.autoDestroy = true;
            fx.selfDestructionTime = life + 0.05f;
            fx.followsTargets = follows;
            var ps = go.AddComponent<ParticleSystem>();
            ps.SpriteName = sprite;
            ps.Additive = true;
            ps.SortingLayer = Layer;
            ps.Loop = false;
            ps.Duration = life;
            ps.RateOverTime = 0f;
            ps.MaxParticles = sparks;
            ps.AddBurst(new ParticleBurst(0f, sparks));
            ps.Shape = ParticleShape.Circle;
            ps.ShapeRadius = 0.05f;
            ps.StartLifetime = new ParticleValue(life * 0.6f, life);
            ps.StartSpeed = new ParticleValue(speed * 0.5f, speed);
            ps.StartSize = new ParticleValue(sparkSize * 0.6f, sparkSize);
            ps.StartColor = color;
            ps.SizeOverLifetime = new LifetimeCurve(1f, 0.2f);
            ps.ColorOverLifetime = new LifetimeGradient(Color.White, Color.White.WithAlpha(0f));
            ps.SimulationSpace = ParticleSimulationSpace.World;
            fx.particles.Add(ps);
            if (ringSize > 0f)
            {
                var ring = new GameObject("Ring", go.Transform);
                var sr = ring.AddComponent<SpriteRenderer>();
                sr.SetSprite("flash_ring");
                sr.Additive = true;
                sr.SortingLayer = Layer;
                sr.Color = color.WithAlpha(0.9f);
                ring.AddComponent<RingFlash>().Setup(sr, ringSize, life * 0.7f);
                fx.sprites.Add(sr);
            }
            return go;
        });
    }

    /// <summary>The flash where an item is picked up.</summary>
    public static Prefab Collect() => collect ??= Burst("Effect Collect", 14, 3f, 0.16f, 0.45f, 1.1f, new Color(0.7f, 1f, 1f, 1f));

    /// <summary>The spark where a bullet hits a monster.</summary>
    public static Prefab Hit() => hit ??= Burst("Effect Hit", 5, 2.2f, 0.12f, 0.22f, 0f, new Color(1f, 0.95f, 0.7f, 1f));

    /// <summary>A monster's death blast (tinted in the monster's colour when shown).</summary>
    public static Prefab MonsterBlast() => monsterBlast ??= Burst("Effect Monster Blast", 18, 4.5f, 0.2f, 0.5f, 1.3f, Color.White);

    /// <summary>The craft's death blast.</summary>
    public static Prefab MountBlast() => mountBlast ??= Burst("Effect Mount Blast", 40, 6f, 0.3f, 0.9f, 2.6f, new Color(1f, 0.6f, 0.25f, 1f));

    /// <summary>The spark of a hit on the craft.</summary>
    public static Prefab MountHit() => mountHit ??= Burst("Effect Mount Hit", 10, 3f, 0.18f, 0.35f, 0.9f, new Color(1f, 0.4f, 0.4f, 1f));

    /// <summary>
    /// The green flash on a monster a healer mends, shown every tenth of a second while it mends and
    /// following the healed monster: a few crosses and a small ring, short-lived, so a crowd of healers
    /// stays light.
    /// </summary>
    public static Prefab Heal() => heal ??= Burst("Effect Heal", 4, 1.2f, 0.16f, 0.4f, 0.8f, new Color(0.45f, 1f, 0.55f, 1f), "heal_spark", follows: true);

    /// <summary>A damage number on the battle canvas.</summary>
    public static Prefab FloatingText() => floatingText ??= new Prefab("FloatingText", () =>
    {
        var rt = RectTransform.Create("FloatingText");
        rt.SizeDelta = new Vector2(240, 90);
        var t = rt.GameObject.AddComponent<Text>();
        t.FontSize = 66f;
        t.Alignment = TextAnchor.MiddleCenter;
        t.WordWrap = false;
        // Plain digits: no colour tags to look for, so a new number costs nothing.
        t.RichText = false;
        t.RaycastTarget = false;
        t.Color = new Color(1f, 0.97f, 0.8f, 1f);
        var ft = rt.GameObject.AddComponent<MyFloatingText>();
        ft.tmPro = t;
        return rt.GameObject;
    });
}

/// <summary>A ring that grows and fades over its time, restarted each time its effect is shown.</summary>
public sealed class RingFlash : Behaviour
{
    private SpriteRenderer? sprite;
    private float size, time, seconds;

    public void Setup(SpriteRenderer sr, float size, float seconds)
    {
        sprite = sr;
        this.size = size;
        this.seconds = seconds;
    }

    protected override void OnEnable()
    {
        time = 0f;
        Transform.LocalScale = new Vector3(0.2f, 0.2f, 1f);
    }

    protected override void Update()
    {
        if (sprite == null || seconds <= 0f) return;
        time += Time.DeltaTime;
        float k = Math.Clamp(time / seconds, 0f, 1f);
        float s = 0.2f + (1f - (1f - k) * (1f - k)) * (size - 0.2f);
        Transform.LocalScale = new Vector3(s, s, 1f);
        sprite.Color = sprite.Color.WithAlpha(0.9f * (1f - k));
    }
}
