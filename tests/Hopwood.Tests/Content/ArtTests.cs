/*
 * Checks the loaded art, the sources it is drawn from, the font and the Tiled tilesets against one
 * another, so that a name, frame count, colour or tile id that drifts in one place fails here. The
 * static constructor fills GameArt once and the tests only read its tables, so their order does
 * not matter. Tests on the drawings load ArtSource afresh and compare it with the loaded textures.
 * Tests on the tilesets parse the .tsj files as JSON and resolve each tile's picture name through
 * GameArt.
 */
using System.Text.Json;
using Hopwood.Content;
using Hopwood.Engine.Graphics;

namespace Hopwood.Tests.Content;

public class ArtTests
{
    static readonly string Content = GameArt.DefaultContentDir;

    /// <summary>
    /// The field initialiser above runs before this body, so the folder is already known when the
    /// art loads.
    /// </summary>
    static ArtTests() => GameArt.Load(Content);

    /// <summary>
    /// Each name is joined to a character's prefix, so "idle" for character 0 is looked up as
    /// "player0_idle".
    /// </summary>
    public static readonly string[] CharacterAnimations = { "idle", "run", "jump", "fall", "hurt", "throw" };

    // Names that game code asks for; each must exist with at least the given number of frames.
    public static IEnumerable<object[]> Required() => new (string name, int frames)[]
    {
        ("coin", 4), ("gem", 4), ("heart", 1), ("extra_life", 1), ("apple", 1), ("flag_red", 2), ("flag_green", 2),
        ("power_apple", 1), ("power_boomerang", 1), ("power_fire", 1),
        ("apple_thrown", 2), ("boomerang", 2), ("fireball", 2), ("spit", 2), ("sparkle", 2), ("dust", 2), ("puff", 2),
        ("walker_walk", 2), ("walker_hit", 1), ("runner_run", 2), ("runner_hit", 1), ("bat_fly", 2), ("bat_hit", 1),
        ("skeleton_walk", 2), ("skeleton_hit", 1), ("frog_idle", 2), ("frog_hit", 1), ("ogre_walk", 2), ("ogre_attack", 2),
        ("ogre_hit", 1), ("spitter_idle", 2), ("spitter_spit", 1), ("spitter_hit", 1), ("spider", 2), ("spider_hit", 1),
        ("worm", 2), ("worm_hit", 1), ("worm_pipe", 1), ("fireball_shooter", 2),
        ("boss1_idle", 2), ("boss1_jump", 1), ("boss1_stunned", 1), ("boss1_hit", 1), ("boss1_dead", 1),
        ("boss2_walk", 2), ("boss2_hit", 1), ("boss2_head", 2), ("boss2_head_hit", 1),
        ("grass_top", 1), ("dirt", 1), ("platform_m", 1), ("water", 2), ("water_top", 2), ("spikes", 1), ("box", 1),
        ("pop_tile", 1), ("pop_tile_empty", 1), ("check_block", 1), ("jump_pad", 2), ("fan", 1), ("falling_platform", 1),
        ("bg_sky", 1), ("bg_hills", 1), ("bg_trees", 1),
        ("ui_panel", 1), ("ui_button", 1), ("ui_button_focused", 1), ("ui_button_disabled", 1),
        ("ui_heart_full", 1), ("ui_heart_half", 1), ("ui_heart_empty", 1), ("ui_coin", 1), ("ui_gem", 1), ("ui_apple", 1),
        ("ui_pause", 1), ("ui_lock", 1), ("ui_star", 1), ("touch_dpad", 1), ("touch_jump", 1), ("touch_fire", 1),
    }.Select(r => new object[] { r.name, r.frames });

    [Theory]
    [MemberData(nameof(Required))]
    public void NamedArtExistsWithEnoughFrames(string name, int frames)
    {
        // The count is a minimum: extra frames pass, while too few fail with both numbers in the
        // message.
        Assert.True(GameArt.Frames(name).Length >= frames, $"'{name}' has {GameArt.Frames(name).Length} frames, wants {frames}");
    }

