/*
 * Lays an art book out as one tall picture, or enlarges one sheet by itself. Render draws each
 * sheet to a texture once, then runs Flow twice over the same data: with a null canvas to learn
 * the height, then with a Canvas of that height to paint. Flow, MockScene and Text all accept the
 * null canvas, and the positions they work out must not depend on it, or the two passes disagree.
 * Painting goes through Canvas, which drops pixels outside its texture. RenderSheet is a separate
 * path that needs no measuring.
 */
using Hopwood.Content;
using Hopwood.Engine.Graphics;

namespace Hopwood.ArtGen;

/// <summary>
/// A review picture of all the art: a small mock level scene on top, then every animation with its name, enlarged.
/// Only for looking at; nothing in the game reads it.
/// </summary>
static class ContactSheet
{
    /// <summary>
    /// Only the height is measured; the width is fixed, and the mock scene (8 + 400 * 3 = 1208
    /// pixels) has to fit in it.
    /// </summary>
    const int Width = 1440;
    /// <summary>
    /// Flow falls back to 2 for a sheet that holds an animation wider than 64 pixels.
    /// </summary>
    const int Scale = 3;
    /// <summary>
    /// Colours keep alpha in the lowest byte, as Blit reads it, so a literal must end in FF to be
    /// opaque.
    /// </summary>
    const uint Backdrop = 0x2A2C3CFF;
    const uint Label = 0xE8ECF0FF;

    sealed class Canvas
    {
        public Texture tex;
        /// <summary>
        /// Starts fully opaque, which lets Mix ignore the alpha of the pixel underneath.
        /// </summary>
        public Canvas(int w, int h)
        {
            tex = new Texture("contact", w, h);
            for (int y = 0; y < h; y++) for (int x = 0; x < w; x++) tex.SetPixel(x, y, Backdrop);
        }

        /// <summary>
        /// Each source pixel becomes a block of scale by scale pixels with the piece's top left
        /// corner at dx, dy. Flip mirrors inside r, so neighbouring frames are not read: with a
        /// width of 16, x = 0 takes column r.x + 15.
        /// </summary>
        public void Blit(Texture src, RectInt r, int dx, int dy, int scale, bool flip = false)
        {
            for (int y = 0; y < r.height; y++)
                for (int x = 0; x < r.width; x++)
                {
                    uint p = src.GetPixel(r.x + (flip ? r.width - 1 - x : x), r.y + y);
                    uint alpha = p & 0xFF;
                    if (alpha == 0) continue;
                    for (int sy = 0; sy < scale; sy++)
                        for (int sx = 0; sx < scale; sx++)
                        {
                            int px = dx + x * scale + sx, py = dy + y * scale + sy;
                            // The test is made per pixel, so a piece may hang over any edge and
                            // still show the part that fits.
                            if (px >= 0 && py >= 0 && px < tex.width && py < tex.height)
                                tex.SetPixel(px, py, alpha == 255 ? p : Mix(tex.GetPixel(px, py), p, alpha));
                        }
                }
        }

        /// <summary>
        /// Weighs the three colour bytes by alpha and leaves the result opaque. With over 200,
        /// under 100 and a = 128, a channel gives (200 * 128 + 100 * 127) / 255 = 150. The division
        /// happens before the shift, so channels cannot spill into each other.
        /// </summary>
        static uint Mix(uint under, uint over, uint a)
        {
            uint r = 0;
            for (int sh = 8; sh < 32; sh += 8)
            {
                uint u = under >> sh & 0xFF, o = over >> sh & 0xFF;
                r |= (o * a + u * (255 - a)) / 255 << sh;
            }
            return r | 0xFF;
        }

        /// <summary>
        /// Overwrites without blending. The rectangle is clipped before the loops, so one that lies
        /// outside or has no size paints nothing.
        /// </summary>
        public void Fill(int x0, int y0, int w, int h, uint c)
        {
            for (int y = Math.Max(0, y0); y < Math.Min(tex.height, y0 + h); y++)
                for (int x = Math.Max(0, x0); x < Math.Min(tex.width, x0 + w); x++) tex.SetPixel(x, y, c);
        }
    }

    /// <summary>One sheet alone, enlarged, on a checker so transparent pixels show.</summary>
    public static Texture RenderSheet(ArtBook book, string name, int scale)
    {
        var sheet = book.Sheet(name);
        var layout = ArtSource.Layout(sheet);
        var tex = ArtSource.Render(sheet, book.palette, layout);
        var c = new Canvas(layout.width * scale, layout.height * scale);
        // Squares are 4 art pixels wide, which is 24 canvas pixels at scale 6; the parity of
        // column plus row picks the shade. This has to come before the Blit, because it replaces
        // every pixel.
        for (int y = 0; y < c.tex.height; y++)
            for (int x = 0; x < c.tex.width; x++)
                c.tex.SetPixel(x, y, ((x / (scale * 4) + y / (scale * 4)) & 1) == 0 ? 0x9AA0B0FFu : 0x8A90A0FFu);
        c.Blit(tex, new RectInt(0, 0, layout.width, layout.height), 0, 0, scale);
        return c.tex;
    }

