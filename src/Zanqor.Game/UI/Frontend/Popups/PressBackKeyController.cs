using Zanqor.Game.Core;

namespace Zanqor.Game.UI.Frontend;

/// <summary>
/// The back key's handler stack as the screens see it: a screen registers its handler when it shows
/// and removes it when it hides; the back key calls the most recent one (the game flow's own pause
/// and end-screen handlers are on the same stack).
/// </summary>
public sealed class PressBackKeyController
{
    private static readonly PressBackKeyController shared = new();

    public static PressBackKeyController instance => shared;

    /// <summary>Real seconds after a press during which further presses are ignored.</summary>
    public const float RepeatGuardSeconds = RunData.BackKeyGuardSeconds;

    /// <summary>Off while a tutorial waits for its touch: the back key then does nothing.</summary>
    public bool enableCheckBackKey
    {
        get => RunData.BackKeyEnabled;
        set => RunData.BackKeyEnabled = value;
    }

    /// <summary>The handlers, oldest first; the most recent answers the back key.</summary>
    public IReadOnlyList<Action> onKeyBackClicked => RunData.BackActions;

    /// <summary>False during the 0.2 s after a press was answered (further presses are ignored).</summary>
    public bool canPressButtonEscape => RunData.BackKeyReady;

    public void RegisterNewCallback(Action? callback)
    {
        if (callback != null) RunData.SetBackAction(callback);
    }

    /// <summary>Removes the first registration of <paramref name="callback"/>, or the most recent one when none is given.</summary>
    public void RemoveCurrentCallback(Action? callback = null)
    {
        if (callback != null) RunData.RemoveBackAction(callback);
        else RunData.RemoveLastBackAction();
    }
}
