namespace Hopwood.Engine.Graphics;

/// <summary>
/// Reads a zlib stream (a PNG's image data) and hands the bytes it unpacks to <see cref="IInflateSink"/> as they
/// come, keeping only the 32 KB the format can refer back to. The game's own decoder, so that reading its pictures
/// doesn't load the compression library and its native zlib beside it for the whole run. Malformed data throws
/// <see cref="InvalidDataException"/>.
/// </summary>
internal sealed class Inflater
{
    private const int WindowSize = 1 << 15, WindowMask = WindowSize - 1;
    private const int MaxBits = 15;
    // Codes up to this long are found with one look-up; longer ones (rare) bit by bit.
    private const int FastBits = 9;

    private static readonly ushort[] LengthBase = { 3, 4, 5, 6, 7, 8, 9, 10, 11, 13, 15, 17, 19, 23, 27, 31, 35, 43, 51, 59, 67, 83, 99, 115, 131, 163, 195, 227, 258 };
    private static readonly byte[] LengthExtra = { 0, 0, 0, 0, 0, 0, 0, 0, 1, 1, 1, 1, 2, 2, 2, 2, 3, 3, 3, 3, 4, 4, 4, 4, 5, 5, 5, 5, 0 };
    private static readonly ushort[] DistanceBase = { 1, 2, 3, 4, 5, 7, 9, 13, 17, 25, 33, 49, 65, 97, 129, 193, 257, 385, 513, 769, 1025, 1537, 2049, 3073, 4097, 6145, 8193, 12289, 16385, 24577 };
    private static readonly byte[] DistanceExtra = { 0, 0, 0, 0, 1, 1, 2, 2, 3, 3, 4, 4, 5, 5, 6, 6, 7, 7, 8, 8, 9, 9, 10, 10, 11, 11, 12, 12, 13, 13 };
    // The order the code lengths of the code-length code come in.
    private static readonly byte[] CodeLengthOrder = { 16, 17, 18, 0, 8, 7, 9, 6, 10, 5, 11, 4, 12, 3, 13, 2, 14, 1, 15 };

    private readonly Stream input;
    private readonly byte[] buffer = new byte[4096];
    private int bufferAt, bufferEnd;
    private bool inputEnded;
    private ulong bits;
    private int bitCount;
    // Bits made up past the end of the input so that a look-up can peek; using any of them is an error.
    private int madeUp;

    private readonly byte[] window = new byte[WindowSize];
    private int written;

    private readonly Huffman literals = new(288), distances = new(32), lengthCode = new(19);

    public Inflater(Stream input) => this.input = input;

    /// <summary>Unpacks the stream into <paramref name="sink"/> until its last block ends or the sink wants no more.</summary>
    public void Run(IInflateSink sink)
    {
        int cmf = Bits(8), flg = Bits(8);
        if ((cmf & 15) != 8 || (cmf >> 4) > 7 || ((cmf << 8) | flg) % 31 != 0) throw new InvalidDataException("not a zlib stream");
        if ((flg & 0x20) != 0) throw new InvalidDataException("a preset dictionary is not allowed");
        bool last;
        do
        {
            last = Bits(1) == 1;
            switch (Bits(2))
            {
                case 0: Stored(sink); break;
                case 1: FixedCodes(); Codes(sink); break;
                case 2: DynamicCodes(); Codes(sink); break;
                default: throw new InvalidDataException("invalid block type");
            }
        } while (!last && !sink.full);
    }

    private void Stored(IInflateSink sink)
    {
        bits >>= bitCount & 7;
        bitCount -= bitCount & 7;
        int length = Bits(16), complement = Bits(16);
        if (length != (~complement & 0xFFFF)) throw new InvalidDataException("stored block length doesn't match its complement");
        for (int i = 0; i < length && !sink.full; i++) Put(sink, (byte)Bits(8));
    }

    private void Codes(IInflateSink sink)
    {
        while (!sink.full)
        {
            int symbol = Decode(literals);
            if (symbol < 256) { Put(sink, (byte)symbol); continue; }
            if (symbol == 256) return;
            symbol -= 257;
            if (symbol >= 29) throw new InvalidDataException("invalid length code");
            int length = LengthBase[symbol] + Bits(LengthExtra[symbol]);
            int d = Decode(distances);
            if (d >= 30) throw new InvalidDataException("invalid distance code");
            int distance = DistanceBase[d] + Bits(DistanceExtra[d]);
            if (distance > written) throw new InvalidDataException("distance too far back");
            for (int i = 0; i < length && !sink.full; i++) Put(sink, window[(written - distance) & WindowMask]);
        }
    }

    private void Put(IInflateSink sink, byte b)
    {
        window[written & WindowMask] = b;
        written++;
        sink.Put(b);
    }

    private void FixedCodes()
    {
        Span<byte> lengths = stackalloc byte[288];
        lengths[..144].Fill(8);
        lengths[144..256].Fill(9);
        lengths[256..280].Fill(7);
        lengths[280..].Fill(8);
        literals.Build(lengths);
        Span<byte> d = stackalloc byte[30];
        d.Fill(5);
        distances.Build(d);
    }

