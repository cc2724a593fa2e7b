using System.Numerics;
using Zanqor.Engine;

namespace Zanqor.Game.Effects;

/// <summary>A scaled particle aura whose lifetime can be refreshed; it tells its owner once when it ends.</summary>
public class EffectAuraController : EffectController
{
    public Vector3 sizeDefault = Vector3.One;
    public Vector3 sizeMin = Vector3.One;
    public bool destroyParticleBeforeSelfDestruction;
    public float timeDestroyParticle = 0.3f;
    public readonly List<ParticleSystem> myParticleSystem = new();
    public float countTimeSelfDestruction;
    public bool isInstalled, forcedToDisappear;
    public Action? onFinished;

    private bool ending;
    private float endWait;

    /// <summary>Once per spawn: the size (never below <see cref="sizeMin"/> on an axis), the end callback, the particles.</summary>
    public void Install(Vector3 size, Action? onFinished)
    {
        if (isInstalled) return;
        Transform.LocalScale = Vector3.Max(size, sizeMin);
        this.onFinished = onFinished;
        for (int i = 0; i < myParticleSystem.Count; i++) myParticleSystem[i].Play();
        isInstalled = true;
    }

    public override void DoActionAutoDestroy()
    {
        counting = true;
        countTimeSelfDestruction = 0f;
        ending = false;
    }

    protected override void Update()
    {
        if (ending)
        {
            endWait += Time.DeltaTime;
            if (endWait >= timeDestroyParticle) { ending = false; SelfDestruction(); }
            return;
        }
        if (!counting) return;
        if (!forcedToDisappear)
        {
            countTimeSelfDestruction += Time.DeltaTime;
            if (countTimeSelfDestruction < selfDestructionTime) return;
        }
        counting = false;
        var done = onFinished;
        onFinished = null;
        done?.Invoke();
        if (destroyParticleBeforeSelfDestruction)
        {
            for (int i = 0; i < myParticleSystem.Count; i++) myParticleSystem[i].Stop();
            ending = true;
            endWait = 0f;
        }
        else SelfDestruction();
    }

    /// <summary>A refreshed aura lives another full lifetime.</summary>
    public void ResetCountTime() => countTimeSelfDestruction = 0f;

    /// <summary>Ends the aura at the next frame.</summary>
    public void ForcedToDisappear() => forcedToDisappear = true;

    public override void ResetData()
    {
        base.ResetData();
        Transform.LocalScale = sizeDefault;
        onFinished = null;
        countTimeSelfDestruction = 0f;
        isInstalled = false;
        forcedToDisappear = false;
        ending = false;
    }
}
