/*
 * Tests the engine's PNG encoder and decoder with round trips of generated textures, hand-made
 * files in several pixel formats, and damaged files that must fail as InvalidDataException. The
 * hand-made files don't come from Png.Encode, so a mistake shared by encoder and decoder can't
 * cancel itself out. For these, rows pass through Filtered, Zlib, Chunk and File in that order,
 * and Simple joins the four for the plain case. ColourTypes and Broken feed the theories that
 * follow them. Random data comes from fixed seeds, so a failing case comes back on the next run.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Hopwood.Engine.Graphics;

namespace Hopwood.Engine.Tests.Graphics;

public class PngTests
{
    // ------------------------------------------------------------ a tiny independent PNG writer for fixtures

    static byte[] Chunk(string type, byte[] data)
    {
        // A chunk has 12 bytes besides its data: 4 for the length, 4 for the type and 4 for the
        // CRC. An empty IEND is therefore exactly 12 bytes, which Broken relies on when it cuts
        // one off.
        var o = new byte[12 + data.Length];
        BinaryPrimitives.WriteInt32BigEndian(o, data.Length);
        for (int i = 0; i < 4; i++) o[4 + i] = (byte)type[i];
        data.CopyTo(o, 8);
        // The CRC covers type and data but not the length, hence the span from offset 4. It must
        // be computed after both have been copied in.
        BinaryPrimitives.WriteUInt32BigEndian(o.AsSpan(8 + data.Length), Crc(o.AsSpan(4, 4 + data.Length)));
        return o;
    }

    /// <summary>
    /// CRC-32 as PNG uses it: start with all ones, take the bits lowest first, invert at the end.
    /// Chunk writes it and FixCrcs repairs it through this same method.
    /// </summary>
    static uint Crc(ReadOnlySpan<byte> bytes)
    {
        uint c = 0xFFFFFFFF;
        foreach (byte b in bytes)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return c ^ 0xFFFFFFFF;
    }

    /// <summary>
    /// Builds the 13 IHDR bytes. Bytes 10 and 11 (compression and filter method) stay 0, the value
    /// the PNG standard defines. Nothing is checked, so Broken can ask for colour type 5 or a huge
    /// size.
    /// </summary>
    static byte[] Header(int w, int h, int depth, int colour, int interlace = 0)
    {
        var d = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(d, w);
        BinaryPrimitives.WriteInt32BigEndian(d.AsSpan(4), h);
        d[8] = (byte)depth;
        d[9] = (byte)colour;
        d[12] = (byte)interlace;
        return d;
    }

    static byte[] Zlib(byte[] raw)
    {
        using var ms = new MemoryStream();
        // The inner using must close the compressor before ToArray, because the last block and the
        // checksum are written on closing. ToArray still works on the MemoryStream that is closed
        // along with it.
        using (var z = new ZLibStream(ms, CompressionLevel.Fastest)) z.Write(raw);
        return ms.ToArray();
    }

    /// <summary>Scanlines with the given filter applied to every row (bytes per pixel bpp for the filters).</summary>
    static byte[] Filtered(byte[][] rows, int filter, int bpp)
    {
        var o = new List<byte>();
        // The row above the first one counts as all zeros.
        var prev = new byte[rows[0].Length];
        foreach (var row in rows)
        {
            o.Add((byte)filter);
            for (int i = 0; i < row.Length; i++)
            {
                // a is the byte one pixel to the left, b the one above, c the one above a.
                // Neighbours outside the image are 0. For pixels smaller than a byte bpp is 1.
                int a = i >= bpp ? row[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
                int pred = filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    _ => PaethRef(a, b, c),
                };
                // The cast keeps the low 8 bits, so differences wrap: 5 - 250 = -245 becomes 11,
                // and the decoder gets 11 + 250 = 261, which is 5 again.
                o.Add((byte)(row[i] - pred));
            }
            // Prediction works from unfiltered bytes, so the source row is kept here and not the
            // filtered output.
            prev = row;
        }
        return o.ToArray();
    }

    /// <summary>
    /// Picks the neighbour nearest to a + b - c, with ties going to a, then b. For a=10, b=20, c=15
    /// the estimate is 15, the distances are 5, 5 and 0, and the answer is c. The order of the ties
    /// is part of the format.
    /// </summary>
    static int PaethRef(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>
    /// Puts the 8 signature bytes before the chunks and keeps the chunks in the given order without
    /// checks, so files with missing or misplaced chunks can be made too.
    /// </summary>
    static byte[] File(params byte[][] chunks)
    {
        var o = new List<byte> { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10 };
        foreach (var c in chunks) o.AddRange(c);
        return o.ToArray();
    }

    /// <summary>
    /// The extra chunks go between IHDR and IDAT, where PLTE and tRNS belong. Callers that pass
    /// both must put PLTE first.
    /// </summary>
    static byte[] Simple(int w, int h, int depth, int colour, byte[][] rows, int filter = 0, int bpp = 1, params byte[][] extra)
    {
        var chunks = new List<byte[]> { Chunk("IHDR", Header(w, h, depth, colour)) };
        chunks.AddRange(extra);
        chunks.Add(Chunk("IDAT", Zlib(Filtered(rows, filter, bpp))));
        chunks.Add(Chunk("IEND", Array.Empty<byte>()));
        return File(chunks.ToArray());
    }

    static Texture Noise(int w, int h, int seed)
    {
        var rng = new Random(seed);
        var t = new Texture("noise", w, h);
        // Fills the whole array first; the loop below then overwrites the first half with a slow
        // ramp, so the order matters.
        rng.NextBytes(t.pixels);
        // smooth areas too, so the encoder's filter choice is exercised on both kinds of row
        for (int i = 0; i < t.pixels.Length / 2; i++) t.pixels[i] = (byte)(i / 7);
        return t;
    }

    // ------------------------------------------------------------ encode / decode

    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, 5)]
    [InlineData(17, 9)]
    [InlineData(128, 64)]
    public void EncodeThenDecodeGivesTheSamePixels(int w, int h)
    {
        var tex = Noise(w, h, w * 31 + h);
        var back = Png.Decode(Png.Encode(tex));
        Assert.Equal(w, back.width);
        Assert.Equal(h, back.height);
        // Compares all four channels, so the colour under a transparent pixel has to survive as
        // well.
        Assert.Equal(tex.pixels, back.pixels);
    }

    [Fact]
    public void EncodingIsDeterministic()
    {
        var tex = Noise(40, 30, 5);
        Assert.Equal(Png.Encode(tex), Png.Encode(tex));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void DecodesEveryFilterType(int filter)
    {
        var rng = new Random(filter);
        // Several random rows reach the edge cases of the filters: no row above the first, and no
        // pixel left of the first in a row.
        var rows = new byte[4][];
        for (int y = 0; y < rows.Length; y++)
        {
            rows[y] = new byte[5 * 4];
            rng.NextBytes(rows[y]);
        }
        // 8-bit RGBA, 4 bytes a pixel. Five pixels make 20 bytes a row, the same layout as
        // tex.pixels, so rows can be compared directly.
        var tex = Png.Decode(Simple(5, 4, 8, 6, rows, filter, 4));
        for (int y = 0; y < 4; y++)
            Assert.Equal(rows[y], tex.pixels.AsSpan(y * 20, 20).ToArray());
    }

    /// <summary>
    /// Each case is a label, a file one pixel high and the expected pixels as 0xRRGGBBAA. In
    /// "palette4" the nibbles 2, 1, 0 pick blue, green, red and the last nibble is padding. In
    /// "grey1" the bits 1, 0, 1 give white, black, white.
    /// </summary>
    public static IEnumerable<object[]> ColourTypes()
    {
        // grey 8-bit
        yield return new object[] { "grey8", Simple(2, 1, 8, 0, new[] { new byte[] { 0, 200 } }), new uint[] { 0x000000FF, 0xC8C8C8FF } };
        // grey + alpha
        yield return new object[] { "greyA", Simple(2, 1, 8, 4, new[] { new byte[] { 10, 255, 90, 0 } }, 0, 2), new uint[] { 0x0A0A0AFF, 0x5A5A5A00 } };
        // RGB with a colour key: the keyed colour becomes transparent
        var key = new byte[] { 0, 1, 0, 2, 0, 3 };
        // The key holds 16-bit samples, here 1, 2, 3. The first pixel matches and gets alpha 0 but
        // keeps its colour.
        yield return new object[] { "rgbKey", Simple(2, 1, 8, 2, new[] { new byte[] { 1, 2, 3, 4, 5, 6 } }, 0, 3, Chunk("tRNS", key)), new uint[] { 0x01020300, 0x040506FF } };
        // palette with partial alpha
        var plte = Chunk("PLTE", new byte[] { 255, 0, 0, 0, 255, 0, 0, 0, 255 });
        // One alpha value for three palette entries: entry 0 gets 0x80 and the entries without a
        // value stay opaque.
        var trns = Chunk("tRNS", new byte[] { 128 });
        yield return new object[] { "palette8", Simple(3, 1, 8, 3, new[] { new byte[] { 0, 1, 2 } }, 0, 1, plte, trns), new uint[] { 0xFF000080, 0x00FF00FF, 0x0000FFFF } };
        // 4-bit palette: two pixels per byte, high nibble first
        yield return new object[] { "palette4", Simple(3, 1, 4, 3, new[] { new byte[] { 0x21, 0x00 } }, 0, 1, plte), new uint[] { 0x0000FFFF, 0x00FF00FF, 0xFF0000FF } };
        // 1-bit grey
        yield return new object[] { "grey1", Simple(3, 1, 1, 0, new[] { new byte[] { 0b1010_0000 } }), new uint[] { 0xFFFFFFFF, 0x000000FF, 0xFFFFFFFF } };
        // 16-bit RGBA keeps the high byte
        yield return new object[] { "rgba16", Simple(1, 1, 16, 6, new[] { new byte[] { 0x12, 0x34, 0x56, 0x78, 0x9A, 0xBC, 0xDE, 0xF0 } }, 0, 8), new uint[] { 0x12569ADEu } };
    }

    [Theory]
    [MemberData(nameof(ColourTypes))]
    public void DecodesEachColourType(string label, byte[] png, uint[] expected)
    {
        var tex = Png.Decode(png, label);
        Assert.Equal(expected.Length, tex.width);
        for (int x = 0; x < expected.Length; x++)
            Assert.True(expected[x] == tex.GetPixel(x, 0), $"{label} pixel {x}: expected {expected[x]:X8}, got {tex.GetPixel(x, 0):X8}");
    }

    [Fact]
    public void ImageDataMaySpanSeveralChunksAndAncillaryChunksAreSkipped()
    {
        var rows = new[] { new byte[] { 1, 2, 3, 255 }, new byte[] { 4, 5, 6, 255 } };
        var z = Zlib(Filtered(rows, 1, 4));
        // The compressed stream is cut after three bytes, in the middle of its data, so the
        // decoder must join the IDAT chunks before inflating. The lower-case first letter of tEXt
        // marks a chunk that may be skipped.
        var png = File(Chunk("IHDR", Header(1, 2, 8, 6)), Chunk("tEXt", "Comment\0hi"u8.ToArray()),
            Chunk("IDAT", z[..3]), Chunk("IDAT", z[3..]), Chunk("IEND", Array.Empty<byte>()));
        var tex = Png.Decode(png);
        Assert.Equal(0x040506FFu, tex.GetPixel(0, 1));
    }

    // ------------------------------------------------------------ garbage

    public static IEnumerable<object[]> Broken()
    {
        var good = Png.Encode(Noise(4, 4, 1));
        var rows = new[] { new byte[] { 1, 2, 3, 4 } };
        yield return new object[] { "empty", Array.Empty<byte>(), "signature" };
        yield return new object[] { "text", "hello, this is not an image"u8.ToArray(), "signature" };
        yield return new object[] { "truncated", good[..(good.Length / 2)], "truncated" };
        yield return new object[] { "no IEND", good[..^12], "IEND" };
        var badCrc = (byte[])good.Clone();
        // Data of IHDR starts at offset 16, so byte 20 is the top byte of the height. The height
        // is now absurd as well, yet the message must name the CRC, so that check has to come
        // first.
        badCrc[20] ^= 0xFF; // inside IHDR
        yield return new object[] { "bad CRC", badCrc, "CRC" };
        yield return new object[] { "zlib garbage", File(Chunk("IHDR", Header(1, 1, 8, 6)), Chunk("IDAT", new byte[] { 1, 2, 3, 4, 5 }), Chunk("IEND", Array.Empty<byte>())), "compressed" };
        // 9 x 9 RGBA needs 9 * (1 + 36) = 333 bytes after inflating; there are 3.
        yield return new object[] { "short data", File(Chunk("IHDR", Header(9, 9, 8, 6)), Chunk("IDAT", Zlib(new byte[] { 0, 1, 2 })), Chunk("IEND", Array.Empty<byte>())), "too short" };
        var badFilter = Filtered(rows, 0, 4);
        // Byte 0 is the filter byte of the single row.
        badFilter[0] = 7;
        yield return new object[] { "filter 7", File(Chunk("IHDR", Header(1, 1, 8, 6)), Chunk("IDAT", Zlib(badFilter)), Chunk("IEND", Array.Empty<byte>())), "filter" };
        yield return new object[] { "interlaced", File(Chunk("IHDR", Header(1, 1, 8, 6, 1)), Chunk("IEND", Array.Empty<byte>())), "interlaced" };
        yield return new object[] { "colour type 5", File(Chunk("IHDR", Header(1, 1, 8, 5)), Chunk("IEND", Array.Empty<byte>())), "colour type" };
        // The pixels would take 100000 * 100000 * 4 = 40,000,000,000 bytes, more than an int
        // holds, so the header alone must be enough to refuse the file.
        yield return new object[] { "huge", File(Chunk("IHDR", Header(100000, 100000, 8, 6)), Chunk("IEND", Array.Empty<byte>())), "size" };
        yield return new object[] { "no IDAT", File(Chunk("IHDR", Header(1, 1, 8, 6)), Chunk("IEND", Array.Empty<byte>())), "IDAT" };
        yield return new object[] { "palette missing", Simple(1, 1, 8, 3, new[] { new byte[] { 0 } }), "PLTE" };
        var plte = Chunk("PLTE", new byte[] { 1, 2, 3 });
        yield return new object[] { "index past palette", Simple(1, 1, 8, 3, new[] { new byte[] { 5 } }, 0, 1, plte), "out of range" };
        yield return new object[] { "IDAT first", File(Chunk("IDAT", Zlib(new byte[] { 0 })), Chunk("IEND", Array.Empty<byte>())), "IHDR" };
        // An upper-case first letter marks a chunk a decoder must understand, so it can't be
        // skipped like tEXt.
        yield return new object[] { "unknown critical", File(Chunk("IHDR", Header(1, 1, 8, 6)), Chunk("QQQQ", new byte[1]), Chunk("IEND", Array.Empty<byte>())), "critical" };
    }

    [Theory]
    [MemberData(nameof(Broken))]
    public void RejectsBrokenFilesWithAClearMessage(string label, byte[] data, string mentions)
    {
        // Assert.Throws wants exactly this exception type; a derived one fails the test.
        var e = Assert.Throws<InvalidDataException>(() => Png.Decode(data, label));
        Assert.Contains(mentions, e.Message, StringComparison.OrdinalIgnoreCase);
        Assert.StartsWith(label, e.Message);
    }

    /// <summary>Recomputes every chunk's CRC so damage reaches the header and pixel checks, not just the CRC one.</summary>
    static void FixCrcs(byte[] d)
    {
        int pos = 8;
        while (pos + 12 <= d.Length)
        {
            // Read as unsigned into a long, so a damaged length up to 4294967295 neither turns
            // negative nor overflows the sum below. If it points past the end, the walk stops and
            // the rest stays as it is.
            long len = BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(pos));
            if (pos + 12 + len > d.Length) return;
            BinaryPrimitives.WriteUInt32BigEndian(d.AsSpan(pos + 8 + (int)len), Crc(d.AsSpan(pos + 4, 4 + (int)len)));
            pos += 12 + (int)len;
        }
    }

    [Fact]
    public void DamagedFilesOnlyEverFailAsInvalidData()
    {
        var rng = new Random(1234);
        var sources = new[] { Png.Encode(Noise(6, 6, 2)), Png.Encode(Noise(1, 9, 3)) };
        for (int i = 0; i < 2000; i++)
        {
            var d = (byte[])sources[i % 2].Clone();
            int flips = 1 + rng.Next(4);
            // Offsets start at 8 to spare the signature; otherwise damage there would end the
            // decoding at once. A new byte may equal the old one, so a file can stay valid, and
            // decoding without an exception is accepted too.
            for (int k = 0; k < flips; k++) d[8 + rng.Next(d.Length - 8)] = (byte)rng.Next(256);
            if (i % 4 != 0) FixCrcs(d);
            // An exception of another type, such as an index out of range, escapes the catch and
            // fails the test.
            try { Png.Decode(d); }
            catch (InvalidDataException) { }
        }
    }

    [Fact]
    public void LoadNamesTheMissingFile()
    {
        // The Guid makes the name unique, so no file can be lying there from elsewhere.
        string path = Path.Combine(Path.GetTempPath(), "hopwood-no-such-image-" + Guid.NewGuid() + ".png");
        var e = Assert.Throws<FileNotFoundException>(() => Png.Load(path));
        Assert.Contains(path, e.Message);
    }
}