    private void DynamicCodes()
    {
        int nLiterals = Bits(5) + 257, nDistances = Bits(5) + 1, nCodeLengths = Bits(4) + 4;
        if (nLiterals > 286 || nDistances > 30) throw new InvalidDataException("too many length or distance codes");
        Span<byte> lengths = stackalloc byte[320];
        lengths.Clear();
        for (int i = 0; i < nCodeLengths; i++) lengths[CodeLengthOrder[i]] = (byte)Bits(3);
        lengthCode.Build(lengths[..19]);
        lengths[..19].Clear();
        int at = 0, total = nLiterals + nDistances;
        while (at < total)
        {
            int symbol = Decode(lengthCode);
            if (symbol < 16) { lengths[at++] = (byte)symbol; continue; }
            int repeat;
            byte value = 0;
            if (symbol == 16)
            {
                if (at == 0) throw new InvalidDataException("a repeated code length with none before it");
                value = lengths[at - 1];
                repeat = 3 + Bits(2);
            }
            else repeat = symbol == 17 ? 3 + Bits(3) : 11 + Bits(7);
            if (at + repeat > total) throw new InvalidDataException("code lengths run past their count");
            lengths.Slice(at, repeat).Fill(value);
            at += repeat;
        }
        if (lengths[256] == 0) throw new InvalidDataException("no end-of-block code");
        literals.Build(lengths[..nLiterals]);
        distances.Build(lengths.Slice(nLiterals, nDistances));
    }

    private int Decode(Huffman h)
    {
        Need(FastBits);
        int entry = h.fast[(int)(bits & ((1u << FastBits) - 1))];
        if (entry != 0)
        {
            Drop(entry & 15);
            return entry >> 4;
        }
        // Longer than the look-up: the canonical code, one bit at a time.
        int code = 0, first = 0, index = 0;
        for (int len = 1; len <= MaxBits; len++)
        {
            code |= Bits(1);
            int count = h.count[len];
            if (code - first < count) return h.symbols[index + code - first];
            index += count;
            first = (first + count) << 1;
            code <<= 1;
        }
        throw new InvalidDataException("invalid code");
    }

    private int Bits(int n)
    {
        if (n == 0) return 0;
        Need(n);
        int v = (int)(bits & ((1ul << n) - 1));
        Drop(n);
        return v;
    }

    private void Drop(int n)
    {
        bits >>= n;
        bitCount -= n;
        if (bitCount < madeUp) throw new InvalidDataException("the data ends too early");
    }

    private void Need(int n)
    {
        while (bitCount < n)
        {
            int b = NextByte();
            if (b < 0) { b = 0; madeUp += 8; }
            bits |= (ulong)b << bitCount;
            bitCount += 8;
        }
    }

    private int NextByte()
    {
        if (bufferAt == bufferEnd)
        {
            if (inputEnded) return -1;
            bufferEnd = input.Read(buffer, 0, buffer.Length);
            bufferAt = 0;
            if (bufferEnd <= 0) { inputEnded = true; bufferEnd = 0; return -1; }
        }
        return buffer[bufferAt++];
    }

    /// <summary>A canonical Huffman code: symbols by code length, and a table for the short codes.</summary>
    private sealed class Huffman(int symbolCount)
    {
        public readonly ushort[] count = new ushort[MaxBits + 1];
        public readonly ushort[] symbols = new ushort[symbolCount];
        // Indexed by the next FastBits of input: symbol << 4 | length, or 0 for a longer code.
        public readonly ushort[] fast = new ushort[1 << FastBits];

        public void Build(ReadOnlySpan<byte> lengths)
        {
            Array.Clear(count);
            foreach (byte l in lengths) count[l]++;
            count[0] = 0;
            // More codes of some length than the lengths before leave room for: not a code.
            int left = 1;
            for (int len = 1; len <= MaxBits; len++)
            {
                left = (left << 1) - count[len];
                if (left < 0) throw new InvalidDataException("over-subscribed code lengths");
            }
            Span<ushort> offsets = stackalloc ushort[MaxBits + 2];
            offsets[1] = 0;
            for (int len = 1; len <= MaxBits; len++) offsets[len + 1] = (ushort)(offsets[len] + count[len]);
            for (int s = 0; s < lengths.Length; s++)
                if (lengths[s] != 0) symbols[offsets[lengths[s]]++] = (ushort)s;

            Array.Clear(fast);
            int code = 0, index = 0;
            for (int len = 1; len <= FastBits; len++)
            {
                for (int i = 0; i < count[len]; i++)
                {
                    int symbol = symbols[index++];
                    // The stream holds a code's bits first bit first: the table is indexed by them reversed.
                    int reversed = 0;
                    for (int b = 0; b < len; b++) reversed |= ((code >> b) & 1) << (len - 1 - b);
                    for (int fill = reversed; fill < fast.Length; fill += 1 << len)
                        fast[fill] = (ushort)(symbol << 4 | len);
                    code++;
                }
                code <<= 1;
            }
        }
    }
}

/// <summary>Where <see cref="Inflater"/> puts what it unpacks.</summary>
internal interface IInflateSink
{
    void Put(byte b);
    /// <summary>True once it wants no more bytes.</summary>
    bool full { get; }
}
