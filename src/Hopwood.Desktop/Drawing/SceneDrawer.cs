using Hopwood.Engine;
using Hopwood.Engine.Graphics;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using EngineColor = Hopwood.Engine.Color;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;

namespace Hopwood.Desktop.Drawing;

/// <summary>
/// Draws the engine's models into the virtual screen with one sprite batch: the world through the main camera
/// (renderers culled and sorted by the engine, tile layers from their visible cells only, particles), then the UI
/// on top in screen space. Everything it draws comes from the atlas made at start-up; nothing here allocates.
/// </summary>
public sealed class SceneDrawer
{
    // UI sprites are drawn one art pixel to one virtual pixel; the world is scaled by the camera.
    public const float UiPixelScale = 1f;

    /// <summary>
    /// Its page and white area also serve whatever has no sprite of its own: plain images, plain
    /// particles and the focus ring are that area stretched and tinted.
    /// </summary>
    private readonly TextureAtlas atlas;

    // Per-frame camera mapping: screen = world * ppu - origin (x), origin - world * ppu (y).
    private float ppu, originX, originY;
    /// <summary>
    /// World rectangle of the main camera, set by DrawWorld. Tile layers and tiled sprites clip
    /// their loops to it, so an old value would draw the wrong cells.
    /// </summary>
    private RectF view;

    public int spritesDrawn { get; private set; }
    /// <summary>The last frame's opaque backgrounds covered the whole screen, so nothing behind them showed.</summary>
    public bool coveredScreen { get; private set; }
    /// <summary>Leave out what opaque backgrounds in front cover (and the clear under them); off draws everything.</summary>
    public bool leaveOutHidden = true;
    // For each renderer of the draw list: the screen row from which everything in front of it hides the rows below.
    private int[] hiddenFrom = new int[64];

    public SceneDrawer(TextureAtlas atlas) { this.atlas = atlas; }

    // Nearly everything is drawn untinted: white skips the clamping and conversion.
    public static XnaColor ToXna(EngineColor c) =>
        c.r == 1f && c.g == 1f && c.b == 1f && c.a == 1f ? XnaColor.White
            : new(Math.Clamp(c.r, 0f, 1f), Math.Clamp(c.g, 0f, 1f), Math.Clamp(c.b, 0f, 1f), Math.Clamp(c.a, 0f, 1f));

    /// <summary>The colour the virtual screen is cleared to: the main camera's background, black without one.</summary>
    public static XnaColor Background(GameRuntime rt)
    {
        var cam = rt.rendering.mainCamera;
        if (cam == null) return XnaColor.Black;
        var c = cam.backgroundColor;
        // Forced opaque, so a background colour with a low alpha still clears the whole screen.
        c.a = 1f;
        return ToXna(c);
    }

    /// <summary>Draws one frame of <paramref name="rt"/>; the batch must not be begun. With <paramref name="clearTo"/>
    /// the target is cleared to it first, unless opaque backgrounds cover every pixel anyway.</summary>
    public void Draw(SpriteBatch batch, GameRuntime rt, XnaColor? clearTo = null)
    {
        spritesDrawn = 0;
        batch.Begin(SpriteSortMode.Deferred, BlendState.NonPremultiplied, SamplerState.PointClamp, DepthStencilState.None, RasterizerState.CullNone);
        // A deferred batch sends nothing before End, so a clear made while the world is laid out still comes first.
        DrawWorld(batch, rt.rendering, clearTo);
        DrawUi(batch, rt.ui);
        batch.End();
    }

    // ---- world -----------------------------------------------------------------------------

