using System.Collections;
using System.Numerics;
using Zanqor.Engine;
using Zanqor.Game.Weapons;

namespace Zanqor.Game.Player;

/// <summary>
/// One orb of the energy circle: a piercing bullet on its hit area, shown by its body.
/// </summary>
public class EnergyCircleOrbController : Behaviour
{
    public BulletController? bulletController;
    public GameObject? mainCollider;
    public GameObject? body;
    internal Tween scaleTween, moveTween;

    public void Install(float damage, float orbSizeScale)
    {
        bulletController?.Install(damage, true);
        var s = new Vector3(orbSizeScale, orbSizeScale, orbSizeScale);
        if (mainCollider != null) mainCollider.Transform.LocalScale = s;
        if (body != null) body.Transform.LocalScale = s;
    }

    /// <summary>The orb starts hurting what it touches.</summary>
    public void Run() => mainCollider?.SetActive(true);

    public void Stop()
    {
        mainCollider?.SetActive(false);
        body?.Transform.KillTweens();
    }

    /// <summary>Damage each touch of this orb deals now.</summary>
    public float Damage => bulletController?.bulletInfo.valueDetail.damageBasic ?? 0f;
}

/// <summary>
/// The energy circle: every cycle it charges, sets its orbs out around the craft, spins them up for
/// <see cref="existTime"/> seconds while they hurt every monster they touch, spins down, pulls them
/// in, and recharges. Stopping lets a running cycle finish and starts no new charge.
/// </summary>
public class EnergyCircleController : Behaviour
{
    public readonly List<ParticleSystem> chargeEffects = new();
    public float radius = 2f;
    public Prefab? energyOrbPrefab;
    public readonly List<EnergyCircleOrbController> energyOrbs = new();
    public float maxRotationSpeed, existTime, rechargeTime;
    public float rotationSpeed;
    public bool isPaused;
    protected Routine? shootRoutine;
    private Tween _spin;
    private Action<float>? _setSpin;
    private Func<float>? _getSpin;
    private readonly List<Action> _deactivate = new();
    private int _activeOrbs;

    /// <summary>Orbs taking part in the current cycle.</summary>
    public int ActiveOrbCount => _activeOrbs;

    public void Install(float damage, int numberOfOrb, float orbSizeScale, float existTime, float rechargeTime, float radius, float rotationSpeed)
    {
        this.radius = radius;
        this.rechargeTime = float.IsFinite(rechargeTime) && rechargeTime > 0f ? rechargeTime : 0f;
        maxRotationSpeed = rotationSpeed;
        this.existTime = float.IsFinite(existTime) && existTime > 0f ? existTime : 0f;
        numberOfOrb = Math.Clamp(numberOfOrb, 0, 64);
        while (energyOrbs.Count < numberOfOrb && energyOrbPrefab != null)
        {
            var go = energyOrbPrefab.Instantiate(Transform.Position, Quaternion.Identity, Transform);
            go.SetActive(false);
            var orb = go.GetComponent<EnergyCircleOrbController>();
            if (orb == null) { GameObject.Destroy(go); break; }
            energyOrbs.Add(orb);
        }
        _activeOrbs = Math.Min(numberOfOrb, energyOrbs.Count);
        for (int i = 0; i < energyOrbs.Count; i++) energyOrbs[i].Install(damage, orbSizeScale);
        // Each orb's switch-off at the end of its pull-in, made with the orb rather than in a cycle.
        while (_deactivate.Count < energyOrbs.Count)
        {
            var o = energyOrbs[_deactivate.Count];
            _deactivate.Add(() => o.GameObject.SetActive(false));
        }
    }

    public void StartShooting()
    {
        isPaused = false;
        if (shootRoutine is { IsRunning: true }) return;
        if (!GameObject.ActiveInHierarchy) return;
        // The cycle's steps and routine object are kept: starting again (a revive) makes no garbage.
        cycle ??= new CycleSteps(this);
        cycle.Begin();
        shootRoutine = cycleRoutine = RestartRoutine(cycleRoutine, cycle);
    }

    public void StopShooting() => isPaused = true;

    protected override void OnDisable() => shootRoutine = null;

    protected override void Update()
    {
        if (rotationSpeed != 0f) Transform.LocalEulerZ += rotationSpeed * Time.DeltaTime;
    }

    private void SetEmission(bool on)
    {
        for (int i = 0; i < chargeEffects.Count; i++)
        {
            var p = chargeEffects[i];
            if (p == null) continue;
            p.EmissionEnabled = on;
            if (on && !p.IsPlaying) p.Play();
        }
    }

    private CycleSteps? cycle;
    private Routine? cycleRoutine;

