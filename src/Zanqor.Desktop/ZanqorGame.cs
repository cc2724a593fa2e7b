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
/// The desktop window: runs the engine at a fixed 60 frames a second and draws its scene into the
/// window at the window's own aspect (the game fits itself to it; see <see cref="GameView"/>).
/// </summary>
public sealed class ZanqorGame : Microsoft.Xna.Framework.Game
{
    public const float FrameSeconds = 1f / 60f;

    private readonly LaunchOptions options;
    private readonly GraphicsDeviceManager graphics;
    private readonly InputBridge input = new();
    private readonly GamepadRumble rumble = new();
    private readonly SceneRenderer scene = new();
    private readonly InterfaceRenderer ui = new();
    private GameFont? font;
    private readonly RunStats stats;
    private readonly Stopwatch work = new();
    private GameEngine? engine;
    private SpriteBatch? spriteBatch;
    private SpriteAtlas? atlas;
    private AudioOutput? audio;
    private GameView view;
    private long frames;
    private bool firstDrawn;
    private bool finishing, quitSent, pausedSent;
    private readonly AtlasSchedule atlasSchedule = new();
    private int windowedWidth, windowedHeight;

    private readonly Replay.ReplaySetup? session;

    public ZanqorGame(LaunchOptions options, Replay.ReplaySetup? session = null, StartupWork? early = null)
    {
        this.options = options;
        this.session = session;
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
        early ??= StartupWork.Start(options);

        // The window's size is settled before the device exists, so the device is made at that size
        // (changing it afterwards costs a reset), and the game and its atlas can be set up for it now.
        int displayHeight = 0;
        try { displayHeight = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode.Height; }
        catch (Exception) { /* no display mode to read: keep the default size */ }
        // The window comes back as the player left it, unless the command line asks for a size.
        sizeAsked = options.WindowWidth > 0 && options.WindowHeight > 0;
        savedWindow = early.Window.GetAwaiter().GetResult();
        var (w, h) = sizeAsked ? (options.WindowWidth!.Value, options.WindowHeight!.Value)
            : savedWindow != null ? (savedWindow.Width, savedWindow.Height)
            : GameView.WindowSizeFor(displayHeight);
        windowedWidth = w;
        windowedHeight = h;
        graphics.PreferredBackBufferWidth = w;
        graphics.PreferredBackBufferHeight = h;
        startFullscreen = options.Fullscreen || (!sizeAsked && savedWindow?.Fullscreen == true);
        if (startFullscreen) SetFullscreen(true);

        // The picture the window will show; the game is built for it (the real one follows if it differs).
        var planned = GameView.Fit(graphics.PreferredBackBufferWidth, graphics.PreferredBackBufferHeight);
        spriteFiles = early.Game.SpriteFiles;
        StartAtlas(spriteFiles, early.AtlasFile, planned.Height);
        // The game itself needs no window: its engine, tables, player record and first scene are set
        // up on a worker while the window library opens the window and its graphics device.
        var work = early;
        settingUp = Task.Run(() => SetUpGame(work, planned));
    }

    private readonly bool sizeAsked, startFullscreen;
    private readonly WindowSettings? savedWindow;
    private readonly Task<SvgSpriteFile[]?> spriteFiles;
    private Task<GameSetUp>? settingUp;

    /// <summary>Why the run failed, when it did (the window closes and the program exits with 1).</summary>
    public string? Failure { get; private set; }

    /// <summary>The line printed when the run ends.</summary>
    /// <summary>The session's stats line (empty without --stats).</summary>
    public string StatsSummary => options.Stats ? stats.FormatSummary() : "";

    public string Summary => RunSummary.Format(frames, scene.SpritesDrawn + ui.ItemsDrawn, engine?.Scenes.LoadCount ?? 0);

    /// <summary>Frames the worker runs before the window takes the game over.</summary>
    private const int FramesAhead = 2;

    private sealed record GameSetUp(GameEngine Engine, AudioOutput Audio, GameFont Font, GameView View);