    public void DrawWorld(SpriteBatch batch, RenderWorld world, XnaColor? clearTo = null)
    {
        coveredScreen = false;
        var cam = world.mainCamera;
        view = cam != null ? cam.drawViewRect : default;
        if (cam == null || view.height <= 0f)
        {
            if (clearTo.HasValue) batch.GraphicsDevice.Clear(ClearOptions.Target, clearTo.Value, 0f, 0);
            return;
        }
        ppu = world.screenHeight / view.height;
        // The view's corner snaps to whole virtual pixels so the pixel art doesn't shimmer as the camera glides.
        originX = MathF.Round(view.x * ppu);
        originY = MathF.Round(view.yMax * ppu);

        // A unit of margin: culling uses the simulated places, drawing the blended ones.
        var list = world.BuildDrawList(new RectF(view.x - 1f, view.y - 1f, view.width + 2f, view.height + 2f));
        coveredScreen = FindHiddenRows(list, world.screenHeight) <= 0;
        if (clearTo.HasValue && !coveredScreen) batch.GraphicsDevice.Clear(ClearOptions.Target, clearTo.Value, 0f, 0);
        for (int i = 0; i < list.Length; i++)
        {
            switch (list[i])
            {
                case SpriteRenderer s: DrawSprite(batch, s, hiddenFrom[i]); break;
                case TileLayer t: DrawTiles(batch, t); break;
                case ParticleSystem p: DrawParticles(batch, p); break;
            }
        }
    }

    // Going from the front back: a tiled background as wide as the view whose last rows are opaque all the way across
    // hides everything behind it there. Bands that reach down to what is already hidden grow it upwards from the
    // screen's bottom; hiddenFrom[i] is that row for renderer i, from what is in front of it. Returns the row for
    // the whole list (0 or less: nothing behind the backgrounds shows).
    private int FindHiddenRows(ReadOnlySpan<Renderer> list, int screenHeight)
    {
        if (hiddenFrom.Length < list.Length) hiddenFrom = new int[Math.Max(list.Length, hiddenFrom.Length * 2)];
        int hidden = screenHeight;
        for (int i = list.Length - 1; i >= 0; i--)
        {
            hiddenFrom[i] = hidden;
            if (leaveOutHidden && list[i] is SpriteRenderer { drawMode: SpriteDrawMode.Tiled } r && OpaqueBand(r, out int top, out int bottom)
                && bottom >= hidden && top < hidden)
                hidden = Math.Max(top, 0);
        }
        return hidden;
    }

    // The screen rows [top, bottom) that the lowest row of repeats of a tiled sprite covers with opaque pixels from
    // the left edge of the screen to the right, laid out exactly as DrawTiledSprite draws it.
    private bool OpaqueBand(SpriteRenderer r, out int top, out int bottom)
    {
        top = bottom = 0;
        var sprite = r.sprite;
        if (sprite?.texture == null || r.color.a < 1f) return false;
        var t = r.transform;
        var scale = t.lossyScale;
        if (scale.X == 0f || scale.Y == 0f || (scale.Y < 0f) ^ r.flipY) return false;
        var area = r.bounds;
        var shift = t.drawOffset;
        area = new RectF(area.x + shift.X, area.y + shift.Y, area.width, area.height);
        float th = sprite.size.Y * MathF.Abs(scale.Y);
        if (th <= 0f || sprite.size.X * MathF.Abs(scale.X) <= 0f || area.x > view.x || area.xMax < view.xMax) return false;
        float y0 = MathF.Max(area.y, view.y), y1 = MathF.Min(area.yMax, view.yMax);
        if (y0 >= y1) return false;
        int row = (int)MathF.Ceiling((area.yMax - y0) / th) - 1;
        float rowTop = area.yMax - row * th, rowBottom = MathF.Max(area.y, rowTop - th);
        float fracH = (rowTop - rowBottom) / th;
        if (fracH <= 0f) return false;
        int sh = Math.Max(1, (int)MathF.Round(sprite.rect.height * fracH));
        int dy = (int)MathF.Round(ScreenY(rowTop)), dh = (int)MathF.Round(ScreenY(rowBottom)) - dy;
        if (dh <= 0 || dh % sh != 0) return false;
        int opaque = atlas.OpaqueFrom(sprite.texture, new RectInt(sprite.rect.x, sprite.rect.y, sprite.rect.width, sh));
        if (opaque >= sh) return false;
        top = dy + opaque * (dh / sh);
        bottom = dy + dh;
        return true;
    }

