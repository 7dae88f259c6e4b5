using System.Globalization;
using System.Numerics;
using Hopwood.Engine;
using Hopwood.Engine.Graphics;

namespace Hopwood.Content;

// The game's pixel art lives as text in content/art: one palette file and one file per sheet, every frame drawn as a
// grid of characters (one per pixel, '.' transparent). This file reads those sources and decides where every frame
// sits in its sheet. The art tool renders the sheets to PNG with it; the game uses the same layout to cut the PNGs
// into sprites, so the two can never disagree about where a frame is.
//
// Sheet file:
//   sheet <name> [tileset] [width=<px>] [pad=<px>] [ppu=<n>]
//   size <w> <h>              frame size of the animations that follow
//   pivot <x> <y>             default pivot of the animations that follow (0..1, y up)
//   fps <n>                   default frame rate of the animations that follow
//   anim <name> [fps=<n>] [once] [pivot=<x>,<y>] [<key>=<value> ...]
//   frame                     followed by <h> rows of <w> characters
//   frame = <i> [flipx]       repeat frame i of the same animation (flipx draws it mirrored)
//   variant <new> from <old> map <ab> <cd> ...
//                             copy every animation named <old> or <old>_* under <new>, recoloured a->b, c->d
// Font file:
//   font <name> height=<cell h> line=<line h> space=<advance>
//   glyph <c>|U+XXXX          followed by rows (any width, at most cell h rows); every non-'.' pixel is ink
// Lines starting with '#' outside a grid are comments.

/// <summary>The palette: one character per colour.</summary>
public sealed class ArtPalette
{
    /// <summary>
    /// ParsePalette refuses this character as a colour, and the drawing code skips it before any
    /// palette lookup.
    /// </summary>
    public const char Transparent = '.';
    /// <summary>
    /// Values are packed as 0xRRGGBBAA, the form ParseColour returns.
    /// </summary>
    public readonly Dictionary<char, uint> colours = new();
    /// <summary>
    /// Holds an empty string for a colour without a name, so it has the same keys as colours.
    /// </summary>
    public readonly Dictionary<char, string> names = new();
    /// <summary>
    /// Keeps the order of the palette file, which enumerating a Dictionary does not promise.
    /// </summary>
    public readonly List<char> order = new();

    /// <summary>
    /// Throws KeyNotFoundException for a character without a colour, so '.' has to be filtered out
    /// first.
    /// </summary>
    public uint this[char c] => colours[c];
}

/// <summary>
/// A frame has either its own grid in rows or the index of an earlier frame in repeatOf. Parse
/// accepts only indices of frames already read, so a chain of repeats always ends at a real grid.
/// </summary>
public sealed class ArtFrame
{
    /// <summary>Rows of pixel characters, top row first; null for a repeat of another frame.</summary>
    public string[] rows;
    /// <summary>Index of the frame this one repeats, or -1.</summary>
    public int repeatOf = -1;
    /// <summary>
    /// Takes effect on repeats; RowsOf returns a frame's own grid without looking at it.
    /// </summary>
    public bool flipX;
    /// <summary>
    /// One-based line of the 'frame' directive; a variant's copy keeps the line of the frame it was
    /// copied from.
    /// </summary>
    public int line;
}

/// <summary>
/// Size, pivot and frame rate are copied in when the animation is declared, so later 'size',
/// 'pivot' or 'fps' lines leave it unchanged.
/// </summary>
public sealed class ArtAnim
{
    public string name;
    public int width, height;
    public Vector2 pivot;
    public float fps;
    public bool loop = true;
    public readonly List<ArtFrame> frames = new();
    /// <summary>Free key=value attributes (tile kinds, placeable objects) for the tools and the level loader.</summary>
    public readonly Dictionary<string, string> props = new(StringComparer.Ordinal);
    public string file;
    /// <summary>
    /// One-based, ready for messages; for a copy made by AddVariant it is the line of the 'variant'
    /// directive.
    /// </summary>
    public int line;