    [Fact]
    public void EveryCharacterHasTheSameAnimationSet()
    {
        for (int c = 0; c < 3; c++)
            foreach (var a in CharacterAnimations)
                Assert.True(GameArt.Has($"player{c}_{a}"), $"player{c}_{a} missing");
        Assert.True(GameArt.Frames("player0_idle").Length >= 2);
        Assert.True(GameArt.Frames("player0_run").Length >= 4);
        // Takes each name that starts with "player", not just the three characters above, and
        // reduces the sizes to the distinct ones; a single odd size adds a second entry and shows
        // up in the failure.
        var sizes = GameArt.Names.Where(n => n.StartsWith("player", StringComparison.Ordinal))
            .Select(n => GameArt.Get(n).rect.width + "x" + GameArt.Get(n).rect.height).Distinct().ToList();
        Assert.Equal(new[] { "16x16" }, sizes);
    }

    [Fact]
    public void EverySpriteLiesInsideItsTextureAndHasPixels()
    {
        foreach (var name in GameArt.Names)
        {
            var anim = GameArt.Animation(name);
            Assert.NotEmpty(anim.frames);
            Assert.True(anim.fps > 0, name);
            foreach (var s in anim.frames)
            {
                var r = s.rect;
                // Comes before the pixel scan because the scan reads the texture at these same
                // coordinates.
                Assert.True(r.x >= 0 && r.y >= 0 && r.xMax <= s.texture.width && r.yMax <= s.texture.height, $"{s.name} {r} outside {s.texture.name}");
                bool any = false;
                // The low byte of a pixel is its alpha, so one pixel with any opacity is enough;
                // both loops stop as soon as it is found.
                for (int y = r.y; y < r.yMax && !any; y++)
                    for (int x = r.x; x < r.xMax && !any; x++)
                        any = (s.texture.GetPixel(x, y) & 0xFF) != 0;
                Assert.True(any, $"{s.name} is fully transparent");
            }
        }
    }

    [Fact]
    public void SpritesMeasureInTilesAndFramesWrap()
    {
        var coin = GameArt.Get("coin");
        // Sizes are in tiles, so the coin covers one tile and the flag below is one wide and two
        // high.
        Assert.Equal(new System.Numerics.Vector2(1, 1), coin.size);
        Assert.Equal(new System.Numerics.Vector2(1, 2), GameArt.Get("flag_red").size);
        int n = GameArt.Frames("coin").Length;
        // Frame numbers wrap both ways: with 4 frames, 5 gives frame 1 and -1 gives frame 3.
        Assert.Same(GameArt.Get("coin", 1), GameArt.Get("coin", n + 1));
        Assert.Same(GameArt.Get("coin", n - 1), GameArt.Get("coin", -1));
        var once = GameArt.Animation("sparkle");
        Assert.False(once.loop);
        // An animation that does not loop stays on its last frame, however long after its end it
        // is asked.
        Assert.Same(once.frames[^1], once.FrameAt(100f));
    }

    [Fact]
    public void UnknownArtNameFailsWithTheName()
    {
        // Throws accepts this exact exception type, and the message has to carry the name so that
        // a typo in game code can be traced.
        var e = Assert.Throws<KeyNotFoundException>(() => GameArt.Get("no_such_sprite"));
        Assert.Contains("no_such_sprite", e.Message);
    }

    // The committed PNGs must be what the sources draw; otherwise someone edited a source and forgot the tool.
    [Fact]
    public void CommittedTexturesMatchTheirSources()
    {
        var book = ArtSource.Load(Path.Combine(Content, "art"));
        foreach (var sheet in book.sheets)
        {
            // Draws the sheet again in memory and compares each pixel with the loaded texture, so
            // a change to either side alone fails and names the sheet.
            var want = ArtSource.Render(sheet, book.palette);
            var got = GameArt.textures[sheet.name];
            Assert.True(want.pixels.AsSpan().SequenceEqual(got.pixels), $"textures/{sheet.name}.png differs from art/{sheet.file}; {GameArt.ToolHint}");
        }
        var font = ArtSource.RenderFont(book.font);
        Assert.True(font.pixels.AsSpan().SequenceEqual(GameArt.textures[book.font.name].pixels), "font.png is stale");
    }

