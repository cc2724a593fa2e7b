namespace Zanqor.Engine;

/// <summary>Runs every live tween once a frame, scaled ones on game time and unscaled ones on real time.</summary>
public sealed class TweenEngine
{
    internal void Update(float dt, float unscaledDt) { }
}