    /// <summary>
    /// Neither helper rounds. Callers do that last, on whole edges or corners, so that errors don't
    /// add up.
    /// </summary>
    private float ScreenX(float wx) => wx * ppu - originX;
    private float ScreenY(float wy) => originY - wy * ppu;

    // texture is null when the sprite's texture can't be drawn; callers skip the sprite then.
    private Rectangle Source(Sprite s, out Texture2D texture)
    {
        // The sprite's rectangle is relative to its own texture, so it is moved by the place where
        // that texture sits in the atlas. The sprite's texture must not be null; callers check
        // that first.
        var slot = atlas.Get(s.texture);
        texture = slot.texture;
        return new Rectangle(slot.x + s.rect.x, slot.y + s.rect.y, s.rect.width, s.rect.height);
    }

    private void DrawSprite(SpriteBatch batch, SpriteRenderer r, int hiddenBelow)
    {
        var sprite = r.sprite;
        if (sprite?.texture == null || r.color.a <= 0f) return;
        var t = r.transform;
        var scale = t.lossyScale;
        if (scale.X == 0f || scale.Y == 0f) return;
        bool flipH = (scale.X < 0f) ^ r.flipX, flipV = (scale.Y < 0f) ^ r.flipY;
        var color = ToXna(r.color);
        if (r.drawMode == SpriteDrawMode.Tiled)
        {
            var area = r.bounds;
            var shift = t.drawOffset;
            area = new RectF(area.x + shift.X, area.y + shift.Y, area.width, area.height);
            DrawTiledSprite(batch, sprite, area, MathF.Abs(scale.X), MathF.Abs(scale.Y), color, flipH, flipV, hiddenBelow);
            return;
        }

        var src = Source(sprite, out var tex);
        if (tex == null) return;
        var p = t.drawPosition;
        var q = t.rotation;
        // The engine turns about z only; y points up there and down on screen, hence the minus.
        float angle = q.Z == 0f ? 0f : -2f * MathF.Atan2(q.Z, q.W);
        float px = flipH ? 1f - sprite.pivot.X : sprite.pivot.X;
        float py = flipV ? sprite.pivot.Y : 1f - sprite.pivot.Y;
        var origin = new XnaVector2(px * src.Width, py * src.Height);
        float k = ppu / sprite.pixelsPerUnit;
        var pos = new XnaVector2(ScreenX(p.X), ScreenY(p.Y));
        if (angle == 0f)
        {
            // Whole pixels for the top-left corner keep every art pixel the same size on screen.
            pos.X = MathF.Round(pos.X - origin.X * k * MathF.Abs(scale.X)) + origin.X * k * MathF.Abs(scale.X);
            pos.Y = MathF.Round(pos.Y - origin.Y * k * MathF.Abs(scale.Y)) + origin.Y * k * MathF.Abs(scale.Y);
        }
        var effects = (flipH ? SpriteEffects.FlipHorizontally : 0) | (flipV ? SpriteEffects.FlipVertically : 0);
        batch.Draw(tex, pos, src, color, angle, origin, new XnaVector2(k * MathF.Abs(scale.X), k * MathF.Abs(scale.Y)), effects, 0f);
        spritesDrawn++;
    }

