/*
 * Appends records and plain values to one byte list; the writing methods return the same object,
 * so a chain of calls reads in file order. Nothing checks ids, counts or the order of calls: the
 * caller must keep them consistent, or break them on purpose. Save chains a whole file together,
 * and tests compare it with the game's output or vary it.
 */
using System.Text;

namespace Hopwood.Tests.Progress;

/// <summary>
/// Writes binary-format records one by one, straight from the record descriptions, so tests can state the expected
/// bytes of a save independently of the game's writer and build hostile files the game would never write.
/// </summary>
sealed class NrbfRecords
{
    readonly List<byte> bytes = new();

    public byte[] ToArray() => bytes.ToArray();

    public NrbfRecords Byte(params byte[] values)
    {
        bytes.AddRange(values);
        return this;
    }

    public NrbfRecords Int(int value)
    {
        // BitConverter uses the machine's byte order, which has to be little-endian for the bytes
        // to match the format.
        bytes.AddRange(BitConverter.GetBytes(value));
        return this;
    }

    public NrbfRecords Long(long value)
    {
        bytes.AddRange(BitConverter.GetBytes(value));
        return this;
    }

    public NrbfRecords String(string value)
    {
        byte[] utf8 = Encoding.UTF8.GetBytes(value);
        // The prefix counts UTF-8 bytes, not characters, in groups of seven bits, lowest first,
        // with the high bit set while more follow. A length of 62 is the single byte 3E; 300
        // becomes AC 02.
        uint n = (uint)utf8.Length;
        while (n >= 0x80)
        {
            bytes.Add((byte)(n | 0x80));
            n >>= 7;
        }
        bytes.Add((byte)n);
        bytes.AddRange(utf8);
        return this;
    }

    /// <summary>
    /// The root id must equal the id given to the class record, which is 1 in Save.
    /// </summary>
    public NrbfRecords Header(int rootId = 1) => Byte(0).Int(rootId).Int(-1).Int(1).Int(0);

    public NrbfRecords Library(int id, string name) => Byte(12).Int(id).String(name);

    /// <summary>ClassWithMembersAndTypes with the given member names, BinaryTypeEnum bytes and additional-info bytes.</summary>
    public NrbfRecords Class(int id, string className, string[] members, byte[] binaryTypes, byte[] additional, int libraryId)
    {
        Byte(5).Int(id).String(className).Int(members.Length);
        foreach (string m in members)
            String(m);
        // One type byte per member comes first, then the extra bytes in the same order. Primitives
        // (0) and primitive arrays (7) take one extra byte each, so both lists have nine entries
        // in a save.
        Byte(binaryTypes).Byte(additional);
        return Int(libraryId);
    }

    /// <summary>
    /// A reference may come before the object it names, which is how the arrays can follow the
    /// class values.
    /// </summary>
    public NrbfRecords Reference(int id) => Byte(9).Int(id);

    public NrbfRecords BoolArray(int id, params bool[] values)
    {
        // Ten bytes precede the entries: record type, id, length and the element type, where 1 is
        // Boolean.
        Byte(15).Int(id).Int(values.Length).Byte(1);
        foreach (bool v in values)
            Byte(v ? (byte)1 : (byte)0);
        return this;
    }

    /// <summary>An array header that claims <paramref name="claimed"/> entries but carries only <paramref name="present"/>.</summary>
    public NrbfRecords BoolArrayClaiming(int id, int claimed, int present)
    {
        Byte(15).Int(id).Int(claimed).Byte(1);
        for (int i = 0; i < present; i++)
            Byte(1);
        return this;
    }

    public NrbfRecords IntArray(int id, params int[] values)
    {
        Byte(15).Int(id).Int(values.Length).Byte(8);
        foreach (int v in values)
            Int(v);
        return this;
    }

    public NrbfRecords End() => Byte(11);

    public static readonly string[] SaveMembers =
    {
        "saveStateBool", "gemsCount", "coinCount", "selectedPlayer", "purchased",
        "firstTime", "tutorialComplete", "actUnlockBool", "removeAds",
    };
    public static readonly byte[] SaveBinaryTypes = { 7, 0, 0, 0, 7, 0, 0, 7, 0 };
    /// <summary>
    /// Element types in member order: 1 is Boolean and 8 is a 32-bit integer.
    /// </summary>
    public static readonly byte[] SaveAdditional = { 1, 8, 8, 8, 1, 1, 1, 1, 1 };

    /// <summary>The save layout, record by record, with every piece replaceable by the caller's variant.</summary>
    public static NrbfRecords Save(
        string library = "Hopwood, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null",
        string className = "SaveData",
        bool[] levels = null, int gems = 7, int coins = 120, int selected = 1,
        bool[] characters = null, bool firstTime = false, bool tutorialComplete = true,
        bool[] acts = null, int[] arrayIds = null)
    {
        levels ??= new[] { true, true, false };
        characters ??= new[] { true, false };
        acts ??= new[] { true };
        arrayIds ??= new[] { 3, 4, 5 };
        // The values must follow the order of SaveMembers, since the format stores no names beside
        // them. The last one, removeAds, is written as 0.
        return new NrbfRecords()
            .Header()
            .Library(2, library)
            .Class(1, className, SaveMembers, SaveBinaryTypes, SaveAdditional, 2)
            .Reference(arrayIds[0]).Int(gems).Int(coins).Int(selected)
            .Reference(arrayIds[1]).Byte(firstTime ? (byte)1 : (byte)0).Byte(tutorialComplete ? (byte)1 : (byte)0)
            .Reference(arrayIds[2]).Byte(0)
            .BoolArray(arrayIds[0], levels)
            .BoolArray(arrayIds[1], characters)
            .BoolArray(arrayIds[2], acts)
            .End();
    }
}
