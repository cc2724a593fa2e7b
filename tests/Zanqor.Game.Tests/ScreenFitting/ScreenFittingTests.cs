/*
 * Checks how the gameplay scene adapts a design of 5.76 by 10.24 world units to other screen
 * shapes: camera size, canvas match, background scale, play field and safe-area panel. One theory
 * drives the whole game through GameScenario, while the other tests use the small scene from Build
 * or an empty one on a headless host. The fitted sizes live in static fields of Constant, so the
 * constructor puts them back before each test, and Dispose clears the static iPhone override. A
 * test changes the screen, steps the host where a frame is needed, and reads the results.
 */
using System.Numerics;
using Zanqor.Engine;
using Zanqor.Game.Data;
using Zanqor.Game.Util.ScreenFitting;

namespace Zanqor.Game.Tests.ScreenFitting;

public class ScreenFittingTests : IDisposable
{
    private HeadlessHost host = null!;
    private Camera camera = null!;
    private CanvasScaler scaler = null!;
    private RectTransform safePanel = null!;
    private GameObject background = null!;

    /// <summary>
    /// xUnit makes a new instance for each test, so this runs before every one and drops the fitted
    /// sizes an earlier test left in the static fields.
    /// </summary>
    public ScreenFittingTests()
    {
        Constant.sizeOfCamera = Vector2.Zero;
        Constant.positionOfCamera = Vector2.Zero;
        Constant.sizeOfSceneGamePlay = new Vector2(5.76f, 10.24f);
    }

    public void Dispose() => ScreenAspect.iPhoneOverride = null;

    /// <summary>The gameplay scene's fitting pieces: a camera, a canvas with a safe-area panel, a background sprite.</summary>
    private void Build(int width, int height)
    {
        host = new HeadlessHost(screenWidth: width, screenHeight: height);
        host.LoadScene("fit", () =>
        {
            var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
            camera = cam.AddComponent<Camera>();
            cam.AddComponent<CameraIphoneXSupport>().mainCamera = camera;

            var canvasGo = new GameObject("Canvas");
            canvasGo.AddComponent<Canvas>();
            scaler = canvasGo.AddComponent<CanvasScaler>();
            // Neither 0 nor 1, so a match of 0 read later must come from the fitting and not from
            // this setup.
            scaler.MatchWidthOrHeight = 0.5f;
            safePanel = RectTransform.Create("SafeArea", canvasGo.Transform);
            // A fixed starting size lets the safe-area tests tell a stretched panel from one that
            // was never touched.
            safePanel.SizeDelta = new Vector2(300, 300);
            var support = canvasGo.AddComponent<CanvasIphoneXSupport>();
            support.canvasScaler = scaler;
            support.panelSafeArea = safePanel;

            background = new GameObject("Background");
            background.AddComponent<SpriteRenderer>().SetSprite("background");
            background.AddComponent<ScaleSpriteToFillScreen>();
        });
        host.Run(2);
    }

    /// <summary>
    /// A narrower screen keeps the 5.76 width and grows the height: 5.76 * 2340 / 1080 = 12.48,
    /// half of it is 6.24, and the background grows by 12.48 / 10.24 = 1.21875. A wider one keeps
    /// the 10.24 height: 10.24 * 1536 / 2048 = 7.68, and 7.68 / 5.76 = 1.33333.
    /// </summary>
    [Theory]
    // screen, run camera half height, play field, canvas match, background scale
    [InlineData(540, 960, 5.12f, 5.76f, 10.24f, 1f, 1f)]              // 9:16 as designed
    [InlineData(1080, 2340, 6.24f, 5.76f, 12.48f, 0f, 1.21875f)]      // 9:19.5 phone: keep the width
    [InlineData(1536, 2048, 5.12f, 7.68f, 10.24f, 1f, 1.33333f)]      // 3:4 tablet: keep the height
    public void The_gameplay_scene_fits_its_camera_canvas_and_background_to_the_screen(int width, int height, float ortho, float playW, float playH, float match, float bgScale)
    {
        using var s = new Zanqor.Game.Tests.Run.GameScenario(autoplay: false, screenWidth: width, screenHeight: height);
        s.Host.Run(2);
        var cam = Camera.Main!;
        Assert.Equal(ortho, cam.OrthographicSize, 2);
        Assert.Equal(playW, Constant.sizeOfSceneGamePlay.X, 2);
        Assert.Equal(playH, Constant.sizeOfSceneGamePlay.Y, 2);
        var canvasScaler = GameObject.Find("Canvas")!.GetComponent<CanvasScaler>()!;
        Assert.Equal(match, canvasScaler.MatchWidthOrHeight);
        var bg = GameObject.Find("Background")!;
        Assert.Equal(bgScale, bg.Transform.LocalScale.X, 4);
        // The canvas shows the reference width on tall screens and the reference height otherwise.
        var canvasSize = canvasScaler.GameObject.GetComponent<Canvas>()!.Size;
        if (match == 0f) Assert.Equal(1080f, canvasSize.X, 1);
        else Assert.Equal(1920f, canvasSize.Y, 1);

        // The home framing and the run's zoom are relative to the fitted size: the tall fit holds.
        var gm = s.Gm!;
        Assert.True(s.Host.RunUntil(() => gm.zoomInFinished, 300));
        // The home size is multiplied by the same ratio as the fit: 6.24 / 5.12 = 1.21875 on the
        // tall phone, 1 on the other two screens.
        Assert.Equal(Zanqor.Game.Core.GamePlayManager.HomeCameraSize * ortho / 5.12f, cam.OrthographicSize, 2);
        var c = new Vector2(Screen.Width / 2f, Screen.Height * 0.3f);
        // Steps separate the press, the 10-pixel move and the release, so they arrive in different
        // frames. This drag starts the run, after which the camera must settle at the fitted size.
        Input.PushFingerDown(0, c);
        s.Host.Step();
        Input.PushFingerMove(0, c + new Vector2(10, 0));
        s.Host.Step();
        Input.PushFingerUp(0, c);
        s.Host.RunSeconds(1.2f);
        Assert.Equal(Zanqor.Game.Core.GamePlayManager.State.play, gm.currentState);
        Assert.Equal(ortho, cam.OrthographicSize, 2);
        Assert.Equal(playH, Constant.sizeOfSceneGamePlay.Y, 2);
        Assert.Equal(playH, Constant.SizeOfCamera().Y, 2);
    }

