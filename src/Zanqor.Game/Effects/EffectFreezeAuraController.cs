using System.Numerics;
using Zanqor.Engine;
using Zanqor.Game.Audio;

namespace Zanqor.Game.Effects;

/// <summary>The frozen look of a monster: it plays its closing animation half a second before its time is up.</summary>
public class EffectFreezeAuraController : EffectController
{
    public Animator? myAnimator;
    public Vector3 sizeDefault = Vector3.One;
    public bool isInstalled, forcedToDisappear;

    private float freezeTime, counted, closeWait;
    private int phase; // 0 idle or closed, 1 counting, 2 closing

    /// <summary>True from the closing animation's start.</summary>
    public bool IsClosing => phase == 2 || (isInstalled && phase == 0);

    public void Install(float selfDestructionTime, Vector3 size)
    {
        if (isInstalled) return;
        Transform.LocalScale = size;
        forcedToDisappear = false;
        freezeTime = selfDestructionTime;
        counted = 0f;
        phase = 1;
        isInstalled = true;
        var clip = DataAudioList.Instance.listAudioInGamePlay.freezeStart;
        if (clip != null) AudioManager.PlaySound(clip);
    }

    /// <summary>Starts the closing animation at the next frame.</summary>
    public void ForcedToDisappear() => forcedToDisappear = true;

    protected override void Update()
    {
        base.Update();
        if (phase == 1)
        {
            counted += Time.DeltaTime;
            if (forcedToDisappear || counted >= freezeTime - 0.5f)
            {
                myAnimator?.SetTrigger("Disappear");
                phase = 2;
                closeWait = 0f;
            }
        }
        else if (phase == 2)
        {
            closeWait += Time.DeltaTime;
            if (closeWait >= 0.4f)
            {
                phase = 0;
                var clip = DataAudioList.Instance.listAudioInGamePlay.freezeFinish;
                if (clip != null) AudioManager.PlaySound(clip);
            }
        }
    }

    public override void ResetData()
    {
        base.ResetData();
        isInstalled = false;
        phase = 0;
        Transform.LocalScale = sizeDefault;
    }
}