    protected override void Awake()
    {
        _setSpin = v => rotationSpeed = v;
        _getSpin = () => rotationSpeed;
        cycle = new CycleSteps(this);
        cycleRoutine = PrepareRoutine();
    }

    private void SpinTo(float to, float seconds)
    {
        _spin.Kill();
        _setSpin ??= v => rotationSpeed = v;
        _getSpin ??= () => rotationSpeed;
        _spin = Tween.To(_getSpin, _setSpin, to, seconds).SetTarget(this);
    }

    // One cycle: charge (30 % of the recharge time), set the orbs out (0.3 s), spin up (0.2 s), hold for
    // the exist time, spin down (0.2 s), pull them in and wait out the rest of the recharge. Paused, it
    // only waits out the recharge, again and again.
    private sealed class CycleSteps : IEnumerator
    {
        private enum Step { Top, SetOut, SpinUp, Hold, SpinDown, PullIn }

        private readonly EnergyCircleController e;
        private Step step;
        private float charge;
        private int n;

        public CycleSteps(EnergyCircleController e) { this.e = e; }

        public void Begin() { step = Step.Top; Current = null; }

        public object? Current { get; private set; }

        public void Reset() => Begin();

        public bool MoveNext()
        {
            switch (step)
            {
                case Step.Top:
                    charge = e.rechargeTime * 0.3f;
                    if (e.isPaused)
                    {
                        Current = PausedWait(e.rechargeTime - charge);
                        return true;
                    }
                    e.SetEmission(true);
                    step = Step.SetOut;
                    if (charge > 0f) { Current = Wait.Seconds(charge); return true; }
                    goto case Step.SetOut;

                case Step.SetOut:
                    e.SetEmission(false);
                    e.rotationSpeed = 0f;
                    e.Transform.LocalEulerZ = 0f;
                    n = e._activeOrbs;
                    for (int i = 0; i < n; i++)
                    {
                        var orb = e.energyOrbs[i];
                        orb.GameObject.SetActive(true);
                        float deg = i * 360f / n;
                        orb.Transform.LocalEulerZ = deg + 90f;
                        orb.Transform.LocalPosition = Vector3.Zero;
                        orb.Transform.LocalScale = Vector3.Zero;
                        orb.scaleTween.Kill();
                        orb.moveTween.Kill();
                        orb.scaleTween = orb.Transform.ScaleTo(1f, 0.2f);
                        float r = deg * (MathF.PI / 180f);
                        orb.moveTween = orb.Transform.LocalMoveTo(new Vector3(e.radius * MathF.Cos(r), e.radius * MathF.Sin(r), 0f), 0.2f);
                    }
                    step = Step.SpinUp;
                    Current = Wait.Seconds(0.3f);
                    return true;

                case Step.SpinUp:
                    for (int i = 0; i < n; i++) e.energyOrbs[i].Run();
                    e.SpinTo(e.maxRotationSpeed, 0.2f);
                    step = Step.Hold;
                    Current = Wait.Seconds(0.2f);
                    return true;

                case Step.Hold:
                    step = Step.SpinDown;
                    if (e.existTime > 0f) { Current = Wait.Seconds(e.existTime); return true; }
                    goto case Step.SpinDown;

                case Step.SpinDown:
                    e.SpinTo(0f, 0.2f);
                    step = Step.PullIn;
                    Current = Wait.Seconds(0.2f);
                    return true;

                default:
                    for (int i = 0; i < n; i++)
                    {
                        var orb = e.energyOrbs[i];
                        orb.Stop();
                        orb.scaleTween.Kill();
                        orb.moveTween.Kill();
                        orb.scaleTween = orb.Transform.ScaleTo(0f, 0.2f);
                        while (e._deactivate.Count <= i)
                        {
                            var o = e.energyOrbs[e._deactivate.Count];
                            e._deactivate.Add(() => o.GameObject.SetActive(false));
                        }
                        orb.moveTween = orb.Transform.LocalMoveTo(Vector3.Zero, 0.2f).OnComplete(e._deactivate[i]);
                    }
                    // The circle's use is over: guns with bonuses after a special skill take them now.
                    Core.GamePlayManager.instance?.callbackManager.callbackActiveSkillFinished?.Invoke();
                    step = Step.Top;
                    Current = PausedWait(e.rechargeTime - charge);
                    return true;
            }
        }
    }

    // A wait of 0 or less still ends at the next frame, so a cycle never loops within one frame.
    private static object? PausedWait(float seconds) => seconds > 0f ? Wait.Seconds(seconds) : null;

    protected override void OnDestroy() => _spin.Kill();
}
