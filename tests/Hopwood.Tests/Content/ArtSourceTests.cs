/*
 * Feeds small art sources, written inline, to the parser and checks the cells, pixels and error
 * messages that come out. Parse builds a book from a fixed palette and one source. Layout then
 * assigns cells to its frames, and Render paints them into a texture. The failure cases expect the
 * file, the line and the reason in the message, because that is what someone editing art has to go
 * by.
 */
using Hopwood.Content;

namespace Hopwood.Tests.Content;

public class ArtSourceTests
{
    /// <summary>
    /// After the heading, a line holds the character used in drawings, the colour in hex and a
    /// name. The characters here are K, r and w, so z in a drawing is an error.
    /// </summary>
    static readonly string[] Palette = { "palette", "K 1c1a2b ink", "r d84040 red", "w f4f4f0 white" };

    static ArtBook Parse(string source)
    {
        var book = new ArtBook { palette = ArtSource.ParsePalette(Palette, "palette.txt") };
        // Carriage returns are dropped so that a raw string from a checkout with Windows line ends
        // parses like any other.
        ArtSource.Parse(book, source.Replace("\r", "").Split('\n'), "test.txt");
        return book;
    }

    [Fact]
    public void RepeatsShareACellAndVariantsRecolour()
    {
        var book = Parse("""
            sheet s width=64 pad=1
            size 2 2
            anim blink fps=4 once
            frame
            Kr
            .w
            frame = 0
            frame = 0 flipx
            variant wink from blink map rw wK
            """);
        var s = book.Sheet("s");
        var blink = s.anims[0];
        Assert.False(blink.loop);
        // Frame 2 is frame 0 mirrored: Kr becomes rK and .w becomes w. with the rows kept in
        // order.
        Assert.Equal(new[] { "rK", "w." }, blink.RowsOf(2));
        var wink = s.anims.Single(a => a.name == "wink");
        // Both replacements apply to the original drawing, not one after the other. Kr gives Kw,
        // and the w made from r is not turned into K by the second rule.
        Assert.Equal(new[] { "Kw", ".K" }, wink.RowsOf(0));

        var layout = ArtSource.Layout(s);
        var r = layout.frames["blink"];
        // Frames 0 and 1 are the same picture and share a cell. The mirrored frame differs and
        // gets its own.
        Assert.Equal(r[0], r[1]);
        Assert.NotEqual(r[0], r[2]);
        Assert.Equal(1, r[0].x);   // padding keeps neighbours apart
        var tex = ArtSource.Render(s, book.palette, layout);
        // The mirrored frame starts with r, d84040 in the palette. A colour of six digits gets
        // full alpha, stored in the low byte.
        Assert.Equal(0xD84040FFu, tex.GetPixel(r[2].x, r[2].y));
        Assert.Equal(0u, tex.GetPixel(r[0].x, r[0].y + 1) & 0xFF);
    }

    [Fact]
    public void ShelfLayoutWrapsAtTheSheetWidth()
    {
        // Two cells of 2 pixels fill the width of 4, so the third frame goes to x 0, y 2 and the
        // sheet grows to 4 high.
        var book = Parse("sheet s width=4\nsize 2 2\nanim a\nframe\nKK\nKK\nframe\nrr\nrr\nframe\nww\nww\n");
        var l = ArtSource.Layout(book.Sheet("s"));
        Assert.Equal(4, l.width);
        Assert.Equal(4, l.height);
        Assert.Equal(new Hopwood.Engine.Graphics.RectInt(0, 2, 2, 2), l.frames["a"][2]);
    }

    /// <summary>
    /// Lines count from 1. A bad pixel is reported at its own row, but a missing row at the frame
    /// line that began the drawing, as there is no row to point to.
    /// </summary>
    [Theory]
    [InlineData("sheet s\nsize 2 2\nanim a\nframe\nKKK\nKK\n", "line 5", "3 pixels, expected 2")]
    [InlineData("sheet s\nsize 2 2\nanim a\nframe\nKz\nKK\n", "line 5", "'z' is not a palette colour")]
    [InlineData("sheet s\nsize 2 2\nanim a\nframe\nKK\n", "line 4", "1 rows, expected 2")]
    [InlineData("sheet s\nframe\n", "line 2", "'frame' before 'anim'")]
    [InlineData("sheet s\nsize 1 1\nanim a\nframe = 0\n", "line 4", "has only 0 frames")]
    [InlineData("sheet s\nvariant b from a\n", "line 2", "no animation has that name")]
    [InlineData("sheet s\nwobble\n", "line 2", "unknown directive 'wobble'")]
    [InlineData("sheet s\nsize 1 1\nanim a fps=fast\n", "line 3", "'fast' is not a number")]
    [InlineData("anim a\n", "line 1", "'anim' before 'sheet'")]
    [InlineData("# nothing here\n", "line 1", "neither a sheet nor a font")]
    public void BadSourcesFailWithFileAndLine(string source, string where, string what)
    {
        var e = Assert.Throws<InvalidDataException>(() => Parse(source));
        Assert.Contains("art/test.txt " + where, e.Message);
        Assert.Contains(what, e.Message);
    }

    [Fact]
    public void BadPaletteLinesAreRejected()
    {
        // Rejected in turn: a colour of five digits, a character defined twice, and the dot, which
        // drawings use for a transparent pixel. Eight digits are accepted, the last two being
        // alpha.
        Assert.Throws<InvalidDataException>(() => ArtSource.ParsePalette(new[] { "K 12345" }, "p.txt"));
        Assert.Throws<InvalidDataException>(() => ArtSource.ParsePalette(new[] { "K 000000", "K ffffff" }, "p.txt"));
        Assert.Throws<InvalidDataException>(() => ArtSource.ParsePalette(new[] { ". 000000" }, "p.txt"));
        Assert.Equal(0x11223344u, ArtSource.ParsePalette(new[] { "a 11223344 see-through" }, "p.txt").colours['a']);
    }

    [Fact]
    public void DuplicateNamesAcrossFilesAreRejected()
    {
        string dir = Path.Combine(Path.GetTempPath(), "hopwood-src-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            File.WriteAllLines(Path.Combine(dir, "palette.txt"), Palette);
            File.WriteAllText(Path.Combine(dir, "a.txt"), "sheet one\nsize 1 1\nanim coin\nframe\nK\n");
            // The sheets have different names and the clash is in the animation, so animation
            // names must be unique across the whole folder. The message names a.txt as the first
            // to define it.
            File.WriteAllText(Path.Combine(dir, "b.txt"), "sheet two\nsize 1 1\nanim coin\nframe\nr\n");
            var e = Assert.Throws<InvalidDataException>(() => ArtSource.Load(dir));
            Assert.Contains("'coin' already defined in a.txt", e.Message);
        }
        finally { Directory.Delete(dir, true); }
    }
}
