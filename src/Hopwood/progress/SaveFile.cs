using System.Buffers.Binary;
using System.Formats.Nrbf;
using System.Text;

namespace Hopwood.Progress;

/// <summary>
/// Encodes and decodes the save file: one MS-NRBF object graph whose root is a <see cref="SaveData"/>.
/// The writer lays the records out by hand, byte for byte. The reader decodes with System.Formats.Nrbf (a data-only
/// decoder: it never creates objects of the types named in the file) and then accepts only what the writer itself
/// would have written, whatever library name the file carries.
/// </summary>
public static class SaveFile
{
    // Far above any real save (289 bytes plus one per flag), small enough that a hostile file cannot make us read much.
    public const int MaxFileBytes = 64 * 1024;

    public const string LibrarySuffix = ", Version=0.0.0.0, Culture=neutral, PublicKeyToken=null";

    const int RootId = 1;
    const int LibraryId = 2;
    const int LevelsArrayId = 3;
    const int CharactersArrayId = 4;
    const int ActsArrayId = 5;

    const byte RecordHeader = 0;
    const byte RecordClassWithMembersAndTypes = 5;
    const byte RecordMemberReference = 9;
    const byte RecordMessageEnd = 11;
    const byte RecordBinaryLibrary = 12;
    const byte RecordArraySinglePrimitive = 15;
    const byte PrimitiveBoolean = 1;

    static readonly string[] MemberNames =
    {
        "saveStateBool", "gemsCount", "coinCount", "selectedPlayer", "purchased",
        "firstTime", "tutorialComplete", "actUnlockBool", "removeAds",
    };

    // The class record from its record type to its LibraryId; constant, so it is built once.
    static readonly byte[] ClassRecordBytes = BuildClassRecord();

    /// <summary>The whole string of the library record for a configured library name.</summary>
    public static string LibraryString(string libraryName) => libraryName + LibrarySuffix;

    /// <summary>Byte length of the library record's string as written: UTF-8 bytes plus the 7-bit length prefix.</summary>
    static int StringBytes(int utf8Length) => SevenBitLength(utf8Length) + utf8Length;

    /// <summary>Length of the file that <see cref="Write"/> produces for this record and library string.</summary>
    public static int EncodedLength(SaveData data, int libraryStringUtf8Length)
    {
        CheckArrays(data);
        return 17 + 5 + StringBytes(libraryStringUtf8Length) + ClassRecordBytes.Length + 30
            + 30 + data.saveStateBool.Length + data.purchased.Length + data.actUnlockBool.Length + 1;
    }

    /// <summary>Encodes a save for the game's library name (the suffix is added here).</summary>
    public static byte[] Encode(SaveData data, string libraryName)
    {
        if (string.IsNullOrEmpty(libraryName))
            throw new ArgumentException("The save file needs the name of the game's code library.", nameof(libraryName));
        byte[] library = Encoding.UTF8.GetBytes(LibraryString(libraryName));
        var bytes = new byte[EncodedLength(data, library.Length)];
        Write(data, library, bytes);
        return bytes;
    }

    /// <summary>
    /// Writes the save into <paramref name="destination"/> and returns the number of bytes written.
    /// <paramref name="libraryString"/> is the library record's whole string in UTF-8, suffix included.
    /// </summary>
    public static int Write(SaveData data, ReadOnlySpan<byte> libraryString, Span<byte> destination)
    {
        int length = EncodedLength(data, libraryString.Length);
        if (destination.Length < length)
            throw new ArgumentException($"The save needs {length} bytes, the buffer has {destination.Length}.", nameof(destination));

        int at = 0;
        destination[at++] = RecordHeader;
        at = PutInt(destination, at, RootId);
        at = PutInt(destination, at, -1);
        at = PutInt(destination, at, 1);
        at = PutInt(destination, at, 0);

        destination[at++] = RecordBinaryLibrary;
        at = PutInt(destination, at, LibraryId);
        at = PutSevenBit(destination, at, libraryString.Length);
        libraryString.CopyTo(destination[at..]);
        at += libraryString.Length;

        ClassRecordBytes.CopyTo(destination[at..]);
        at += ClassRecordBytes.Length;

        destination[at++] = RecordMemberReference;
        at = PutInt(destination, at, LevelsArrayId);
        at = PutInt(destination, at, data.gemsCount);
        at = PutInt(destination, at, data.coinCount);
        at = PutInt(destination, at, data.selectedPlayer);
        destination[at++] = RecordMemberReference;
        at = PutInt(destination, at, CharactersArrayId);
        destination[at++] = data.firstTime ? (byte)1 : (byte)0;
        destination[at++] = data.tutorialComplete ? (byte)1 : (byte)0;
        destination[at++] = RecordMemberReference;
        at = PutInt(destination, at, ActsArrayId);
        // removeAds is always written as false.
        destination[at++] = 0;

        at = PutBoolArray(destination, at, LevelsArrayId, data.saveStateBool);
        at = PutBoolArray(destination, at, CharactersArrayId, data.purchased);
        at = PutBoolArray(destination, at, ActsArrayId, data.actUnlockBool);

        destination[at++] = RecordMessageEnd;
        return at;
    }

