using System.Collections;
using System.Numerics;
using Zanqor.Engine;
using Zanqor.Game.Core;
using Zanqor.Game.Enemies;
using Zanqor.Game.Util;

namespace Zanqor.Game.Weapons;

/// <summary>
/// Straight shots: each wave's bullets leave the muzzle together and fan out sideways into lanes
/// <see cref="dxPos"/> apart, centred on the gun's heading, while flying <see cref="GunController.rangeShot"/> forward.
/// </summary>
public class GunNormalController : GunController
{
    /// <summary>Spacing of the lanes of one wave.</summary>
    public float dxPos = 0.2f;
    /// <summary>Sideways speed while a wave spreads into its lanes.</summary>
    public float sideSpeed = 10f;

    protected override IEnumerator ShotRoutine() => WaveShotLoop();

    /// <summary>Bullets in each wave of this shot.</summary>
    protected virtual int BulletsPerWave => numerOfBulletPerWave;

    /// <summary>Range of the next bullet.</summary>
    protected virtual float NextRange() => rangeShot;

    protected override void FireWave(int waveIndex)
    {
        int n = Math.Clamp(BulletsPerWave, 0, GameLimits.MaxBulletsPerWave);
        float x0 = -dxPos * (n - 1) / 2f;
        for (int i = 0; i < n; i++)
        {
            RotateToTargetIfNeeded();
            var bullet = CreateBullet(i + waveIndex * n, Transform.Position);
            if (bullet == null) continue;
            var rot = Transform.Rotation;
            bullet.MoveBlendableBy(Vector3.Transform(new Vector3(0f, NextRange(), 0f), rot), true);
            bullet.MoveBlendableBy(Vector3.Transform(new Vector3(x0 + dxPos * i, BulletBodyOf(bullet).Y * 0.5f, 0f), rot), sideSpeed, false);
        }
    }

    private Vector2 BulletBodyOf(BulletController b) => b.BodySize != Vector2.Zero ? b.BodySize : bulletBodySize;

    /// <summary>Takes a bullet from the pool, placed at <paramref name="position"/> with the gun's rotation and installed.</summary>
    public virtual BulletController? CreateBullet(int indexOfBullet, Vector3 position) =>
        SpawnBullet(bulletPrefab, position, Transform.Rotation, this, SpeedOfBullet);
}

/// <summary>Straight shots whose every bullet flies a range drawn from <see cref="rangeShotRandom"/>.</summary>
public class GunNormalRandomRangeController : GunNormalController
{
    public RandomValue rangeShotRandom = new(4f, 8f);

    protected override float NextRange()
    {
        rangeShot = Rng.Range(rangeShotRandom.min, rangeShotRandom.max);
        return rangeShot;
    }
}

/// <summary>
/// Straight shots where every <see cref="shootBigBulletAt"/>-th bullet the gun ever creates is the big
/// bullet of <see cref="gunWithBigBullet"/>, with that gun's values; 0 or below never does.
/// </summary>
public class GunNormalSometimeShootBigBulletController : GunNormalController
{
    public GunNormalController? gunWithBigBullet;
    public int shootBigBulletAt = 3;
    public int numberOfBulletShooted;

    public override void Install(CharacterController? shooter)
    {
        base.Install(shooter);
        gunWithBigBullet?.Install(shooter);
    }

    public override BulletController? CreateBullet(int indexOfBullet, Vector3 position)
    {
        numberOfBulletShooted++;
        var big = gunWithBigBullet;
        if (big != null && shootBigBulletAt > 0 && numberOfBulletShooted % shootBigBulletAt == 0)
            return SpawnBullet(big.gunValueDetail.bulletPrefab ?? big.bulletPrefab, position, Transform.Rotation, big, big.SpeedOfBullet);
        return base.CreateBullet(indexOfBullet, position);
    }
}

