using System.Numerics;
using Zanqor.Engine;
using Zanqor.Game.Data;
using Zanqor.Game.Weapons;

namespace Zanqor.Game.Content;

/// <summary>Particle guns built in code: muzzles of glowing particles that hit like bullets.</summary>
public static class ParticleGunTemplates
{
    /// <summary>One muzzle: a world-space particle system firing along its up axis, with its hit trigger.</summary>
    public static ParticleSystem Muzzle(Transform parent, Vector3 localPosition, float speed = 8f, float lifetime = 1.2f, float rate = 0f)
    {
        var go = new GameObject("Muzzle", parent) { Tag = Constant.tagBulletOfPlayer, Layer = PlayLayers.BulletOfPlayer };
        go.Transform.LocalPosition = localPosition;
        var ps = go.AddComponent<ParticleSystem>();
        ps.SpriteName = "particle";
        ps.SimulationSpace = ParticleSimulationSpace.World;
        ps.Loop = true;
        ps.PlayOnAwake = true;
        ps.RateOverTime = rate;
        ps.StartSpeed = speed;
        ps.StartLifetime = lifetime;
        ps.StartSize = 0.28f;
        ps.ShapeAngle = 4f;
        ps.StartColor = new Color(0.6f, 1f, 0.95f, 1f);
        ps.Additive = true;
        ps.MaxParticles = ParticleSystemTrigger.maxParticleAmount;
        ps.SortingLayer = SceneLayers.Bullets;
        return ps;
    }

    /// <summary>A burst gun with <paramref name="muzzles"/> muzzles side by side.</summary>
    public static GunParticleController BurstGun(Transform parent, int muzzles = 2, float spacing = 0.3f)
    {
        var go = new GameObject("GunParticle", parent);
        var gun = go.AddComponent<GunParticleController>();
        for (int i = 0; i < muzzles; i++)
        {
            var ps = Muzzle(go.Transform, new Vector3((i - (muzzles - 1) / 2f) * spacing, 0f, 0f));
            var trigger = ps.GameObject.AddComponent<PlayerParticleSystemTrigger>();
            trigger.particleSystem = ps;
            trigger.myGun = gun;
            gun.guns.Add(new GunParticleInfo { gunDetail = ps, myParticleSystemTrigger = trigger });
        }
        return gun;
    }

    /// <summary>A non-stop gun: its muzzles stream particles while it shoots.</summary>
    public static GunParticleNonStopController StreamGun(Transform parent, int muzzles = 1, float rate = 30f)
    {
        var go = new GameObject("GunParticleNonStop", parent);
        var gun = go.AddComponent<GunParticleNonStopController>();
        for (int i = 0; i < muzzles; i++)
        {
            var ps = Muzzle(go.Transform, new Vector3(i * 0.3f, 0f, 0f), rate: rate);
            ps.PlayOnAwake = false;
            var trigger = ps.GameObject.AddComponent<PlayerParticleSystemNonStopTrigger>();
            trigger.particleSystem = ps;
            trigger.myGun = gun;
            // The stream drags the lattice upward along its way.
            trigger.pushGrid = true;
            trigger.m_Directional = true;
            gun.guns.Add(new GunParticleNonStopInfo { gunDetail = ps, myParticleSystemTrigger = trigger });
        }
        return gun;
    }
}
