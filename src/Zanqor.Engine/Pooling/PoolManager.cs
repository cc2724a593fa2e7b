namespace Zanqor.Engine;

/// <summary>Object pools by name.</summary>
public sealed class PoolManager
{
    internal void Update() { }
}