    /// <summary>Grid of the given frame, following repeats; a mirrored repeat yields mirrored rows.</summary>
    public string[] RowsOf(int frame)
    {
        var f = frames[frame];
        if (f.repeatOf < 0) return f.rows;
        // The repeated frame may itself be a repeat, so this recurses; mirroring a mirrored frame
        // gives the first picture back.
        var src = RowsOf(f.repeatOf);
        // This is the array stored in the frame, not a copy, so callers must only read it.
        if (!f.flipX) return src;
        var flipped = new string[src.Length];
        for (int i = 0; i < src.Length; i++)
        {
            // Mirrors left to right by reversing each row: "ab.." becomes "..ba". The order of the
            // rows stays.
            var a = src[i].ToCharArray();
            Array.Reverse(a);
            flipped[i] = new string(a);
        }
        return flipped;
    }

    /// <summary>Whether a frame needs its own cell in the sheet (a plain repeat reuses the cell of its original).</summary>
    public bool OwnsCell(int frame) => frames[frame].repeatOf < 0 || frames[frame].flipX;
}

public sealed class ArtSheet
{
    public string name;
    public string file;
    /// <summary>A Tiled tileset image: 16x16 cells, no padding, a fixed number of columns.</summary>
    public bool tileset;
    /// <summary>
    /// A limit for Layout rather than the final width: a sheet that is not a tileset shrinks to its
    /// widest used row.
    /// </summary>
    public int maxWidth = 256;
    /// <summary>
    /// Empty pixels on each side of a frame: with pad 1, a 16x16 frame takes an 18x18 cell.
    /// </summary>
    public int pad;
    public float ppu = Sprite.DefaultPixelsPerUnit;
    public readonly List<ArtAnim> anims = new();
}

public sealed class ArtGlyph
{
    public char c;
    public string[] rows;
    /// <summary>
    /// The first row speaks for all, since ReadGrid rejects glyph rows of unequal width.
    /// </summary>
    public int width => rows.Length == 0 ? 0 : rows[0].Length;
}

public sealed class ArtFont
{
    public string name;
    public string file;
    /// <summary>
    /// Parse requires cellHeight above 0 and lineHeight no smaller than it. FontLayout uses
    /// spaceAdvance only if the font draws no space glyph.
    /// </summary>
    public int cellHeight, lineHeight, spaceAdvance;
    public readonly List<ArtGlyph> glyphs = new();
    public const int SheetWidth = 128;
}

/// <summary>Where each frame of a sheet sits, and the sheet's size.</summary>
public sealed class SheetLayout
{
    public int width, height;
    /// <summary>Per animation (same order as the sheet), the rectangle of each frame.</summary>
    public readonly Dictionary<string, RectInt[]> frames = new(StringComparer.Ordinal);
    /// <summary>
    /// Counts whole 16-pixel cells, so it is a real column count only for tilesets: a width of 256
    /// gives 16.
    /// </summary>
    public int columns => width / 16;
}

/// <summary>Everything under content/art, parsed.</summary>
public sealed class ArtBook
{
    public ArtPalette palette;
    public readonly List<ArtSheet> sheets = new();
    public ArtFont font;

    public ArtSheet Sheet(string name) =>
        sheets.Find(s => s.name == name) ?? throw new KeyNotFoundException($"No art sheet named '{name}'.");
}

public static class ArtSource
{
    public const string PaletteFile = "palette.txt";
    public const int TileSize = 16;
    // The biggest sheet (a parallax background) is under 100 KB of text; a file far past that is no art source.
    const int MaxFileBytes = 2 * 1024 * 1024;

    // ---------------------------------------------------------------- reading

