/*
 * Builds the part of a mount that differs by type: its controller and the objects of its side
 * weapon, wired together in code. AddMountController chooses the controller and hangs the weapon
 * under the craft object, using EnergyOrb for the circle, and Beam with Charger for the laser.
 * PlayerTemplates calls it from inside its mount template and then sets the fields common to all
 * mounts on the returned controller. The weapon pieces start hidden or silent, through inactive
 * objects, zero alpha or stopped particles.
 */
using System.Numerics;
using Zanqor.Engine;
using Zanqor.Game.Data;
using Zanqor.Game.Player;
using Zanqor.Game.Weapons;

namespace Zanqor.Game.Content;

/// <summary>The mount controller of each mount type, with the side weapon its craft carries.</summary>
public static class SideWeaponTemplates
{
    /// <summary>
    /// Created on the first EnergyOrb call and kept, so all energy circles refer to the same
    /// template object.
    /// </summary>
    private static Prefab? orb;

    /// <summary>Adds the mount controller of <paramref name="type"/> (and its side weapon) to the craft object.</summary>
    public static MountController AddMountController(GameObject go, MountType type)
    {
        switch (type)
        {
            case MountType.Mount01EnergyCircle:
            {
                var mount = go.AddComponent<Mount01CircleController>();
                var circle = new GameObject("EnergyCircle", go.Transform).AddComponent<EnergyCircleController>();
                // The circle receives only the template; no orb is created here.
                circle.energyOrbPrefab = EnergyOrb();
                var charge = new GameObject("Charge", circle.Transform).AddComponent<ParticleSystem>();
                charge.SpriteName = "particle";
                charge.Loop = true;
                charge.PlayOnAwake = false;
                charge.RateOverTime = 30f;
                charge.StartLifetime = 0.4f;
                // The negative speed pulls particles inward from the rim. In their 0.4 s of life
                // they cover 2.5 × 0.4 = 1 unit, exactly ShapeRadius, so they fade out at the
                // centre. Change speed, lifetime and radius together.
                charge.StartSpeed = -2.5f;
                charge.StartSize = 0.18f;
                charge.Shape = ParticleShape.Circle;
                charge.ShapeRadius = 1f;
                charge.StartColor = new Color(0.55f, 0.95f, 1f, 0.9f);
                charge.Additive = true;
                charge.SortingLayer = SceneLayers.Mount - 1;
                // Together with PlayOnAwake being off, this keeps the charge silent until the
                // effect is both played and allowed to emit.
                charge.EmissionEnabled = false;
                circle.chargeEffects.Add(charge);
                mount.sideGun = circle;
                return mount;
            }
            case MountType.Mount02BigLaze:
            {
                var mount = go.AddComponent<Mount02BigLaserGunController>();
                // The beam box is 10 units tall around its own centre, so a centre at 5.6 puts its
                // lower end at 0.6, just in front of the craft, and its upper end at 10.6.
                mount.laserController = Beam(go.Transform, new Vector3(0f, 5.6f, 0f));
                mount.laserCharger = Charger(go.Transform);
                return mount;
            }
            case MountType.Mount00Normal:
                return go.AddComponent<Mount00Controller>();
            // Types without a side weapon of their own get the plain controller, so a new mount
            // type works before it has a case here.
            default:
                return go.AddComponent<MountController>();
        }
    }

    /// <summary>One orb of the energy circle: a glowing body and a round piercing hit area.</summary>
    public static Prefab EnergyOrb() => orb ??= new Prefab("EnergyOrb", () =>
    {
        var go = new GameObject("EnergyOrb") { Tag = Constant.tagBulletOfPlayer, Layer = PlayLayers.BulletOfPlayer };
        var body = new GameObject("Body", go.Transform);
        var sr = body.AddComponent<SpriteRenderer>();
        sr.SetSprite("energy_orb");
        sr.SortingLayer = SceneLayers.Bullets + 1;
        // The collider sits on this child rather than on the root, so the child needs the bullet
        // tag and layer itself.
        var hit = new GameObject("Hit", go.Transform) { Tag = Constant.tagBulletOfPlayer, Layer = PlayLayers.BulletOfPlayer };
        var c = hit.AddComponent<CircleCollider2D>();
        c.Radius = 0.22f;
        // Switching this child alone lets the orb be seen while it cannot hit anything yet.
        hit.SetActive(false);
        var bullet = go.AddComponent<BulletController>();
        // The two mainCollider fields differ: the bullet's takes the collider component, the orb
        // controller's below takes the game object that is switched on and off.
        bullet.bulletInfo.mainCollider = c;
        bullet.hitSound = Audio.Synth.SoundLibrary.Hit;
        var o = go.AddComponent<EnergyCircleOrbController>();
        o.bulletController = bullet;
        o.mainCollider = hit;
        o.body = body;
        return go;
    });