    /// <summary>
    /// Decodes a save. Returns false with a one-line reason for anything that is not exactly a save this game writes;
    /// <paramref name="data"/> is then null, so a caller cannot apply part of a rejected file.
    /// </summary>
    public static bool TryDecode(byte[] bytes, int length, out SaveData data, out string reason)
    {
        data = null;
        if ((uint)length > (uint)bytes.Length)
            throw new ArgumentOutOfRangeException(nameof(length));
        if (length > MaxFileBytes)
        {
            reason = $"the file is {length} bytes, larger than any save ({MaxFileBytes})";
            return false;
        }
        if (!NrbfDecoder.StartsWithPayloadHeader(bytes.AsSpan(0, length)))
        {
            reason = "the file does not start with a binary-format header";
            return false;
        }

        SaveData decoded;
        try
        {
            using var stream = new MemoryStream(bytes, 0, length, writable: false);
            SerializationRecord root = NrbfDecoder.Decode(stream, leaveOpen: true);
            if (stream.Position != length)
            {
                reason = $"{length - stream.Position} bytes follow the end of the save";
                return false;
            }
            decoded = ReadRoot(root, length, out reason);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The decoder reports damage through many exception types; all of them mean the same thing here.
            reason = $"the file is damaged ({e.GetType().Name}: {e.Message})";
            return false;
        }
        if (decoded == null)
            return false;

        if (!MatchesOwnLayout(bytes, length, decoded))
        {
            reason = "the records are not laid out the way this game writes them";
            return false;
        }
        data = decoded;
        reason = null;
        return true;
    }

    static SaveData ReadRoot(SerializationRecord root, int fileLength, out string reason)
    {
        if (root is not ClassRecord record || root.RecordType != SerializationRecordType.ClassWithMembersAndTypes)
        {
            reason = $"the root record is a {root.RecordType}, not a class with members";
            return null;
        }
        string className = record.TypeName.FullName;
        if (className != "SaveData")
        {
            reason = $"the root record is of class \"{className}\", not \"SaveData\"";
            return null;
        }
        int index = 0;
        foreach (string member in record.MemberNames)
        {
            if (index >= MemberNames.Length)
            {
                reason = $"the record has more than {MemberNames.Length} members (\"{member}\")";
                return null;
            }
            if (member != MemberNames[index])
            {
                reason = $"member {index} is \"{member}\", expected \"{MemberNames[index]}\"";
                return null;
            }
            index++;
        }
        if (index != MemberNames.Length)
        {
            reason = $"the record has {index} members, expected {MemberNames.Length}";
            return null;
        }

        var data = new SaveData();
        if ((data.saveStateBool = BoolArray(record, "saveStateBool", fileLength, out reason)) == null) return null;
        if (!Int(record, "gemsCount", out data.gemsCount, out reason)) return null;
        if (!Int(record, "coinCount", out data.coinCount, out reason)) return null;
        if (!Int(record, "selectedPlayer", out data.selectedPlayer, out reason)) return null;
        if ((data.purchased = BoolArray(record, "purchased", fileLength, out reason)) == null) return null;
        if (!Bool(record, "firstTime", out data.firstTime, out reason)) return null;
        if (!Bool(record, "tutorialComplete", out data.tutorialComplete, out reason)) return null;
        if ((data.actUnlockBool = BoolArray(record, "actUnlockBool", fileLength, out reason)) == null) return null;
        // Read so the layout check can match it; never applied.
        if (!Bool(record, "removeAds", out data.removeAds, out reason)) return null;
        return data;
    }

    static bool Int(ClassRecord record, string member, out int value, out string reason)
    {
        if (record.GetRawValue(member) is int v)
        {
            value = v;
            reason = null;
            return true;
        }
        value = 0;
        reason = $"member \"{member}\" is not a 32-bit integer";
        return false;
    }

    static bool Bool(ClassRecord record, string member, out bool value, out string reason)
    {
        if (record.GetRawValue(member) is bool v)
        {
            value = v;
            reason = null;
            return true;
        }
        value = false;
        reason = $"member \"{member}\" is not a boolean";
        return false;
    }

