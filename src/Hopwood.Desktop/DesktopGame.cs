using System.Diagnostics;
using Hopwood.Content;
using Hopwood.Core;
using Hopwood.Desktop.Drawing;
using Hopwood.Engine;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using EngineTexture = Hopwood.Engine.Graphics.Texture;
using Color = Microsoft.Xna.Framework.Color;

namespace Hopwood.Desktop;

/// <summary>
/// The game window: a fixed 640×360 virtual screen drawn into a render target and scaled into the window with
/// letterboxing (whole multiples when the window is big enough, so pixels stay square). One MonoGame update is one
/// engine frame of exactly 1/60 s; MonoGame paces updates at 60 a second.
/// </summary>
public sealed class DesktopGame : Game
{
    public const int WindowWidth = 1280, WindowHeight = 720;
    public const string Title = "Hopwood";

    private GameHost host;
    // The atlas laid out on the load's worker, once the load is over (null: laid out here).
    private Func<TextureAtlas.Layout> atlasLayout;
    private readonly GraphicsDeviceManager graphics;
    private readonly DeviceInput devices = new();
    private readonly PressLatch latch = new();
    private SpriteBatch batch;
    private RenderTarget2D screen;
    private TextureAtlas atlas;
    private SceneDrawer drawer;
    private SoftwareFill fill;
    private SoundOutput sound;
    private Rectangle letterbox;
    private bool finishing;
    private bool firstFrameLogged;
    private bool resizing;
    private Point windowedSize = new(WindowWidth, WindowHeight);
    private byte[] screenshotPixels;
    private readonly Stopwatch drawClock = new();
    // What the window shows now, to notice when the options change it.
    private bool shownFullscreen;
    private int shownScale;

    /// <summary>Time from process start to the first frame on screen, once it has been drawn.</summary>
    public TimeSpan? firstFrameAfterStart { get; private set; }
    public Exception drawFault { get; private set; }
    /// <summary>Set once the window and graphics are up and the art is on the GPU: failures before that mean there is no
    /// usable display.</summary>
    public bool started { get; private set; }
    /// <summary>Every drawn frame's times, when the command line asked for them.</summary>
    public FrameTimes frameTimes { get; private set; }

