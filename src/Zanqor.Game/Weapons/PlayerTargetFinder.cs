using Zanqor.Engine;
using Zanqor.Game.Core;

namespace Zanqor.Game.Weapons;

/// <summary>The target of a monster's gun: the player's craft while it is on the field.</summary>
public sealed class PlayerTargetFinder : ITargetFinder
{
    public static readonly PlayerTargetFinder Shared = new();

    public bool HasLockedTarget => false;
    public GameObject? TargetLocked => null;
    public GameObject? FindTarget() => GamePlayManager.instance?.playerManager?.GetMount();
}