    [Fact]
    public void SafeAreaPanelStaysStretchedOnATallScreenThatIsNoIPhone()
    {
        Build(1080, 2340);
        // The area leaves out 102 pixels at the bottom and 132 at the top, and without an iPhone
        // the panel must ignore both.
        Zanqor.Engine.Screen.SetSafeArea(new Rect(0, 102, 1080, 2340 - 102 - 132));
        host.Run(2);
        Assert.Equal(Vector2.Zero, safePanel.AnchorMin);
        Assert.Equal(Vector2.One, safePanel.AnchorMax);
        Assert.Equal(Vector2.Zero, safePanel.OffsetMin);
        Assert.Equal(Vector2.Zero, safePanel.OffsetMax);
        Assert.Equal(safePanel.ParentRectTransform!.Size, safePanel.Size);
    }

    [Fact]
    public void OnATallIPhoneThePanelIsInsetByTheSafeArea()
    {
        ScreenAspect.iPhoneOverride = true;
        Build(1080, 2340);
        Zanqor.Engine.Screen.SetSafeArea(new Rect(0, 102, 1080, 2340 - 102 - 132));
        var support = safePanel.ParentRectTransform!.GameObject.GetComponent<CanvasIphoneXSupport>()!;
        // No frame runs after the safe area changes, so the update is called directly.
        support.UpdateSafeArea();
        float h = 2340f;   // the canvas is 1080 wide at scale 1, so the panel is the screen's height
        Assert.Equal(h * 102f / 2340f, safePanel.OffsetMin.Y, 2);
        // The top offset is measured down from the parent's top edge: 2208 - 2340 = -132.
        Assert.Equal(h * (2340f - 132f) / 2340f - h, safePanel.OffsetMax.Y, 2);
    }

    [Fact]
    public void ResizingTheWindowFitsAgainFromTheDesignedSize()
    {
        Build(540, 960);
        Zanqor.Engine.Screen.SetSize(450, 975);   // 9:19.5
        host.Step();
        Assert.Equal(6.24f, camera.OrthographicSize, 2);
        Assert.Equal(0f, scaler.MatchWidthOrHeight);
        // This shape alone would need a half height of 5.76 * 975 / 400 / 2 = 7.02. Fitting from
        // the current size instead of the designed one would let such steps add up.
        Zanqor.Engine.Screen.SetSize(400, 975);
        Zanqor.Engine.Screen.SetSize(450, 975);
        host.Step();
        Assert.Equal(6.24f, camera.OrthographicSize, 2);   // not grown twice
        Zanqor.Engine.Screen.SetSize(540, 960);
        host.Step();
        Assert.Equal(5.12f, camera.OrthographicSize, 3);
        Assert.Equal(1f, background.Transform.LocalScale.X, 4);
        Assert.Equal(5.76f, Constant.sizeOfSceneGamePlay.X, 4);
        Assert.Equal(10.24f, Constant.sizeOfSceneGamePlay.Y, 4);
    }

    [Fact]
    public void BoundsTestsUseTheCameraAndThePlayField()
    {
        Build(1080, 2340);
        // The camera is 5.76 × 12.48: a 1 × 1 box overlapping the right edge is in, one past it is out.
        Assert.False(Constant.IsOutOfCamera(new Vector2(3.37f, 0), Vector2.One));
        // The limit is half the view plus half the box: 2.88 + 0.5 = 3.38 sideways and 6.24 + 0.5
        // = 6.74 upwards.
        Assert.True(Constant.IsOutOfCamera(new Vector2(3.40f, 0), Vector2.One));
        Assert.False(Constant.IsOutOfCamera(new Vector2(0, 6.7f), Vector2.One));
        Assert.False(Constant.IsOutOfSceneGamePlay(new Vector2(0, 6.2f), Vector2.One));
        // The fitted field was 12.48 high, which put 6.2 inside its limit of 6.74. At the designed
        // height the limit drops to 5.12 + 0.5 = 5.62, so the same box is out.
        Constant.sizeOfSceneGamePlay = new Vector2(5.76f, 10.24f);
        Assert.True(Constant.IsOutOfSceneGamePlay(new Vector2(0, 6.2f), Vector2.One));
    }

    [Fact]
    public void WithoutACameraTheVisibleSizeIsTheDesignedOne()
    {
        host = new HeadlessHost(screenWidth: 540, screenHeight: 960);
        host.LoadScene("empty", () => { });
        var size = Constant.SizeOfCamera();
        Assert.Equal(5.76f, size.X, 4);
        Assert.Equal(10.24f, size.Y, 4);
        // The rectangle is centred on the camera position, zero here, so its corner lies at minus
        // half of each size.
        Assert.Equal(-2.88f, Constant.rectOfCamera.X, 4);
        Assert.Equal(-5.12f, Constant.rectOfCamera.Y, 4);
    }
}
