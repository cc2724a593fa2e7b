namespace Zanqor.Game.Player;

/// <summary>The plain mount: its main gun only, with nothing beside it and nothing added to the mount.</summary>
public class Mount00Controller : MountController
{
}
