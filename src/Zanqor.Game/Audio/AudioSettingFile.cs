namespace Zanqor.Game.Audio;

/// <summary>The audio settings asset of the project; it holds nothing (the volumes live in the player record).</summary>
public sealed class AudioSettingFile
{
}
