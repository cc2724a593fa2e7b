namespace Zanqor.Game;

/// <summary>Names that identify the game to the host and the data folder.</summary>
public static class GameIdentity
{
    public const string Title = "Zanqor";
    public const string DataFolderName = "zanqor";
}