/// <summary>
/// One bullet per wave, the gun sweeping through <see cref="angleZ"/> degrees in
/// <see cref="numBulletInARound"/> steps; with <see cref="shotChangeStyleRotate"/> it sweeps back.
/// </summary>
public class GunNormalAutoRotateController : GunController
{
    public GunSpiralController.StyteRotate styteRotate = GunSpiralController.StyteRotate.counter_Clockwise;
    public float degreeStart;
    public float angleZ = 90f;
    public int numBulletInARound = 5;
    public bool shotChangeStyleRotate;
    public float dDegree;
    private float _angle;
    private int _counter;

    public override void SetUpShot()
    {
        numerOfBulletPerWave = 1;
        dDegree = numBulletInARound > 1 ? angleZ / (numBulletInARound - 1) : 0f;
        if (styteRotate == GunSpiralController.StyteRotate.clockwise) dDegree = -dDegree;
        base.SetUpShot();
    }

    protected override IEnumerator ShotRoutine() => WaveShotLoop();

    protected override void OnShotRoutineStart()
    {
        _angle = Targets.Wrap360(degreeStart);
        _counter = 0;
    }

    protected override bool BeginShot()
    {
        if (numBulletInARound <= 0) return false;
        Transform.EulerZ = _angle;
        return true;
    }

    protected override void FireWave(int waveIndex)
    {
        var b = SpawnBullet(bulletPrefab, Transform.Position, Transform.Rotation, this, SpeedOfBullet);
        if (b != null) SendAhead(b, rangeShot);
        _counter++;
    }

    protected override void EndShot()
    {
        float before = _angle;
        _angle += dDegree;
        if (_counter < numBulletInARound) return;
        if (shotChangeStyleRotate)
        {
            _angle = Targets.Wrap360(before);
            dDegree = -dDegree;
        }
        else _angle = Targets.Wrap360(degreeStart);
        _counter = 0;
    }
}

/// <summary>
/// A spiral: the bullets of a shot leave one at a time, <see cref="dTimeRotate"/> apart, the gun
/// turning <see cref="dDegree"/> between them through <see cref="angleZ"/> degrees.
/// </summary>
public class GunSpiralController : GunController
{
    public enum StyteRotate { clockwise = 0, counter_Clockwise = 1 }

    public StyteRotate styteRotate = StyteRotate.counter_Clockwise;
    public float degreeStart;
    public float angleZ = 90f;
    /// <summary>Seconds between the bullets of one shot.</summary>
    public float dTimeRotate = 0.05f;
    /// <summary>Forward offset of the spawn point.</summary>
    public float dyStartOfBullet;
    public bool shotChangeStyleRotate;
    public float dDegree;

    public override void SetUpShot()
    {
        dDegree = numerOfBulletPerWave > 1 ? angleZ / (numerOfBulletPerWave - 1) : 0f;
        if (styteRotate == StyteRotate.clockwise) dDegree = -dDegree;
        base.SetUpShot();
    }

    protected override IEnumerator ShotRoutine() => (spiralLoop ??= new SpiralSteps(this)).Restart();

    private SpiralSteps? spiralLoop;

    protected override void PrepareShotLoopSteps() => spiralLoop ??= new SpiralSteps(this);

    /// <summary>
    /// The spiral's shot loop, kept by the gun and started again: from the start angle, each shot's
    /// bullets one a frame (plus <see cref="dTimeRotate"/>), the gun turning after each, then the
    /// sweep back or the jump to the start, the shot limit, a frame and the rest of the interval.
    /// </summary>
    private sealed class SpiralSteps : IEnumerator
    {
        private enum Step { Start, Top, Bullet, AfterBulletFrame, BulletDelay, BulletDelayResume, BulletCheck, EndShot, RestFrame, RestStart, Rest, RestResume, Done }

        private readonly GunSpiralController gun;
        private Step step;
        private float angle, sum, rest;
        private int i, n;

        public SpiralSteps(GunSpiralController gun) { this.gun = gun; }

