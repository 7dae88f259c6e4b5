/*
 * Renders the art book to bytes in memory, then brings the files on disk in line with them. Main
 * reads the options, loads the book and gets from Build a map of relative path to contents. Emit
 * compares each entry with its file, and RemoveStale afterwards looks for PNGs the map doesn't
 * name, so it needs the complete map. With --check both only report and count, and that count
 * decides the exit code. Each sheet's picture and tileset share one layout, which is what keeps
 * tile ids pointing at the right pixels.
 */
using System.Text;
using System.Text.Json;
using Hopwood.Content;
using Hopwood.Engine.Graphics;

namespace Hopwood.ArtGen;

// Turns the pixel-art sources in src/Hopwood/content/art into the PNG sheets the game loads, plus the Tiled tilesets
// the level maps use. Run from anywhere inside the repository:
//   dotnet run --project tools/Hopwood.ArtGen [-- --check] [-- --preview /tmp/art.png]
// Files are written only when their bytes change, so a second run leaves the tree untouched.
public static class Program
{
    const string ContentPath = "src/Hopwood/content";
    const string IconsPath = "packaging/icons";
    const string TiledVersion = "1.8.2";
    const string TilesetFormat = "1.8";

    /// <summary>
    /// Exit codes: 0 when done or up to date, 1 when --check finds a difference or a caught error
    /// ends the run, 2 for a bad argument. Without --check, changed files still give 0.
    /// </summary>
    public static int Main(string[] args)
    {
        bool check = false;
        string preview = null, root = null, zoom = null, zoomOut = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--check": check = true; break;
                // The guard needs a value after the option; a trailing --preview falls through to
                // the default case and is reported as unknown. The value is consumed here by ++i,
                // so the loop doesn't read it as an option.
                case "--preview" when i + 1 < args.Length: preview = args[++i]; break;
                case "--root" when i + 1 < args.Length: root = args[++i]; break;
                case "--zoom" when i + 2 < args.Length: zoom = args[++i]; zoomOut = args[++i]; break;
                default:
                    Console.Error.WriteLine($"unknown argument '{args[i]}'; usage: [--check] [--preview file.png] [--zoom sheet file.png] [--root repo]");
                    return 2;
            }
        }
        try
        {
            root ??= FindRoot();
            string content = Path.Combine(root, ContentPath);
            var book = ArtSource.Load(Path.Combine(content, "art"));
            // Every sheet and tileset is built before the first write, so an exception in Build
            // leaves the content folder as it was.
            var outputs = Build(book);
            int changed = 0;
            foreach (var (rel, bytes) in outputs)
                if (Emit(Path.Combine(content, rel), rel, bytes, check)) changed++;
            changed += RemoveStale(content, outputs, check);
            // The application icon for the release packages is drawn from the same art.
            foreach (var (name, bytes) in AppIcons.Build(book))
                if (Emit(Path.Combine(root, IconsPath, name), $"{IconsPath}/{name}", bytes, check)) changed++;
            // The preview and zoom pictures are written even with --check, and they don't count as
            // changes.
            if (preview != null) Png.Save(ContactSheet.Render(book), preview);
            if (zoom != null) Png.Save(ContactSheet.RenderSheet(book, zoom, 6), zoomOut);
            Console.WriteLine(check
                ? (changed == 0 ? "art is up to date" : $"{changed} file(s) out of date")
                : $"{outputs.Count} files, {changed} changed");
            return check && changed > 0 ? 1 : 0;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or KeyNotFoundException)
        {
            // The filtered exceptions end as one line on stderr; any other type goes through
            // unhandled with its stack trace.
            Console.Error.WriteLine(e.Message);
            return 1;
        }
    }

    /// <summary>Writes a generated file unless it already holds these bytes (with --check only names it); true when it
    /// was out of date.</summary>
    static bool Emit(string path, string rel, byte[] bytes, bool check)
    {
        // Comparing contents rather than times makes --check work on a fresh checkout, and leaves
        // an unchanged file's timestamp alone.
        if (File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes)) return false;
        if (check) { Console.WriteLine($"out of date: {rel}"); return true; }
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        Console.WriteLine($"wrote {rel}");
        return true;
    }

    /// <summary>
    /// Walks up from the current folder first, then from the folder of the running program, so the
    /// tool also finds the repository when it was started outside but built inside it.
    /// </summary>
    static string FindRoot()
    {
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        {
            for (var d = new DirectoryInfo(start); d != null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "Hopwood.slnx"))) return d.FullName;
        }
        throw new IOException("Cannot find the repository (no Hopwood.slnx above the current folder); pass --root.");
    }

    /// <summary>Every generated file, by path relative to the content folder, in a fixed order.</summary>
    public static SortedDictionary<string, byte[]> Build(ArtBook book)
    {
        // Ordinal order doesn't depend on the machine's culture, so files are listed and written
        // in the same sequence everywhere.
        var o = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var sheet in book.sheets)
        {
            var layout = ArtSource.Layout(sheet);
            o[$"textures/{sheet.name}.png"] = Png.Encode(ArtSource.Render(sheet, book.palette, layout));
            if (sheet.tileset) o[$"levels/{sheet.name}.tsj"] = TilesetJson(sheet, layout);
        }
        if (book.font != null) o[$"textures/{book.font.name}.png"] = Png.Encode(ArtSource.RenderFont(book.font));

        // Sheet order, then animation order, sets each object's id in objects.tsj. Adding an
        // object in the middle shifts the ids after it, and Tiled maps refer to tiles by id.
        var placeable = new List<ArtAnim>();
        foreach (var sheet in book.sheets)
            foreach (var a in sheet.anims)
                if (a.props.ContainsKey("object")) placeable.Add(a);
        foreach (var a in placeable)
            o[$"textures/objects/{a.name}.png"] = Png.Encode(ArtSource.RenderFrame(a, 0, book.palette));
        // Written even when nothing is placeable; the tileset then has an empty tile list.
        o["levels/objects.tsj"] = ObjectsJson(placeable);
        return o;
    }

    // Generated PNGs that no source makes any more would mislead the level editor; take them away.
    static int RemoveStale(string content, SortedDictionary<string, byte[]> outputs, bool check)
    {
        int n = 0;
        // GetFiles doesn't descend into subfolders, so the objects folder is listed by itself. Any
        // PNG in these two folders that Build doesn't produce is deleted, hand-made ones included;
        // tilesets are not looked at.
        foreach (var dir in new[] { "textures", "textures/objects" })
        {
            string full = Path.Combine(content, dir);
            if (!Directory.Exists(full)) continue;
            foreach (var f in Directory.GetFiles(full, "*.png"))
            {
                // Joined with a forward slash on every platform, to match the keys Build uses.
                string rel = dir + "/" + Path.GetFileName(f);
                if (outputs.ContainsKey(rel)) continue;
                n++;
                if (check) { Console.WriteLine($"stale: {rel}"); continue; }
                File.Delete(f);
                Console.WriteLine($"removed {rel}");
            }
        }
        return n;
    }

    static byte[] TilesetJson(ArtSheet sheet, SheetLayout layout)
    {
        // If TileSize were 16, a sheet of 128 by 64 pixels would give 8 columns and 4 rows, hence
        // a tilecount of 32.
        int cols = layout.width / ArtSource.TileSize, rows = layout.height / ArtSource.TileSize;
        return Json(w =>
        {
            w.WriteNumber("columns", cols);
            w.WriteString("image", $"../textures/{sheet.name}.png");
            w.WriteNumber("imageheight", layout.height);
            w.WriteNumber("imagewidth", layout.width);
            w.WriteNumber("margin", 0);
            w.WriteString("name", sheet.name);
            w.WriteNumber("spacing", 0);
            w.WriteNumber("tilecount", cols * rows);
            w.WriteString("tiledversion", TiledVersion);
            w.WriteNumber("tileheight", ArtSource.TileSize);
            w.WriteStartArray("tiles");
            // Sorted so that tiles come out by ascending id, whatever order the animations are in.
            // If two frames claim one cell, the later animation wins.
            var entries = new SortedDictionary<int, (ArtAnim anim, int frame)>();
            foreach (var a in sheet.anims)
            {
                var rects = layout.frames[a.name];
                for (int f = 0; f < rects.Length; f++)
                {
                    if (!a.OwnsCell(f)) continue;
                    // Tile ids run row by row from the top-left: with 8 columns, column 3 of row 2
                    // is 2 * 8 + 3 = 19. The division by TileSize has to come before the
                    // multiplication, as it drops the pixel remainder.
                    entries[rects[f].y / ArtSource.TileSize * cols + rects[f].x / ArtSource.TileSize] = (a, f);
                }
            }
            foreach (var (id, (a, f)) in entries)
            {
                w.WriteStartObject();
                w.WriteNumber("id", id);
                // The animation hangs on the tile of frame 0 alone, yet lists all frames,
                // including those whose cell the animation doesn't own.
                if (f == 0 && a.frames.Count > 1)
                {
                    w.WriteStartArray("animation");
                    // Whole milliseconds, the same for each frame: 12 frames a second gives 83.3,
                    // written as 83.
                    int ms = (int)MathF.Round(1000f / a.fps);
                    foreach (var r in layout.frames[a.name])
                    {
                        w.WriteStartObject();
                        w.WriteNumber("duration", ms);
                        w.WriteNumber("tileid", r.y / ArtSource.TileSize * cols + r.x / ArtSource.TileSize);
                        w.WriteEndObject();
                    }
                    w.WriteEndArray();
                }
                WriteProperties(w, a, f);
                if (a.props.TryGetValue("kind", out var kind)) w.WriteString("type", kind);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteNumber("tilewidth", ArtSource.TileSize);
            w.WriteString("type", "tileset");
            w.WriteString("version", TilesetFormat);
        });
    }

    static byte[] ObjectsJson(List<ArtAnim> placeable)
    {
        // Starting at 1 keeps the tile size positive for an empty list. Otherwise it is the
        // largest width and height taken separately: 16 by 32 and 48 by 16 give 48 by 32.
        int maxW = 1, maxH = 1;
        foreach (var a in placeable) { maxW = Math.Max(maxW, a.width); maxH = Math.Max(maxH, a.height); }
        return Json(w =>
        {
            // Zero columns marks a Tiled collection of images, where each tile names its own
            // picture instead of a cell in a sheet.
            w.WriteNumber("columns", 0);
            w.WriteStartObject("grid");
            w.WriteNumber("height", 1);
            w.WriteString("orientation", "orthogonal");
            w.WriteNumber("width", 1);
            w.WriteEndObject();
            w.WriteNumber("margin", 0);
            w.WriteString("name", "objects");
            w.WriteNumber("spacing", 0);
            w.WriteNumber("tilecount", placeable.Count);
            w.WriteString("tiledversion", TiledVersion);
            w.WriteNumber("tileheight", maxH);
            w.WriteStartArray("tiles");
            for (int i = 0; i < placeable.Count; i++)
            {
                var a = placeable[i];
                w.WriteStartObject();
                w.WriteNumber("id", i);
                w.WriteString("image", $"../textures/objects/{a.name}.png");
                w.WriteNumber("imageheight", a.height);
                w.WriteNumber("imagewidth", a.width);
                WriteProperties(w, a, 0);
                // The lookup relies on Build, which lists only animations that have this property.
                w.WriteString("type", a.props["object"]);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteNumber("tilewidth", maxW);
            w.WriteString("type", "tileset");
            w.WriteString("version", TilesetFormat);
        });
    }

    // Each tile carries the sprite name it was drawn as, so the loader and the editor agree on what a tile is.
    static void WriteProperties(Utf8JsonWriter w, ArtAnim a, int frame)
    {
        w.WriteStartArray("properties");
        w.WriteStartObject();
        // LevelMap.TileNames finds a tile's art name by this exact property name, so the two must
        // change together.
        w.WriteString("name", "sprite");
        w.WriteString("type", "string");
        // A single-frame animation gives its bare name; one with several adds the frame index,
        // counted from 0, as in "torch:2".
        w.WriteString("value", a.frames.Count > 1 ? $"{a.name}:{frame}" : a.name);
        w.WriteEndObject();
        w.WriteEndArray();
    }

    /// <summary>
    /// Opens and closes the root object itself, so the body writes only the properties inside it.
    /// </summary>
    static byte[] Json(Action<Utf8JsonWriter> body)
    {
        using var ms = new MemoryStream();
        // The fixed newline gives the same bytes on every system, which Emit's comparison depends
        // on. The inner block must end before the stream is used again, because disposing the
        // writer flushes its buffered text.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true, IndentSize = 2, NewLine = "\n" }))
        {
            w.WriteStartObject();
            body(w);
            w.WriteEndObject();
        }
        ms.WriteByte((byte)'\n');
        return ms.ToArray();
    }
}
