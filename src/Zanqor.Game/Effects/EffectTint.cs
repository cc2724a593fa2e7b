using Zanqor.Engine;

namespace Zanqor.Game.Effects;

/// <summary>An effect whose sparks and flash take a colour given when it is shown (a monster's blast in the monster's colour).</summary>
public class EffectTint : EffectController
{
    public readonly List<ParticleSystem> particles = new();
    public readonly List<SpriteRenderer> sprites = new();

    /// <summary>The tint last given.</summary>
    public Color tint = Color.White;

    public void SetTint(Color color)
    {
        tint = color;
        for (int i = 0; i < particles.Count; i++)
        {
            var ps = particles[i];
            ps.StartColor = color;
            // Colours are taken at emission: re-burst with the new colour.
            ps.Stop(true);
            ps.Play();
        }
        for (int i = 0; i < sprites.Count; i++) sprites[i].Color = color.WithAlpha(sprites[i].Color.A);
    }
}
