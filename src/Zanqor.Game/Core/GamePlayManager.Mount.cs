using System.Numerics;
using Zanqor.Engine;
using Zanqor.Game.Items;
using Zanqor.Game.Player;

namespace Zanqor.Game.Core;

// What the flow asks of the mount and the item drops.
public partial class GamePlayManager
{
    public GameObject? panelPause;
    public ItemManager? itemManager;

    public MountController? Mount => playerManager?.mountController;
    public bool MountExists => Mount != null && Mount.IsAlive;
    public bool IsMountFlying => MountExists && Mount!.currentState == MountController.State.fly;
    public bool IsMountDying => MountExists && Mount!.IsDying;
    public bool IsMountDead => MountExists && Mount!.currentState == MountController.State.die;
    public bool IsCoinBonusActive => MountExists && Mount!.isCoinBonusActivated;

    /// <summary>Chance (0..1) that a hit drops an extra coin while the coin bonus runs.</summary>
    public float ExtraCoinChance
    {
        get
        {
            float c = MountExists ? Mount!.changeTohaveExtraCoin : 0f;
            return float.IsFinite(c) ? Math.Clamp(c, 0f, 1f) : 0f;
        }
    }

    private Action? showSlideToPlay;

    private void SetMountCanTouch(bool value)
    {
        var move = Mount?.movermentController;
        if (move != null) move.canTouch = value;
    }

    private void MountSetUpIntro()
    {
        showSlideToPlay ??= ShowSlideToPlay;
        Mount?.SetUpIntro(null, showSlideToPlay);
    }

    /// <summary>True once the mount has landed on the home screen and the "drag to start" hint is up.</summary>
    public bool slideToPlayShown;

    private void ShowSlideToPlay() => slideToPlayShown = true;

    private void MountInstallGunAndFly()
    {
        var m = Mount;
        if (m == null) return;
        m.InstallGun();
        m.SetUpFly();
    }

    private void MountLeave()
    {
        var m = Mount;
        if (m == null || !m.IsAlive) return;
        m.StopMoving();
        m.StopShooting();
        m.MoveOverScreen();
    }

    private void MountDie()
    {
        var m = Mount;
        if (m != null && m.IsAlive && m.GameObject.ActiveInHierarchy) m.Die();
    }

    private void InitItemDrops() => itemManager?.Init();

    /// <summary>Drops coins at a monster's position; they fly to the gold counter.</summary>
    public void DropCoins(Vector3 position, int quantity) => itemManager?.CreateCoin(position, quantity);
}
