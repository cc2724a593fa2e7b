using Zanqor.Engine;
using Zanqor.Game.Enemies;

namespace Zanqor.Game.Core;

public partial class PlayerManager
{
    public CharacterController? mountController;

    public void CreateMount() { }

    /// <summary>The mount's object while it exists and is active.</summary>
    public GameObject? GetMount() =>
        mountController != null && mountController.IsAlive && mountController.GameObject.ActiveInHierarchy ? mountController.GameObject : null;
}