    static bool[] BoolArray(ClassRecord record, string member, int fileLength, out string reason)
    {
        if (record.GetRawValue(member) is not SZArrayRecord<bool> array)
        {
            reason = $"member \"{member}\" is not an array of booleans";
            return null;
        }
        // Each entry takes a byte of the file, so a longer claim is a lie; checked before anything is sized by it.
        if (array.Length > fileLength)
        {
            reason = $"member \"{member}\" claims {array.Length} entries in a file of {fileLength} bytes";
            return null;
        }
        reason = null;
        return array.GetArray();
    }

    // Re-encodes the decoded values with the file's own library string and compares: this rejects every other
    // encoding of the same graph (other ids, record kinds, library records, headers) that the decoder tolerates.
    static bool MatchesOwnLayout(byte[] bytes, int length, SaveData decoded)
    {
        const int libraryStringAt = 17 + 1 + 4;
        if (length <= libraryStringAt || bytes[17] != RecordBinaryLibrary)
            return false;
        int stringLength = 0;
        int shift = 0;
        int at = libraryStringAt;
        while (true)
        {
            if (at >= length || shift > 28)
                return false;
            byte b = bytes[at++];
            stringLength |= (b & 0x7F) << shift;
            if ((b & 0x80) == 0)
                break;
            shift += 7;
        }
        if (stringLength < 0 || stringLength > length - at)
            return false;
        var library = new ReadOnlySpan<byte>(bytes, at, stringLength);
        if (EncodedLength(decoded, stringLength) != length)
            return false;
        var expected = new byte[length];
        Write(decoded, library, expected);
        // The game writes removeAds as false, but a file that says true is still laid out as ours: that flag is ignored.
        expected[RemoveAdsOffset(stringLength)] = decoded.removeAds ? (byte)1 : (byte)0;
        return expected.AsSpan().SequenceEqual(bytes.AsSpan(0, length));
    }

    // The header, the library record, the class record, then the member values, of which removeAds is the last byte.
    static int RemoveAdsOffset(int libraryStringUtf8Length) => 17 + 5 + StringBytes(libraryStringUtf8Length) + ClassRecordBytes.Length + 29;

    static void CheckArrays(SaveData data)
    {
        if (data == null)
            throw new ArgumentNullException(nameof(data));
        if (data.saveStateBool == null || data.purchased == null || data.actUnlockBool == null)
            throw new ArgumentException("A save needs all three flag arrays (levels, characters, acts).", nameof(data));
    }

    static byte[] BuildClassRecord()
    {
        var bytes = new List<byte> { RecordClassWithMembersAndTypes };
        AddInt(bytes, RootId);
        AddString(bytes, "SaveData");
        AddInt(bytes, MemberNames.Length);
        foreach (string name in MemberNames)
            AddString(bytes, name);
        bytes.AddRange(new byte[] { 7, 0, 0, 0, 7, 0, 0, 7, 0 });
        bytes.AddRange(new byte[] { 1, 8, 8, 8, 1, 1, 1, 1, 1 });
        AddInt(bytes, LibraryId);
        return bytes.ToArray();
    }

    static void AddInt(List<byte> bytes, int value)
    {
        Span<byte> four = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(four, value);
        foreach (byte b in four)
            bytes.Add(b);
    }

    static void AddString(List<byte> bytes, string value)
    {
        byte[] utf8 = Encoding.UTF8.GetBytes(value);
        Span<byte> prefix = stackalloc byte[5];
        int n = PutSevenBit(prefix, 0, utf8.Length);
        for (int i = 0; i < n; i++)
            bytes.Add(prefix[i]);
        bytes.AddRange(utf8);
    }

    static int PutInt(Span<byte> destination, int at, int value)
    {
        BinaryPrimitives.WriteInt32LittleEndian(destination[at..], value);
        return at + 4;
    }

    static int PutSevenBit(Span<byte> destination, int at, int value)
    {
        uint v = (uint)value;
        while (v >= 0x80)
        {
            destination[at++] = (byte)(v | 0x80);
            v >>= 7;
        }
        destination[at++] = (byte)v;
        return at;
    }

    static int SevenBitLength(int value)
    {
        int n = 1;
        for (uint v = (uint)value; v >= 0x80; v >>= 7)
            n++;
        return n;
    }

    static int PutBoolArray(Span<byte> destination, int at, int objectId, bool[] values)
    {
        destination[at++] = RecordArraySinglePrimitive;
        at = PutInt(destination, at, objectId);
        at = PutInt(destination, at, values.Length);
        destination[at++] = PrimitiveBoolean;
        for (int i = 0; i < values.Length; i++)
            destination[at++] = values[i] ? (byte)1 : (byte)0;
        return at;
    }
}