        public SpiralSteps Restart() { step = Step.Start; return this; }

        public object? Current => null;

        public void Reset() => step = Step.Start;

        public bool MoveNext()
        {
            var g = gun;
            while (true)
            {
                switch (step)
                {
                    case Step.Start:
                        angle = Targets.Wrap360(g.degreeStart);
                        step = Step.Top;
                        break;
                    case Step.Top:
                        if (g.state != State.Shot) { g.shotAction = null; step = Step.Done; return false; }
                        g.subWaveTotal = 0f;
                        if (!(g.CanAttack() && g.HasFireRate())) { step = Step.RestFrame; break; }
                        if (g.numberOfShot >= 0 && g.countTimeShot >= g.numberOfShot) { g.SetUpStopShot(); step = Step.Done; return false; }
                        n = Math.Clamp(g.numerOfBulletPerWave, 0, GameLimits.MaxBulletsPerWave);
                        if (n > 0) g.WaveEffects();
                        g.onStartShotAWave?.Invoke();
                        g.Transform.EulerZ = angle;
                        i = 0;
                        step = Step.Bullet;
                        break;
                    case Step.Bullet:
                        if (i >= n) { step = Step.EndShot; break; }
                        var rot = g.Transform.Rotation;
                        var pos = g.Transform.Position + Vector3.Transform(new Vector3(0f, g.dyStartOfBullet, 0f), rot);
                        var b = g.SpawnBullet(g.bulletPrefab, pos, rot, g, g.SpeedOfBullet);
                        if (b != null) SendAhead(b, g.rangeShot);
                        angle += g.dDegree;
                        g.Transform.EulerZ = angle;
                        step = Step.AfterBulletFrame;
                        return true;
                    case Step.AfterBulletFrame:
                        if (g.dTimeRotate > 0f) { sum = 0f; step = Step.BulletDelay; }
                        else step = Step.BulletCheck;
                        break;
                    case Step.BulletDelay:
                        if (ShortOf(sum, g.dTimeRotate)) { step = Step.BulletDelayResume; return true; }
                        g.subWaveTotal += g.dTimeRotate;
                        step = Step.BulletCheck;
                        break;
                    case Step.BulletDelayResume:
                        sum += Time.DeltaTime;
                        step = Step.BulletDelay;
                        break;
                    case Step.BulletCheck:
                        if (g.state != State.Shot) { g.shotAction = null; step = Step.Done; return false; }
                        i++;
                        step = Step.Bullet;
                        break;
                    case Step.EndShot:
                        if (g.shotChangeStyleRotate)
                        {
                            angle = Targets.Wrap360(angle - g.dDegree);
                            g.dDegree = -g.dDegree;
                        }
                        else angle = Targets.Wrap360(g.degreeStart);
                        g.ShotsFired++;
                        if (g.numberOfShot >= 0 && ++g.countTimeShot >= g.numberOfShot) { g.SetUpStopShot(); step = Step.Done; return false; }
                        step = Step.RestFrame;
                        break;
                    case Step.RestFrame:
                        step = Step.RestStart;
                        return true;
                    case Step.RestStart:
                        rest = g.RestBeforeNextShot();
                        sum = 0f;
                        step = Step.Rest;
                        break;
                    case Step.Rest:
                        if (ShortOf(sum, rest)) { step = Step.RestResume; return true; }
                        step = Step.Top;
                        break;
                    case Step.RestResume:
                        sum += Time.DeltaTime;
                        step = Step.Rest;
                        break;
                    default:
                        return false;
                }
            }
        }
    }
}

/// <summary>
/// Picks the spiral's turning direction at random each time it comes on, moving its start so both
/// directions cover the same arc.
/// </summary>
public class GunSpiralRandomRotation : Behaviour
{
    public GunSpiralController? gun;
    public float baseStartAngle;

    protected override void Awake()
    {
        gun ??= GetComponent<GunSpiralController>();
        if (gun != null) baseStartAngle = gun.degreeStart;
    }

