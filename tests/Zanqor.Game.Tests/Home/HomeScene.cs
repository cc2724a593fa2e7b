using Zanqor.Engine;
using Zanqor.Game.Core;
using Zanqor.Game.Data;
using Zanqor.Game.Tests.Run;
using Zanqor.Game.UI.Frontend;

namespace Zanqor.Game.Tests.Home;

/// <summary>The real gameplay scene stopped on the home screen, with a record past its first home screen.</summary>
public sealed class HomeScene : IDisposable
{
    public readonly GameScenario Scenario;
    public HeadlessHost Host => Scenario.Host;
    public DataManager Record => DataManager.Instance;
    public PanelHomeController Home => PanelHomeController.Instance!;
    public GameInformation Tables => GameInformation.Instance!;

    private readonly bool tutorials;

    /// <param name="firstHome">Keep the fresh record's first home screen instead of skipping past it.</param>
    /// <param name="tutorials">Let the home screen's tutorials run (else they are ended as they begin).</param>
    public HomeScene(bool firstHome = false, int mapLevel = 1, long gold = 0, int diamond = 0, bool tutorials = false)
    {
        this.tutorials = tutorials;
        Scenario = new GameScenario(autoplay: false);
        Assert.True(Host.RunUntil(() => Scenario.Gm!.zoomInFinished, 300));
        if (!firstHome) Reload(r => { r.mapLevel = mapLevel; r.gold = gold; r.diamond = diamond; });
        else SkipTutorial();
    }

    private void SkipTutorial()
    {
        if (!tutorials) StepByStepTutorialController.Instance?.Skip();
    }

    /// <summary>Changes the record, then loads the scene again (as after a run) and waits for the home framing.</summary>
    public void Reload(Action<DataManager>? change = null)
    {
        change?.Invoke(DataManager.Instance);
        Host.Engine.Scenes.LoadSceneNow(Zanqor.Game.Content.GameBootstrap.FirstScene);
        Assert.True(Host.RunUntil(() => Scenario.Gm != null && Scenario.Gm.zoomInFinished, 300));
        SkipTutorial();
    }

    /// <summary>A tap on an element, as a finger gives it.</summary>
    public void Tap(Component element)
    {
        var at = Canvas.ElementToScreenPoint(RectTransform.Of(element.GameObject));
        Input.PushFingerDown(0, at);
        Host.Step();
        Input.PushFingerUp(0, at);
        Host.Step();
    }

    /// <summary>A tap at a screen point (origin at the bottom left).</summary>
    public void TapAt(System.Numerics.Vector2 at)
    {
        Input.PushFingerDown(0, at);
        Host.Step();
        Input.PushFingerUp(0, at);
        Host.Step();
    }

    public void Press(Component element)
    {
        Input.PushFingerDown(0, Canvas.ElementToScreenPoint(RectTransform.Of(element.GameObject)));
        Host.Step();
    }

    public void Lift(Component element)
    {
        Input.PushFingerUp(0, Canvas.ElementToScreenPoint(RectTransform.Of(element.GameObject)));
        Host.Step();
    }

    public void OpenTab(PanelHomeUpgradeType tab)
    {
        Tap(Home.Toggles[(int)tab]!);
        Host.RunSeconds(0.4f);
    }

    /// <summary>The texts of the toasts open now.</summary>
    public List<string> Toasts() => PopupManager.Instance!.toasts.Select(t => t.textInfo!.Value).ToList();

    public bool HasBadge(Component element) => NoticeBadgeManager.Instance!.IsShowingBadgeForPanel(RectTransform.Of(element.GameObject));

    public void Dispose() => Scenario.Dispose();
}
