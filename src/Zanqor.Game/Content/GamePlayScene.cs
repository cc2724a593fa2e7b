using Zanqor.Engine;
using Zanqor.Game.Core;

namespace Zanqor.Game.Content;

/// <summary>
/// The gameplay scene, assembled in code. This root only composes: each area's builder makes its
/// own objects and hands them to the managers, so a new panel or object family touches its own file
/// and one line here.
/// </summary>
public static class GamePlayScene
{
    public const string Name = "GamePlay";

    /// <summary>The options of the program run (autoplay, level), read by the scene as it is built.</summary>
    public static GameOptions Options { get; set; } = new();

    /// <summary>The monster design table, read once at start-up (its problems are logged then).</summary>
    public static MonsterTables? Tables { get; set; }

    public static GamePlayManager Build()
    {
        var tables = Tables ??= MonsterTables.Load();
        Weapons.PlayLayers.Configure(GameEngine.Current.Physics);

        var gm = PlayFieldBuilder.Build();
        MonsterBuilder.Build(gm, tables);
        ItemBuilder.Build(gm);

        var canvas = BattleCanvasBuilder.Build();
        gm.myCanvas = canvas.GameObject.GetComponent<Canvas>();
        HudBuilder.Build(gm, canvas);
        EffectBuilder.Build(gm, canvas);
        var home = HomeBuilder.Build(gm, canvas);
        PausePanelBuilder.Build(gm, canvas);
        GameOverPanelBuilder.Build(gm, canvas);
        ReviveOfferPanelBuilder.Build(canvas);
        HomeEnergyPanelsBuilder.Build(gm, home, canvas);
        ShopPanelsBuilder.Build(home, canvas);
        VireriduroPanelBuilder.Build(canvas, gm.waveManager!.monsterCollections);
        HomeTutorialBuilder.Build(home, canvas);
        PopupBuilder.Build(canvas);
        SaveProblemPanelBuilder.Build(canvas);
        LoadingOverlayBuilder.Build(canvas);
        StoreSheetBuilder.Build(canvas);
        AdOverlayBuilder.Build(canvas);
        FocusRingBuilder.Build(canvas);

        if (Options.Autoplay) new GameObject("Autoplay").AddComponent<Autoplay.AutoplayPilot>().GameObject.AddComponent<Autoplay.AutoplayAds>();
        StressSwarm.AddIfAsked();
        return gm;
    }
}
