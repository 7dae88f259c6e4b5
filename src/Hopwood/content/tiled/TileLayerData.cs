/*
 * Turns the "data" member of a tile layer into an array of width × height GIDs, in the order the
 * file stores them. Read checks the grid size, then takes either the JSON numbers directly or
 * base64 text, which goes through Decompress and, when compressed, Unpack before the bytes are
 * joined into numbers. The cell count is checked on both paths, so a returned array has one entry
 * from the file for each cell. Flip flags are left in the GIDs. Nothing is kept between calls, and
 * problems are thrown as exceptions built by the caller's fail delegate.
 */
using System.IO.Compression;
using System.Text.Json;

namespace Hopwood.Content;

/// <summary>
/// A tile layer's GIDs in every form Tiled saves them (Map Properties, Tile Layer Format): a JSON array (CSV), or
/// base64 of little-endian 32-bit GIDs, plain or compressed with zlib, gzip or zstd.
/// </summary>
public static class TileLayerData
{
    const string FormatSetting = "Tile Layer Format in Map > Map Properties";

    public static uint[] Read(JsonElement data, string encoding, string compression, int width, int height, string layer, Func<string, LevelLoadException> fail)
    {
        // Multiplied as long because an int product can wrap: 65536 x 65536 would come out as 0
        // and pass the limit below. The limit is 16,777,216 cells, so a 4096x4096 layer just fits,
        // and count * 4 further down stays small enough for an array length.
        long count = (long)width * height;
        if (width <= 0 || height <= 0 || count > TiledReader.MaxFileBytes)
            throw fail($"layer \"{layer}\" has a size of {width}x{height} tiles");
        var gids = new uint[count];
        switch (encoding)
        {
            case "csv":
                if (data.ValueKind != JsonValueKind.Array)
                    throw fail($"layer \"{layer}\": \"data\" must be an array of tile numbers for the CSV format");
                // Must come before the loop, which indexes gids by position: a longer list would
                // run past the array, a shorter one would leave zeros at the end.
                if (data.GetArrayLength() != count)
                    throw fail($"layer \"{layer}\" has {data.GetArrayLength()} tiles for a {width}x{height} grid");
                int i = 0;
                foreach (var g in data.EnumerateArray())
                {
                    // The kind is tested first because TryGetUInt32 throws on anything but a
                    // number. It returns false for negative, fractional or larger than 32-bit
                    // values, which end in the same message.
                    if (g.ValueKind != JsonValueKind.Number || !g.TryGetUInt32(out gids[i]))
                        throw fail($"layer \"{layer}\" tile {i} is not a tile number: {g.GetRawText()}");
                    i++;
                }
                return gids;
            case "base64":
                if (data.ValueKind != JsonValueKind.String)
                    throw fail($"layer \"{layer}\": \"data\" must be base64 text for the base64 format");
                byte[] packed;
                try { packed = Convert.FromBase64String(data.GetString()); }
                catch (FormatException) { throw fail($"layer \"{layer}\": \"data\" is not valid base64"); }
                byte[] raw = Decompress(packed, compression, count * 4, layer, fail);
                // Catches data that is too short and too long. A 3x2 grid needs 24 bytes; an
                // oversized compressed stream comes back as 25 and is refused here.
                if (raw.Length != count * 4)
                    throw fail($"layer \"{layer}\" has {raw.Length / 4} tiles for a {width}x{height} grid");
                // Bytes 05 00 00 80 become 0x80000005. ToUInt32 uses the machine's own byte order,
                // so the loop below swaps the bytes on a big-endian machine.
                for (int t = 0; t < gids.Length; t++) gids[t] = BitConverter.ToUInt32(raw, t * 4);
                if (!BitConverter.IsLittleEndian)
                    for (int t = 0; t < gids.Length; t++) gids[t] = System.Buffers.Binary.BinaryPrimitives.ReverseEndianness(gids[t]);
                return gids;
            default:
                throw fail($"layer \"{layer}\" has the unknown encoding \"{encoding}\"; set {FormatSetting} to CSV or Base64");
        }
    }

    // A stream that claims more than the grid holds is cut off one byte past it, so a tiny file can't unpack to gigabytes.
    static byte[] Decompress(byte[] packed, string compression, long expected, string layer, Func<string, LevelLoadException> fail)
    {
        if (compression.Length == 0) return packed;
        try
        {
            switch (compression)
            {
                case "zlib": return Unpack(new ZLibStream(new MemoryStream(packed), CompressionMode.Decompress), expected);
                case "gzip": return Unpack(new GZipStream(new MemoryStream(packed), CompressionMode.Decompress), expected);
                case "zstd": return Unpack(new ZstdSharp.DecompressionStream(new MemoryStream(packed)), expected);
                default:
                    throw fail($"layer \"{layer}\" is compressed with \"{compression}\", which the game can't read; set {FormatSetting} to CSV or a Base64 format");
            }
        }
        catch (Exception e) when (e is InvalidDataException or IOException or ZstdSharp.ZstdException)
        {
            // The filter lets the LevelLoadException from the default case through unchanged, so
            // an unknown compression isn't reported as damaged data.
            throw fail($"layer \"{layer}\": its {compression} data is damaged ({e.Message})");
        }
    }

    /// <summary>
    /// Returns the bytes the stream gave, at most expected + 1. With expected at 24, a stream of 10
    /// bytes returns 10 and one of 1000 returns 25; judging the length is left to Read.
    /// </summary>
    static byte[] Unpack(Stream stream, long expected)
    {
        using (stream)
        {
            var buffer = new byte[expected + 1];
            int total = 0;
            while (total < buffer.Length)
            {
                // A decompression stream may return fewer bytes than asked for before its end, so
                // one call isn't enough; 0 marks the end.
                int n = stream.Read(buffer, total, buffer.Length - total);
                if (n == 0) break;
                total += n;
            }
            Array.Resize(ref buffer, total);
            return buffer;
        }
    }
}
