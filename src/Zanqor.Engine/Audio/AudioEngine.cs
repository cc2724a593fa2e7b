namespace Zanqor.Engine;

/// <summary>Audio as data: what should play; the host does the output.</summary>
public sealed class AudioEngine
{
}
