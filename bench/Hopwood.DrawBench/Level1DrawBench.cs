/*
 * Plays a real level by script and times two ways of drawing it, on alternate frames. Update plays
 * one step and, on bare frames, calls Record to flatten the visible world and UI into the quads
 * array; BeginDraw, Draw and EndDraw then time the drawing, and EndDraw advances the frame
 * counter. The Record methods have to mirror the drawer's rounding, culling and order, which Check
 * tests by comparing pixels. When enough frames are measured, Summarise fills the report and the
 * game exits, after which UnloadContent frees the targets and the data directory.
 */
using System.Diagnostics;
using Hopwood.Content;
using Hopwood.Core;
using Hopwood.Desktop.Drawing;
using Hopwood.Engine;
using Hopwood.Engine.Graphics;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using EngineColor = Hopwood.Engine.Color;
using EngineTexture = Hopwood.Engine.Graphics.Texture;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;

namespace Hopwood.DrawBench;

/// <summary>
/// The first level as the player sees it, drawn by the host's <see cref="SceneDrawer"/> against a bare SpriteBatch
/// drawing the same quads. The real scene "Level1" runs at 1/60 s with right held (and a double jump every second,
/// so the player gets over the pits) and the camera scrolling. Frames alternate: an engine frame draws the live
/// model; a bare frame first copies what is visible (world sprites, tiled repeats, tiles, particles, HUD images and
/// glyphs: atlas rectangle, destination, colour, flip) into a flat array, untimed, and then draws that array with a
/// plain loop. A frame is timed from the start of drawing to the end of the present, so the simulation and the
/// copying are left out and the GPU's share is in. A few times during the run both sides draw the same state into
/// their own targets and the pixels are compared, so the bare side is known to draw what the game draws.
/// </summary>
public sealed class Level1DrawBench : Game
{
    public const int WindowWidth = 1280, WindowHeight = 720;
    public const int WarmupFrames = 240;
    public const int MeasuredFrames = 3000; // half of them each side
    /// <summary>
    /// Counted from the end of warm-up, so checks fall on frames 240, 840, 1440, 2040 and 2640. All
    /// are even and therefore engine frames, so a check's Record never stands in for a bare frame's
    /// own.
    /// </summary>
    public const int CheckEvery = 600;
    private const float FrameTime = 1f / 60f;
    // A double jump every second, as the headless Level1 bench plays it.
    private const int HopEvery = 60, FirstPress = 14, SecondPressAt = 16, SecondPress = 14;
    private const float FarEnd = 188f;
    private static readonly System.Numerics.Vector3 Start = new(4.5f, 4.5f, 0f);

    private readonly GraphicsDeviceManager graphics;
    private GameRuntime rt;
    private GameObject player;
    private LevelManager level;
    private SpriteBatch batch;
    private RenderTarget2D screen, checkA, checkB;
    private TextureAtlas atlas;
    private SceneDrawer drawer;
    private string dataDir;

    // What the bare side draws this frame: one entry per quad, in drawing order.
    private struct Quad
    {
        public Texture2D texture;
        public Rectangle src;
        public XnaColor color;
        public SpriteEffects effects;
        // Either a whole-pixel destination rectangle, or a position with origin, scale and angle.
        public bool positioned;
        /// <summary>
        /// Read only when positioned is false; the four fields below are then left at their
        /// defaults and ignored.
        /// </summary>
        public Rectangle dest;
        public XnaVector2 position, origin, scale;
        public float rotation;
    }
    /// <summary>
    /// Kept between frames and only ever grown; entries from quadCount on are leftovers of earlier
    /// frames and must not be read.
    /// </summary>
    private Quad[] quads = new Quad[1024];
    /// <summary>
    /// worldQuads includes tileQuads, and quadCount includes both plus the UI. All three describe
    /// the last Record, so on engine frames they are stale.
    /// </summary>
    private int quadCount, worldQuads, tileQuads;
    private int unrecorded; // draw cases the copy doesn't know (none in this level, checked by the pixel test)

    // The camera mapping of the frame being copied, as the drawer makes it.
    private float ppu, originX, originY;
    /// <summary>
    /// The visible world rectangle, set by RecordWorld and used afterwards to clip tiled sprites
    /// and tile layers.
    /// </summary>
    private RectF view;

