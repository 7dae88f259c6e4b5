using System.Diagnostics;
using System.Text.RegularExpressions;
using Hopwood.Content;
using Hopwood.Desktop.Drawing;
using Hopwood.Engine;
using Hopwood.Engine.Graphics;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;

namespace Hopwood.DrawBench;

/// <summary>
/// The cost of drawing the engine's model against MonoGame alone: a scene of 2,000 sprite renderers drawn through the
/// host's <see cref="SceneDrawer"/> (draw list, culling, sorting, atlas lookups) and, in the same window and run, a bare
/// SpriteBatch loop drawing the very same atlas rectangles at the same places. Frames alternate, one each, so drift in
/// the machine hits both alike. The headline is the CPU side, building and submitting the batch, because that is the
/// part the engine adds; the GPU's share (here Mesa's software rasteriser) is the same for both and only dilutes the
/// ratio.
/// </summary>
public sealed class DrawBench : Game
{
    public const int SpriteCount = 2000;
    public const int WarmupFrames = 120;
    public const int MeasuredFrames = 2400; // half of them each side

    private readonly GraphicsDeviceManager graphics;
    private GameRuntime rt;
    private SpriteBatch batch;
    private RenderTarget2D screen;
    private TextureAtlas atlas;
    private SceneDrawer drawer;
    // The bare loop's copy of what the engine draws, in the same order.
    private Texture2D[] bareTex;
    private Rectangle[] bareSrc;
    private XnaVector2[] barePos;
    private XnaVector2 bareScale;

    private int frame;
    private readonly Stopwatch clock = new();
    private readonly List<double> engineMs = new(), bareMs = new();
    // CPU time of building and submitting the batch alone (up to End, which hands the vertices to GL).
    private readonly List<double> engineCpuMs = new(), bareCpuMs = new();
    private readonly Stopwatch cpu = new();
    private long engineAllocated;
    private int engineFrames;
    public string report;

