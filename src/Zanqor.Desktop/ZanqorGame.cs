using System.Diagnostics;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Zanqor.Desktop.Audio;
using Zanqor.Desktop.Input;
using Zanqor.Desktop.Rendering;
using Zanqor.Engine;
using Zanqor.Game;
using Zanqor.Game.Content;
using EColor = Zanqor.Engine.Color;

namespace Zanqor.Desktop;

/// <summary>
/// The desktop window: runs the engine at a fixed 60 frames a second and draws its scene into a 9:16
/// picture, letterboxed inside the window.
/// </summary>
public sealed class ZanqorGame : Microsoft.Xna.Framework.Game
{
    public const float FrameSeconds = 1f / 60f;

    private readonly LaunchOptions options;
    private readonly GraphicsDeviceManager graphics;
    private readonly InputBridge input = new();
    private readonly SceneRenderer scene = new();
    private readonly InterfaceRenderer ui = new();
    private GameFont? font;
    private readonly RunStats stats;
    private readonly Stopwatch work = new();
    private GameEngine? engine;
    private SpriteBatch? spriteBatch;
    private SpriteAtlas? atlas;
    private AudioOutput? audio;
    private Letterbox view;
    private long frames;
    private bool finishing, quitSent, pausedSent;
    private float resizeSettle;
    private int windowedWidth, windowedHeight;