    // Repeats the sprite over the world rectangle, drawing only the repeats inside the view; the last ones are cut.
    // Rows from hiddenBelow down are covered by opaque backgrounds in front: they are left out in whole texels.
    private void DrawTiledSprite(SpriteBatch batch, Sprite sprite, RectF area, float sx, float sy, XnaColor color, bool flipH, bool flipV,
        int hiddenBelow)
    {
        float tw = sprite.size.X * sx, th = sprite.size.Y * sy;
        if (tw <= 0f || th <= 0f) return;
        var src = Source(sprite, out var tex);
        if (tex == null) return;
        var effects = (flipH ? SpriteEffects.FlipHorizontally : 0) | (flipV ? SpriteEffects.FlipVertically : 0);
        float x0 = MathF.Max(area.x, view.x), x1 = MathF.Min(area.xMax, view.xMax);
        float y0 = MathF.Max(area.y, view.y), y1 = MathF.Min(area.yMax, view.yMax);
        if (x0 >= x1 || y0 >= y1) return;
        // Repeats run from the area's top-left corner, as the sprite is laid down from there.
        int c0 = (int)MathF.Floor((x0 - area.x) / tw), c1 = (int)MathF.Ceiling((x1 - area.x) / tw);
        int r0 = (int)MathF.Floor((area.yMax - y1) / th), r1 = (int)MathF.Ceiling((area.yMax - y0) / th);
        for (int row = r0; row < r1; row++)
        {
            float top = area.yMax - row * th;
            float bottom = MathF.Max(area.y, top - th);
            float fracH = (top - bottom) / th;
            if (fracH <= 0f) continue;
            int sh = Math.Max(1, (int)MathF.Round(src.Height * fracH));
            int dy = (int)MathF.Round(ScreenY(top)), dh = (int)MathF.Round(ScreenY(bottom)) - dy;
            if (dy >= hiddenBelow) continue;
            if (dy + dh > hiddenBelow && !flipV && dh % sh == 0)
            {
                // Whole texel rows only, each as tall on screen as before, so every pixel left samples the same texel.
                int k = dh / sh;
                sh = (hiddenBelow - dy) / k;
                if (sh <= 0) continue;
                dh = sh * k;
            }
            for (int col = c0; col < c1; col++)
            {
                float left = area.x + col * tw;
                float right = MathF.Min(area.xMax, left + tw);
                float fracW = (right - left) / tw;
                if (fracW <= 0f) continue;
                int sw = Math.Max(1, (int)MathF.Round(src.Width * fracW));
                var part = new Rectangle(flipH ? src.X + src.Width - sw : src.X, flipV ? src.Y + src.Height - sh : src.Y, sw, sh);
                int dx = (int)MathF.Round(ScreenX(left));
                var dest = new Rectangle(dx, dy, (int)MathF.Round(ScreenX(right)) - dx, dh);
                batch.Draw(tex, dest, part, color, 0f, XnaVector2.Zero, effects, 0f);
                spritesDrawn++;
            }
        }
    }

    private void DrawTiles(SpriteBatch batch, TileLayer layer)
    {
        if (layer.color.a <= 0f || layer.tiles == null || layer.tileset == null) return;
        var (c0, r0, c1, r1) = layer.VisibleRange(view);
        var p = layer.transform.drawPosition;
        var color = ToXna(layer.color);
        // The layer's position is its top-left corner: rows grow downwards from it, and each cell
        // is one world unit, or ppu pixels, on a side.
        float lx = ScreenX(p.X), ly = ScreenY(p.Y);
        var tiles = layer.tiles;
        var set = layer.tileset;
        var flips = layer.flips;
        int w = layer.width;
        for (int row = r0; row < r1; row++)
        {
            // Each cell's edges are rounded on their own, so neighbours always meet without seams or overlaps.
            int top = (int)MathF.Round(ly + row * ppu), bottom = (int)MathF.Round(ly + (row + 1) * ppu);
            for (int col = c0; col < c1; col++)
            {
                int idx = row * w + col;
                // The unsigned cast turns a negative index into a huge one, so one comparison
                // rejects both ends.
                if ((uint)idx >= (uint)tiles.Length) continue;
                int id = tiles[idx];
                // Ids count from one: 0 is an empty cell and 3 means set[2]. Ids beyond the
                // tileset are skipped.
                if (id <= 0 || id > set.Length) continue;
                var sprite = set[id - 1];
                if (sprite?.texture == null) continue;
                int left = (int)MathF.Round(lx + col * ppu), right = (int)MathF.Round(lx + (col + 1) * ppu);
                var src = Source(sprite, out var tex);
                if (tex == null) continue;
                var effects = SpriteEffects.None;
                // Flips are optional and may cover fewer cells than the tiles; cells without an
                // entry are drawn as they are. Bit 1 mirrors horizontally, bit 2 vertically, and 3
                // does both.
                if (flips != null && idx < flips.Length)
                {
                    byte f = flips[idx];
                    if ((f & 1) != 0) effects |= SpriteEffects.FlipHorizontally;
                    if ((f & 2) != 0) effects |= SpriteEffects.FlipVertically;
                }
                batch.Draw(tex, new Rectangle(left, top, right - left, bottom - top), src, color, 0f, XnaVector2.Zero, effects, 0f);
                spritesDrawn++;
            }
        }
    }