    public static Texture Render(ArtBook book)
    {
        // Keyed by sheet name, so a second sheet of the same name would replace the first. Both
        // passes share these textures.
        var sheets = new Dictionary<string, (Texture tex, SheetLayout layout, ArtSheet sheet)>();
        foreach (var s in book.sheets)
        {
            var l = ArtSource.Layout(s);
            sheets[s.name] = (ArtSource.Render(s, book.palette, l), l, s);
        }
        // Without a font the picture is still made, only without sample lines, headings and names.
        Texture fontTex = book.font != null ? ArtSource.RenderFont(book.font) : null;
        var glyphs = book.font != null ? ArtSource.FontLayout(book.font, out _, out _) : null;

        // First pass measures, second draws.
        int height = Flow(book, sheets, null, fontTex, glyphs);
        // Canvas clips silently, so a height smaller than the second pass needs would cut off the
        // last rows without an error.
        var canvas = new Canvas(Width, height);
        Flow(book, sheets, canvas, fontTex, glyphs);
        return canvas.tex;
    }

    /// <summary>
    /// Returns the y just below the last row. With c null nothing is drawn, but every step of y is
    /// still taken.
    /// </summary>
    static int Flow(ArtBook book, Dictionary<string, (Texture tex, SheetLayout layout, ArtSheet sheet)> sheets,
        Canvas c, Texture fontTex, Dictionary<char, PixelFont.Glyph> glyphs)
    {
        int y = 8;
        y = MockScene(sheets, c, y) + 16;
        if (fontTex != null)
        {
            Text(c, fontTex, glyphs, 8, y, "THE QUICK BROWN FOX JUMPS OVER THE LAZY DOG 0123456789", 3);
            y += 36;
            Text(c, fontTex, glyphs, 8, y, "the quick brown fox jumps over the lazy dog !?.,:;'\"()+-*/=%<>#@&_[]", 3);
            y += 44;
        }
        foreach (var (name, (tex, layout, sheet)) in sheets)
        {
            if (fontTex != null) Text(c, fontTex, glyphs, 8, y, "sheet " + name, 2, 0xFEE761FF);
            y += 24;
            int x = 8, rowH = 0;
            // One wide animation lowers the scale for its whole sheet, which keeps sizes within a
            // sheet comparable.
            int scale = sheet.anims.Exists(a => a.width > 64) ? 2 : Scale;
            foreach (var a in sheet.anims)
            {
                var rects = layout.frames[a.name];
                // Wide enough for the strip or for the name at 6 pixels a letter, whichever is
                // longer. Two 16-pixel frames at scale 3 need 2 * (48 + 4) = 104, so a 10-letter
                // name (64) changes nothing.
                int w = Math.Max(rects.Length * (a.width * scale + 4), a.name.Length * 6 + 4);
                int h = a.height * scale + 16;
                // Starts a new row when the cell would cross the right margin. A cell wider than a
                // whole row is still drawn, and the canvas cuts it.
                if (x + w > Width - 8) { x = 8; y += rowH + 8; rowH = 0; }
                if (fontTex != null) Text(c, fontTex, glyphs, x, y, a.name, 1);
                for (int f = 0; f < rects.Length; f++)
                    c?.Blit(tex, rects[f], x + f * (a.width * scale + 4), y + 12, scale);
                x += w + 12;
                rowH = Math.Max(rowH, h);
            }
            // The wrap above adds only finished rows, so the last row's height is added here.
            y += rowH + 20;
        }
        return y;
    }

