/*
 * Hides and shows an aura of each kind and follows it through simulated time. The sprite aura has
 * to fade before its object is deactivated and to return at the alpha it had when the controller
 * was added. The particle aura stops emitting at once but stays active until its last particles
 * have had time to die.
 */
using Zanqor.Engine;
using Zanqor.Game.Player;

namespace Zanqor.Game.Tests.Weapons;

public class AuraTests
{
    [Fact]
    public void An_aura_fades_out_and_comes_back_at_its_own_opacity_and_a_particle_aura_waits_for_its_particles()
    {
        using var s = new WeaponScene();
        var go = new GameObject("Aura");
        var sr = go.AddComponent<SpriteRenderer>();
        sr.SetSprite("spark");
        sr.Color = sr.Color.WithAlpha(0.6f);
        var aura = go.AddComponent<AuraController>();
        Assert.Equal(0.6f, aura.baseAlpha, 4);
        aura.Hide();
        s.Host.RunSeconds(0.1f);
        Assert.True(go.ActiveSelf);
        Assert.InRange(sr.Color.A, 0.05f, 0.55f);
        s.Host.RunSeconds(0.15f);
        Assert.False(go.ActiveSelf);
        aura.SetVisible();
        Assert.Equal(0.6f, sr.Color.A, 4);

        var pgo = new GameObject("ParticleAura");
        var ps = pgo.AddComponent<ParticleSystem>();
        ps.StartLifetime = 0.5f;
        var paura = pgo.AddComponent<AuraParticleController>();
        paura.Hide();
        Assert.False(ps.EmissionEnabled);
        s.Host.RunSeconds(0.4f);
        // 0.4 s is still inside the 0.5 s particle lifetime; the next 0.2 s runs past it.
        Assert.True(pgo.ActiveSelf);
        s.Host.RunSeconds(0.2f);
        Assert.False(pgo.ActiveSelf);
        paura.SetVisible();
        Assert.True(pgo.ActiveSelf);
        paura.SetVisible();
        Assert.True(ps.EmissionEnabled);
    }
}
