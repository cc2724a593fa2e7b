using Zanqor.Engine;

namespace Zanqor.Game.Core;

/// <summary>Owns the game's time scale and its real-time tweens.</summary>
public sealed partial class TimeScaleManager : Behaviour
{
    private float _currenTimeScale = 1f;

    public static float timeScale
    {
        get => Time.TimeScale;
        set => Time.TimeScale = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    /// <summary>The scale to return to after a pause.</summary>
    public float currenTimeScale { get => _currenTimeScale; set => _currenTimeScale = value; }
}