    private int frame;
    /// <summary>
    /// Chosen once in Update, so that Draw and EndDraw file their times under the same side.
    /// </summary>
    private bool engineFrame;
    /// <summary>
    /// clock spans the whole frame including the present, while cpu spans only the building and
    /// submitting of the batch.
    /// </summary>
    private readonly Stopwatch clock = new(), cpu = new();
    private readonly List<double> engineMs = new(), bareMs = new(), engineCpuMs = new(), bareCpuMs = new();
    private readonly List<int> quadsPerFrame = new(), worldPerFrame = new(), tilesPerFrame = new();
    private readonly List<string> checks = new();
    private int countMismatches, deaths, laps;
    /// <summary>
    /// Starting at the opposite extremes lets the first measured frame set both ends of the range.
    /// </summary>
    private float minCameraX = float.MaxValue, maxCameraX = float.MinValue;
    public string report;

    public Level1DrawBench()
    {
        graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = WindowWidth,
            PreferredBackBufferHeight = WindowHeight,
            SynchronizeWithVerticalRetrace = false,
        };
        // Together with vertical sync being off, this lets frames follow one another without
        // waiting, so no pacing delay gets into the times.
        IsFixedTimeStep = false;
        InactiveSleepTime = TimeSpan.Zero;
    }

    protected override void LoadContent()
    {
        dataDir = Path.Combine(Path.GetTempPath(), "hopwood-level1draw-" + Guid.NewGuid().ToString("N"));
        // Has to come before the preference below is written and the level is loaded, so that both
        // work with this run's own directory.
        Storage.SetDataDirectory(dataDir);
        // The level alone: the consent form answered and no house adverts over the play.
        PlayerPrefs.SetInt(AdvertService.ConsentKey, 2);
        AdvertService.fill = AdFill.nofill;
        rt = new GameRuntime(7);
        rt.log.echoToConsole = false;
        Hopwood.Boot.RegisterScenes(rt);
        if (!GameArt.loaded) GameArt.Load();
        rt.scenes.LoadImmediately("Level1");
        rt.Frame(FrameTime); // the spawner makes the player when the scene starts
        // Stops at once if the level didn't start as expected, since Play uses both the player and
        // the level manager on every frame without a null test.
        player = GameObject.FindWithTag("Player") ?? throw new InvalidOperationException("Level1 made no player");
        level = LevelManager.instance ?? throw new InvalidOperationException("Level1 has no level manager");
        // Pressed once and never released, so the player runs right for the whole bench.
        rt.input.SetKey(KeyCode.RightArrow, true);

        var size = new Point(rt.rendering.screenWidth, rt.rendering.screenHeight);
        rt.rendering.screenAspect = size.X / (float)size.Y;
        batch = new SpriteBatch(GraphicsDevice);
        screen = new RenderTarget2D(GraphicsDevice, size.X, size.Y, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
        checkA = new RenderTarget2D(GraphicsDevice, size.X, size.Y);
        checkB = new RenderTarget2D(GraphicsDevice, size.X, size.Y);
        // The drawer and Source share this one atlas, so both sides take their pixels from the
        // same page and the same slots.
        atlas = new TextureAtlas(GraphicsDevice, TextureAtlas.StartupTextures(rt));
        drawer = new SceneDrawer(atlas);
    }

    protected override void Update(GameTime gameTime)
    {
        Play();
        var cam = rt.rendering.mainCamera;
        if (cam != null && frame >= WarmupFrames)
        {
            minCameraX = MathF.Min(minCameraX, cam.transform.position.X);
            maxCameraX = MathF.Max(maxCameraX, cam.transform.position.X);
        }
        // Runs after Play and outside the clock, so the extra drawing and pixel reading are not
        // timed.
        if (frame >= WarmupFrames && (frame - WarmupFrames) % CheckEvery == 0) Check();
        engineFrame = frame % 2 == 0;
        if (!engineFrame) Record();
    }

    // One frame of play: right held, hops, a lap back to the start at the far end, a death continued at once.
    private void Play()
    {
        int f = frame % HopEvery;
        // Space is down for f = 0 to 13, up for 14 and 15, down again for 16 to 29, then up until
        // 59. The two-frame gap is what turns one long press into two.
        rt.input.SetKey(KeyCode.Space, f < FirstPress || (f >= SecondPressAt && f < SecondPressAt + SecondPress));
        if (level.gameOverScreen.activeSelf)
        {
            // A last checkpoint equal to the starting spawn means none was reached, so the player
            // is put back at Start with fresh data; otherwise the level respawns the player
            // itself.
            if (Positions.Same(GameMangaer.instance.lastCheckPoint, GameMangaer.instance.startSpawnPosition))
            {
                player.transform.position = Start;
                level.ResetPlayerData();
            }
            else level.Respawn();
        }
        if (player.transform.position.X > FarEnd)
        {
            player.transform.position = Start;
            laps++;
        }
        // Read before the step, so that a death is counted only on the frame where the player goes
        // from active to inactive, not on each frame spent dead.
        bool alive = player.activeInHierarchy;
        rt.Frame(FrameTime);
        if (alive && !player.activeInHierarchy) deaths++;
    }

    protected override bool BeginDraw()
    {
        clock.Restart();
        return base.BeginDraw();
    }

    protected override void Draw(GameTime gameTime)
    {
        GraphicsDevice.SetRenderTarget(screen);
        // Binding and clearing the target come before the cpu timer starts, as they are the same
        // work for both sides.
        GraphicsDevice.Clear(SceneDrawer.Background(rt));
        cpu.Restart();
        if (engineFrame) drawer.Draw(batch, rt);
        else DrawBare();
        cpu.Stop();
        if (frame >= WarmupFrames)
        {
            (engineFrame ? engineCpuMs : bareCpuMs).Add(cpu.Elapsed.TotalMilliseconds);
            // Recorded only on bare frames, because Record has just run for them and the counts
            // are current.
            if (!engineFrame) { quadsPerFrame.Add(quadCount); worldPerFrame.Add(worldQuads); tilesPerFrame.Add(tileQuads); }
        }
        GraphicsDevice.SetRenderTarget(null);
        GraphicsDevice.Clear(XnaColor.Black);
        batch.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.PointClamp, DepthStencilState.None, RasterizerState.CullNone);
        batch.Draw(screen, new Rectangle(0, 0, WindowWidth, WindowHeight), XnaColor.White);
        batch.End();
        base.Draw(gameTime);
    }

    protected override void EndDraw()
    {
        // The present happens in the base call, so the clock can stop only after it.
        base.EndDraw();
        clock.Stop();
        if (frame >= WarmupFrames) (engineFrame ? engineMs : bareMs).Add(clock.Elapsed.TotalMilliseconds);
        frame++;
        if (frame >= WarmupFrames + MeasuredFrames) { Summarise(); Exit(); }
    }

    // The bare side: nothing but the batch and the copied quads.
    private void DrawBare()
    {
        // Deferred mode draws in the order of submission, so the order in which quads were
        // recorded decides what covers what.
        batch.Begin(SpriteSortMode.Deferred, BlendState.NonPremultiplied, SamplerState.PointClamp, DepthStencilState.None, RasterizerState.CullNone);
        var q = quads;
        for (int i = 0; i < quadCount; i++)
        {
            // A reference spares copying the large struct for each quad, which would add to the
            // bare side's time.
            ref readonly var d = ref q[i];
            if (d.positioned) batch.Draw(d.texture, d.position, d.src, d.color, d.rotation, d.origin, d.scale, d.effects, 0f);
            else batch.Draw(d.texture, d.dest, d.src, d.color, 0f, XnaVector2.Zero, d.effects, 0f);
        }
        batch.End();
    }

    // Both sides draw the current state into targets of their own; the pixels must agree.
    private void Check()
    {
        // No step of play comes between this copy and the two draws, so any difference in the
        // pixels comes from the copying and not from movement.
        Record();
        GraphicsDevice.SetRenderTarget(checkA);
        GraphicsDevice.Clear(SceneDrawer.Background(rt));
        drawer.Draw(batch, rt);
        GraphicsDevice.SetRenderTarget(checkB);
        GraphicsDevice.Clear(SceneDrawer.Background(rt));
        DrawBare();
        GraphicsDevice.SetRenderTarget(null);
        var a = new XnaColor[checkA.Width * checkA.Height];
        var b = new XnaColor[a.Length];
        checkA.GetData(a);
        checkB.GetData(b);
        int differ = 0;
        // Colours must match exactly to count as equal. The number of differing pixels is only
        // reported; it doesn't stop the run.
        for (int i = 0; i < a.Length; i++) if (a[i] != b[i]) differ++;
        if (drawer.spritesDrawn != quadCount) countMismatches++;
        checks.Add($"frame {frame}: {quadCount} quads copied, {drawer.spritesDrawn} drawn by the game, {differ} pixels differ");
    }

    // ---- the copy: what SceneDrawer would draw this frame, as flat quads ----------------------------

    private void Add(in Quad q)
    {
        // Doubling keeps growth rare: 1,024 entries become 2,048, and later frames reuse the
        // larger array.
        if (quadCount == quads.Length) Array.Resize(ref quads, quads.Length * 2);
        quads[quadCount++] = q;
    }

    /// <summary>
    /// Leaves positioned at false, which sends the quad down the destination-rectangle branch of
    /// DrawBare.
    /// </summary>
    private void AddRect(Texture2D tex, Rectangle dest, Rectangle src, XnaColor color, SpriteEffects effects = SpriteEffects.None) =>
        Add(new Quad { texture = tex, dest = dest, src = src, color = color, effects = effects });

    private void Record()
    {
        quadCount = 0;
        tileQuads = 0;
        RecordWorld(rt.rendering);
        // Taken between the world and the UI, so that the UI's share is quadCount minus this
        // value.
        worldQuads = quadCount;
        RecordUi(rt.ui);
    }

    /// <summary>
    /// A sprite's rectangle is relative to its own texture, so the slot's offset moves it to its
    /// place on the atlas page. The texture handed back may be null, which callers test before
    /// adding a quad.
    /// </summary>
    private Rectangle Source(Sprite s, out Texture2D texture)
    {
        var slot = atlas.Get(s.texture);
        texture = slot.texture;
        return new Rectangle(slot.x + s.rect.x, slot.y + s.rect.y, s.rect.width, s.rect.height);
    }

    private float ScreenX(float wx) => wx * ppu - originX;
    /// <summary>
    /// World y grows upwards and screen y downwards, hence the subtraction. With ppu = 20 and a
    /// view top of 10, originY is 200, so y = 10 lands on row 0 and y = 0 on row 200.
    /// </summary>
    private float ScreenY(float wy) => originY - wy * ppu;

    private void RecordWorld(RenderWorld world)
    {
        var cam = world.mainCamera;
        if (cam == null) return;
        view = cam.drawViewRect;
        if (view.height <= 0f) return;
        ppu = world.screenHeight / view.height;
        // Rounding the origin moves the camera by whole pixels, so objects at rest keep the same
        // fraction of a pixel while the view scrolls.
        originX = MathF.Round(view.x * ppu);
        originY = MathF.Round(view.yMax * ppu);
        // as the renderer culls: the simulated places with a unit of margin, drawn at their blended ones
        var list = world.BuildDrawList(new RectF(view.x - 1f, view.y - 1f, view.width + 2f, view.height + 2f));
        for (int i = 0; i < list.Length; i++)
        {
            switch (list[i])
            {
                case SpriteRenderer s: RecordSprite(s); break;
                case TileLayer t: RecordTiles(t); break;
                case ParticleSystem p: RecordParticles(p); break;
            }
        }
    }

    private void RecordSprite(SpriteRenderer r)
    {
        var sprite = r.sprite;
        if (sprite?.texture == null || r.color.a <= 0f) return;
        var t = r.transform;
        var scale = t.lossyScale;
        if (scale.X == 0f || scale.Y == 0f) return;
        // A negative scale and a flip flag cancel each other out. The sign is used up here, which
        // is why the sizes below take the absolute value.
        bool flipH = (scale.X < 0f) ^ r.flipX, flipV = (scale.Y < 0f) ^ r.flipY;
        var effects = (flipH ? SpriteEffects.FlipHorizontally : 0) | (flipV ? SpriteEffects.FlipVertically : 0);
        var color = SceneDrawer.ToXna(r.color);
        var src = Source(sprite, out var tex);
        if (tex == null) return;
        float sx = MathF.Abs(scale.X), sy = MathF.Abs(scale.Y);
        if (r.drawMode == SpriteDrawMode.Tiled)
        {
            var area = r.bounds;
            var shift = t.drawOffset;
            RecordTiledSprite(tex, src, sprite, new RectF(area.x + shift.X, area.y + shift.Y, area.width, area.height), sx, sy, color, flipH, flipV, effects);
            return;
        }
        var p = t.drawPosition;
        var q = t.rotation;
        // For a turn about z the quaternion gives the angle as twice atan2(z, w); it is negated
        // because screen y points down. The test for zero yields an exact 0, which the snapping
        // below relies on.
        float angle = q.Z == 0f ? 0f : -2f * MathF.Atan2(q.Z, q.W);
        float px = flipH ? 1f - sprite.pivot.X : sprite.pivot.X;
        // The pivot is measured from the bottom but source rows count from the top, so a pivot of
        // 0.25 becomes 0.75 unflipped and stays 0.25 when flipped.
        float py = flipV ? sprite.pivot.Y : 1f - sprite.pivot.Y;
        var origin = new XnaVector2(px * src.Width, py * src.Height);
        float k = ppu / sprite.pixelsPerUnit;
        var pos = new XnaVector2(ScreenX(p.X), ScreenY(p.Y));
        // Snaps the sprite's corner, not its pivot, to a whole pixel. With the pivot at 100.3 and
        // the corner 7.5 to its left, 92.8 rounds to 93 and the pivot moves to 100.5. Rotated
        // sprites have no upright corner to align and are left as they are.
        if (angle == 0f)
        {
            pos.X = MathF.Round(pos.X - origin.X * k * sx) + origin.X * k * sx;
            pos.Y = MathF.Round(pos.Y - origin.Y * k * sy) + origin.Y * k * sy;
        }
        Add(new Quad { texture = tex, src = src, color = color, effects = effects, positioned = true, position = pos, origin = origin, scale = new XnaVector2(k * sx, k * sy), rotation = angle });
    }

    private void RecordTiledSprite(Texture2D tex, Rectangle src, Sprite sprite, RectF area, float sx, float sy, XnaColor color, bool flipH, bool flipV, SpriteEffects effects)
    {
        float tw = sprite.size.X * sx, th = sprite.size.Y * sy;
        if (tw <= 0f || th <= 0f) return;
        float x0 = MathF.Max(area.x, view.x), x1 = MathF.Min(area.xMax, view.xMax);
        float y0 = MathF.Max(area.y, view.y), y1 = MathF.Min(area.yMax, view.yMax);
        if (x0 >= x1 || y0 >= y1) return;
        // Only repeats that touch the view are visited, and c1 is exclusive. For an area starting
        // at 0, tiles 2 wide and a visible span from 3 to 7, columns 1 to 3 are drawn.
        int c0 = (int)MathF.Floor((x0 - area.x) / tw), c1 = (int)MathF.Ceiling((x1 - area.x) / tw);
        // Rows count downwards from the top of the area, so the upper edge of the visible part
        // gives the first row.
        int r0 = (int)MathF.Floor((area.yMax - y1) / th), r1 = (int)MathF.Ceiling((area.yMax - y0) / th);
        for (int row = r0; row < r1; row++)
        {
            float top = area.yMax - row * th, bottom = MathF.Max(area.y, top - th);
            // The last row may be cut off by the bottom of the area; fracH is the share of it that
            // is left, and the source is cut by the same share so that it isn't squashed.
            float fracH = (top - bottom) / th;
            if (fracH <= 0f) continue;
            int sh = Math.Max(1, (int)MathF.Round(src.Height * fracH));
            for (int col = c0; col < c1; col++)
            {
                float left = area.x + col * tw, right = MathF.Min(area.xMax, left + tw);
                float fracW = (right - left) / tw;
                if (fracW <= 0f) continue;
                int sw = Math.Max(1, (int)MathF.Round(src.Width * fracW));
                // A flipped sprite shows its source from the far edge, so the piece kept from a
                // cut repeat is taken from that end.
                var part = new Rectangle(flipH ? src.X + src.Width - sw : src.X, flipV ? src.Y + src.Height - sh : src.Y, sw, sh);
                // Each edge is rounded by itself and the size is their difference, so neighbours
                // share an edge with no gap or overlap. Edges at 10.4, 20.8 and 31.2 give widths
                // of 11 and 10.
                int dx = (int)MathF.Round(ScreenX(left)), dy = (int)MathF.Round(ScreenY(top));
                AddRect(tex, new Rectangle(dx, dy, (int)MathF.Round(ScreenX(right)) - dx, (int)MathF.Round(ScreenY(bottom)) - dy), part, color, effects);
            }
        }
    }

    private void RecordTiles(TileLayer layer)
    {
        if (layer.color.a <= 0f || layer.tiles == null || layer.tileset == null) return;
        var (c0, r0, c1, r1) = layer.VisibleRange(view);
        var p = layer.transform.drawPosition;
        var color = SceneDrawer.ToXna(layer.color);
        // The layer's position is its top left corner: rows run down the screen from it, and each
        // tile covers one world unit.
        float lx = ScreenX(p.X), ly = ScreenY(p.Y);
        for (int row = r0; row < r1; row++)
        {
            int top = (int)MathF.Round(ly + row * ppu), bottom = (int)MathF.Round(ly + (row + 1) * ppu);
            for (int col = c0; col < c1; col++)
            {
                int idx = row * layer.width + col;
                // The cast to unsigned turns a negative index into a huge one, so a single
                // comparison rejects both ends.
                if ((uint)idx >= (uint)layer.tiles.Length) continue;
                int id = layer.tiles[idx];
                // Ids start at 1, so id 1 means tileset[0], and 0 or less is an empty cell. Ids
                // beyond the tileset are skipped.
                if (id <= 0 || id > layer.tileset.Length) continue;
                var sprite = layer.tileset[id - 1];
                if (sprite?.texture == null) continue;
                int left = (int)MathF.Round(lx + col * ppu), right = (int)MathF.Round(lx + (col + 1) * ppu);
                var src = Source(sprite, out var tex);
                if (tex == null) continue;
                var effects = SpriteEffects.None;
                if (layer.flips != null && idx < layer.flips.Length)
                {
                    // Bit 1 flips horizontally and bit 2 vertically, so a value of 3 does both. A
                    // cell beyond the end of a short flips array is drawn unflipped.
                    byte f = layer.flips[idx];
                    if ((f & 1) != 0) effects |= SpriteEffects.FlipHorizontally;
                    if ((f & 2) != 0) effects |= SpriteEffects.FlipVertically;
                }
                AddRect(tex, new Rectangle(left, top, right - left, bottom - top), src, color, effects);
                tileQuads++;
            }
        }
    }

    private void RecordParticles(ParticleSystem ps)
    {
        var particles = ps.particles;
        for (int i = 0; i < particles.Length; i++)
        {
            ref readonly var p = ref particles[i];
            var c = ps.ColorOf(p);
            if (c.a <= 0f) continue;
            var size = ps.WorldSizeOf(p);
            var sprite = ps.SpriteOf(p);
            Texture2D tex;
            Rectangle src;
            if (sprite?.texture != null) src = Source(sprite, out tex);
            else { tex = atlas.page; src = atlas.white; }
            if (tex == null) continue;
            float w = size.X * ppu, h = size.Y * ppu;
            // The position is the particle's centre, so half the size is taken off; a size below
            // one pixel is raised to one so the particle doesn't vanish.
            AddRect(tex, new Rectangle((int)MathF.Round(ScreenX(p.position.X) - w / 2), (int)MathF.Round(ScreenY(p.position.Y) - h / 2),
                Math.Max(1, (int)MathF.Round(w)), Math.Max(1, (int)MathF.Round(h))), src, SceneDrawer.ToXna(c));
        }
    }

    private void RecordUi(UiSystem ui)
    {
        var list = ui.BuildDrawList();
        for (int i = 0; i < list.Length; i++)
        {
            switch (list[i])
            {
                case Image img: RecordImage(img); break;
                case Text text: RecordText(text); break;
            }
        }
        // Comes last, so that the ring lies over all other UI.
        RecordFocusRing(ui);
    }

    private void RecordFocusRing(UiSystem ui)
    {
        var b = ui.focused;
        if (b == null || !b.focusRing || !b.interactable || !ui.IsShown(b)) return;
        var rtf = b.GetComponent<RectTransform>();
        if (rtf == null) return;
        var r = Pixels(rtf.screenRect);
        if (r.Width <= 0 || r.Height <= 0) return;
        var c = SceneDrawer.ToXna(Button.focusRingColor);
        const int t = 2;
        // Leaves a gap of one pixel round the button. A 40x20 button at (100, 50) gets an outer
        // box of 46x26 at (97, 47).
        int x0 = r.X - t - 1, y0 = r.Y - t - 1, w = r.Width + 2 * (t + 1), h = r.Height + 2 * (t + 1);
        AddRect(atlas.page, new Rectangle(x0, y0, w, t), atlas.white, c);
        AddRect(atlas.page, new Rectangle(x0, y0 + h - t, w, t), atlas.white, c);
        // The side bars stop short of the top and bottom ones, so no corner is painted twice,
        // which would show with a translucent colour.
        AddRect(atlas.page, new Rectangle(x0, y0 + t, t, h - 2 * t), atlas.white, c);
        AddRect(atlas.page, new Rectangle(x0 + w - t, y0 + t, t, h - 2 * t), atlas.white, c);
    }

    private static Rectangle Pixels(RectF r)
    {
        // Rounds both edges instead of position and size, so that elements which touch still touch
        // on screen.
        int x = (int)MathF.Round(r.x), y = (int)MathF.Round(r.y);
        return new Rectangle(x, y, (int)MathF.Round(r.xMax) - x, (int)MathF.Round(r.yMax) - y);
    }

    private void RecordImage(Image img)
    {
        var rtf = img.rectTransform;
        if (rtf == null) return;
        var c = img.drawColor;
        if (c.a <= 0f) return;
        var color = SceneDrawer.ToXna(c);
        var rect = rtf.screenRect;
        if (rect.width <= 0f || rect.height <= 0f) return;
        Texture2D tex;
        Rectangle src;
        var sprite = img.sprite;
        if (sprite?.texture != null) src = Source(sprite, out tex);
        else { tex = atlas.page; src = atlas.white; }
        if (tex == null) return;
        var dest = Pixels(rect);
        switch (img.type)
        {
            // A sliced image without a sprite matches no case and goes on to the plain drawing
            // below.
            case ImageType.Sliced when sprite != null:
                RecordSliced(tex, src, dest, img.sliceBorder, color);
                return;
            case ImageType.Filled:
            {
                float fill = Math.Clamp(img.fillAmount, 0f, 1f);
                if (fill <= 0f || dest.Width <= 0 || dest.Height <= 0) return;
                if (img.fillMethod == FillMethod.Horizontal)
                {
                    // Destination and source are cut by the same share, so the picture is
                    // uncovered rather than squeezed. With fill 0.3, a bar 50 wide over a 16-pixel
                    // source draws 15 pixels from 5.
                    int dw = (int)MathF.Round(dest.Width * fill), sw = Math.Max(1, (int)MathF.Round(src.Width * fill));
                    if (dw > 0) AddRect(tex, new Rectangle(dest.X, dest.Y, dw, dest.Height), new Rectangle(src.X, src.Y, sw, src.Height), color);
                }
                else if (img.fillMethod == FillMethod.Vertical)
                {
                    int dh = (int)MathF.Round(dest.Height * fill), sh = Math.Max(1, (int)MathF.Round(src.Height * fill));
                    // Fills from the bottom up, so both rectangles are measured from their lower
                    // edge.
                    if (dh > 0) AddRect(tex, new Rectangle(dest.X, dest.Bottom - dh, dest.Width, dh), new Rectangle(src.X, src.Bottom - sh, src.Width, sh), color);
                }
                else if (fill >= 1f) AddRect(tex, dest, src, color);
                else unrecorded++; // a part-filled pie: no level HUD has one
                return;
            }
        }
        if (img.preserveAspect && sprite != null)
        {
            // The smaller ratio lets the whole sprite fit, and the rest is shared between both
            // sides. A 16x16 sprite in a 100x40 box scales by 2.5 to 40x40, with 30 pixels free on
            // the left and right.
            float k = MathF.Min(rect.width / src.Width, rect.height / src.Height);
            float w = src.Width * k, h = src.Height * k;
            rect = new RectF(rect.x + (rect.width - w) / 2, rect.y + (rect.height - h) / 2, w, h);
            dest = Pixels(rect);
        }
        var q = img.transform.rotation;
        if (q.Z != 0f)
        {
            // A rotated image turns about its centre, so it's placed by its middle, with the
            // origin given in source pixels.
            Add(new Quad
            {
                texture = tex, src = src, color = color, positioned = true,
                position = new XnaVector2(dest.X + dest.Width / 2f, dest.Y + dest.Height / 2f), rotation = -2f * MathF.Atan2(q.Z, q.W),
                origin = new XnaVector2(src.Width / 2f, src.Height / 2f), scale = new XnaVector2(dest.Width / (float)src.Width, dest.Height / (float)src.Height),
            });
            return;
        }
        AddRect(tex, dest, src, color);
    }

    private void RecordSliced(Texture2D tex, Rectangle src, Rectangle dest, int border, XnaColor color)
    {
        // Corners may take at most half of the shorter side, in the source and on screen alike, so
        // opposite corners never overlap. If either border comes to 0, the image is stretched as a
        // single quad.
        int b = Math.Clamp(border, 0, Math.Min(src.Width, src.Height) / 2);
        int db = Math.Min((int)(b * SceneDrawer.UiPixelScale), Math.Min(dest.Width, dest.Height) / 2);
        if (b == 0 || db == 0) { AddRect(tex, dest, src, color); return; }
        // Start and length of the three source columns. For a width of 16 and a border of 4 the
        // lengths are 4, 8 and 4, and only the middle one is stretched by a different factor from
        // the corners.
        Span<int> sxs = stackalloc int[] { src.X, src.X + b, src.Right - b }, sws = stackalloc int[] { b, src.Width - 2 * b, b };
        Span<int> sys = stackalloc int[] { src.Y, src.Y + b, src.Bottom - b }, shs = stackalloc int[] { b, src.Height - 2 * b, b };
        Span<int> dxs = stackalloc int[] { dest.X, dest.X + db, dest.Right - db }, dws = stackalloc int[] { db, dest.Width - 2 * db, db };
        Span<int> dys = stackalloc int[] { dest.Y, dest.Y + db, dest.Bottom - db }, dhs = stackalloc int[] { db, dest.Height - 2 * db, db };
        for (int row = 0; row < 3; row++)
            for (int col = 0; col < 3; col++)
            {
                // The middle strip is empty when the corners use up the full width or height; such
                // pieces are left out.
                if (dws[col] <= 0 || dhs[row] <= 0 || sws[col] <= 0 || shs[row] <= 0) continue;
                AddRect(tex, new Rectangle(dxs[col], dys[row], dws[col], dhs[row]), new Rectangle(sxs[col], sys[row], sws[col], shs[row]), color);
            }
    }

    private void RecordText(Text label)
    {
        var font = label.activeFont;
        if (font?.texture == null || string.IsNullOrEmpty(label.text) || label.rectTransform == null) return;
        var c = label.drawColor;
        if (c.a <= 0f) return;
        var slot = atlas.Get(font.texture);
        if (slot.texture == null) return;
        var color = SceneDrawer.ToXna(c);
        var sc = label.shadowColor;
        // The shadow's alpha is multiplied by the label's, so that both fade together.
        var shadow = SceneDrawer.ToXna(new EngineColor(sc.r, sc.g, sc.b, sc.a * c.a));
        bool drawShadow = label.shadow && sc.a > 0f;
        bool drawOutline = label.outline && sc.a > 0f;
        // Each glyph is recorded as outline, then shadow, then face, so its face ends up on top. A
        // glyph with both effects costs ten quads: eight for the outline, one for the shadow and
        // one for itself.
        foreach (var g in label.Layout())
        {
            var r = g.glyph.rect;
            if (r.width <= 0 || r.height <= 0) continue;
            var src = new Rectangle(slot.x + r.x, slot.y + r.y, r.width, r.height);
            int x = (int)g.position.X, y = (int)g.position.Y, s = g.scale;
            if (drawOutline)
                for (int oy = -1; oy <= 1; oy++)
                    for (int ox = -1; ox <= 1; ox++)
                        if (ox != 0 || oy != 0) AddRect(slot.texture, new Rectangle(x + ox, y + oy, r.width * s, r.height * s), src, shadow);
            // The shadow's offset grows with the text scale, while the outline stays one pixel
            // wide at any scale.
            if (drawShadow) AddRect(slot.texture, new Rectangle(x + s, y + s, r.width * s, r.height * s), src, shadow);
            AddRect(slot.texture, new Rectangle(x, y, r.width * s, r.height * s), src, color);
        }
    }

    // ---- report ----------------------------------------------------------------------------------

    private static double Median<T>(List<T> v) where T : IConvertible
    {
        var s = v.Select(x => x.ToDouble(null)).OrderBy(x => x).ToArray();
        // For an even count this takes the upper of the two middle values. An empty list gives
        // NaN, not an exception.
        return s.Length == 0 ? double.NaN : s[s.Length / 2];
    }

    // The renderer's own bookkeeping that the bare side doesn't do, on the last frame's state.
    private double DrawListsMs(int repeats = 500)
    {
        var cam = rt.rendering.mainCamera;
        if (cam == null) return double.NaN;
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < repeats; i++)
        {
            // Repeated on unchanged state and averaged, since a single pass is too short to time
            // well.
            rt.rendering.BuildDrawList(cam.viewRect);
            rt.ui.BuildDrawList();
        }
        return sw.Elapsed.TotalMilliseconds / repeats;
    }

    private void Summarise()
    {
        double e = Median(engineMs), b = Median(bareMs), ec = Median(engineCpuMs), bc = Median(bareCpuMs);
        report =
            $"Level1 in a {WindowWidth}x{WindowHeight} window, virtual screen {screen.Width}x{screen.Height}; {MeasuredFrames} frames after {WarmupFrames} warm-up, alternating; " +
            $"camera x {minCameraX:0.0}..{maxCameraX:0.0}, {laps} laps, {deaths} deaths\n" +
            $"quads per frame (median): {Median(quadsPerFrame):0} in all, {Median(worldPerFrame):0} world of which {Median(tilesPerFrame):0} tiles, " +
            $"{Median(quadsPerFrame) - Median(worldPerFrame):0} UI (range {quadsPerFrame.Min()}..{quadsPerFrame.Max()})\n" +
            $"CPU to build and submit the batch: renderer {ec:0.000} ms, bare SpriteBatch {bc:0.000} ms (medians of {engineCpuMs.Count} and {bareCpuMs.Count})\n" +
            $"ratio renderer/bare (CPU): {ec / bc:0.00} (goal <= 1.2); of the renderer's, the draw lists (cull + sort of {rt.rendering.Renderers.Count} world renderers, UI list) {DrawListsMs():0.000} ms\n" +
            $"whole frame, draw to end of present (GPU share, the same for both, included): renderer {e:0.000} ms, bare {b:0.000} ms, ratio {e / b:0.00}\n" +
            $"same-state checks ({(countMismatches == 0 ? "counts agree" : countMismatches + " count mismatches")}{(unrecorded > 0 ? $", {unrecorded} quads not copied" : "")}):\n  " +
            string.Join("\n  ", checks);
    }

    /// <summary>
    /// Every field is tested for null, because LoadContent may have thrown before making them all.
    /// </summary>
    protected override void UnloadContent()
    {
        atlas?.Dispose();
        screen?.Dispose();
        checkA?.Dispose();
        checkB?.Dispose();
        batch?.Dispose();
        // An IOException here is swallowed: the results are already in the report, and at worst a
        // temporary directory stays behind.
        try { if (dataDir != null) Directory.Delete(dataDir, true); } catch (IOException) { }
        base.UnloadContent();
    }
}
