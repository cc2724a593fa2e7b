using Zanqor.Engine;

namespace Zanqor.Game.UI.Frontend;

/// <summary>The strip of map-level orbs: the previous, the current (big) and the next level, and one more waiting to scroll in.</summary>
public sealed class LevelScrollerController : Behaviour
{
    public readonly List<LevelScrollerOrbController> orbs = new();

    public void SetLevel(int level)
    {
        for (int i = 0; i < orbs.Count; i++)
        {
            var orb = orbs[i];
            orb.SetNumber(level + (int)orb.type - 1);
        }
    }

    public void PlayShowAnimation()
    {
        Show();
        for (int i = 0; i < orbs.Count; i++) orbs[i].PlayShow();
    }

    public void PlayScrollAnimation()
    {
        for (int i = 0; i < orbs.Count; i++) orbs[i].PlayScroll();
    }

    public void Show() { if (!GameObject.ActiveSelf) GameObject.SetActive(true); }
    public void Hide() { if (GameObject.ActiveSelf) GameObject.SetActive(false); }
}
