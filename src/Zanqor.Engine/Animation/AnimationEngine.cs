namespace Zanqor.Engine;

/// <summary>Advances every animator once a frame.</summary>
public sealed class AnimationEngine
{
    internal void Update(float dt, float unscaledDt) { }
}