    /// <summary>The big laser's beam: a tall piercing box shown by the beam picture, off until it fires.</summary>
    public static LaserController Beam(Transform parent, Vector3 localPosition)
    {
        var go = new GameObject("Laser", parent) { Tag = Constant.tagBulletOfPlayer, Layer = PlayLayers.BulletOfPlayer };
        go.Transform.LocalPosition = localPosition;
        var line = new GameObject("Line", go.Transform);
        var sr = line.AddComponent<SpriteRenderer>();
        sr.SetSprite("laser_beam");
        sr.SortingLayer = SceneLayers.Bullets + 2;
        // Only the alpha is cleared, so the picture is invisible while its object stays active and
        // its tint is kept.
        sr.Color = sr.Color.WithAlpha(0f);
        var box = go.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(0.45f, 10f);
        var bullet = go.AddComponent<BulletController>();
        bullet.bulletInfo.mainCollider = box;
        // Sets the beam apart from the orb, whose bullet keeps the default style.
        bullet.bulletInfo.style = IBulletInfo.BulletStyle.Laser;
        bullet.hitSound = Audio.Synth.SoundLibrary.Hit;
        var shot = new GameObject("Sparks", go.Transform).AddComponent<ParticleSystem>();
        // Half the box height below the centre, which is the beam's lower end at the craft. If the
        // box height changes, this offset and the position passed to Beam must follow.
        shot.Transform.LocalPosition = new Vector3(0f, -5f, 0f);
        shot.SpriteName = "spark";
        shot.PlayOnAwake = false;
        shot.RateOverTime = 60f;
        shot.StartLifetime = 0.25f;
        shot.StartSpeed = 3f;
        shot.StartSize = 0.2f;
        shot.ShapeAngle = 60f;
        shot.StartColor = new Color(1f, 0.6f, 0.95f, 1f);
        shot.Additive = true;
        shot.SortingLayer = SceneLayers.Bullets + 3;
        var laser = go.AddComponent<LaserController>();
        laser.bulletController = bullet;
        laser.lineRenderer = sr;
        laser.effectShot = shot;
        return laser;
    }

    /// <summary>
    /// Builds the charging look at the craft's nose: an orb between two lightning pictures, all
    /// inactive at first, and a point to launch from. The 0.45 offset equals the gun position that
    /// PlayerTemplates gives the mount.
    /// </summary>
    private static Mount02LaserCharger Charger(Transform parent)
    {
        var go = new GameObject("Charger", parent);
        go.Transform.LocalPosition = new Vector3(0f, 0.45f, 0f);
        var charger = go.AddComponent<Mount02LaserCharger>();
        var orb = new GameObject("Orb", go.Transform);
        var sr = orb.AddComponent<SpriteRenderer>();
        sr.SetSprite("laser_charge");
        sr.SortingLayer = SceneLayers.Mount + 2;
        orb.SetActive(false);
        var left = new GameObject("LightningLeft", go.Transform);
        left.Transform.LocalPosition = new Vector3(-0.3f, -0.1f, 0f);
        left.Transform.LocalEulerZ = 20f;
        var lsr = left.AddComponent<SpriteRenderer>();
        lsr.SetSprite("lightning");
        lsr.SortingLayer = SceneLayers.Mount + 2;
        left.SetActive(false);
        // Mirrors the left lightning: the same height, with the sideways offset and the tilt
        // negated. Adjust both sides together to keep them symmetric.
        var right = new GameObject("LightningRight", go.Transform);
        right.Transform.LocalPosition = new Vector3(0.3f, -0.1f, 0f);
        right.Transform.LocalEulerZ = -20f;
        var rsr = right.AddComponent<SpriteRenderer>();
        rsr.SetSprite("lightning");
        rsr.SortingLayer = SceneLayers.Mount + 2;
        right.SetActive(false);
        // An empty object that only marks a position, so it has no renderer and stays active. Its
        // 0.4 adds to the charger's 0.45, placing it 0.85 above the craft's centre.
        var launch = new GameObject("Launch", go.Transform);
        launch.Transform.LocalPosition = new Vector3(0f, 0.4f, 0f);
        charger.energyOrb = orb;
        charger.lightningLeft = left;
        charger.lightningRight = right;
        charger.energyOrbLaunchPosition = launch;
        return charger;
    }
}