    /// <summary>Reads the palette and every sheet and font file in a folder, in file-name order.</summary>
    public static ArtBook Load(string artDir)
    {
        if (!Directory.Exists(artDir))
            throw new DirectoryNotFoundException($"Art source folder not found: {artDir}");
        string palettePath = Path.Combine(artDir, PaletteFile);
        if (!File.Exists(palettePath))
            throw new FileNotFoundException($"Art palette not found: {palettePath}", palettePath);

        var book = new ArtBook { palette = ParsePalette(ReadLines(palettePath), PaletteFile) };
        var files = Directory.GetFiles(artDir, "*.txt");
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var path in files)
        {
            string file = Path.GetFileName(path);
            if (file == PaletteFile) continue;
            Parse(book, ReadLines(path), file);
        }
        Validate(book);
        return book;
    }

    // Only a regular file, and only so much of it.
    static string[] ReadLines(string path) => SafeFile.ReadAllLines(path, MaxFileBytes).ToArray();

    public static ArtPalette ParsePalette(string[] lines, string file)
    {
        var p = new ArtPalette();
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i].Trim();
            if (line.Length == 0 || line[0] == '#' || line == "palette") continue;
            var t = Split(line);
            // The key must be a single character because a grid spends exactly one character on
            // each pixel.
            if (t.Length < 2 || t[0].Length != 1)
                throw Fail(file, i, $"expected '<char> <RRGGBB> [name]', got '{line}'");
            char c = t[0][0];
            // '#' needs no test here: a line starting with it was skipped as a comment above. It
            // can therefore never be a colour, which lets IsDirective end a grid at it.
            if (c == ArtPalette.Transparent || char.IsWhiteSpace(c))
                throw Fail(file, i, $"'{c}' cannot be a palette colour");
            if (p.colours.ContainsKey(c)) throw Fail(file, i, $"colour '{c}' defined twice");
            p.colours[c] = ParseColour(t[1], file, i);
            // The name may have several words: "k 102030 dark blue" is stored as "dark blue", with
            // runs of spaces reduced to one.
            p.names[c] = t.Length > 2 ? string.Join(' ', t, 2, t.Length - 2) : "";
            p.order.Add(c);
        }
        if (p.colours.Count == 0) throw Fail(file, 0, "palette has no colours");
        return p;
    }

    static uint ParseColour(string s, string file, int line)
    {
        if ((s.Length != 6 && s.Length != 8) || !uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v))
            throw Fail(file, line, $"bad colour '{s}' (want RRGGBB or RRGGBBAA)");
        // Six digits get full opacity appended: "FF8000" becomes 0xFF8000FF. Eight digits already
        // end in alpha and are kept as they are.
        return s.Length == 6 ? v << 8 | 0xFF : v;
    }

    /// <summary>Parses one sheet or font file into the book.</summary>
    public static void Parse(ArtBook book, string[] lines, string file)
    {
        ArtSheet sheet = null;
        ArtFont font = null;
        ArtAnim anim = null;
        // what the animations that follow take unless they say otherwise
        int w = TileSize, h = TileSize;
        var pivot = new Vector2(0.5f, 0.5f);
        float fps = 8;

        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i].Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            var t = Split(line);
            switch (t[0])
            {
                case "sheet":
                    if (sheet != null || font != null) throw Fail(file, i, "one sheet or font per file");
                    sheet = ReadSheet(t, file, i);
                    book.sheets.Add(sheet);
                    break;
                case "size":
                    w = Int(Need(t, 1, file, i, "width"), file, i);
                    h = Int(Need(t, 2, file, i, "height"), file, i);
                    if (w <= 0 || h <= 0 || w > 512 || h > 512) throw Fail(file, i, $"bad frame size {w}x{h}");
                    break;
                case "pivot":
                    pivot = new Vector2(Float(Need(t, 1, file, i, "x"), file, i), Float(Need(t, 2, file, i, "y"), file, i));
                    break;
                case "fps":
                    fps = Float(Need(t, 1, file, i, "frame rate"), file, i);
                    break;
                case "anim":
                    if (sheet == null) throw Fail(file, i, "'anim' before 'sheet'");
                    anim = ReadAnim(t, file, i, w, h, pivot, fps);
                    sheet.anims.Add(anim);
                    break;
                case "frame":
                    if (anim == null) throw Fail(file, i, "'frame' before 'anim'");
                    anim.frames.Add(ReadFrame(t, lines, ref i, anim, file, book.palette));
                    break;
                case "variant":
                    if (sheet == null) throw Fail(file, i, "'variant' before 'sheet'");
                    if (t.Length < 4 || t[2] != "from") throw Fail(file, i, "expected 'variant <new> from <old> [map ab cd ...]'");
                    AddVariant(sheet, t, file, i, book.palette);
                    anim = null;
                    break;
                case "font":
                    if (sheet != null || font != null) throw Fail(file, i, "one sheet or font per file");
                    if (book.font != null) throw Fail(file, i, $"a second font; '{book.font.name}' is already defined in {book.font.file}");
                    font = book.font = ReadFont(t, file, i);
                    break;
                case "glyph":
                    if (font == null) throw Fail(file, i, "'glyph' before 'font'");
                    font.glyphs.Add(ReadGlyph(line, lines, ref i, font, file, book.palette));
                    break;
                default:
                    throw Fail(file, i, $"unknown directive '{t[0]}'");
            }
        }
        if (sheet == null && font == null) throw Fail(file, 0, "file declares neither a sheet nor a font");
    }

    /// <summary>A 'sheet' line: its name and options.</summary>
    static ArtSheet ReadSheet(string[] t, string file, int i)
    {
        var sheet = new ArtSheet { name = Need(t, 1, file, i, "sheet name"), file = file };
        foreach (var kv in Attributes(t, 2, file, i))
        {
            switch (kv.Key)
            {
                case "tileset": sheet.tileset = true; break;
                case "width": sheet.maxWidth = Int(kv.Value, file, i); break;
                case "pad": sheet.pad = Int(kv.Value, file, i); break;
                case "ppu": sheet.ppu = Float(kv.Value, file, i); break;
                default: throw Fail(file, i, $"unknown sheet option '{kv.Key}'");
            }
        }
        if (sheet.tileset && sheet.pad != 0) throw Fail(file, i, "a tileset sheet cannot have padding");
        return sheet;
    }

    /// <summary>An 'anim' line: the frame size, pivot and rate in force, then its own options and free attributes.</summary>
    static ArtAnim ReadAnim(string[] t, string file, int i, int w, int h, Vector2 pivot, float fps)
    {
        var anim = new ArtAnim
        {
            name = Need(t, 1, file, i, "animation name"), width = w, height = h, pivot = pivot, fps = fps,
            file = file, line = i + 1,
        };
        foreach (var kv in Attributes(t, 2, file, i))
        {
            switch (kv.Key)
            {
                case "fps": anim.fps = Float(kv.Value, file, i); break;
                case "once": anim.loop = false; break;
                case "pivot":
                {
                    var xy = kv.Value.Split(',');
                    if (xy.Length != 2) throw Fail(file, i, "pivot wants x,y");
                    anim.pivot = new Vector2(Float(xy[0], file, i), Float(xy[1], file, i));
                    break;
                }
                default: anim.props[kv.Key] = kv.Value; break;
            }
        }
        return anim;
    }

    /// <summary>A 'frame' line and the grid under it, or a repeat of an earlier frame of the same animation.</summary>
    static ArtFrame ReadFrame(string[] t, string[] lines, ref int i, ArtAnim anim, string file, ArtPalette palette)
    {
        var f = new ArtFrame { line = i + 1 };
        if (t.Length >= 3 && t[1] == "=")
        {
            f.repeatOf = Int(t[2], file, i);
            if (f.repeatOf < 0 || f.repeatOf >= anim.frames.Count)
                throw Fail(file, i, $"frame = {f.repeatOf}: '{anim.name}' has only {anim.frames.Count} frames so far");
            f.flipX = t.Length > 3 && t[3] == "flipx";
        }
        else
        {
            if (t.Length != 1) throw Fail(file, i, "expected 'frame' or 'frame = <index> [flipx]'");
            f.rows = ReadGrid(lines, ref i, anim.width, anim.height, file, palette, false);
        }
        return f;
    }

    /// <summary>A 'font' line: its name and metrics.</summary>
    static ArtFont ReadFont(string[] t, string file, int i)
    {
        var font = new ArtFont { name = Need(t, 1, file, i, "font name"), file = file };
        foreach (var kv in Attributes(t, 2, file, i))
        {
            switch (kv.Key)
            {
                case "height": font.cellHeight = Int(kv.Value, file, i); break;
                case "line": font.lineHeight = Int(kv.Value, file, i); break;
                case "space": font.spaceAdvance = Int(kv.Value, file, i); break;
                default: throw Fail(file, i, $"unknown font option '{kv.Key}'");
            }
        }
        if (font.cellHeight <= 0 || font.lineHeight < font.cellHeight)
            throw Fail(file, i, "font needs height > 0 and line >= height");
        return font;
    }

    /// <summary>A 'glyph' line (one character or U+XXXX) and the rows under it.</summary>
    static ArtGlyph ReadGlyph(string line, string[] lines, ref int i, ArtFont font, string file, ArtPalette palette)
    {
        string which = line.Length > 6 ? line[6..] : "";
        char c;
        if (which.Length == 1) c = which[0];
        else if (which.StartsWith("U+", StringComparison.Ordinal)
            && ushort.TryParse(which.AsSpan(2), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out ushort code))
            c = (char)code;
        else throw Fail(file, i, $"glyph wants one character or U+XXXX, got '{which}'");
        if (font.glyphs.Exists(g => g.c == c)) throw Fail(file, i, $"glyph '{c}' defined twice");
        var rows = ReadGrid(lines, ref i, -1, font.cellHeight, file, palette, true);
        return new ArtGlyph { c = c, rows = rows };
    }

    /// <summary>
    /// Reads the grid rows after a 'frame' or 'glyph' line. Sprite frames have a fixed size; glyphs take rows until
    /// the next directive or blank line, all of one width, at most the cell height.
    /// </summary>
    static string[] ReadGrid(string[] lines, ref int i, int width, int height, string file, ArtPalette palette, bool glyph)
    {
        var rows = new List<string>();
        int header = i;
        // Looks at the next line before taking it, so a directive that ends the grid is left for
        // Parse. Rows beyond the height are left too, and a surplus pixel row then fails there as
        // an unknown directive.
        while (rows.Count < height && i + 1 < lines.Length)
        {
            string row = lines[i + 1].Trim();
            // A short grid ends at a blank line or the next directive; the count check below reports it.
            if (row.Length == 0 || IsDirective(row)) break;
            i++;
            // A glyph's first row is compared with itself and so sets the width for the rest; a
            // sprite row must match the declared width.
            int want = glyph ? (rows.Count == 0 ? row.Length : rows[0].Length) : width;
            if (row.Length != want) throw Fail(file, i, $"row has {row.Length} pixels, expected {want}");
            // Glyph rows skip this test because any character but '.' counts as ink. For sprites
            // it ensures that Blit finds a colour for each pixel.
            if (!glyph)
            {
                foreach (char c in row)
                    if (c != ArtPalette.Transparent && !palette.colours.ContainsKey(c))
                        throw Fail(file, i, $"'{c}' is not a palette colour");
            }
            rows.Add(row);
        }
        // Reported at the 'frame' line, since i has already moved into the grid.
        if (!glyph && rows.Count < height) throw Fail(file, header, $"frame has {rows.Count} rows, expected {height}");
        if (glyph && rows.Count == 0) throw Fail(file, header, "glyph has no rows");
        return rows.ToArray();
    }

    /// <summary>
    /// Must match the cases of the switch in Parse, or a short grid would swallow the missing
    /// directive as a pixel row.
    /// </summary>
    static readonly string[] Directives = { "sheet", "size", "pivot", "fps", "anim", "frame", "variant", "font", "glyph" };

    static bool IsDirective(string line)
    {
        if (line[0] == '#') return true;
        // The word must end there or be followed by a space: "fps 8" is a directive, "fps8" is
        // not.
        foreach (var d in Directives)
            if (line.StartsWith(d, StringComparison.Ordinal) && (line.Length == d.Length || line[d.Length] == ' ')) return true;
        return false;
    }

    /// <summary>
    /// Copies at once what the sheet holds so far, so the source must stand above the variant.
    /// Earlier variants are in the same list and can serve as sources too.
    /// </summary>
    static void AddVariant(ArtSheet sheet, string[] t, string file, int i, ArtPalette palette)
    {
        string to = t[1], from = t[3];
        var map = new Dictionary<char, char>();
        int k = 4;
        if (k < t.Length)
        {
            if (t[k] != "map") throw Fail(file, i, $"expected 'map', got '{t[k]}'");
            for (k++; k < t.Length; k++)
            {
                if (t[k].Length != 2) throw Fail(file, i, $"colour swap '{t[k]}' must be two characters, e.g. 'oL'");
                // '.' is allowed on both sides, so a swap can erase a colour or fill the
                // transparent pixels.
                foreach (char c in t[k])
                    if (c != ArtPalette.Transparent && !palette.colours.ContainsKey(c))
                        throw Fail(file, i, $"'{c}' is not a palette colour");
                // If two swaps start from the same character, the later one wins.
                map[t[k][0]] = t[k][1];
            }
        }
        // The underscore keeps "player1" from also matching "player10_run". FindAll returns a new
        // list, so adding to sheet.anims below does not disturb the loop.
        var sources = sheet.anims.FindAll(a => a.name == from || a.name.StartsWith(from + "_", StringComparison.Ordinal));
        if (sources.Count == 0) throw Fail(file, i, $"variant of '{from}', but no animation has that name");
        foreach (var src in sources)
        {
            // Only the prefix changes: with from "player0" and to "player1", "player0_run" becomes
            // "player1_run".
            var copy = new ArtAnim
            {
                name = to + src.name[from.Length..], width = src.width, height = src.height, pivot = src.pivot,
                fps = src.fps, loop = src.loop, file = file, line = i + 1,
            };
            foreach (var kv in src.props) copy.props[kv.Key] = kv.Value;
            foreach (var f in src.frames)
            {
                // A repeat stays a repeat. Its index remains right because the frames are copied
                // in the same order, and it picks up the new colours from the copied frame it
                // points to.
                var nf = new ArtFrame { repeatOf = f.repeatOf, flipX = f.flipX, line = f.line };
                if (f.rows != null)
                {
                    nf.rows = new string[f.rows.Length];
                    for (int r = 0; r < f.rows.Length; r++)
                    {
                        var a = f.rows[r].ToCharArray();
                        // Each pixel is looked up once in its old colour, so "ab ba" swaps two
                        // colours rather than merging them.
                        for (int c = 0; c < a.Length; c++) if (map.TryGetValue(a[c], out char m)) a[c] = m;
                        nf.rows[r] = new string(a);
                    }
                }
                copy.frames.Add(nf);
            }
            sheet.anims.Add(copy);
        }
    }

    static void Validate(ArtBook book)
    {
        // Declared outside the sheet loop, so an animation name must be unique in the whole book,
        // variants included.
        var seen = new Dictionary<string, string>(StringComparer.Ordinal);
        var sheetNames = new HashSet<string>(StringComparer.Ordinal);
        foreach (var s in book.sheets)
        {
            if (!sheetNames.Add(s.name)) throw new InvalidDataException($"art/{s.file}: sheet name '{s.name}' used twice.");
            // Together with the 16x16 tile check below, this makes each tileset row fill up
            // without a remainder.
            if (s.tileset && s.maxWidth % TileSize != 0) throw new InvalidDataException($"art/{s.file}: tileset width must be a multiple of {TileSize}.");
            foreach (var a in s.anims)
            {
                if (a.frames.Count == 0) throw new InvalidDataException($"art/{a.file} line {a.line}: animation '{a.name}' has no frames.");
                if (seen.TryGetValue(a.name, out var where))
                    throw new InvalidDataException($"art/{a.file} line {a.line}: animation '{a.name}' already defined in {where}.");
                seen[a.name] = $"{a.file} line {a.line}";
                if (s.tileset && (a.width != TileSize || a.height != TileSize))
                    throw new InvalidDataException($"art/{a.file} line {a.line}: tileset '{s.name}' holds only {TileSize}x{TileSize} tiles.");
                // A cell wider than the sheet would not fit even at the start of a row, where
                // Layout places it without another test.
                if (a.width + 2 * s.pad > s.maxWidth)
                    throw new InvalidDataException($"art/{a.file} line {a.line}: '{a.name}' is wider than its sheet ({s.maxWidth}).");
                if (a.fps <= 0) throw new InvalidDataException($"art/{a.file} line {a.line}: '{a.name}' needs a positive fps.");
            }
        }
        if (book.font != null && !book.font.glyphs.Exists(g => g.c == '?'))
            throw new InvalidDataException($"art/{book.font.file}: the font needs a '?' glyph for missing characters.");
    }

    // ---------------------------------------------------------------- layout and rendering

    /// <summary>
    /// Shelf packing in source order: cells left to right, a new row when the next one would pass the sheet width.
    /// A tileset is a plain grid because all its cells are one size.
    /// </summary>
    public static SheetLayout Layout(ArtSheet sheet)
    {
        var layout = new SheetLayout();
        // x and y are the corner of the next cell, rowH the tallest cell in the current row and
        // usedW the furthest right edge so far.
        int x = 0, y = 0, rowH = 0, usedW = 0, pad = sheet.pad;
        foreach (var a in sheet.anims)
        {
            var rects = new RectInt[a.frames.Count];
            for (int f = 0; f < a.frames.Count; f++)
            {
                // The shared rectangle is already set because repeatOf is below f. A plain repeat
                // of a mirrored frame shares the mirrored cell.
                if (!a.OwnsCell(f)) { rects[f] = rects[a.frames[f].repeatOf]; continue; }
                int cw = a.width + 2 * pad, ch = a.height + 2 * pad;
                // At width 256 with 18-pixel cells, 14 fit and end at 252; the fifteenth would end
                // at 270, so it starts a new row. A cell that ends exactly at the limit still
                // fits.
                if (x + cw > sheet.maxWidth) { x = 0; y += rowH; rowH = 0; }
                // The rectangle leaves the padding out, so it covers just the frame's pixels.
                rects[f] = new RectInt(x + pad, y + pad, a.width, a.height);
                x += cw;
                rowH = Math.Max(rowH, ch);
                usedW = Math.Max(usedW, x);
            }
            layout.frames[a.name] = rects;
        }
        // A tileset keeps its declared width even when its first row is not full, so its column
        // count does not depend on the number of tiles. The minimum of 1 keeps an empty sheet from
        // having no size.
        layout.width = sheet.tileset ? sheet.maxWidth : Math.Max(1, usedW);
        // y counts only finished rows, so the height of the last one is added here.
        layout.height = Math.Max(1, y + rowH);
        return layout;
    }

    /// <summary>
    /// Looks rectangles up by animation name and frame index, so a layout from another sheet would
    /// fail or draw in the wrong places.
    /// </summary>
    public static Texture Render(ArtSheet sheet, ArtPalette palette, SheetLayout layout)
    {
        var tex = new Texture(sheet.name, layout.width, layout.height);
        foreach (var a in sheet.anims)
        {
            var rects = layout.frames[a.name];
            for (int f = 0; f < a.frames.Count; f++)
            {
                // A plain repeat's pixels are drawn with the frame that owns the cell.
                if (!a.OwnsCell(f)) continue;
                Blit(tex, a.RowsOf(f), rects[f].x, rects[f].y, palette);
            }
        }
        return tex;
    }

    public static Texture Render(ArtSheet sheet, ArtPalette palette) => Render(sheet, palette, Layout(sheet));

    /// <summary>Renders one frame on its own (object icons for the level editor).</summary>
    public static Texture RenderFrame(ArtAnim anim, int frame, ArtPalette palette)
    {
        var tex = new Texture(anim.name, anim.width, anim.height);
        Blit(tex, anim.RowsOf(frame), 0, 0, palette);
        return tex;
    }

    /// <summary>
    /// Row 0 of the grid goes to y0 and later rows to higher y. Transparent pixels are not written,
    /// so the texture keeps what it had there.
    /// </summary>
    static void Blit(Texture tex, string[] rows, int x0, int y0, ArtPalette palette)
    {
        for (int y = 0; y < rows.Length; y++)
        {
            string row = rows[y];
            for (int x = 0; x < row.Length; x++)
            {
                char c = row[x];
                if (c == ArtPalette.Transparent) continue;
                tex.SetPixel(x0 + x, y0 + y, palette[c]);
            }
        }
    }

    /// <summary>Glyph cells packed in rows of the font sheet; ink is white so labels can be tinted.</summary>
    public static Dictionary<char, PixelFont.Glyph> FontLayout(ArtFont font, out int width, out int height)
    {
        var glyphs = new Dictionary<char, PixelFont.Glyph>();
        int x = 0, y = 0;
        foreach (var g in font.glyphs)
        {
            // Every cell has the font's height, so a new row moves down by exactly that. The cells
            // touch, without padding between them.
            if (x + g.width > ArtFont.SheetWidth) { x = 0; y += font.cellHeight; }
            // The advance is one more than the width, leaving a one-pixel gap between letters: a
            // glyph 5 wide moves the pen by 6.
            glyphs[g.c] = new PixelFont.Glyph { rect = new RectInt(x, y, g.width, font.cellHeight), advance = g.width + 1 };
            x += g.width;
        }
        // A font that draws no space still needs one: it gets an empty rectangle and only moves
        // the pen. RenderFont never meets this entry because it loops over font.glyphs.
        if (!glyphs.ContainsKey(' '))
            glyphs[' '] = new PixelFont.Glyph { rect = new RectInt(0, 0, 0, font.cellHeight), advance = font.spaceAdvance };
        width = ArtFont.SheetWidth;
        height = y + font.cellHeight;
        return glyphs;
    }

    public static Texture RenderFont(ArtFont font)
    {
        var glyphs = FontLayout(font, out int w, out int h);
        var tex = new Texture(font.name, w, h);
        foreach (var g in font.glyphs)
        {
            var r = glyphs[g.c].rect;
            // Stops at the rows the glyph has, so a short glyph sits at the top of its cell and
            // the rest stays unwritten.
            for (int y = 0; y < g.rows.Length; y++)
                for (int x = 0; x < g.width; x++)
                    if (g.rows[y][x] != ArtPalette.Transparent) tex.SetPixel(r.x + x, r.y + y, 0xFFFFFFFFu);
        }
        return tex;
    }

    // ---------------------------------------------------------------- helpers

    static string[] Split(string line) => line.Split((char[])null, StringSplitOptions.RemoveEmptyEntries);

    static string Need(string[] t, int i, string file, int line, string what) =>
        i < t.Length ? t[i] : throw Fail(file, line, $"missing {what}");

    /// <summary>
    /// An iterator, so a bad option throws only when the caller's loop reaches it, after the
    /// options before it were applied.
    /// </summary>
    static IEnumerable<KeyValuePair<string, string>> Attributes(string[] t, int from, string file, int line)
    {
        for (int i = from; i < t.Length; i++)
        {
            int eq = t[i].IndexOf('=');
            if (eq == 0) throw Fail(file, line, $"bad option '{t[i]}'");
            // Splits at the first '=' only: "fps=12" gives "fps" and "12", "a=b=c" gives "a" and
            // "b=c", and a bare "once" gets an empty value.
            yield return eq < 0 ? new(t[i], "") : new(t[i][..eq], t[i][(eq + 1)..]);
        }
    }

    static int Int(string s, string file, int line) =>
        int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : throw Fail(file, line, $"'{s}' is not a whole number");

    /// <summary>
    /// The invariant culture makes "0.5" read the same on a machine whose decimal sign is a comma.
    /// </summary>
    static float Float(string s, string file, int line) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) ? v : throw Fail(file, line, $"'{s}' is not a number");

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write it in a throw expression.
    /// The line is a zero-based array index and is printed one higher.
    /// </summary>
    static InvalidDataException Fail(string file, int line, string message) =>
        new($"art/{file} line {line + 1}: {message}.");
}