    public DrawBench()
    {
        graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = 1280,
            PreferredBackBufferHeight = 720,
            SynchronizeWithVerticalRetrace = false,
        };
        IsFixedTimeStep = false;
        InactiveSleepTime = TimeSpan.Zero;
    }

    protected override void LoadContent()
    {
        rt = new GameRuntime(7);
        if (!GameArt.loaded) GameArt.Load();
        var sprites = GameArt.Names.OrderBy(n => n, StringComparer.Ordinal).SelectMany(GameArt.Frames).ToArray();
        rt.scenes.Add("Bench", () =>
        {
            var cam = new GameObject("Main Camera") { tag = "MainCamera" };
            cam.AddComponent<Camera>();
            var rnd = new Random(11);
            for (int i = 0; i < SpriteCount; i++)
            {
                var go = new GameObject("S" + i);
                go.transform.position = new System.Numerics.Vector3(rnd.NextSingle() * 19f - 9.5f, rnd.NextSingle() * 10.5f - 5.25f, 0);
                var sr = go.AddComponent<SpriteRenderer>();
                sr.sprite = sprites[i % sprites.Length];
                sr.sortingOrder = rnd.Next(0, 8);
            }
        });
        rt.scenes.LoadImmediately("Bench");
        rt.Frame(1f / 60f);

        batch = new SpriteBatch(GraphicsDevice);
        screen = new RenderTarget2D(GraphicsDevice, 640, 360);
        atlas = new TextureAtlas(GraphicsDevice, GameArt.textures.Values);
        drawer = new SceneDrawer(atlas);

        // The bare loop draws what the engine would: its draw list, resolved once to atlas rectangles and pixels.
        var list = rt.rendering.BuildDrawList().ToArray();
        var view = rt.rendering.mainCamera.viewRect;
        float ppu = 360f / view.height;
        bareTex = new Texture2D[list.Length];
        bareSrc = new Rectangle[list.Length];
        barePos = new XnaVector2[list.Length];
        bareScale = new XnaVector2(ppu / Sprite.DefaultPixelsPerUnit);
        for (int i = 0; i < list.Length; i++)
        {
            var sr = (SpriteRenderer)list[i];
            var slot = atlas.Get(sr.sprite.texture);
            var r = sr.sprite.rect;
            bareTex[i] = slot.texture;
            bareSrc[i] = new Rectangle(slot.x + r.x, slot.y + r.y, r.width, r.height);
            var b = sr.bounds;
            barePos[i] = new XnaVector2(MathF.Round((b.x - view.x) * ppu), MathF.Round((view.yMax - b.yMax) * ppu));
        }
    }

    protected override void Draw(GameTime gameTime)
    {
        bool measuring = frame >= WarmupFrames;
        bool engine = EngineFrame(frame);
        GraphicsDevice.SetRenderTarget(screen);
        GraphicsDevice.Clear(XnaColor.CornflowerBlue);
        long before = GC.GetTotalAllocatedBytes(precise: true);
        cpu.Restart();
        if (engine) drawer.Draw(batch, rt);
        else
        {
            batch.Begin(SpriteSortMode.Deferred, BlendState.NonPremultiplied, SamplerState.PointClamp, DepthStencilState.None, RasterizerState.CullNone);
            for (int i = 0; i < bareTex.Length; i++)
                batch.Draw(bareTex[i], barePos[i], bareSrc[i], XnaColor.White, 0f, XnaVector2.Zero, bareScale, SpriteEffects.None, 0f);
            batch.End();
        }
        cpu.Stop();
        if (measuring && engine) { engineAllocated += GC.GetTotalAllocatedBytes(precise: true) - before; engineFrames++; }
        if (measuring) (engine ? engineCpuMs : bareCpuMs).Add(cpu.Elapsed.TotalMilliseconds);
        GraphicsDevice.SetRenderTarget(null);
        GraphicsDevice.Clear(XnaColor.Black);
        batch.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.PointClamp);
        batch.Draw(screen, new Rectangle(0, 0, 1280, 720), XnaColor.White);
        batch.End();
        base.Draw(gameTime);
    }

    // Each frame the scene is stepped first, untimed, as the game's host does before it draws: the draw then meets the
    // model as the game leaves it, not as a present to the window left the caches.
    protected override void Update(GameTime gameTime)
    {
        rt.Frame(1f / 60f);
        base.Update(gameTime);
    }

    protected override bool BeginDraw()
    {
        clock.Restart();
        return base.BeginDraw();
    }

    protected override void EndDraw()
    {
        base.EndDraw();
        // A whole frame is timed from the start of drawing to the end of the present, so the GPU's share is in it.
        clock.Stop();
        if (frame >= WarmupFrames) (EngineFrame(frame) ? engineMs : bareMs).Add(clock.Elapsed.TotalMilliseconds);
        frame++;
        if (frame >= WarmupFrames + MeasuredFrames) { Summarise(); report += "\n" + RealLevelAllocations(); Exit(); }
    }

    private static bool EngineFrame(int f) => f % 2 == 0;

    // The engine's share of the engine path: culling and sorting the 2,000 renderers, without drawing.
    private double DrawListMs(int repeats = 200)
    {
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < repeats; i++) rt.rendering.BuildDrawList();
        return sw.Elapsed.TotalMilliseconds / repeats;
    }

    private void Summarise()
    {
        double e = Median(engineMs), b = Median(bareMs), ec = Median(engineCpuMs), bc = Median(bareCpuMs);
        report = $"sprites: {SpriteCount}, drawn by the engine path: {drawer.spritesDrawn}, atlas {atlas.page.Width}x{atlas.page.Height}; {MeasuredFrames} frames after {WarmupFrames} warm-up, alternating one by one\n" +
                 $"CPU to build and submit the batch: engine {ec:0.000} ms, bare SpriteBatch {bc:0.000} ms (medians of {engineCpuMs.Count} and {bareCpuMs.Count}), {engineAllocated / Math.Max(1, engineFrames)} bytes allocated/frame\n" +
                 $"ratio engine/bare (CPU): {ec / bc:0.00} (goal <= 1.2); of the engine's, the draw list (cull + sort) {DrawListMs():0.000} ms\n" +
                 $"whole frame, draw to end of present (GPU share, the same for both, included): engine {e:0.000} ms, bare {b:0.000} ms, ratio {e / b:0.00}";
    }

    /// <summary>Allocations of the host's per-frame work (device polling, drawing world and UI) in the first real
    /// level, after it has settled.</summary>
    private string RealLevelAllocations(string scene = "Level1", int frames = 120)
    {
        var game = new GameRuntime(3);
        Hopwood.Boot.RegisterScenes(game);
        if (!game.scenes.Contains(scene)) return $"{scene}: not in the game yet";
        game.scenes.LoadImmediately(scene);
        var levelAtlas = new TextureAtlas(GraphicsDevice, GameArt.textures.Values);
        var levelDrawer = new SceneDrawer(levelAtlas);
        var devices = new Hopwood.Desktop.DeviceInput();
        var box = new Rectangle(0, 0, 1280, 720);
        long poll = 0, draw = 0;
        int drawn = 0;
        for (int i = 0; i < 60 + frames; i++)
        {
            long a = GC.GetTotalAllocatedBytes(precise: true);
            devices.Poll(game.input, box, 640, 360);
            long b = GC.GetTotalAllocatedBytes(precise: true);
            game.Frame(1f / 60f);
            GraphicsDevice.SetRenderTarget(screen);
            long c = GC.GetTotalAllocatedBytes(precise: true);
            levelDrawer.Draw(batch, game);
            long d = GC.GetTotalAllocatedBytes(precise: true);
            GraphicsDevice.SetRenderTarget(null);
            drawn = levelDrawer.spritesDrawn;
            if (i < 60) continue; // the first frames warm caches and pools up
            poll += b - a;
            draw += d - c;
        }
        levelAtlas.Dispose();
        rt.MakeCurrent();
        return $"{scene}: {drawn} sprites and glyphs a frame; allocated per frame: input poll {poll / frames} bytes, drawing {draw / frames} bytes";
    }

    private static double Median(List<double> v)
    {
        var s = v.OrderBy(x => x).ToArray();
        if (s.Length == 0) return double.NaN;
        return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
    }
}
