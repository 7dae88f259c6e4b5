/*
 * Turns PNG bytes into a Texture's RGBA8 pixels and back again. Decoding first walks the chunks up
 * to IEND, noting the header, palette and transparent colour in an ImageInfo and the position of
 * the compressed data in a ChunkStream. Only then does the Inflater pull from that stream and push
 * bytes into Rows, which restores and expands one row at a time. Encoding filters the whole
 * picture into one buffer, compresses it and writes three chunks. Both directions share the Paeth
 * predictor and the CRC table; the objects that hold decoding state are made afresh for each
 * picture.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Hopwood.Engine.Graphics;

/// <summary>
/// PNG reading and writing for the game's own art and the tilesets of players' levels: read with the engine's own
/// <see cref="Inflater"/>, written with the runtime's zlib (screenshots and the art tool only).
/// Writes RGBA8; reads 8-bit (and 1/2/4/16-bit) grey, grey+alpha, RGB, RGBA and palette images, non-interlaced.
/// Anything malformed throws <see cref="InvalidDataException"/> saying what is wrong.
/// </summary>
public static class Png
{
    // Refuse pictures that would need absurd memory before inflating anything: our sheets are a few hundred pixels.
    const int MaxSide = 16384;
    /// <summary>
    /// Tighter than the side limit alone: 16384x4096 is exactly 67,108,864 pixels and passes,
    /// 16384x16384 is refused. At 4 bytes a pixel the largest texture is 256 MB, so int offsets
    /// into it cannot overflow.
    /// </summary>
    const long MaxPixels = 64L * 1024 * 1024;
    // The compressed file of the largest picture allowed is far smaller than this.
    public const int MaxFileBytes = 64 * 1024 * 1024;

    static readonly byte[] Signature = { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A };
    static readonly uint[] CrcTable = MakeCrcTable();

    // ---------------------------------------------------------------- encode

    public static byte[] Encode(Texture tex)
    {
        if (tex == null) throw new ArgumentNullException(nameof(tex));
        using var ms = new MemoryStream();
        Encode(tex, ms);
        return ms.ToArray();
    }

    public static void Encode(Texture tex, Stream output)
    {
        // Checked before the first write, so a texture that fails leaves the output untouched.
        if (tex.width <= 0 || tex.height <= 0 || tex.pixels == null || tex.pixels.Length != tex.width * tex.height * 4)
            throw new ArgumentException($"Texture '{tex.name}' is not a complete {tex.width}x{tex.height} RGBA8 image.");

        output.Write(Signature);

        Span<byte> ihdr = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, tex.width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr[4..], tex.height);
        ihdr[8] = 8;   // bit depth
        ihdr[9] = 6;   // RGBA
        ihdr[10] = 0;  // deflate
        ihdr[11] = 0;  // adaptive filtering
        ihdr[12] = 0;  // no interlace
        WriteChunk(output, "IHDR", ihdr);

        // Each row in raw is one filter byte followed by stride bytes of pixels: a 3x2 picture has
        // a stride of 12 and takes 26 bytes.
        int stride = tex.width * 4;
        var raw = new byte[(stride + 1) * tex.height];
        // Starts as zeros, which is what the filters take as the row above the first one. Later it
        // holds the previous row's unfiltered bytes, since a decoder predicts from restored bytes
        // and not from filtered ones.
        var prev = new byte[stride];
        var cur = new byte[stride];
        var trial = new byte[stride];
        for (int y = 0; y < tex.height; y++)
        {
            Buffer.BlockCopy(tex.pixels, y * stride, cur, 0, stride);
            // The usual heuristic: pick the filter whose output has the smallest sum of absolute (signed) bytes.
            int bestFilter = 0;
            long bestScore = long.MaxValue;
            for (int f = 0; f < 5; f++)
            {
                ApplyFilter(f, cur, prev, trial, 4);
                long score = 0;
                // Read as signed, a byte of 255 is -1 and costs 1, just like a byte of 1, so small
                // steps down score as well as small steps up.
                for (int i = 0; i < stride; i++) { int v = (sbyte)trial[i]; score += v < 0 ? -v : v; }
                // Strictly less, so on a tie the lower filter number stays.
                if (score < bestScore) { bestScore = score; bestFilter = f; }
            }
            int o = y * (stride + 1);
            raw[o] = (byte)bestFilter;
            // After the trials the buffer holds filter 4's output, whichever filter won, so the
            // winner has to be run again.
            ApplyFilter(bestFilter, cur, prev, trial, 4);
            Buffer.BlockCopy(trial, 0, raw, o + 1, stride);
            (prev, cur) = (cur, prev);
        }

        using (var z = new MemoryStream())
        {
            // The inner using must close before z is read: disposing the ZLibStream flushes the
            // last compressed bytes and the checksum. leaveOpen keeps z usable after that.
            using (var zs = new ZLibStream(z, CompressionLevel.SmallestSize, leaveOpen: true))
                zs.Write(raw);
            // GetBuffer avoids a copy but may be longer than what was written, hence the cut to
            // Length.
            WriteChunk(output, "IDAT", z.GetBuffer().AsSpan(0, (int)z.Length));
        }
        WriteChunk(output, "IEND", ReadOnlySpan<byte>.Empty);
    }

    /// <summary>
    /// Writes each byte of cur minus its prediction from the byte one pixel left (a), the one above
    /// (b) and the one above left (c), with zero where there is no pixel to the left. The
    /// difference wraps at 256: 5 predicted as 10 is stored as 251, and Unfilter's 251 + 10 wraps
    /// back to 5. dst must not be cur, because later bytes still read the unfiltered ones.
    /// </summary>
    static void ApplyFilter(int filter, byte[] cur, byte[] prev, byte[] dst, int bpp)
    {
        int n = cur.Length;
        for (int i = 0; i < n; i++)
        {
            int a = i >= bpp ? cur[i - bpp] : 0;
            int b = prev[i];
            int c = i >= bpp ? prev[i - bpp] : 0;
            int pred = filter switch
            {
                0 => 0,
                1 => a,
                2 => b,
                3 => (a + b) >> 1,
                _ => Paeth(a, b, c),
            };
            dst[i] = (byte)(cur[i] - pred);
        }
    }

    /// <summary>
    /// Writes length, type, body and CRC. The length counts the body alone, while the CRC covers
    /// type and body but not the length. type must be four ASCII characters, as each is cut to one
    /// byte.
    /// </summary>
    static void WriteChunk(Stream s, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> head = stackalloc byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        for (int i = 0; i < 4; i++) head[4 + i] = (byte)type[i];
        s.Write(head);
        s.Write(data);
        uint crc = UpdateCrc(0xFFFFFFFFu, head[4..]);
        // Carries on from the type's CRC state; the final inversion is done once, after the last
        // byte.
        crc = UpdateCrc(crc, data) ^ 0xFFFFFFFFu;
        Span<byte> tail = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(tail, crc);
        s.Write(tail);
    }

    // ---------------------------------------------------------------- decode

    public static Texture Decode(byte[] data, string name = null)
    {
        if (data == null) throw new ArgumentNullException(nameof(data));
        string who = name ?? "PNG";
        if (data.Length < Signature.Length || !data.AsSpan(0, Signature.Length).SequenceEqual(Signature))
            throw new InvalidDataException($"{who}: not a PNG file (bad signature).");

        var info = new ImageInfo();
        var idat = new ChunkStream(data);
        // Has to finish before the row sizes are worked out and anything is inflated: the
        // compressed stream may be split over several IDAT chunks, and expanding rows needs the
        // palette and the transparent colour.
        ReadChunks(data, who, info, idat);
        if (info.colorType == 3 && info.palette == null) throw new InvalidDataException($"{who}: palette image without PLTE chunk.");
        // Counts bytes, not chunks, so a file whose IDAT chunks are all empty is refused here too.
        if (idat.Length == 0) throw new InvalidDataException($"{who}: no image data (IDAT).");

        // The last arm is colour type 6: ReadHeader has already refused every type not listed.
        int channels = info.colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        int bitsPerPixel = channels * info.depth;
        // Rows are padded to whole bytes: 10 pixels of 1 bit are 10 bits, and (10 + 7) / 8 gives 2
        // bytes.
        int stride = (int)(((long)info.width * bitsPerPixel + 7) / 8);
        // The distance in bytes to the matching byte of the pixel on the left. Below 8 bits a
        // pixel it is 1, so filters then work on neighbouring bytes, not pixels; 16-bit RGBA gives
        // 8.
        int bpp = Math.Max(1, bitsPerPixel / 8);
        return Inflated(idat, info, stride, bpp, name, who);
    }

    /// <summary>
    /// A missing folder is reported as a missing file, so callers have one exception type to catch
    /// for both. Decoding errors get the path put in front and keep the first exception inside.
    /// </summary>
    public static Texture Load(string path)
    {
        byte[] bytes;
        try { bytes = SafeFile.ReadAllBytes(path, MaxFileBytes); }
        catch (FileNotFoundException) { throw new FileNotFoundException($"Image file not found: {path}", path); }
        catch (DirectoryNotFoundException) { throw new FileNotFoundException($"Image file not found: {path}", path); }
        try { return Decode(bytes, Path.GetFileNameWithoutExtension(path)); }
        catch (InvalidDataException e) { throw new InvalidDataException($"{path}: {e.Message}", e); }
    }

    /// <summary>
    /// Encode runs to its end before the file call starts, so a texture it refuses never reaches
    /// the path.
    /// </summary>
    public static void Save(Texture tex, string path) => AtomicFile.WriteAllBytes(path, Encode(tex));

    /// <summary>
    /// Copies the span because ChunkStream keeps the array in a field, which a span could not be.
    /// </summary>
    public static Texture Decode(ReadOnlySpan<byte> data, string name = null) => Decode(data.ToArray(), name);

    /// <summary>What the chunks say about the image: its size, sample format, palette and transparent colour.</summary>
    sealed class ImageInfo
    {
        public int width, height, depth, colorType = -1;
        /// <summary>
        /// Always 256 entries long once read, so an index has to be checked against paletteCount
        /// and not against the array's length.
        /// </summary>
        public byte[] palette;         // RGBA per entry
        public int paletteCount;
        /// <summary>
        /// Null when no colour is transparent, else one value for grey or three for RGB. Compared
        /// with samples before they are scaled to 8 bits.
        /// </summary>
        public int[] keyColour;        // tRNS for grey / RGB, in sample units
    }

    /// <summary>Walks the chunks up to IEND, checking each one's length and CRC: the header, palette and
    /// transparency go into <paramref name="info"/>, where the compressed image data lies into <paramref name="idat"/>.</summary>
    static void ReadChunks(ReadOnlySpan<byte> data, string who, ImageInfo info, ChunkStream idat)
    {
        int pos = Signature.Length;
        bool seenHeader = false, seenEnd = false;
        while (!seenEnd)
        {
            if (pos + 8 > data.Length) throw new InvalidDataException($"{who}: truncated (chunk header past end of file, no IEND).");
            uint len = BinaryPrimitives.ReadUInt32BigEndian(data[pos..]);
            // 12 is the length, type and CRC fields around the body. The sum is made in long so
            // that a huge declared length cannot wrap round and pass. The int casts and slices
            // below rely on this check.
            if (len > int.MaxValue || pos + 12 + (long)len > data.Length)
                throw new InvalidDataException($"{who}: truncated chunk (declares {len} bytes).");
            var typeSpan = data.Slice(pos + 4, 4);
            string type = System.Text.Encoding.ASCII.GetString(typeSpan);
            var body = data.Slice(pos + 8, (int)len);
            uint storedCrc = BinaryPrimitives.ReadUInt32BigEndian(data[(pos + 8 + (int)len)..]);
            uint crc = UpdateCrc(UpdateCrc(0xFFFFFFFFu, typeSpan), body) ^ 0xFFFFFFFFu;
            if (crc != storedCrc) throw new InvalidDataException($"{who}: CRC mismatch in chunk '{type}'.");
            // From here on pos is the start of the next chunk, not of the one being handled.
            pos += 12 + (int)len;

            if (!seenHeader && type != "IHDR") throw new InvalidDataException($"{who}: first chunk is '{type}', expected IHDR.");
            switch (type)
            {
                case "IHDR":
                    if (seenHeader) throw new InvalidDataException($"{who}: more than one IHDR chunk.");
                    seenHeader = true;
                    ReadHeader(body, who, info);
                    break;
                case "PLTE":
                    ReadPalette(body, who, info);
                    break;
                case "tRNS":
                    ReadTransparency(body, who, info);
                    break;
                case "IDAT":
                    // Steps back over the CRC and the body to the body's start: a chunk at 33 with
                    // 10 bytes leaves pos at 55, and 55 - 4 - 10 = 41, which is 33 plus the 8
                    // header bytes. Only the position is kept; nothing is copied.
                    idat.Add(pos - 4 - (int)len, (int)len);
                    break;
                case "IEND":
                    // Ends the walk, so bytes after IEND are not looked at.
                    seenEnd = true;
                    break;
                default:
                    // Ancillary chunks (lower-case first letter) can be skipped; an unknown critical one cannot.
                    if ((typeSpan[0] & 0x20) == 0)
                        throw new InvalidDataException($"{who}: unknown critical chunk '{type}'.");
                    break;
            }
        }
    }

    static void ReadHeader(ReadOnlySpan<byte> body, string who, ImageInfo info)
    {
        if (body.Length != 13) throw new InvalidDataException($"{who}: IHDR has {body.Length} bytes, expected 13.");
        int width = info.width = BinaryPrimitives.ReadInt32BigEndian(body);
        int height = info.height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
        int depth = info.depth = body[8];
        int colorType = info.colorType = body[9];
        // The sides are read as signed, so a value with the top bit set turns negative and fails
        // the first tests. The product is made in long before it is compared.
        if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide || (long)width * height > MaxPixels)
            throw new InvalidDataException($"{who}: unsupported image size {width}x{height}.");
        if (body[10] != 0 || body[11] != 0) throw new InvalidDataException($"{who}: unknown compression or filter method.");
        if (body[12] != 0) throw new InvalidDataException($"{who}: interlaced PNGs are not supported.");
        // Sample and ToByte rely on these pairs: a depth is 16, 8 or a divisor of 8, so a packed
        // sample never straddles two bytes.
        bool ok = colorType switch
        {
            0 => depth is 1 or 2 or 4 or 8 or 16,
            3 => depth is 1 or 2 or 4 or 8,
            2 or 4 or 6 => depth is 8 or 16,
            _ => false,
        };
        if (!ok) throw new InvalidDataException($"{who}: invalid colour type {colorType} with bit depth {depth}.");
    }

    static void ReadPalette(ReadOnlySpan<byte> body, string who, ImageInfo info)
    {
        int len = body.Length;
        if (len % 3 != 0 || len == 0 || len / 3 > 256) throw new InvalidDataException($"{who}: bad PLTE length {len}.");
        info.paletteCount = len / 3;
        var palette = info.palette = new byte[256 * 4];
        for (int i = 0; i < info.paletteCount; i++)
        {
            palette[i * 4] = body[i * 3];
            palette[i * 4 + 1] = body[i * 3 + 1];
            palette[i * 4 + 2] = body[i * 3 + 2];
            // Opaque until a tRNS chunk, which must come later, says otherwise.
            palette[i * 4 + 3] = 255;
        }
    }

    /// <summary>
    /// What the body means depends on the colour type: alpha values for the first palette entries,
    /// or one colour that is fully transparent. Types 4 and 6 carry their own alpha and end in the
    /// throw, as does a wrong length for grey or RGB.
    /// </summary>
    static void ReadTransparency(ReadOnlySpan<byte> body, string who, ImageInfo info)
    {
        int len = body.Length;
        if (info.colorType == 3)
        {
            if (info.palette == null) throw new InvalidDataException($"{who}: tRNS before PLTE.");
            if (len > info.paletteCount) throw new InvalidDataException($"{who}: tRNS has more entries than the palette.");
            // The list may be shorter than the palette; the entries after it stay opaque.
            for (int i = 0; i < len; i++) info.palette[i * 4 + 3] = body[i];
        }
        else if (info.colorType == 0 && len == 2)
            info.keyColour = new[] { (int)BinaryPrimitives.ReadUInt16BigEndian(body) };
        else if (info.colorType == 2 && len == 6)
            info.keyColour = new[] { (int)BinaryPrimitives.ReadUInt16BigEndian(body), BinaryPrimitives.ReadUInt16BigEndian(body[2..]), BinaryPrimitives.ReadUInt16BigEndian(body[4..]) };
        else
            throw new InvalidDataException($"{who}: tRNS chunk not valid for colour type {info.colorType}.");
    }

    /// <summary>The image data inflated a row at a time, each row unfiltered and expanded straight into the
    /// texture's RGBA pixels: a picture's whole inflated data is never held at once.</summary>
    static Texture Inflated(ChunkStream idat, ImageInfo info, int stride, int bpp, string name, string who)
    {
        var rows = new Rows(new Texture(name, info.width, info.height), info, stride, bpp, who);
        // Errors thrown by Rows pass through the Inflater and already start with who, so the
        // filter lets them go as they are. The Inflater's own errors do not name the picture and
        // are wrapped.
        try { new Inflater(idat).Run(rows); }
        catch (InvalidDataException e) when (!e.Message.StartsWith(who, StringComparison.Ordinal))
        {
            throw new InvalidDataException($"{who}: corrupt compressed image data ({e.Message}).", e);
        }
        long expected = (long)(stride + 1) * info.height;
        // Run also returns when the last block ends, which can be before the picture is complete,
        // so only full tells that each row arrived. The expected count includes one filter byte
        // per row.
        if (!rows.full) throw new InvalidDataException($"{who}: image data too short ({rows.got} of {expected} bytes).");
        return rows.tex;
    }

    /// <summary>Takes the inflated bytes: each row's filter byte, then its samples, which are unfiltered against the
    /// row above and expanded into the texture as soon as the row is whole.</summary>
    sealed class Rows(Texture tex, ImageInfo info, int stride, int bpp, string who) : IInflateSink
    {
        public readonly Texture tex = tex;
        /// <summary>
        /// Two buffers serve the whole picture by trading places after each row. prev begins as
        /// zeros, standing for the row above the first.
        /// </summary>
        private byte[] line = new byte[stride], prev = new byte[stride];
        /// <summary>
        /// filter is -1 while the next byte is a row's filter byte; at counts the sample bytes held
        /// for the row, and y the rows finished.
        /// </summary>
        private int filter = -1, at, y;
        public long got;

        /// <summary>
        /// Must be tested before each Put, as the Inflater does, because y is one past the last row
        /// once this is true.
        /// </summary>
        public bool full => y == info.height;

        public void Put(byte b)
        {
            got++;
            if (filter < 0)
            {
                if (b > 4) throw new InvalidDataException($"{who}: unknown filter type {b} on row {y}.");
                filter = b;
                return;
            }
            line[at++] = b;
            if (at < stride) return;
            // Unfiltering comes before expanding, and the swap after both: the next row is
            // predicted from this row's restored bytes, still packed as in the file, not from the
            // expanded pixels.
            Unfilter(filter, line, prev, bpp);
            ExpandRow(line, y, tex, info.colorType, info.depth, info.palette, info.paletteCount, info.keyColour, who);
            (prev, line) = (line, prev);
            at = 0;
            filter = -1;
            y++;
        }
    }

    /// <summary>The IDAT chunks' bodies read one after the other, where they lie in the file's bytes.</summary>
    sealed class ChunkStream(byte[] data) : Stream
    {
        private readonly List<(int start, int length)> parts = new(1);
        /// <summary>
        /// The read position: which part, and how many of its bytes are already handed out.
        /// </summary>
        private int part, offset;
        private long length;

        public void Add(int start, int count)
        {
            parts.Add((start, count));
            length += count;
        }

        public override int Read(byte[] buffer, int index, int count) => Read(buffer.AsSpan(index, count));

        /// <summary>
        /// Fills the buffer across part boundaries, so it returns fewer bytes than asked for only
        /// when the parts run out, and 0 after that, which the Inflater takes as the end of input.
        /// With parts of 3 and 5 bytes and a 4-byte buffer the reads give 4 (3 + 1), 4 and 0.
        /// </summary>
        public override int Read(Span<byte> buffer)
        {
            int done = 0;
            while (done < buffer.Length && part < parts.Count)
            {
                var (start, count) = parts[part];
                int n = Math.Min(buffer.Length - done, count - offset);
                data.AsSpan(start + offset, n).CopyTo(buffer[done..]);
                done += n;
                offset += n;
                // Also steps past an empty part, where n is 0; without that the loop would never
                // end.
                if (offset == count) { part++; offset = 0; }
            }
            return done;
        }

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => length;
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long o, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int index, int count) => throw new NotSupportedException();
    }

    /// <summary>
    /// Undoes the filter in place. The loops must run upwards, since line[i - bpp] has to be
    /// restored already when it is used. Additions wrap at 256, and filter 0 matches no case
    /// because its bytes are already the samples.
    /// </summary>
    static void Unfilter(int filter, byte[] line, byte[] prev, int bpp)
    {
        int n = line.Length;
        switch (filter)
        {
            case 1:
                // Starts at bpp: the first pixel has zero on its left and is already right.
                for (int i = bpp; i < n; i++) line[i] += line[i - bpp];
                break;
            case 2:
                for (int i = 0; i < n; i++) line[i] += prev[i];
                break;
            case 3:
                // The sum is made in int, so its carry survives the halving: 200 and 100 give 150.
                for (int i = 0; i < n; i++)
                    line[i] += (byte)(((i >= bpp ? line[i - bpp] : 0) + prev[i]) >> 1);
                break;
            case 4:
                for (int i = 0; i < n; i++)
                    line[i] += (byte)Paeth(i >= bpp ? line[i - bpp] : 0, prev[i], i >= bpp ? prev[i - bpp] : 0);
                break;
        }
    }

    static void ExpandRow(byte[] line, int y, Texture tex, int colorType, int depth, byte[] palette, int paletteCount, int[] key, string who)
    {
        int w = tex.width;
        var px = tex.pixels;
        int o = y * w * 4;
        // These rows already have the texture's layout and are copied whole.
        if (colorType == 6 && depth == 8)
        {
            Buffer.BlockCopy(line, 0, px, o, w * 4);
            return;
        }
        for (int x = 0; x < w; x++, o += 4)
        {
            byte r, g, b, a = 255;
            switch (colorType)
            {
                case 0:
                {
                    int s = Sample(line, x, depth);
                    r = g = b = ToByte(s, depth);
                    // Tests the full sample, not the scaled byte: 16-bit 0x1234 and 0x1235 both
                    // become 0x12, but only an exact match turns transparent.
                    if (key != null && s == key[0]) a = 0;
                    break;
                }
                case 3:
                {
                    int i = Sample(line, x, depth);
                    // Unused palette entries are zeros, so without this check a bad index would
                    // come out as transparent black instead of an error.
                    if (i >= paletteCount) throw new InvalidDataException($"{who}: palette index {i} out of range at ({x}, {y}).");
                    r = palette[i * 4]; g = palette[i * 4 + 1]; b = palette[i * 4 + 2]; a = palette[i * 4 + 3];
                    break;
                }
                case 4:
                    r = g = b = ToByte(Sample(line, x * 2, depth), depth);
                    a = ToByte(Sample(line, x * 2 + 1, depth), depth);
                    break;
                case 2:
                {
                    int sr = Sample(line, x * 3, depth), sg = Sample(line, x * 3 + 1, depth), sb = Sample(line, x * 3 + 2, depth);
                    r = ToByte(sr, depth); g = ToByte(sg, depth); b = ToByte(sb, depth);
                    if (key != null && sr == key[0] && sg == key[1] && sb == key[2]) a = 0;
                    break;
                }
                // Only 16-bit RGBA gets here, as the 8-bit kind returned above.
                default:
                    r = ToByte(Sample(line, x * 4, depth), depth);
                    g = ToByte(Sample(line, x * 4 + 1, depth), depth);
                    b = ToByte(Sample(line, x * 4 + 2, depth), depth);
                    a = ToByte(Sample(line, x * 4 + 3, depth), depth);
                    break;
            }
            px[o] = r; px[o + 1] = g; px[o + 2] = b; px[o + 3] = a;
        }
    }

    /// <summary>The index-th sample of a row at the given bit depth.</summary>
    static int Sample(byte[] line, int index, int depth)
    {
        switch (depth)
        {
            case 8: return line[index];
            case 16: return line[index * 2] << 8 | line[index * 2 + 1];
            default:
                // Packed samples start at the byte's high bits. Depth 2, index 5: bit 10 lies in
                // byte 1 at offset 2, so the shift is 8 - 2 - 2 = 4 and the mask 3.
                int bit = index * depth;
                int shift = 8 - depth - (bit & 7);
                return (line[bit >> 3] >> shift) & ((1 << depth) - 1);
        }
    }

    /// <summary>
    /// Small depths are stretched so that the largest sample becomes 255: at 2 bits, 1 becomes 85
    /// and 3 becomes 255. 16-bit samples keep their high byte. Palette indexes must not go through
    /// here.
    /// </summary>
    static byte ToByte(int sample, int depth) => depth switch
    {
        8 => (byte)sample,
        16 => (byte)(sample >> 8),
        _ => (byte)(sample * 255 / ((1 << depth) - 1)),
    };

    /// <summary>
    /// Picks whichever of left (a), above (b) and above left (c) is nearest to a + b - c. For 10,
    /// 20 and 12 that is 18, with distances 8, 2 and 6, so the result is 20. Ties go to a, then b;
    /// that order is part of the format, and changing it would garble pictures.
    /// </summary>
    static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        if (pa <= pb && pa <= pc) return a;
        return pb <= pc ? b : c;
    }

    /// <summary>
    /// Entry n is what eight single-bit CRC steps make of n, so UpdateCrc can take a whole byte
    /// with one look-up.
    /// </summary>
    static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    /// <summary>
    /// Takes and returns the running state, without the starting value or the final inversion,
    /// which are the caller's job. That lets calls be chained over separate spans as if they were
    /// one; an empty span leaves the state unchanged.
    /// </summary>
    static uint UpdateCrc(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (byte b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }
}
