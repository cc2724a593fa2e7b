using Zanqor.Engine;

namespace Zanqor.Game.Util;

/// <summary>Passes an animation's "finished" event on to handlers set up with the scene.</summary>
public class AnimationEventController : Behaviour
{
    [Serializable]
    public sealed class Events
    {
        public UIEvent? onFnished = new();
    }

    public Events events = new();

    /// <summary>Called by the animation when it ends.</summary>
    public void OnFinished() => events?.onFnished?.Invoke();
}
