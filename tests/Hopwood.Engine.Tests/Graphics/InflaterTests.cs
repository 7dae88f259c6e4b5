using System.IO.Compression;
using Hopwood.Engine.Graphics;

namespace Hopwood.Engine.Tests.Graphics;

public class InflaterTests
{
    sealed class Collect(int limit = int.MaxValue) : IInflateSink
    {
        public readonly List<byte> bytes = new();
        public void Put(byte b) => bytes.Add(b);
        public bool full => bytes.Count >= limit;
    }

    static byte[] Inflate(byte[] zlib, int limit = int.MaxValue)
    {
        var sink = new Collect(limit);
        new Inflater(new MemoryStream(zlib)).Run(sink);
        return sink.bytes.ToArray();
    }

    static byte[] Zlib(byte[] data, CompressionLevel level)
    {
        using var ms = new MemoryStream();
        using (var z = new ZLibStream(ms, level, leaveOpen: true)) z.Write(data);
        return ms.ToArray();
    }

    // Runs of repeats far apart (matches up to the window's full reach), noise (literals, stored blocks), and a
    // long stretch of one byte (the longest matches, overlapping their own output).
    static byte[] Sample(int size, int seed)
    {
        var rng = new Random(seed);
        var data = new byte[size];
        for (int i = 0; i < size; i++)
            data[i] = (i / 4096 % 3) switch
            {
                0 => (byte)rng.Next(256),
                1 => i >= 32000 ? data[i - 32000] : (byte)(i % 7),
                _ => 42,
            };
        return data;
    }

    public static TheoryData<string, int, CompressionLevel> Streams => new()
    {
        { "one byte", 1, CompressionLevel.Fastest },
        { "stored blocks", 70000, CompressionLevel.NoCompression },
        { "quick codes", 100000, CompressionLevel.Fastest },
        { "smallest", 200000, CompressionLevel.SmallestSize },
    };

    [Theory]
    [MemberData(nameof(Streams))]
    public void Unpacks_what_the_runtimes_zlib_packed(string name, int size, CompressionLevel level)
    {
        var data = Sample(size, size);
        Assert.True(data.AsSpan().SequenceEqual(Inflate(Zlib(data, level))), name);
    }

    [Fact]
    public void Fixed_codes_unpack()
    {
        // "abc" in a final block of fixed codes, as zlib writes it, then its Adler-32.
        byte[] z = { 0x78, 0x9C, 0x4B, 0x4C, 0x4A, 0x06, 0x00, 0x02, 0x4D, 0x01, 0x27 };
        Assert.Equal("abc"u8.ToArray(), Inflate(z));
        // Nothing at all: one empty final block.
        Assert.Empty(Inflate(new byte[] { 0x78, 0x9C, 0x03, 0x00, 0x00, 0x00, 0x00, 0x01 }));
    }

    [Fact]
    public void Stops_when_the_sink_is_full()
    {
        var data = Sample(50000, 3);
        Assert.Equal(data.AsSpan(0, 1000).ToArray(), Inflate(Zlib(data, CompressionLevel.Optimal), limit: 1000));
    }

    public static TheoryData<string, byte[], string> Broken => new()
    {
        { "not zlib", new byte[] { 0x12, 0x34, 0 }, "zlib" },
        { "preset dictionary", new byte[] { 0x78, 0xBB, 0, 0, 0, 0, 0 }, "dictionary" },
        { "block type 3", new byte[] { 0x78, 0x9C, 0x07 }, "block type" },
        { "stored length", new byte[] { 0x78, 0x9C, 0x01, 0x05, 0x00, 0x00, 0x00 }, "complement" },
        // A fixed-code block whose first code is a match: nothing before it to copy.
        { "distance before the start", new byte[] { 0x78, 0x9C, 0x03, 0x02, 0x00 }, "far back" },
        { "cut short", new byte[] { 0x78, 0x9C, 0x4B, 0x4C }, "early" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void Broken_streams_say_what_is_wrong(string name, byte[] zlib, string expected)
    {
        var e = Assert.Throws<InvalidDataException>(() => Inflate(zlib));
        Assert.True(e.Message.Contains(expected, StringComparison.Ordinal), $"{name}: {e.Message}");
    }
}