    // A made-up stretch of level so the pieces can be judged together at play size.
    static int MockScene(Dictionary<string, (Texture tex, SheetLayout layout, ArtSheet sheet)> sheets, Canvas c, int top)
    {
        const int W = 400, H = 176, S = 3;
        int ox = 8;
        // Only the drawing depends on the canvas; the returned height is the same in both passes.
        if (c != null)
        {
            c.Fill(ox, top, W * S, H * S, 0x6CA6E0FF);
            foreach (var bg in new[] { "bg_sky", "bg_hills", "bg_trees" })
            {
                if (!Find(sheets, bg, 0, out var tex, out var r)) continue;
                // Repeats the layer across the scene and trims the last copy: at a width of 160
                // the third starts at 320 and keeps 80 columns. Layers rest on the scene's bottom
                // edge, and one taller than H loses its lower rows.
                for (int x = 0; x < W; x += r.width)
                    c.Blit(tex, new RectInt(r.x, r.y, Math.Min(r.width, W - x), Math.Min(r.height, H)), ox + x * S, top + (H - Math.Min(r.height, H)) * S, S);
            }
            // Takes scene pixels, not canvas pixels, for the sprite's top left corner. A name no
            // sheet has is skipped.
            void Put(string n, int frame, int tx, int ty, bool flip = false)
            {
                if (Find(sheets, n, frame, out var tex, out var r)) c.Blit(tex, r, ox + tx * S, top + ty * S, S, flip);
            }
            // Leaves 32 pixels, two rows of 16, for the grass and the dirt.
            int ground = H - 32;
            for (int x = 0; x < W; x += 16)
            {
                // Covers the columns at 208, 224 and 240; those at 192 and 256 get the edge
                // pieces.
                bool pit = x >= 208 && x < 256;
                if (pit) { Put("water_top", 0, x, ground + 4); Put("water", 0, x, ground + 20); continue; }
                string topName = x == 192 ? "grass_tr" : x == 256 ? "grass_tl" : "grass_top";
                string midName = x == 192 ? "dirt_r" : x == 256 ? "dirt_l" : "dirt";
                Put(topName, 0, x, ground);
                Put(midName, 0, x, ground + 16);
            }
            // From here on later calls paint over earlier ones, so order decides what is in front.
            Put("platform_l", 0, 96, ground - 48); Put("platform_m", 0, 112, ground - 48); Put("platform_r", 0, 128, ground - 48);
            Put("box", 0, 16, ground - 16); Put("box", 0, 16, ground - 32); Put("box", 0, 32, ground - 16);
            Put("pop_tile", 0, 160, ground - 64); Put("check_block", 0, 176, ground - 64);
            Put("spikes", 0, 288, ground - 16); Put("jump_pad", 0, 320, ground - 16);
            Put("flag_red", 0, 360, ground - 16); Put("flag_green", 1, 380, ground - 16);
            Put("falling_platform", 0, 216, ground - 40); Put("fan", 0, 240, ground - 80);
            for (int i = 0; i < 4; i++) Put("coin", i, 96 + i * 16, ground - 72);
            Put("gem", 0, 176, ground - 90); Put("heart", 0, 60, ground - 56); Put("apple", 0, 76, ground - 56);
            Put("player0_idle", 0, 56, ground - 16); Put("player1_run", 2, 136, ground - 16); Put("player2_jump", 0, 150, ground - 40);
            Put("walker_walk", 0, 300, ground - 16, true); Put("bat_fly", 0, 270, ground - 96); Put("skeleton_walk", 1, 336, ground - 16);
            Put("ogre_walk", 0, 0 + 4, ground - 24); Put("spider", 0, 290, ground - 110); Put("sparkle", 1, 104, ground - 82);
            Put("boss1_idle", 0, 256 + 64, ground - 96);
            Put("ui_heart_full", 0, 6, 6); Put("ui_heart_full", 0, 18, 6); Put("ui_heart_empty", 0, 30, 6);
            Put("ui_coin", 0, 50, 6); Put("ui_pause", 0, W - 18, 6);
        }
        return top + H * S;
    }

    /// <summary>
    /// The first sheet that has the name wins. The frame wraps round, so frame 3 of a two-frame
    /// animation gives frame 1. On false, tex is null and r is empty.
    /// </summary>
    static bool Find(Dictionary<string, (Texture tex, SheetLayout layout, ArtSheet sheet)> sheets, string name, int frame, out Texture tex, out RectInt r)
    {
        foreach (var (_, (t, l, _)) in sheets)
        {
            if (!l.frames.TryGetValue(name, out var rects)) continue;
            tex = t;
            r = rects[frame % rects.Length];
            return true;
        }
        tex = null;
        r = default;
        return false;
    }

    static void Text(Canvas c, Texture font, Dictionary<char, PixelFont.Glyph> glyphs, int x, int y, string s, int scale, uint colour = Label)
    {
        // Must come first: on the measuring pass there is nothing to paint on.
        if (c == null) return;
        foreach (char ch in s)
        {
            // Characters the font lacks are shown as '?', so the font itself must have that glyph
            // or the lookup throws.
            if (!glyphs.TryGetValue(ch, out var g)) g = glyphs['?'];
            for (int gy = 0; gy < g.rect.height; gy++)
                for (int gx = 0; gx < g.rect.width; gx++)
                    if ((font.GetPixel(g.rect.x + gx, g.rect.y + gy) & 0xFF) != 0)
                        c.Fill(x + gx * scale, y + gy * scale, scale, scale, colour);
            x += g.advance * scale;
        }
    }
}
