using System.Numerics;
using Zanqor.Engine;
using Zanqor.Game.Core;
using Zanqor.Game.Util.ScreenFitting;

namespace Zanqor.Game.Content;

/// <summary>The camera, the background and the play field's managers, wired into a new <see cref="GamePlayManager"/>.</summary>
public static class PlayFieldBuilder
{
    /// <summary>How much larger than the 9:16 field the background is drawn, so camera shakes show no edge.</summary>
    public const float BackgroundMargin = 1.06f;

    public static GamePlayManager Build()
    {
        var cameraObject = new GameObject("Main Camera") { Tag = "MainCamera" };
        cameraObject.Transform.Position = new Vector3(0, 0, -10);
        var camera = cameraObject.AddComponent<Camera>();
        camera.OrthographicSize = GamePlayManager.PlayCameraSize;
        camera.BackgroundColor = new Color(0.03f, 0.02f, 0.09f, 1f);
        var shake = cameraObject.AddComponent<ShakeController>();
        // Keeps the field's width on tall screens and publishes the play field's size; added before the
        // camera controller so the controller reports the fitted view from its first frame.
        cameraObject.AddComponent<CameraIphoneXSupport>().mainCamera = camera;
        var cameraController = cameraObject.AddComponent<CameraController>();

        // The background is drawn at the 9:16 field's size (a little more, so a shake shows no edge) and
        // grown to cover taller or wider screens.
        var background = new GameObject("Background");
        var bg = background.AddComponent<SpriteRenderer>();
        bg.SetSprite("background");
        bg.SortingLayer = SceneLayers.Background;
        bg.DrawSize = new Vector2(5.76f, 10.24f) * BackgroundMargin;
        background.AddComponent<ScaleSpriteToFillScreen>();

        var managers = new GameObject("GamePlay");
        var gm = managers.AddComponent<GamePlayManager>();
        gm.cameraController = cameraController;
        gm.shakeController = shake;
        gm.timeScaleManager = new GameObject("TimeScaleManager", managers.Transform).AddComponent<TimeScaleManager>();
        gm.poolManager = new GameObject("PoolManager", managers.Transform).AddComponent<PoolManagerForGamePlay>();
        gm.enemyContainer = new GameObject("EnemyContainer", managers.Transform).AddComponent<EnemyContainerController>();
        gm.itemContainer = new GameObject("ItemContainer", managers.Transform).Transform;
        gm.playerManager = new GameObject("PlayerManager", managers.Transform).AddComponent<PlayerManager>();
        gm.playerManager.mountPrefabs = PlayerTemplates.CreateMount;
        return gm;
    }
}