    /// <summary>Starts SDL and makes the window (hidden until the game runs); <see cref="Attach"/> then gives it the
    /// game, whose set-up may run on another thread meanwhile.</summary>
    public DesktopGame()
    {
        graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = WindowWidth,
            PreferredBackBufferHeight = WindowHeight,
            SynchronizeWithVerticalRetrace = true,
            // Borderless fullscreen at the desktop's resolution: no mode switch, quick to toggle.
            HardwareModeSwitch = false,
            GraphicsProfile = GraphicsProfile.HiDef,
            // Sprites are drawn in order, never depth-tested: a depth buffer the size of the window is memory for nothing.
            PreferredDepthStencilFormat = DepthFormat.None,
        };
        // The window is drawn whole every frame (the picture, and the bars when there are any), so the clear MonoGame
        // makes of a discarded back buffer would only be filled over.
        graphics.PreparingDeviceSettings += (_, e) =>
            e.GraphicsDeviceInformation.PresentationParameters.RenderTargetUsage = RenderTargetUsage.PreserveContents;
        IsFixedTimeStep = true;
        TargetElapsedTime = TimeSpan.FromTicks(TimeSpan.TicksPerSecond / 60);
        // Without a window manager (a virtual X server) the window may never get focus; the game must not crawl then.
        InactiveSleepTime = TimeSpan.Zero;
        IsMouseVisible = true;
        Window.Title = Title;
        Window.AllowUserResizing = true;
    }

    /// <summary>The game this window plays, before <see cref="Game.Run()"/>: the window's size comes from its settings.</summary>
    public void Attach(GameHost host, Func<TextureAtlas.Layout> atlasLayout = null)
    {
        this.host = host;
        this.atlasLayout = atlasLayout;
        GameSettings.largestWindowScale = WindowSizeFor(GameSettings.MaxWindowScale).X / 640;
        var start = WindowSizeFor(host.settings.windowScale);
        graphics.PreferredBackBufferWidth = start.X;
        graphics.PreferredBackBufferHeight = start.Y;
        Window.ClientSizeChanged += OnClientSizeChanged;
        Activated += (_, _) => host.Focus(true);
        Deactivated += (_, _) => host.Focus(false);
        shownScale = host.settings.windowScale;
        if (host.options.frameTimesFile != null) frameTimes = new FrameTimes(host.options.frames);
    }

    // What the first picture needs is made in the first update: MonoGame runs that one before it shows the window
    // and then sits out the rest of a frame period before the first draw, so what is done there (the load joined,
    // the art uploaded, the sound device opened) costs the first picture nothing. The load's thread has played the
    // first frame by then (GameHost.StepFirstFrame).
    private void PrepareFirstFrame()
    {
        host.EndLoad();
        var rt = host.rt;
        batch = new SpriteBatch(GraphicsDevice);
        if (!host.options.plainDrawing) fill = SoftwareFill.TryCreate(GraphicsDevice, line => rt.log.Write(line, false));
        // Under the software renderer the picture gets a depth buffer it never tests against: without one that
        // renderer draws rectangles by a quicker route whose rounding picks the neighbouring texel where a pixel's
        // centre falls exactly on a texel's edge (art enlarged by 2.5 in the menus), and the picture must stay the
        // one every other driver draws.
        screen = new RenderTarget2D(GraphicsDevice, rt.rendering.screenWidth, rt.rendering.screenHeight, false,
            SurfaceFormat.Color, fill != null ? DepthFormat.Depth16 : DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
        // Before its first use: the picture is copied into the window from blue-first storage.
        if (fill != null && !fill.StoreBlueFirst(screen)) { fill.Dispose(); fill = null; }
        var layout = atlasLayout?.Invoke() ?? TextureAtlas.Plan(TextureAtlas.StartupTextures(rt));
        atlasLayout = null;
        atlas = new TextureAtlas(GraphicsDevice, layout, line => rt.log.Write(line, false));
        drawer = new SceneDrawer(atlas) { leaveOutHidden = !host.options.plainDrawing };
        latch.Start(rt.log);
        WindowIcon.Apply(Window.Handle, rt.log);
        Window.KeyDown += (_, e) =>
        {
            var kb = Keyboard.GetState();
            latch.KeyPressed(DeviceInput.CodeOf(e.Key), kb.IsKeyDown(Keys.LeftAlt) || kb.IsKeyDown(Keys.RightAlt));
        };
        if (!host.options.mute) sound = SoundOutput.TryCreate(rt.log);
        // Made before the collection below, so what no device will ever play is returned with the load's garbage.
        if (sound == null) GameSounds.LetGoOfSamples();
        UpdateLetterbox();
        if (host.settings.fullscreen) ToggleFullscreen();
        shownFullscreen = graphics.IsFullScreen;
        // The sheets' pixels live on the graphics side now (the window icon was cut from them above): the copies in
        // memory and the atlas's upload buffer go back to the system before play begins.
        atlas.ReleasePackedPixels();
        GameHost.ReturnLoadGarbage();
        started = true;
    }

    /// <summary>The screen the game draws into is this shape: set before the game's first frame, wherever it runs.</summary>
    public static void SetScreenShape(GameRuntime rt) =>
        rt.rendering.screenAspect = rt.rendering.screenWidth / (float)rt.rendering.screenHeight;

    /// <summary>The window for a whole-step scale of the picture, as big as the desktop allows; 0 (fit) keeps the
    /// usual size.</summary>
    private static Point WindowSizeFor(int scale)
    {
        int k = scale <= 0 ? WindowWidth / 640 : scale;
        try
        {
            var mode = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
            while (k > 1 && (640 * k > mode.Width || 360 * k > mode.Height)) k--;
        }
        catch (Exception e) when (e is not OutOfMemoryException) { k = Math.Min(k, 2); }
        return new Point(640 * k, 360 * k);
    }

    /// <summary>Follows the options: fullscreen, and the window's size in whole steps.</summary>
    private void FollowSettings()
    {
        var s = host.settings;
        if (s.fullscreen != shownFullscreen)
        {
            if (s.fullscreen != graphics.IsFullScreen) ToggleFullscreen();
            shownFullscreen = s.fullscreen;
        }
        if (s.windowScale != shownScale)
        {
            shownScale = s.windowScale;
            if (s.windowScale > 0 && !graphics.IsFullScreen)
            {
                var size = WindowSizeFor(s.windowScale);
                resizing = true;
                graphics.PreferredBackBufferWidth = size.X;
                graphics.PreferredBackBufferHeight = size.Y;
                graphics.ApplyChanges();
                resizing = false;
            }
            else
            {
                windowedSize = WindowSizeFor(s.windowScale);
            }
            UpdateLetterbox();
        }
    }

    protected override void Update(GameTime gameTime)
    {
        frameTimes?.BeginUpdate();
        UpdateGame();
        frameTimes?.EndUpdate();
    }

    private void UpdateGame()
    {
        if (!started)
        {
            PrepareFirstFrame();
            // A first frame already played on the load's thread leaves only the window's part of it.
            if (host.framesRun > 0)
            {
                AfterStep(host.rt.input);
                return;
            }
        }
        if (host.rt.quitRequested || host.done)
        {
            // The last frame is drawn (and photographed) before the window closes.
            finishing = true;
            return;
        }
        var input = host.rt.input;
        if (host.script == null && IsActive)
        {
            devices.Poll(input, letterbox, host.rt.rendering.screenWidth, host.rt.rendering.screenHeight);
            latch.Apply(input);
        }
        else
        {
            latch.Clear();
            if (host.script == null) input.ReleaseAll();
        }
        // A poll that didn't happen must not leave the chord standing.
        if (host.script != null || !IsActive) devices.ClearChord();
        host.Step();
        AfterStep(input);
    }

    // The window's part of a frame: its sounds, and the window following the keys and the options.
    private void AfterStep(InputState input)
    {
        sound?.Apply(host.rt.audio);
        // Read from the engine's input, so a scripted run can toggle too.
        bool alt = input.GetKey(KeyCode.LeftAlt) || input.GetKey(KeyCode.RightAlt);
        if (input.GetKeyDown(KeyCode.F11) || (alt && input.GetKeyDown(KeyCode.Return)) || devices.altEnterPressed)
        {
            ToggleFullscreen();
            // The options say what the window is: the key changes them too, and they are kept.
            host.settings.fullscreen = shownFullscreen = graphics.IsFullScreen;
            host.settings.Save();
        }
        FollowSettings();
    }

    public void ToggleFullscreen()
    {
        if (!graphics.IsFullScreen)
        {
            windowedSize = new Point(graphics.PreferredBackBufferWidth, graphics.PreferredBackBufferHeight);
            var mode = GraphicsDevice.Adapter.CurrentDisplayMode;
            graphics.PreferredBackBufferWidth = mode.Width;
            graphics.PreferredBackBufferHeight = mode.Height;
            graphics.IsFullScreen = true;
        }
        else
        {
            graphics.PreferredBackBufferWidth = windowedSize.X;
            graphics.PreferredBackBufferHeight = windowedSize.Y;
            graphics.IsFullScreen = false;
        }
        resizing = true;
        graphics.ApplyChanges();
        resizing = false;
        UpdateLetterbox();
        host.rt.log.Write(graphics.IsFullScreen ? "Fullscreen on" : "Fullscreen off", false);
    }

    private void OnClientSizeChanged(object sender, EventArgs e)
    {
        if (resizing || graphics.IsFullScreen) return;
        var size = Window.ClientBounds;
        if (size.Width <= 0 || size.Height <= 0) return;
        resizing = true;
        graphics.PreferredBackBufferWidth = size.Width;
        graphics.PreferredBackBufferHeight = size.Height;
        graphics.ApplyChanges();
        resizing = false;
        UpdateLetterbox();
    }

    private void UpdateLetterbox()
    {
        var pp = GraphicsDevice.PresentationParameters;
        letterbox = Letterbox(pp.BackBufferWidth, pp.BackBufferHeight, host.rt.rendering.screenWidth, host.rt.rendering.screenHeight,
            fit: host.settings.windowScale == 0);
    }

    /// <summary>Where a virtual screen goes in a window: as big as fits, in whole multiples once it fits at least
    /// once (unless <paramref name="fit"/> asks to fill the window at any scale), centred, the rest black bars.</summary>
    public static Rectangle Letterbox(int windowW, int windowH, int virtualW, int virtualH, bool fit = false)
    {
        float k = MathF.Min(windowW / (float)virtualW, windowH / (float)virtualH);
        if (k >= 1f && !fit) k = MathF.Floor(k);
        int w = Math.Max(1, (int)(virtualW * k)), h = Math.Max(1, (int)(virtualH * k));
        return new Rectangle((windowW - w) / 2, (windowH - h) / 2, w, h);
    }

    protected override void Draw(GameTime gameTime)
    {
        frameTimes?.BeginDraw();
        if (!started) PrepareFirstFrame();
        var rt = host.rt;
        // The frame-time read-out shows real drawn frames; the game itself keeps its fixed step.
        if (drawClock.IsRunning) rt.time.drawnFrameTime = (float)drawClock.Elapsed.TotalSeconds;
        drawClock.Restart();
        GraphicsDevice.SetRenderTarget(screen);
        // Cleared to the background colour unless the level's opaque backgrounds cover every pixel anyway.
        try { drawer.Draw(batch, rt, SceneDrawer.Background(rt)); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A broken model must not close the window: log the first fault, keep drawing what can be drawn.
            if (drawFault == null) rt.log.Write($"Drawing failed: {e.GetType().Name}: {e.Message}", true);
            drawFault = e;
            try { batch.End(); } catch (InvalidOperationException) { }
        }
        GraphicsDevice.SetRenderTarget(null);

        UpdateLetterbox();
        // The bars are black; a picture that fills the whole window leaves none, and clearing under it is work for nothing.
        var pp = GraphicsDevice.PresentationParameters;
        if (letterbox != new Rectangle(0, 0, pp.BackBufferWidth, pp.BackBufferHeight)) GraphicsDevice.Clear(Color.Black);
        // A whole-step enlargement is copied untinted where that is quicker; any other scale (the fit option, a
        // window smaller than the picture) the usual way, whose rounding between pixels is the one players know.
        Effect copy = null;
        if (fill != null && letterbox.Width % screen.Width == 0 && letterbox.Height % screen.Height == 0
            && letterbox.Width / screen.Width == letterbox.Height / screen.Height)
        {
            fill.SetViewport(GraphicsDevice.Viewport.Width, GraphicsDevice.Viewport.Height);
            copy = fill.untinted;
        }
        batch.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.PointClamp, DepthStencilState.None, RasterizerState.CullNone, copy);
        batch.Draw(screen, letterbox, Color.White);
        batch.End();

        if (finishing)
        {
            if (host.options.screenshotFile != null) SaveScreenshot(host.options.screenshotFile, CaptureScreen());
            if (host.options.windowScreenshotFile != null) SaveScreenshot(host.options.windowScreenshotFile, CaptureWindow());
            Exit();
        }
        base.Draw(gameTime);
    }

    protected override void EndDraw()
    {
        base.EndDraw();
        frameTimes?.Presented(host.rt.scenes.activeScene.name, host.rt.scenes.loadCount);
        if (firstFrameLogged) return;
        firstFrameLogged = true;
        firstFrameAfterStart = DateTime.Now - Process.GetCurrentProcess().StartTime;
        host.rt.log.Write($"First frame drawn {firstFrameAfterStart.Value.TotalMilliseconds:0} ms after start", false);
    }

    /// <summary>The virtual screen as it was last drawn, as an engine texture (opaque RGBA).</summary>
    public EngineTexture CaptureScreen()
    {
        int w = screen.Width, h = screen.Height;
        screenshotPixels ??= new byte[w * h * 4];
        screen.GetData(screenshotPixels);
        var tex = new EngineTexture("screenshot", w, h);
        Buffer.BlockCopy(screenshotPixels, 0, tex.pixels, 0, screenshotPixels.Length);
        for (int i = 3; i < tex.pixels.Length; i += 4) tex.pixels[i] = 255;
        return tex;
    }

    /// <summary>The window's picture as this frame drew it (the enlarged screen and any bars), as an engine texture.</summary>
    public EngineTexture CaptureWindow()
    {
        var pp = GraphicsDevice.PresentationParameters;
        int w = pp.BackBufferWidth, h = pp.BackBufferHeight;
        var windowPixels = new byte[w * h * 4];
        GraphicsDevice.GetBackBufferData(windowPixels);
        var tex = new EngineTexture("window", w, h);
        Buffer.BlockCopy(windowPixels, 0, tex.pixels, 0, windowPixels.Length);
        for (int i = 3; i < tex.pixels.Length; i += 4) tex.pixels[i] = 255;
        return tex;
    }

    private void SaveScreenshot(string path, EngineTexture picture)
    {
        try
        {
            Hopwood.Engine.Graphics.Png.Save(picture, path);
            host.rt.log.Write($"Screenshot written to {path}", false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            host.rt.log.Write($"Screenshot {path} can't be written: {e.Message}", true);
            screenshotFailed = true;
        }
    }

    public bool screenshotFailed { get; private set; }

    protected override void UnloadContent()
    {
        latch.Stop();
        sound?.Dispose();
        atlas?.Dispose();
        fill?.Dispose();
        screen?.Dispose();
        batch?.Dispose();
        base.UnloadContent();
    }
}
