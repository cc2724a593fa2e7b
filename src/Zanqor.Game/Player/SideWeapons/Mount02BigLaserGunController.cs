using System.Collections;
using System.Numerics;
using Zanqor.Engine;
using Zanqor.Game.Core;
using Zanqor.Game.Items;
using Zanqor.Game.Weapons;

namespace Zanqor.Game.Player;

/// <summary>
/// The charging visuals of the big laser: an energy orb grows at the muzzle between two lightnings,
/// then moves to its launch point.
/// </summary>
public class Mount02LaserCharger : Behaviour
{
    public GameObject? energyOrbLaunchPosition, energyOrb, lightningLeft, lightningRight;
    public Vector3 energyOrbChargePosition;
    private Tween _scale, _move;
    private Action? _afterGrow;
    private float _duration;

    protected override void Awake()
    {
        if (energyOrb != null) energyOrbChargePosition = energyOrb.Transform.LocalPosition;
    }

    /// <summary>True while the orb or a lightning shows.</summary>
    public bool IsShowing => (energyOrb?.ActiveSelf ?? false) || (lightningLeft?.ActiveSelf ?? false) || (lightningRight?.ActiveSelf ?? false);

    public void Play(float duration)
    {
        if (energyOrb == null) return;
        _duration = duration;
        _scale.Kill();
        _move.Kill();
        energyOrb.Transform.LocalPosition = energyOrbChargePosition;
        energyOrb.Transform.LocalScale = new Vector3(0.2f, 0.2f, 0.2f);
        energyOrb.SetActive(true);
        lightningLeft?.SetActive(true);
        lightningRight?.SetActive(true);
        _afterGrow ??= AfterGrow;
        _scale = energyOrb.Transform.ScaleTo(1f, MathF.Max(0f, duration * 0.7f)).OnComplete(_afterGrow);
    }

    private void AfterGrow()
    {
        lightningLeft?.SetActive(false);
        lightningRight?.SetActive(false);
        if (energyOrb != null && energyOrbLaunchPosition != null)
            _move = energyOrb.Transform.LocalMoveTo(energyOrbLaunchPosition.Transform.LocalPosition, MathF.Max(0f, _duration * 0.3f));
    }

    public void Stop()
    {
        _scale.Kill();
        _move.Kill();
        energyOrb?.SetActive(false);
        lightningLeft?.SetActive(false);
        lightningRight?.SetActive(false);
    }
}

/// <summary>
/// The big-laser mount: beside the main gun it charges for half of each period and then fires a
/// short beam straight up that hurts every monster in it. Its period, size and damage come from the
/// mount's two side-weapon upgrades; the big-gun power-up fires faster, wider and harder.
/// </summary>
public class Mount02BigLaserGunController : MountController
{
    public Mount02LaserCharger? laserCharger;
    public LaserController? laserController;
    public float laserDuration = 0.2f;
    protected Routine? shotBigGunRoutine;
    public float attackSpeed = 1f;
    public Vector3 defaultPositionOfLaser;
    public bool isPaused;

    /// <summary>Beams fired so far (for checks).</summary>
    public int BeamsFired { get; private set; }
    public float InstalledDamage { get; private set; }

    protected override void Awake()
    {
        base.Awake();
        if (laserController != null)
        {
            defaultPositionOfLaser = laserController.Transform.LocalPosition;
            // The beam does not follow the craft between shots.
            laserController.Transform.SetParent(null, true);
        }
    }

    public override void InstallGun()
    {
        base.InstallGun();
        if (!isInstalled || laserController == null) return;
        var detail = SideWeaponLevels.DetailOf(mountType);
        float firePower = SideWeaponLevels.FirePower(detail);
        var l = SideWeaponLevels.LaserLevel(detail);
        float delay = l?.delayBetweenShot ?? 2f;
        // A period of 0 (or nonsense) does not fire: the beam would have no time to charge.
        attackSpeed = delay > 0f && float.IsFinite(delay) ? 1f / delay : 0f;
        float scale = l?.sizeScale ?? 1f;
        float damage = firePower;
        if (HasPowerUp(PowerUpType.Biggun))
        {
            float m = playerManager?.bigGunPowerMultiplier ?? 2f;
            attackSpeed *= m;
            scale *= m * 3f * 0.25f;
            damage *= m;
        }
        InstalledDamage = damage;
        laserController.Install(damage, scale);
    }

    public override void StartShooting()
    {
        base.StartShooting();
        if (shotBigGunRoutine is not { IsRunning: true } && GameObject.ActiveInHierarchy)
            shotBigGunRoutine = StartRoutine(FiringRoutine());
        isPaused = false;
    }

    public override void StopShooting()
    {
        base.StopShooting();
        laserController?.StopLaser(false);
        laserCharger?.Stop();
        isPaused = true;
    }

    protected override void OnDisable() => shotBigGunRoutine = null;

    private IEnumerator FiringRoutine()
    {
        while (true)
        {
            if (!(attackSpeed > 0f) || !float.IsFinite(attackSpeed)) { yield return null; continue; }
            float p = 1f / attackSpeed;
            float c = p * 0.5f;
            float rest = p - c - laserDuration;
            if (isPaused)
            {
                yield return rest > 0f ? Wait.Seconds(rest) : null;
                continue;
            }
            laserCharger?.Play(c);
            if (c > 0f) yield return Wait.Seconds(c);
            if (isPaused) continue;
            laserCharger?.Stop();
            if (laserController != null)
            {
                laserController.Transform.Position = Transform.Position + defaultPositionOfLaser;
                laserController.PlayLaser();
                Audio.AudioManager.PlaySound(Audio.Synth.SoundLibrary.Laser, 1f);
                BeamsFired++;
            }
            yield return Wait.Seconds(laserDuration);
            laserController?.StopLaser(false);
            GamePlayManager.instance?.callbackManager.callbackActiveSkillFinished?.Invoke();
            yield return rest > 0f ? Wait.Seconds(rest) : null;
        }
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (laserController != null && laserController.IsAlive) GameObject.Destroy(laserController.GameObject);
    }
}
