using Zanqor.Engine;
using Zanqor.Game.Weapons;

namespace Zanqor.Game.Enemies;

/// <summary>Removes its bullet a set time (game time) after each activation: shots that fade out on their own.</summary>
public sealed class CallSelfDestructionBullet : Behaviour
{
    public IBulletController? bullet;
    /// <summary>Seconds.</summary>
    public float timeDelay = 1f;
    private float left = -1f;

    protected override void OnEnable() => left = timeDelay;

    protected override void OnDisable() => left = -1f;

    protected override void Update()
    {
        if (left < 0f) return;
        left -= Time.DeltaTime;
        if (left > 0f) return;
        left = -1f;
        CallSelfDestruction();
    }

    public void CallSelfDestruction() => bullet?.SelfDestruction();
}
