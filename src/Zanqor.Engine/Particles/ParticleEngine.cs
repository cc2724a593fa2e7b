namespace Zanqor.Engine;

/// <summary>Simulates every playing particle system once a frame.</summary>
public sealed class ParticleEngine
{
    internal void Update(float dt, float unscaledDt) { }
}