    [Fact]
    public void PaletteIsOneSmallSetAndEverySheetUsesOnlyIt()
    {
        var book = ArtSource.Load(Path.Combine(Content, "art"));
        Assert.InRange(book.palette.colours.Count, 16, 40);
        // Zero is added for empty pixels, which have no entry of their own in the palette.
        var allowed = new HashSet<uint>(book.palette.colours.Values) { 0 };
        foreach (var sheet in book.sheets)
        {
            var tex = GameArt.textures[sheet.name];
            for (int y = 0; y < tex.height; y++)
                for (int x = 0; x < tex.width; x++)
                {
                    uint p = tex.GetPixel(x, y);
                    // A pixel with zero alpha passes whatever its colour bits are, since nothing
                    // of it is seen.
                    Assert.True(allowed.Contains(p) || (p & 0xFF) == 0, $"{sheet.name} ({x},{y}) has off-palette colour {p:X8}");
                }
        }
    }

    // A nine-slice card stretches its middle to the box it fills, so a picture drawn there would come out blown up
    // behind whatever the card holds (the locked act's padlock once did, behind its title).
    [Fact]
    public void A_sliced_card_has_one_colour_inside_its_border()
    {
        var book = ArtSource.Load(Path.Combine(Content, "art"));
        // The slice property marks a nine-slice card and holds its border width in pixels; the
        // check below keeps the test from passing on an empty list.
        var sliced = book.sheets.SelectMany(s => s.anims).Where(a => a.props.ContainsKey("slice")).ToList();
        Assert.NotEmpty(sliced);
        foreach (var anim in sliced)
        {
            int border = int.Parse(anim.props["slice"], System.Globalization.CultureInfo.InvariantCulture);
            for (int f = 0; f < anim.frames.Count; f++)
            {
                var rows = anim.RowsOf(f);
                var inside = new HashSet<char>();
                // Looks only at the middle: a 16 by 16 card with a border of 4 is checked from 4
                // to 11 both ways.
                for (int y = border; y < anim.height - border; y++)
                    for (int x = border; x < anim.width - border; x++)
                        inside.Add(rows[y][x]);
                // Compares the palette characters of the source, not rendered colours. A border
                // that leaves no middle gives a count of 0, which passes too.
                Assert.True(inside.Count <= 1, $"{anim.name} frame {f}: its middle holds {string.Join("", inside)}");
            }
        }
    }

    [Fact]
    public void FontMeasuresTextAndStandsInForMissingGlyphs()
    {
        var f = GameArt.font;
        Assert.NotNull(f);
        foreach (char c in "ABCXYZabcxyz0123456789!?.,:-+x")
            Assert.True(f.Has(c), $"font lacks '{c}'");
        // The euro sign has no glyph, so it must take the room of the question mark that stands in
        // for it.
        Assert.Equal(f.MeasureWidth("?"), f.MeasureWidth("\u20AC"));
        // The second argument is a whole scale factor, and width grows exactly with it, with no
        // rounding.
        Assert.Equal(f.MeasureWidth("AB") * 3, f.MeasureWidth("AB", 3));
        // Text of several lines is as wide as its widest line, so the short first line adds
        // nothing.
        Assert.Equal(f.MeasureWidth("Coins"), f.MeasureWidth("x\nCoins"));
        Assert.Equal(0, f.MeasureWidth(""));
        Assert.True(f.MeasureWidth("i") < f.MeasureWidth("m"), "the font is proportional");
    }

