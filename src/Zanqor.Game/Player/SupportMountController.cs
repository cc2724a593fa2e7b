using System.Numerics;
using Zanqor.Engine;
using Zanqor.Game.Weapons;

namespace Zanqor.Game.Player;

/// <summary>
/// The support craft of the <c>CallSupport</c> power-up: a small second craft that keeps close to
/// the mount and fires the mount's gun with the same settings, then flies off the bottom.
/// </summary>
public class SupportMountController : Behaviour
{
    /// <summary>Seconds the follow takes to close most of the gap.</summary>
    public const float smoothTime = 0.4f;
    /// <summary>Units per second of the exit flight.</summary>
    public const float leaveSpeed = 2f;
    /// <summary>Where the exit flight ends.</summary>
    public const float leaveY = -6f;

    public GunMountNormalController? gunController;
    public bool isActive;
    public MountController? host;
    public int distanceToTarget = 1;

    private Vector2 followVelocity;
    private bool following, leaving;

    public bool IsLeaving => leaving;

    /// <summary>Builds the craft's own copy of the host's gun at the host's gun position.</summary>
    public void Install(MountController host, int distanceToTarget)
    {
        this.host = host;
        this.distanceToTarget = distanceToTarget;
        if (gunController == null && host.gunPrefab != null)
        {
            var go = host.gunPrefab.Instantiate(Vector3.Zero, Quaternion.Identity, Transform);
            go.Transform.LocalPosition = host.posOfGun;
            go.Transform.LocalRotation = Quaternion.Identity;
            gunController = go.GetComponent<GunMountNormalController>();
            gunController?.PreparePassiveSkills();
        }
    }

    /// <summary>Takes the host gun's settings: the same value and bonus records, element and bullet counts.</summary>
    public void InstallGun()
    {
        var hostGun = host?.gunController;
        var gun = gunController;
        if (hostGun == null || gun == null || host == null) return;
        gun.gunValueDetail = hostGun.gunValueDetail;
        gun.gunParameterBonuses = hostGun.gunParameterBonuses;
        gun.CurrentElementOfBullet = hostGun.CurrentElementOfBullet;
        gun.Install(host);
        gun.bulletBodySize = hostGun.bulletBodySize;
        gun.numberOfBulletPerWaveMin = hostGun.numberOfBulletPerWaveMin;
        gun.numberOfBulletPerWaveMax = hostGun.numberOfBulletPerWaveMax;
        gun.numberOfWaveShotMaxBullet = hostGun.numberOfWaveShotMaxBullet;
    }

    /// <summary>Comes in: active, firing after 0.3 s, following the host.</summary>
    public void Show()
    {
        GameObject.SetActive(true);
        isActive = true;
        leaving = false;
        Transform.KillTweens();
        gunController?.SetUpShot(0.3f);
        following = true;
        followVelocity = Vector2.Zero;
    }

    /// <summary>Leaves: stops firing, flies down off the field and is put away.</summary>
    public void Hide()
    {
        isActive = false;
        following = false;
        gunController?.SetUpStopShot();
        if (!GameObject.ActiveInHierarchy) return;
        leaving = true;
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (leaving)
        {
            var p = Transform.Position;
            float y = p.Y - leaveSpeed * dt;
            if (y <= leaveY)
            {
                Transform.Position = new Vector3(p.X, leaveY, p.Z);
                leaving = false;
                GameObject.SetActive(false);
                return;
            }
            Transform.Position = new Vector3(p.X, y, p.Z);
            return;
        }
        if (!following || host == null || !host.IsAlive) return;
        var me = Transform.Position.XY();
        var target = host.Transform.Position.XY();
        var gap = target - me;
        float dist = gap.Length();
        if (dist < distanceToTarget || dist <= 1e-5f) return;
        // The point distanceToTarget² short of the host on the line from the craft to it.
        var goal = target - gap / dist * (distanceToTarget * distanceToTarget);
        var next = SmoothDamp(me, goal, ref followVelocity, smoothTime, dt);
        Transform.Position = new Vector3(next, Transform.Position.Z);
    }

    /// <summary>The critically damped follow of the engine's smooth-damp (no speed limit).</summary>
    public static Vector2 SmoothDamp(Vector2 current, Vector2 target, ref Vector2 velocity, float smoothTime, float dt)
    {
        if (!(dt > 0f)) return current;
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        var output = target + (change + temp) * exp;
        // No overshoot past the target.
        if (Vector2.Dot(target - current, output - target) > 0f)
        {
            output = target;
            velocity = Vector2.Zero;
        }
        return output;
    }
}
