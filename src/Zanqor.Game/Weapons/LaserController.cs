using System.Numerics;
using Zanqor.Engine;

namespace Zanqor.Game.Weapons;

/// <summary>
/// A beam: a piercing bullet whose collider is on only while the beam shows. Playing it fades the beam
/// in over 0.1 s and scrolls its texture; stopping it switches the collider off and fades it out (or
/// hides it at once).
/// </summary>
public class LaserController : Behaviour
{
    public BulletController? bulletController;
    public ParticleSystem? effectShot;
    /// <summary>The beam's picture (its width follows the installed scale).</summary>
    public SpriteRenderer? lineRenderer;
    public float defaultLineWidth = 1f;
    public float alphaLine;
    /// <summary>Seconds per scroll of the beam's texture.</summary>
    public float scrollPeriod = 0.2f;
    private float _alphaTarget, _alphaSpeed;
    private bool _awake;

    /// <summary>
    /// Texture offset of the beam's scroll, 0 to -1, along the beam's length: the picture moves away
    /// from the muzzle by this fraction of its length (the host draws it wrapped).
    /// </summary>
    public float TextureOffsetX { get; private set; }
    public bool IsPlaying { get; private set; }

    // The beams whose objects are active, for the host's drawing; a handful at most.
    private static readonly List<LaserController> active = new();

    /// <summary>
    /// The scroll of the beam drawn by <paramref name="renderer"/>: true with its offset when the
    /// renderer is the picture of an active beam.
    /// </summary>
    public static bool TryGetScroll(SpriteRenderer renderer, out float offset)
    {
        for (int i = 0; i < active.Count; i++)
        {
            var laser = active[i];
            if (ReferenceEquals(laser.lineRenderer, renderer)) { offset = laser.TextureOffsetX; return true; }
        }
        offset = 0f;
        return false;
    }

    /// <summary>Beams registered for drawing (tests and checks).</summary>
    public static int ActiveCount => active.Count;

    protected override void OnEnable()
    {
        // Beams of an engine that has been replaced never see their disable: drop them here.
        active.RemoveAll(static l => !l.IsAlive);
        if (!active.Contains(this)) active.Add(this);
    }

    protected override void OnDisable() => active.Remove(this);

    protected override void OnDestroy() => active.Remove(this);

    protected override void Awake()
    {
        if (_awake) return;
        _awake = true;
        StopLaser(true);
        if (lineRenderer != null) defaultLineWidth = lineRenderer.Transform.LocalScale.X;
    }

    /// <summary>Sets the beam's size and damage.</summary>
    public void Install(float damage, float scale)
    {
        Awake();
        if (!(scale > 0f) || !float.IsFinite(scale)) scale = 1f;
        // The beam's picture is a child: scaling the beam widens the line by the same factor.
        Transform.LocalScale = new Vector3(scale, scale, scale);
        bulletController?.Install(damage, true);
    }

    public void PlayLaser()
    {
        Awake();
        effectShot?.Play();
        var c = bulletController?.bulletInfo.mainCollider;
        if (c != null) c.Enabled = true;
        IsPlaying = true;
        TextureOffsetX = 0f;
        FadeAlpha(1f, 0.1f);
    }

    /// <summary>Stops the beam: with <paramref name="isNow"/> it vanishes at once, else it fades out over 0.1 s.</summary>
    /// <summary>
    /// A damage-over-time routine of the beam. Nothing starts one (the beam's damage comes from its
    /// collider's hits), but a stop still ends it, so one started later cannot outlive its beam.
    /// </summary>
    public Routine? dealDamageOvertime;

    public void StopLaser(bool isNow)
    {
        if (dealDamageOvertime is { IsRunning: true }) StopRoutine(dealDamageOvertime);
        dealDamageOvertime = null;
        effectShot?.Stop();
        var c = bulletController?.bulletInfo.mainCollider;
        if (c != null) c.Enabled = false;
        IsPlaying = false;
        if (isNow) { _alphaSpeed = 0f; SetAlpha(0f); }
        else FadeAlpha(0f, 0.1f);
    }

    private void FadeAlpha(float to, float seconds)
    {
        _alphaTarget = to;
        _alphaSpeed = MathF.Abs(to - alphaLine) / seconds;
        if (_alphaSpeed == 0f) SetAlpha(to);
    }

    private void SetAlpha(float a)
    {
        alphaLine = a;
        if (lineRenderer != null) lineRenderer.Color = lineRenderer.Color.WithAlpha(a);
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (_alphaSpeed > 0f)
        {
            float a = alphaLine < _alphaTarget ? MathF.Min(_alphaTarget, alphaLine + _alphaSpeed * dt) : MathF.Max(_alphaTarget, alphaLine - _alphaSpeed * dt);
            SetAlpha(a);
            if (a == _alphaTarget) _alphaSpeed = 0f;
        }
        if (IsPlaying && scrollPeriod > 0f)
        {
            TextureOffsetX -= dt / scrollPeriod;
            if (TextureOffsetX <= -1f) TextureOffsetX += 1f;
        }
    }
}
