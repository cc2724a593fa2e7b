using System.Collections;
using Zanqor.Engine;

namespace Zanqor.Game.Player;

/// <summary>
/// A glow a mount template may carry: shown by <see cref="SetVisible"/>, faded out over 0.2 s by
/// <see cref="Hide"/>, switched off by <see cref="SetDisable"/>. Every activation after the first
/// starts from the authored opacity.
/// </summary>
public class AuraController : Behaviour
{
    public Animator? myAnimator;
    public SpriteRenderer? mySprite;
    protected Tween myTween;
    public float baseAlpha = 1f;
    protected bool isFirstInit = true;
    private Action? _afterFade;

    protected override void Awake() => SaveDataWhenAwake();

    public virtual void SaveDataWhenAwake()
    {
        mySprite ??= GetComponent<SpriteRenderer>();
        myAnimator ??= GetComponent<Animator>();
        if (mySprite != null) baseAlpha = mySprite.Color.A;
    }

    protected override void OnEnable()
    {
        if (isFirstInit) { isFirstInit = false; return; }
        ResetData();
    }

    /// <summary>Cancels a running fade and gives the sprite its authored opacity back.</summary>
    public virtual void ResetData()
    {
        myTween.Kill();
        myTween = default;
        if (mySprite != null) mySprite.Color = mySprite.Color.WithAlpha(baseAlpha);
    }

    public virtual void SetVisible() => GameObject.SetActive(true);

    public virtual void SetDisable() => GameObject.SetActive(false);

    public virtual void Hide()
    {
        if (myTween.IsActive || mySprite == null) return;
        _afterFade ??= SetDisable;
        myTween = mySprite.FadeTo(0f, 0.2f).OnComplete(_afterFade);
    }
}

/// <summary>The attack power-up's aura: its animator plays "Show" when it is shown and "Hide" before it goes.</summary>
public class AuraAttackPowerUpController : AuraController
{
    public enum State { Show = 0, Hide = 1 }

    public State myState = State.Hide;

    public override void SetVisible()
    {
        myState = State.Show;
        GameObject.SetActive(true);
        if (myAnimator != null)
        {
            myAnimator.Play("Hide", 0f);
            myAnimator.Play("Show", 0f);
        }
    }

    public override void Hide()
    {
        if (!GameObject.ActiveInHierarchy || myState == State.Hide) return;
        myState = State.Hide;
        if (myAnimator == null || !myAnimator.Play("Hide", 0f)) HideFinished();
    }

    /// <summary>The end of the hide animation.</summary>
    public void HideFinished() => GameObject.SetActive(false);
}

/// <summary>A particle aura: hiding stops the emission and switches it off once the last particles have lived out.</summary>
public class AuraParticleController : AuraController
{
    public ParticleSystem? myParticleSystem;
    private Routine? actionHide;

    public override void SaveDataWhenAwake()
    {
        base.SaveDataWhenAwake();
        myParticleSystem ??= GetComponent<ParticleSystem>();
    }

    public override void ResetData()
    {
        base.ResetData();
        StopRoutine(actionHide);
        actionHide = null;
        if (myParticleSystem != null) myParticleSystem.EmissionEnabled = true;
    }

    public override void SetVisible()
    {
        if (GameObject.ActiveSelf) ResetData();
        GameObject.SetActive(true);
    }

    public override void Hide()
    {
        if (actionHide is { IsRunning: true }) return;
        if (myParticleSystem != null) myParticleSystem.EmissionEnabled = false;
        if (GameObject.ActiveInHierarchy) actionHide = StartRoutine(HideAfterParticles());
    }

    private IEnumerator HideAfterParticles()
    {
        float life = myParticleSystem?.StartLifetime.Max ?? 0f;
        for (float t = 0f; t < life; t += Time.FixedDeltaTime) yield return Wait.PhysicsStep;
        actionHide = null;
        GameObject.SetActive(false);
    }
}