    /// <summary>
    /// The game up to its first scene, on a worker: it touches only the engine it makes (the window's
    /// thread takes the engine over once this is done) and the sound device opened for it.
    /// </summary>
    private GameSetUp SetUpGame(StartupWork work, GameView picture)
    {
        var made = new GameEngine(options.Game.Seed);
        if (session?.Player == null) Replay.HostInput.ScreenSize(picture.Width, picture.Height);
        StartupPhases.Mark("engine");
        // The sound first: without a device the game is set up as muted and renders no samples.
        var sound = work.Audio.GetAwaiter().GetResult();
        StartupPhases.Mark("audio");
        GameBootstrap.Phase = StartupPhases.Mark;
        try { GameBootstrap.Install(made, sound.Available ? options.Game : options.Game with { Mute = true }, work.Game); }
        finally { GameBootstrap.Phase = null; }
        var typeface = GameFont.Load(GameBootstrap.AssetsDirectory);
        // Interface layout measures texts with the font they are drawn in.
        Text.TextMeasurer = (s, size) => typeface.Measure(s, size);
        StartupPhases.Mark("font");
        made.Scenes.LoadSceneNow(GameBootstrap.FirstScene);
        StartupPhases.Mark("scene");
        // The scene's first set-up frames (its objects' Start, the play cycle's set-up) need no window
        // either: no input can come before the window shows (a replay's tape still gives its events),
        // and the sounds they ask for wait in the engine's queue for the window's first frame.
        for (int i = 0; i < FramesAhead && !(made.QuitRequested || (options.Frames > 0 && frames >= options.Frames)); i++)
        {
            session?.Player?.BeforeFrame(made);
            made.Tick(FrameSeconds);
            frames++;
            CountLoadFrames(made);
            session?.Recorder?.AfterFrame();
            StartupPhases.Mark(i == 0 ? "frame1" : "frame2");
        }
        return new GameSetUp(made, sound, typeface, picture);
    }

    protected override void Initialize()
    {
        StartupPhases.Mark("init");
        graphics.ApplyChanges();
        // Mouse and key events are collected as they arrive, so nothing shorter than a frame is lost.
        HostEvents.Start();
        input.UsesEventQueue = HostEvents.Available;
        StartWindowIcon();
        if (savedWindow is { } saved && !sizeAsked && !startFullscreen)
        {
            var (x, y) = WindowSettings.PlaceOn(HostEvents.Monitors(), saved.X, saved.Y, windowedWidth, windowedHeight);
            try { Window.Position = new Point(x, y); }
            catch (Exception) { /* the window system places it */ }
        }
        Log.Info(HostEvents.Available ? "Input: mouse and key events are queued as they arrive." : "Input: the window library's events cannot be watched; devices are sampled once a frame.");

        Haptics.Player = rumble.Play;
        Exiting += (_, _) => { rumble.Stop(); KeepWindowSettings(); SendQuit(); };
        Window.ClientSizeChanged += OnClientSizeChanged;
        base.Initialize();
    }

    protected override void LoadContent()
    {
        spriteBatch = new SpriteBatch(GraphicsDevice);
        // The atlas becomes a texture while the worker is still setting the game up.
        var pp = GraphicsDevice.PresentationParameters;
        var picture = GameView.Fit(pp.BackBufferWidth, pp.BackBufferHeight);
        var files = spriteFiles.GetAwaiter().GetResult();
        if (files != null && picture.Height > 0) RebuildAtlas(files, picture.Height);
        StartupPhases.Mark("atlas");

        // The game, set up: from here on only this thread touches it.
        var setUp = settingUp!.GetAwaiter().GetResult();
        settingUp = null;
        engine = setUp.Engine;
        audio = setUp.Audio;
        font = setUp.Font;
        view = setUp.View;
        if (engine.QuitRequested || (options.Frames > 0 && frames >= options.Frames)) finishing = true;
        StartupPhases.Mark("joined");
        UpdateView();
        // The game read other sprite files than the ones read ahead (or none were): its own, now.
        if (atlas == null || !ReferenceEquals(builtFrom, GameBootstrap.SpriteFiles)) RebuildAtlas();

        // Loading took far longer than a frame: start the clock afresh rather than catch up.
        ResetElapsedTime();
        // The home screen is complete once the scene's set-up frames have run (its objects' Start, then
        // the play cycle's set-up, which shows the home panels): those left run back to back, undrawn,
        // and the first picture in the window is the finished home screen. The fixed 60 Hz step follows.
        startingUp = true;
        IsFixedTimeStep = false;
    }

    private bool startingUp;

    // The first scene's set-up frames are over (or cannot run now): back to the fixed step.
    private void EndStartup()
    {
        if (!startingUp) return;
        startingUp = false;
        IsFixedTimeStep = true;
        ResetElapsedTime();
    }

    private int loadsSeen = -1, loadFramesLeft;

    /// <summary>Counts a frame against the scene load it follows; true while it is one of the load's frames.</summary>
    private bool CountLoadFrames(GameEngine e)
    {
        if (e.Scenes.LoadCount != loadsSeen) { loadsSeen = e.Scenes.LoadCount; loadFramesLeft = 3; }
        if (loadFramesLeft <= 0) return false;
        loadFramesLeft--;
        return true;
    }

