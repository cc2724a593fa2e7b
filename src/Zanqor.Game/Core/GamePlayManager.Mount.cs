using System.Numerics;
using Zanqor.Engine;
using Zanqor.Game.Enemies;

namespace Zanqor.Game.Core;

// What the flow asks of the mount.
public partial class GamePlayManager
{
    public GameObject? panelPause;

    public CharacterController? Mount => playerManager?.mountController;
    public bool MountExists => Mount != null && Mount.IsAlive;
    public bool IsMountFlying => MountExists && Mount!.state == CharacterController.State.fly;
    public bool IsMountDead => MountExists && Mount!.state == CharacterController.State.die;
    public bool IsCoinBonusActive => false;
    /// <summary>Chance (0..1) that a hit drops an extra coin while the coin bonus runs.</summary>
    public float ExtraCoinChance => 0f;

    private void SetMountCanTouch(bool value) { }
    private void MountSetUpIntro() { }
    private void MountInstallGunAndFly() { if (Mount != null) Mount.state = CharacterController.State.fly; }
    private void MountLeave() { }
    private void MountDie() { }
    private void InitItemDrops() { }

    /// <summary>Drops coins at a monster's position; they fly to the gold counter.</summary>
    public void DropCoins(Vector3 position, int quantity) { }
}