    public ZanqorGame(LaunchOptions options)
    {
        this.options = options;
        stats = new RunStats { Enabled = options.Stats };
        graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = Screen.DefaultWidth,
            PreferredBackBufferHeight = Screen.DefaultHeight,
            SynchronizeWithVerticalRetrace = true,
            IsFullScreen = false,
            HardwareModeSwitch = false,
        };
        IsFixedTimeStep = true;
        TargetElapsedTime = TimeSpan.FromTicks(TimeSpan.TicksPerSecond / 60);
        IsMouseVisible = true;
        Window.AllowUserResizing = true;
        Window.Title = GameIdentity.Title;
        // A scripted run (fixed frame count) should not idle while the window has no focus.
        if (options.Frames > 0) InactiveSleepTime = TimeSpan.Zero;
    }

    /// <summary>Why the run failed, when it did (the window closes and the program exits with 1).</summary>
    public string? Failure { get; private set; }

    /// <summary>The line printed when the run ends.</summary>
    /// <summary>The session's stats line (empty without --stats).</summary>
    public string StatsSummary => options.Stats ? stats.FormatSummary() : "";

    public string Summary => RunSummary.Format(frames, scene.SpritesDrawn + ui.ItemsDrawn, engine?.Scenes.LoadCount ?? 0);

    protected override void Initialize()
    {
        int displayHeight = 0;
        try { displayHeight = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode.Height; }
        catch (Exception) { /* no display mode to read: keep the default size */ }
        var (w, h) = Letterbox.WindowSizeFor(displayHeight);
        windowedWidth = w;
        windowedHeight = h;
        graphics.PreferredBackBufferWidth = w;
        graphics.PreferredBackBufferHeight = h;
        if (options.Fullscreen) SetFullscreen(true);
        graphics.ApplyChanges();

        engine = new GameEngine(options.Game.Seed);
        UpdateView();
        // Open the sound first: without a device the game is set up as muted and renders no samples.
        audio = AudioOutput.Create(options.Game.Mute);
        GameBootstrap.Install(engine, audio.Available ? options.Game : options.Game with { Mute = true });

        Exiting += (_, _) => SendQuit();
        Window.ClientSizeChanged += OnClientSizeChanged;
        base.Initialize();
    }

    protected override void LoadContent()
    {
        spriteBatch = new SpriteBatch(GraphicsDevice);
        RebuildAtlas();
        font = GameFont.Load(GameBootstrap.AssetsDirectory);
        // Interface layout measures texts with the font they are drawn in.
        var measure = font;
        Text.TextMeasurer = (s, size) => measure.Measure(s, size);
        engine!.Scenes.LoadSceneNow(GameBootstrap.FirstScene);
    }

    protected override void UnloadContent()
    {
        atlas?.Dispose();
        audio?.Dispose();
        font?.Dispose();
        Text.TextMeasurer = Text.DefaultMeasurer;
        spriteBatch?.Dispose();
        base.UnloadContent();
    }

    private string? SpriteFolder => GameBootstrap.AssetsDirectory == null ? null : Path.Combine(GameBootstrap.AssetsDirectory, GameBootstrap.SpriteFolder);

    private void RebuildAtlas()
    {
        float ortho = Camera.Main?.OrthographicSize ?? 5.12f;
        float ppu = Math.Max(view.Height, 64) / (2f * (ortho > 0 ? ortho : 5.12f));
        var old = atlas;
        atlas = SpriteAtlas.Build(GraphicsDevice, SpriteFolder, ppu);
        old?.Dispose();
    }

    private void UpdateView()
    {
        var pp = GraphicsDevice.PresentationParameters;
        var next = Letterbox.Fit(pp.BackBufferWidth, pp.BackBufferHeight);
        if (next.Width <= 0 || next.Height <= 0) return; // minimised: keep the last picture size
        if (next != view)
        {
            view = next;
            Screen.SetSize(view.Width, view.Height);
        }
    }

    protected override void Update(GameTime gameTime)
    {
        if (engine == null || finishing) return;
        work.Restart();
        UpdateView();
        input.Poll(view, IsActive);
        if (input.FullscreenToggleRequested) SetFullscreen(!graphics.IsFullScreen, apply: true);

        engine.Tick(FrameSeconds);
        frames++;
        audio?.Sync(engine.Audio);

        // Re-draw the art when the picture size changed a lot and has settled.
        if (atlas != null && view.Height > 0)
        {
            float wanted = view.Height / (2f * (Camera.Main?.OrthographicSize ?? 5.12f));
            float ratio = wanted / atlas.PixelsPerUnit;
            if (ratio > 1.25f || ratio < 0.8f)
            {
                resizeSettle += FrameSeconds;
                if (resizeSettle >= 0.4f) { resizeSettle = 0; RebuildAtlas(); }
            }
            else resizeSettle = 0;
        }

        if (engine.QuitRequested || (options.Frames > 0 && frames >= options.Frames)) finishing = true;
        work.Stop();
        base.Update(gameTime);
    }

    protected override void Draw(GameTime gameTime)
    {
        if (engine == null || spriteBatch == null || atlas == null) return;
        work.Start();
        var device = GraphicsDevice;
        var pp = device.PresentationParameters;
        device.Viewport = new Viewport(0, 0, pp.BackBufferWidth, pp.BackBufferHeight);
        device.Clear(Microsoft.Xna.Framework.Color.Black);
        if (view.Width > 0)
        {
            device.Viewport = new Viewport(view.X, view.Y, view.Width, view.Height);
            device.Clear(ToXna(Camera.Main?.BackgroundColor ?? EColor.Black));
            DrawFrame(view.Width, view.Height);
        }
        var metrics = device.Metrics;
        work.Stop();
        stats.Frame(work.Elapsed.TotalMilliseconds, metrics.DrawCount, metrics.SpriteCount, metrics.TextureCount, scene.SpritesDrawn, engine.Scenes.LoadCount, Console.Out);
        base.Draw(gameTime);

        if (finishing) Finish();
    }

    /// <summary>The scripted end: the last frame goes to the screenshot file when asked, the game is told it quits, the window closes.</summary>
    private void Finish()
    {
        if (options.Screenshot != null)
        {
            try { SaveScreenshot(options.Screenshot); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or NotSupportedException or ArgumentException)
            {
                Failure = $"cannot write the screenshot '{options.Screenshot}': {e.Message}";
            }
        }
        SendQuit();
        Exit();
    }

    /// <summary>Draws the current frame once more into an off-screen picture and saves it as PNG.</summary>
    private void SaveScreenshot(string path)
    {
        int w = Math.Max(view.Width, 1), h = Math.Max(view.Height, 1);
        using var target = new RenderTarget2D(GraphicsDevice, w, h, false, SurfaceFormat.Color, DepthFormat.None);
        GraphicsDevice.SetRenderTarget(target);
        GraphicsDevice.Clear(ToXna(Camera.Main?.BackgroundColor ?? EColor.Black));
        DrawFrame(w, h);
        GraphicsDevice.SetRenderTarget(null);

        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        var temp = path + ".tmp";
        using (var stream = File.Create(temp))
            target.SaveAsPng(stream, w, h);
        File.Move(temp, path, overwrite: true);
        Log.Info($"Saved the last frame to {path}.");
    }

    /// <summary>The play field, then the interface on top.</summary>
    private void DrawFrame(int width, int height)
    {
        scene.Draw(spriteBatch!, engine!, atlas!, width, height);
        if (font != null) ui.Draw(spriteBatch!, engine!, atlas!, font, width, height);
    }

    private bool resizing;

    /// <summary>The player resized the window: the back buffer follows it; the picture is letterboxed next frame.</summary>
    private void OnClientSizeChanged(object? sender, EventArgs e)
    {
        if (resizing || graphics.IsFullScreen) return;
        var b = Window.ClientBounds;
        if (b.Width <= 0 || b.Height <= 0) return; // minimised
        if (b.Width == graphics.PreferredBackBufferWidth && b.Height == graphics.PreferredBackBufferHeight) return;
        resizing = true;
        try
        {
            graphics.PreferredBackBufferWidth = b.Width;
            graphics.PreferredBackBufferHeight = b.Height;
            graphics.ApplyChanges();
        }
        finally { resizing = false; }
    }

    private void SetFullscreen(bool on, bool apply = false)
    {
        if (on && !graphics.IsFullScreen)
        {
            windowedWidth = Window.ClientBounds.Width > 0 ? Window.ClientBounds.Width : windowedWidth;
            windowedHeight = Window.ClientBounds.Height > 0 ? Window.ClientBounds.Height : windowedHeight;
            try
            {
                var mode = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
                graphics.PreferredBackBufferWidth = mode.Width;
                graphics.PreferredBackBufferHeight = mode.Height;
            }
            catch (Exception) { /* keep the size we have */ }
            graphics.IsFullScreen = true;
        }
        else if (!on && graphics.IsFullScreen)
        {
            graphics.IsFullScreen = false;
            graphics.PreferredBackBufferWidth = windowedWidth;
            graphics.PreferredBackBufferHeight = windowedHeight;
        }
        if (apply) graphics.ApplyChanges();
    }

    protected override void OnDeactivated(object? sender, EventArgs args)
    {
        base.OnDeactivated(sender, args);
        if (engine == null || pausedSent || quitSent) return;
        pausedSent = true;
        input.ReleaseAll();
        audio?.SetPaused(true);
        engine.SendApplicationPause(true);
    }

    protected override void OnActivated(object? sender, EventArgs args)
    {
        base.OnActivated(sender, args);
        if (engine == null || !pausedSent || quitSent) return;
        pausedSent = false;
        audio?.SetPaused(false);
        engine.SendApplicationPause(false);
    }

    private void SendQuit()
    {
        if (engine == null || quitSent) return;
        quitSent = true;
        engine.SendApplicationQuit();
    }

    private static Microsoft.Xna.Framework.Color ToXna(EColor c) =>
        new(Math.Clamp(c.R, 0f, 1f), Math.Clamp(c.G, 0f, 1f), Math.Clamp(c.B, 0f, 1f), 1f);
}