    protected override void Dispose(bool disposing)
    {
        // A window that failed before taking the game over: the set-up ends before the program does
        // (and releases the data folder), whatever became of it.
        if (disposing && settingUp is { } pending)
        {
            try { pending.Wait(); }
            catch (AggregateException) { /* the failure that matters is the window's */ }
        }
        base.Dispose(disposing);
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

    private Task<AtlasLoad?>? atlasLoading;
    private IReadOnlyList<SvgSpriteFile>? builtFrom;

    /// <summary>The atlas from the sprite files being read ahead, as soon as they are read, for a picture of this height.</summary>
    private void StartAtlas(Task<SvgSpriteFile[]?> reading, Task<AtlasCache.CheckedFile?> cacheFile, int pictureHeight)
    {
        if (pictureHeight <= 0) return;
        float ppu = AtlasSchedule.PixelsPerUnitFor(pictureHeight);
        var folder = options.Game.DataDirectory;
        atlasLoading = Task.WhenAll(reading, cacheFile).ContinueWith(_ =>
        {
            var files = reading.GetAwaiter().GetResult();
            if (files == null) return null;
            // The file read ahead counts only if it is this scale's (GetOrCompose compares the path).
            var readAhead = cacheFile.IsCompletedSuccessfully ? cacheFile.Result : null;
            var load = AtlasCache.GetOrCompose(files, ppu, folder, readAhead);
            StartupPhases.Mark("atlas-read");
            return load;
        }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    /// <summary>The atlas again for the game's sprite files at the picture's current scale.</summary>
    private void RebuildAtlas() => RebuildAtlas(GameBootstrap.SpriteFiles, view.Height);

    private void RebuildAtlas(IReadOnlyList<SvgSpriteFile> files, int pictureHeight)
    {
        float ppu = AtlasSchedule.PixelsPerUnitFor(pictureHeight);
        var started = atlasLoading;
        atlasLoading = null;
        // A load started ahead counts when it is for these very files at this scale.
        var load = started?.GetAwaiter().GetResult();
        if (load == null || !ReferenceEquals(load.Files, files) || load.RequestedPixelsPerUnit != ppu)
            load = AtlasCache.GetOrCompose(files, ppu, options.Game.DataDirectory);
        var old = atlas;
        atlas = SpriteAtlas.Create(GraphicsDevice, load);
        builtFrom = files;
        atlasSchedule.Built(ppu);
        old?.Dispose();
    }

    private void UpdateView()
    {
        var pp = GraphicsDevice.PresentationParameters;
        var next = GameView.Fit(pp.BackBufferWidth, pp.BackBufferHeight);
        if (next.Width <= 0 || next.Height <= 0) return; // minimised: keep the last picture size
        if (next != view)
        {
            view = next;
            if (session?.Player == null) Replay.HostInput.ScreenSize(view.Width, view.Height);
        }
    }

    protected override void Update(GameTime gameTime)
    {
        if (engine == null || finishing) return;
        work.Restart();
        SetWindowIconWhenReady();
        UpdateView();
        // A replay plays the recorded input instead of the live one.
        if (session?.Player != null) session.Player.BeforeFrame(engine);
        else input.Poll(view, IsActive);
        rumble.Update(FrameSeconds);
        if (input.FullscreenToggleRequested) SetFullscreen(!graphics.IsFullScreen, apply: true);

        // The game asks not to run in the background: while the window is away (and the game has
        // paused itself) no frames are simulated. A scripted run (fixed frame count) always runs.
        if (pausedSent && !Zanqor.Game.Core.ApplicationManager.RunInBackground && options.Frames <= 0 && session?.Player == null)
        {
            EndStartup();
            work.Stop();
            base.Update(gameTime);
            return;
        }
        engine.Tick(FrameSeconds);
        frames++;
        if (startingUp) StartupPhases.Mark("frame" + frames);
        // A scene load and the two frames after it (its objects' start, the play cycle's set-up) take
        // longer than a frame: the time they took is not caught up with extra updates before the next
        // picture, which would only stretch the pause.
        if (CountLoadFrames(engine)) ResetElapsedTime();
        session?.Recorder?.AfterFrame();
        audio?.Sync(engine.Audio);

        // New art only when the picture's pixel size changed and has settled; camera zooms sample the atlas.
        if (atlas != null && atlasSchedule.Update(view.Height, FrameSeconds)) RebuildAtlas();

        if (engine.QuitRequested || (options.Frames > 0 && frames >= options.Frames)) finishing = true;
        // Set-up frames left: this one is not drawn, the next runs at once.
        if (startingUp && loadFramesLeft > 0 && !finishing) SuppressDraw();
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
        stats.Frame(work.Elapsed.TotalMilliseconds, metrics.DrawCount, metrics.SpriteCount, metrics.TextureCount, scene.SpritesDrawn, engine.Scenes.LoadCount, Console.Out, Zanqor.Game.Core.GamePlayManager.RunInProgress);
        if (!firstDrawn) StartupPhases.Mark("drawn");
        base.Draw(gameTime);
        if (!firstDrawn)
        {
            firstDrawn = true;
            // The first picture is up: the fixed 60 Hz step from here.
            EndStartup();
            StartupPhases.Mark("shown");
            if (options.Stats) Console.Out.WriteLine(StartupPhases.Format());
        }
        stats.FirstFrame(Console.Out);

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

    /// <summary>The player resized the window: the back buffer follows it; the game fits itself to it next frame.</summary>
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
        audio?.SetPaused(true);
        if (session?.Player != null) return; // the tape has the focus changes of the recorded session
        input.ReleaseAll();
        Replay.HostInput.ApplicationPause(engine, true);
    }

    protected override void OnActivated(object? sender, EventArgs args)
    {
        base.OnActivated(sender, args);
        if (engine == null || !pausedSent || quitSent) return;
        pausedSent = false;
        audio?.SetPaused(false);
        if (session?.Player != null) return;
        Replay.HostInput.ApplicationPause(engine, false);
    }

    private Task<byte[]?>? iconDrawing;
    private const int IconSize = 128;

    /// <summary>
    /// The window's icon: the game's own, drawn from assets/icon.svg with the sprites' safe rasteriser,
    /// on a worker while the game starts (the vector renderer's first use costs a quarter of a second),
    /// and handed to the window by the first frame that finds it ready.
    /// </summary>
    private void StartWindowIcon()
    {
        var assets = options.Game.AssetsDirectory ?? ResourceRegistry.FindAssetsFolder();
        if (assets == null) return;
        iconDrawing = Task.Run(() => DrawIcon(assets));
    }

    private static byte[]? DrawIcon(string assets)
    {
        try
        {
            var file = new FileInfo(Path.Combine(assets, "icon.svg"));
            if (!file.Exists || file.Length <= 0 || file.Length > 1 << 20) return null;
            if (!SvgRasteriser.TryRasterise(File.ReadAllBytes(file.FullName), IconSize, IconSize, out var pixels, out var problem))
            {
                Log.Warning($"The window's icon cannot be drawn: {problem}");
                return null;
            }
            // The rasteriser gives premultiplied colour; the window library wants it straight.
            for (int i = 0; i < pixels.Length; i += 4)
            {
                int a = pixels[i + 3];
                if (a is 0 or 255) continue;
                pixels[i] = (byte)Math.Min(255, pixels[i] * 255 / a);
                pixels[i + 1] = (byte)Math.Min(255, pixels[i + 1] * 255 / a);
                pixels[i + 2] = (byte)Math.Min(255, pixels[i + 2] * 255 / a);
            }
            return pixels;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The window's icon cannot be read: {e.Message}");
            return null;
        }
    }

    // On the window's thread, once the worker is done.
    private void SetWindowIconWhenReady()
    {
        var drawing = iconDrawing;
        if (drawing == null || !drawing.IsCompleted) return;
        iconDrawing = null;
        if (drawing.IsCompletedSuccessfully && drawing.Result is { } pixels)
            HostEvents.SetWindowIcon(Window.Handle, pixels, IconSize, IconSize);
    }

    // Writes how the window is now, for the next start (windowed size even while full screen).
    private void KeepWindowSettings()
    {
        try
        {
            var b = Window.ClientBounds;
            bool full = graphics.IsFullScreen;
            int width = full || b.Width <= 0 ? windowedWidth : b.Width;
            int height = full || b.Height <= 0 ? windowedHeight : b.Height;
            var pos = Window.Position;
            var monitors = HostEvents.Monitors();
            int display = 0;
            for (int i = 0; i < monitors.Count; i++)
            {
                var m = monitors[i];
                int cx = pos.X + width / 2, cy = pos.Y + height / 2;
                if (cx >= m.X && cx < m.X + m.Width && cy >= m.Y && cy < m.Y + m.Height) { display = i; break; }
            }
            var settings = new WindowSettings { Width = width, Height = height, X = pos.X, Y = pos.Y, Fullscreen = full, Display = display };
            if (settings.HasUsableSize) settings.Save(options.Game.DataDirectory);
        }
        catch (Exception e) when (e is InvalidOperationException or ObjectDisposedException)
        {
            Log.Warning($"The window's size and place could not be read: {e.Message}");
        }
    }

    private void SendQuit()
    {
        if (engine == null || quitSent) return;
        quitSent = true;
        engine.SendApplicationQuit();
        session?.Finish(frames);
    }

    private static Microsoft.Xna.Framework.Color ToXna(EColor c) =>
        new(Math.Clamp(c.R, 0f, 1f), Math.Clamp(c.G, 0f, 1f), Math.Clamp(c.B, 0f, 1f), 1f);
}
