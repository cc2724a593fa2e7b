/*
 * Keeps one registered overlay and hands RunData.BackKeyHeld a test that is true while that
 * overlay is active in the hierarchy. Awake registers it, Instance searches for it when none is
 * registered or alive, and OnDestroy withdraws both.
 */
using Zanqor.Engine;

namespace Zanqor.Game.UI.Frontend;

/// <summary>
/// The overlay that covers the screen while a purchase request runs; the back key is ignored while
/// it shows.
/// </summary>
public sealed class LoadingCanvas : Behaviour
{
    private static LoadingCanvas? registered;

    public static LoadingCanvas? Instance
    {
        get
        {
            if (registered != null && registered.IsAlive) return registered;
            // Inactive objects are included because the overlay is inactive whenever it is hidden.
            registered = GameEngine.HasCurrent ? GameObject.FindObjectOfType<LoadingCanvas>(includeInactive: true) : null;
            if (registered == null) Log.Warning("There is no loading overlay.");
            else Core.RunData.BackKeyHeld = IsShowingNow;
            return registered;
        }
    }

    protected override void Awake()
    {
        if (registered != null && registered != this && registered.IsAlive) { GameObject.Destroy(GameObject); return; }
        registered = this;
        Core.RunData.BackKeyHeld = IsShowingNow;
    }

    protected override void OnDestroy()
    {
        // A duplicate destroyed by Awake ends here too, and must not clear the registration of the
        // overlay that stays.
        if (registered != this) return;
        registered = null;
        Core.RunData.BackKeyHeld = null;
    }

    private static bool IsShowingNow() => registered != null && registered.IsAlive && registered.IsShowing();

    public void Show() => GameObject.SetActive(true);
    public void Hide() => GameObject.SetActive(false);
    public bool IsShowing() => GameObject.ActiveInHierarchy;
}