    protected override void OnEnable()
    {
        if (gun == null) return;
        bool ccw = Rng.Range(0, 2) == 1;
        gun.styteRotate = ccw ? GunSpiralController.StyteRotate.counter_Clockwise : GunSpiralController.StyteRotate.clockwise;
        gun.degreeStart = ccw ? baseStartAngle - gun.angleZ : baseStartAngle;
    }
}

/// <summary>A fan: the bullets of a wave leave <see cref="dDegree"/> apart, centred on the gun's heading; with <see cref="isPursue"/> they home.</summary>
public class GunSpreadController : GunController
{
    public float dDegree = 15f;
    public bool isPursue;
    private float _start;

    protected override IEnumerator ShotRoutine() => WaveShotLoop();

    protected override bool BeginShot()
    {
        if (rotateToTargetBeforeShot)
        {
            var t = Targets.Acquire(findTargetController);
            if (Targets.IsUsable(t)) TurnToward(t!);
        }
        int n = Math.Clamp(numerOfBulletPerWave, 0, GameLimits.MaxBulletsPerWave);
        float z = Targets.Wrap360(Transform.EulerZ);
        _start = z + dDegree * (n - 1) / 2f;
        return n > 0;
    }

    /// <summary>Extra angle taken off bullet i's rotation (none for the plain fan).</summary>
    protected virtual float Jitter() => 0f;

    protected virtual bool Homes => isPursue;

    protected override void FireWave(int waveIndex)
    {
        int n = Math.Clamp(numerOfBulletPerWave, 0, GameLimits.MaxBulletsPerWave);
        var pos = Transform.Position;
        for (int i = 0; i < n; i++)
        {
            float deg = _start - dDegree * i - Jitter();
            var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, deg * (MathF.PI / 180f));
            var b = SpawnBullet(bulletPrefab, pos, rot, this, SpeedOfBullet);
            if (b == null) continue;
            if (Homes) b.MoveTowardTarget(findTargetController?.FindTarget(), -1f);
            else SendAhead(b, rangeShot);
        }
    }
}

/// <summary>A fan whose every bullet is turned by a random angle from <see cref="dRandomDegree"/>; it never homes.</summary>
public class GunSpreadType02Controller : GunSpreadController
{
    public RandomValue dRandomDegree = new(-5f, 5f);

    protected override float Jitter() => Rng.Range(dRandomDegree.min, dRandomDegree.max);
    protected override bool Homes => false;
}

/// <summary>A random fan: a random count of bullets at random speeds and absolute angles, one wave a shot.</summary>
public class GunSpreadRandomController : GunController
{
    public RandomValue randomSpeed = new(4f, 7f);
    public RandomValue randomDegree = new(150f, 210f);
    public RandomValue randomBullet = new(2f, 4f);

    protected override IEnumerator ShotRoutine()
    {
        // One wave per shot whatever the wave count says.
        numWavePerShot = 1;
        return WaveShotLoop();
    }

    protected override bool WaveHasEffects => false;

    protected override bool BeginShot()
    {
        float draw = Rng.Range(randomBullet.min, randomBullet.max + 1f);
        int n = float.IsFinite(draw) ? (int)Math.Clamp(draw, 0f, GameLimits.MaxBulletsPerWave) : 0;
        numerOfBulletPerWave = n;
        if (n > 0) WaveEffects();
        return true;
    }

    protected override void FireWave(int waveIndex)
    {
        for (int i = 0; i < numerOfBulletPerWave; i++)
        {
            speedOfBullet = Rng.Range(randomSpeed.min, randomSpeed.max);
            float deg = Rng.Range(randomDegree.min, randomDegree.max);
            var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, deg * (MathF.PI / 180f));
            var b = SpawnBullet(bulletPrefab, Transform.Position, rot, this, SpeedOfBullet);
            if (b != null) SendAhead(b, rangeShot);
        }
    }
}