    private void DrawParticles(SpriteBatch batch, ParticleSystem ps)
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
            // The position is the particle's centre, so half the size is taken off. The size is
            // held to at least one pixel, or small particles would round away to nothing.
            var dest = new Rectangle((int)MathF.Round(ScreenX(p.position.X) - w / 2), (int)MathF.Round(ScreenY(p.position.Y) - h / 2),
                Math.Max(1, (int)MathF.Round(w)), Math.Max(1, (int)MathF.Round(h)));
            batch.Draw(tex, dest, src, ToXna(c));
            spritesDrawn++;
        }
    }

    // ---- UI ------------------------------------------------------------------------------------

    public void DrawUi(SpriteBatch batch, UiSystem ui)
    {
        var list = ui.BuildDrawList();
        for (int i = 0; i < list.Length; i++)
        {
            switch (list[i])
            {
                case Image img: DrawImage(batch, img); break;
                case Text text: DrawText(batch, text); break;
            }
        }
        DrawFocusRing(batch, ui);
    }

    // Two pixels just outside the focused button, over everything: focus reads the same on every kind of button.
    private void DrawFocusRing(SpriteBatch batch, UiSystem ui)
    {
        var b = ui.focused;
        if (b == null || !b.focusRing || !b.interactable || !ui.IsShown(b)) return;
        var rt = b.GetComponent<RectTransform>();
        if (rt == null) return;
        var r = Pixels(rt.screenRect);
        if (r.Width <= 0 || r.Height <= 0) return;
        var c = ToXna(Button.focusRingColor);
        const int t = 2;
        // The ring starts three pixels out: two of line and one of gap. A button at x 10, 20 wide,
        // gives x0 = 7 and w = 26, so the lines cover 7 to 8 and 31 to 32.
        int x0 = r.X - t - 1, y0 = r.Y - t - 1, w = r.Width + 2 * (t + 1), h = r.Height + 2 * (t + 1);
        var tex = atlas.page;
        var white = atlas.white;
        batch.Draw(tex, new Rectangle(x0, y0, w, t), white, c);
        batch.Draw(tex, new Rectangle(x0, y0 + h - t, w, t), white, c);
        // The side bars stop short of the top and bottom ones, so a translucent ring colour isn't
        // laid twice on the corners.
        batch.Draw(tex, new Rectangle(x0, y0 + t, t, h - 2 * t), white, c);
        batch.Draw(tex, new Rectangle(x0 + w - t, y0 + t, t, h - 2 * t), white, c);
        spritesDrawn += 4;
    }

    private static Rectangle Pixels(RectF r)
    {
        // Edges are rounded rather than the size, so rectangles that share an edge still meet.
        // From 0.4 to 10.6 becomes 0 to 11, 11 wide although the width was 10.2.
        int x = (int)MathF.Round(r.x), y = (int)MathF.Round(r.y);
        return new Rectangle(x, y, (int)MathF.Round(r.xMax) - x, (int)MathF.Round(r.yMax) - y);
    }

    private void DrawImage(SpriteBatch batch, Image img)
    {
        var rtf = img.rectTransform;
        if (rtf == null) return;
        var c = img.drawColor;
        if (c.a <= 0f) return;
        var color = ToXna(c);
        var rect = rtf.screenRect;
        if (rect.width <= 0f || rect.height <= 0f) return;

        Texture2D tex;
        Rectangle src;
        var sprite = img.sprite;
        if (sprite?.texture != null) src = Source(sprite, out tex);
        else { tex = atlas.page; src = atlas.white; }
        if (tex == null) return;

        switch (img.type)
        {
            // Without a sprite there are no corners to keep, so a sliced image falls through to
            // the plain stretch in the default case.
            case ImageType.Sliced when sprite != null:
                DrawSliced(batch, tex, src, Pixels(rect), img.sliceBorder, color);
                break;
            case ImageType.Filled:
                DrawFilled(batch, tex, src, Pixels(rect), img.fillMethod, Math.Clamp(img.fillAmount, 0f, 1f), color);
                break;
            default:
                if (img.preserveAspect && sprite != null)
                {
                    // The smaller ratio fits the whole picture in, and the spare room is split
                    // evenly. A 20 by 20 source in a 100 by 60 rectangle gets k = 3 and sits 20
                    // pixels in from each side.
                    float k = MathF.Min(rect.width / src.Width, rect.height / src.Height);
                    float w = src.Width * k, h = src.Height * k;
                    rect = new RectF(rect.x + (rect.width - w) / 2, rect.y + (rect.height - h) / 2, w, h);
                }
                var q = img.transform.rotation;
                if (q.Z != 0f)
                {
                    // A turned image (the fortune wheel) turns about its centre, anticlockwise for a positive angle.
                    // Sampled smoothly: nearest pixels turned by an odd angle leave a ragged, crawling edge.
                    var dest = Pixels(rect);
                    // The sampler belongs to the whole batch, so changing it means ending this
                    // one. That also sends out the images queued so far, which keeps them beneath
                    // this one.
                    batch.End();
                    batch.Begin(SpriteSortMode.Deferred, BlendState.NonPremultiplied, SamplerState.LinearClamp, DepthStencilState.None, RasterizerState.CullNone);
                    batch.Draw(tex, new XnaVector2(dest.X + dest.Width / 2f, dest.Y + dest.Height / 2f), src, color,
                        -2f * MathF.Atan2(q.Z, q.W), new XnaVector2(src.Width / 2f, src.Height / 2f),
                        new XnaVector2(dest.Width / (float)src.Width, dest.Height / (float)src.Height), SpriteEffects.None, 0f);
                    batch.End();
                    // Back to the settings Draw began with; otherwise the rest of the UI would be
                    // smoothed, and Draw's own End would find no open batch.
                    batch.Begin(SpriteSortMode.Deferred, BlendState.NonPremultiplied, SamplerState.PointClamp, DepthStencilState.None, RasterizerState.CullNone);
                    spritesDrawn++;
                    break;
                }
                batch.Draw(tex, Pixels(rect), src, color);
                spritesDrawn++;
                break;
        }
    }

    // Nine pieces: corners keep their size, edges stretch one way, the middle both.
    private void DrawSliced(SpriteBatch batch, Texture2D tex, Rectangle src, Rectangle dest, int border, XnaColor color)
    {
        // At most half the source's shorter side, so opposite corners can't overlap.
        int b = Math.Clamp(border, 0, Math.Min(src.Width, src.Height) / 2);
        int db = (int)(b * UiPixelScale);
        // A small target shrinks the corners too: a border of 8 in a target 10 high becomes 5,
        // which leaves no middle row, and Piece drops those empty parts.
        db = Math.Min(db, Math.Min(dest.Width, dest.Height) / 2);
        if (b == 0 || db == 0) { batch.Draw(tex, dest, src, color); spritesDrawn++; return; }
        int sx0 = src.X, sx1 = src.X + b, sx2 = src.Right - b, sw = src.Width - 2 * b;
        int sy0 = src.Y, sy1 = src.Y + b, sy2 = src.Bottom - b, sh = src.Height - 2 * b;
        int dx0 = dest.X, dx1 = dest.X + db, dx2 = dest.Right - db, dw = dest.Width - 2 * db;
        int dy0 = dest.Y, dy1 = dest.Y + db, dy2 = dest.Bottom - db, dh = dest.Height - 2 * db;
        Piece(batch, tex, color, dx0, dy0, db, db, sx0, sy0, b, b);
        Piece(batch, tex, color, dx1, dy0, dw, db, sx1, sy0, sw, b);
        Piece(batch, tex, color, dx2, dy0, db, db, sx2, sy0, b, b);
        Piece(batch, tex, color, dx0, dy1, db, dh, sx0, sy1, b, sh);
        Piece(batch, tex, color, dx1, dy1, dw, dh, sx1, sy1, sw, sh);
        Piece(batch, tex, color, dx2, dy1, db, dh, sx2, sy1, b, sh);
        Piece(batch, tex, color, dx0, dy2, db, db, sx0, sy2, b, b);
        Piece(batch, tex, color, dx1, dy2, dw, db, sx1, sy2, sw, b);
        Piece(batch, tex, color, dx2, dy2, db, db, sx2, sy2, b, b);
    }

    private void Piece(SpriteBatch batch, Texture2D tex, XnaColor color, int dx, int dy, int dw, int dh, int sx, int sy, int sw, int sh)
    {
        if (dw <= 0 || dh <= 0 || sw <= 0 || sh <= 0) return;
        batch.Draw(tex, new Rectangle(dx, dy, dw, dh), new Rectangle(sx, sy, sw, sh), color);
        spritesDrawn++;
    }

    private void DrawFilled(SpriteBatch batch, Texture2D tex, Rectangle src, Rectangle dest, FillMethod method, float fill, XnaColor color)
    {
        if (fill <= 0f || dest.Width <= 0 || dest.Height <= 0) return;
        switch (method)
        {
            case FillMethod.Horizontal:
            {
                // Fills from the left.
                int dw = (int)MathF.Round(dest.Width * fill);
                // The source is cropped by the same share, so the bar is uncovered rather than
                // squeezed: half full shows the left 8 of 16 source pixels.
                int sw = Math.Max(1, (int)MathF.Round(src.Width * fill));
                if (dw > 0) { batch.Draw(tex, new Rectangle(dest.X, dest.Y, dw, dest.Height), new Rectangle(src.X, src.Y, sw, src.Height), color); spritesDrawn++; }
                break;
            }
            case FillMethod.Vertical:
            {
                // Fills from the bottom.
                int dh = (int)MathF.Round(dest.Height * fill);
                int sh = Math.Max(1, (int)MathF.Round(src.Height * fill));
                if (dh > 0) { batch.Draw(tex, new Rectangle(dest.X, dest.Bottom - dh, dest.Width, dh), new Rectangle(src.X, src.Bottom - sh, src.Width, sh), color); spritesDrawn++; }
                break;
            }
            default:
                DrawRadial(batch, tex, src, dest, fill, color);
                break;
        }
    }

    // A pie from the bottom, clockwise, drawn row by row as runs of whole pixels: exact at pixel size, no mesh needed.
    private void DrawRadial(SpriteBatch batch, Texture2D tex, Rectangle src, Rectangle dest, float fill, XnaColor color)
    {
        if (fill >= 1f) { batch.Draw(tex, dest, src, color); spritesDrawn++; return; }
        float limit = fill * MathF.Tau;
        float cx = dest.X + dest.Width / 2f, cy = dest.Y + dest.Height / 2f;
        float kx = src.Width / (float)dest.Width, ky = src.Height / (float)dest.Height;
        for (int y = 0; y < dest.Height; y++)
        {
            float dy = dest.Y + y + 0.5f - cy;
            int sy = src.Y + Math.Min(src.Height - 1, (int)(y * ky));
            int runStart = -1;
            // Runs one step past the last column, where inside stays false, so a run that reaches
            // the right edge is closed and drawn too.
            for (int x = 0; x <= dest.Width; x++)
            {
                bool inside = false;
                if (x < dest.Width)
                {
                    float dx = dest.X + x + 0.5f - cx;
                    // Measured at the pixel's centre. With these arguments straight down is 0 and
                    // left is a quarter turn; the right half comes out negative and is lifted by a
                    // full turn. A fill of 0.25 thus covers the lower left quarter.
                    float a = MathF.Atan2(-dx, dy);
                    if (a < 0f) a += MathF.Tau;
                    inside = a < limit;
                }
                if (inside && runStart < 0) runStart = x;
                else if (!inside && runStart >= 0)
                {
                    // Start rounded down, end rounded up, and at least one source pixel wide, so a
                    // short run over enlarged art still has something to sample. With kx 0.5, a
                    // run from 3 to 10 reads source columns 1 to 4.
                    int sx0 = src.X + (int)(runStart * kx), sx1 = src.X + Math.Max((int)(runStart * kx) + 1, (int)MathF.Ceiling(x * kx));
                    batch.Draw(tex, new Rectangle(dest.X + runStart, dest.Y + y, x - runStart, 1), new Rectangle(sx0, sy, sx1 - sx0, 1), color);
                    spritesDrawn++;
                    runStart = -1;
                }
            }
        }
    }

    private void DrawText(SpriteBatch batch, Text label)
    {
        var font = label.activeFont;
        if (font?.texture == null || string.IsNullOrEmpty(label.text) || label.rectTransform == null) return;
        var c = label.drawColor;
        if (c.a <= 0f) return;
        var slot = atlas.Get(font.texture);
        if (slot.texture == null) return;
        var color = ToXna(c);
        var sc = label.shadowColor;
        var shadow = ToXna(new EngineColor(sc.r, sc.g, sc.b, sc.a * c.a));
        bool drawShadow = label.shadow && sc.a > 0f;
        bool drawOutline = label.outline && sc.a > 0f;
        foreach (var g in label.Layout())
        {
            var r = g.glyph.rect;
            if (r.width <= 0 || r.height <= 0) continue;
            var src = new Rectangle(slot.x + r.x, slot.y + r.y, r.width, r.height);
            int x = (int)g.position.X, y = (int)g.position.Y, s = g.scale;
            int bold = Math.Max(0, label.bold);
            if (drawOutline)
            {
                // One virtual pixel all round, whatever the letters' scale.
                for (int oy = -1; oy <= 1; oy++)
                    for (int ox = -1; ox <= 1 + bold; ox++)
                    {
                        if (oy == 0 && ox >= 0 && ox <= bold) continue;
                        batch.Draw(slot.texture, new Rectangle(x + ox, y + oy, r.width * s, r.height * s), src, shadow);
                        spritesDrawn++;
                    }
            }
            if (drawShadow)
            {
                batch.Draw(slot.texture, new Rectangle(x + s + bold, y + s, r.width * s, r.height * s), src, shadow);
                spritesDrawn++;
            }
            batch.Draw(slot.texture, new Rectangle(x, y, r.width * s, r.height * s), src, color);
            spritesDrawn++;
            if (bold > 0)
            {
                batch.Draw(slot.texture, new Rectangle(x + bold, y, r.width * s, r.height * s), src, color);
                spritesDrawn++;
            }
        }
    }
}