    [Fact]
    public void TerrainTilesetIsATiledGridOverTheTilesImage()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(Content, "levels", "tiles.tsj")));
        var root = doc.RootElement;
        Assert.Equal("tileset", root.GetProperty("type").GetString());
        Assert.Equal(16, root.GetProperty("tilewidth").GetInt32());
        Assert.Equal(0, root.GetProperty("margin").GetInt32());
        Assert.Equal(0, root.GetProperty("spacing").GetInt32());
        // The image path in a tileset is relative to the tileset's own folder, so it is resolved
        // from levels.
        var image = Png.Load(Path.GetFullPath(Path.Combine(Content, "levels", root.GetProperty("image").GetString())));
        Assert.Equal(image.width, root.GetProperty("imagewidth").GetInt32());
        Assert.Equal(image.height, root.GetProperty("imageheight").GetInt32());
        int cols = root.GetProperty("columns").GetInt32();
        // Tiles are 16 pixels square without margin or spacing, so columns times rows is the
        // count: an image of 128 by 64 has 8 columns, 4 rows and 32 tiles.
        Assert.Equal(cols * (image.height / 16), root.GetProperty("tilecount").GetInt32());
        Assert.Equal(GameArt.tiles.Length, root.GetProperty("tilecount").GetInt32());

        var kinds = new HashSet<string> { "solid", "oneway", "water", "hazard", "decor" };
        foreach (var tile in root.GetProperty("tiles").EnumerateArray())
        {
            int id = tile.GetProperty("id").GetInt32();
            string sprite = tile.GetProperty("properties")[0].GetProperty("value").GetString();
            // A name such as "water:1" means frame 1 of that picture, and a name without a colon
            // means frame 0. The name is read from the tile's first property, so another property
            // placed before it would break the lookup.
            Assert.Same(GameArt.tiles[id], GameArt.Get(sprite.Split(':')[0], sprite.Contains(':') ? int.Parse(sprite.Split(':')[1]) : 0));
            Assert.Contains(tile.GetProperty("type").GetString(), kinds);
        }
        // Goes the other way, from the picture's place on the sheet to its tile id, and checks
        // that the animation found there is marked as water.
        Assert.Equal("water", GameArt.tileAnims[GameArt.TileId(GameArt.Get("water").rect, cols)].props["kind"]);
    }

    // Every world's terrain sheet becomes a Tiled tileset of its own; each tile must name the picture drawn in its cell.
    [Theory]
    [InlineData("castle")]
    [InlineData("mine")]
    public void A_world_tileset_names_the_picture_in_each_of_its_cells(string sheet)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(Content, "levels", sheet + ".tsj")));
        var root = doc.RootElement;
        var texture = GameArt.textures[sheet];
        Assert.Equal(texture.width, root.GetProperty("imagewidth").GetInt32());
        Assert.Equal(texture.height, root.GetProperty("imageheight").GetInt32());
        int cols = root.GetProperty("columns").GetInt32();
        Assert.Equal(cols * (texture.height / 16), root.GetProperty("tilecount").GetInt32());
        var kinds = new HashSet<string> { "solid", "oneway", "water", "hazard", "decor" };
        foreach (var tile in root.GetProperty("tiles").EnumerateArray())
        {
            string name = tile.GetProperty("properties")[0].GetProperty("value").GetString();
            var sprite = GameArt.Get(name.Split(':')[0], name.Contains(':') ? int.Parse(name.Split(':')[1]) : 0);
            // The name must lead to this world's own sheet; a picture of the same name taken from
            // another sheet would fail here.
            Assert.Same(texture, sprite.texture);
            // The id must be the cell the picture lies in, worked out from its rectangle and the
            // column count, because Tiled draws the tile by id while the game goes by the name.
            Assert.Equal(tile.GetProperty("id").GetInt32(), GameArt.TileId(sprite.rect, cols));
            Assert.Contains(tile.GetProperty("type").GetString(), kinds);
        }
    }

    [Fact]
    public void ObjectTilesetPointsAtOneImagePerPlaceableObject()
    {
        string levels = Path.Combine(Content, "levels");
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(levels, "objects.tsj")));
        var tiles = doc.RootElement.GetProperty("tiles").EnumerateArray().ToList();
        // The declared count has to follow the list when an object is added or removed.
        Assert.Equal(doc.RootElement.GetProperty("tilecount").GetInt32(), tiles.Count);
        var types = new HashSet<string>();
        foreach (var t in tiles)
        {
            // Here each tile has an image file of its own, so the sizes are checked per tile
            // instead of once for a sheet.
            var img = Png.Load(Path.GetFullPath(Path.Combine(levels, t.GetProperty("image").GetString())));
            Assert.Equal(img.width, t.GetProperty("imagewidth").GetInt32());
            Assert.Equal(img.height, t.GetProperty("imageheight").GetInt32());
            types.Add(t.GetProperty("type").GetString());
        }
        // Only these types are required; others may be present, and several tiles may share a type
        // since the set keeps one of each.
        foreach (var needed in new[] { "Coin", "DiamondPickup", "HealthPickup", "CheckPoint", "PatrolEnemy", "Bat", "Boss1", "PopTile", "JumpingPad" })
            Assert.Contains(needed, types);
    }
}
