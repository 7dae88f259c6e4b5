/*
 * Pins the binary layout that SaveFile.Encode writes and checks that TryDecode takes that layout
 * and turns down others with a reason. Expected bytes come from NrbfRecords, so a mistake shared
 * by encoder and decoder would still show. Damaged files are built record by record through Build
 * and WithMembers, listed in HostileFiles and run through one theory. TryDecode gets the buffer
 * and its length, and reports by return value, with the save and the reason as out parameters.
 */
using Hopwood.Progress;

namespace Hopwood.Tests.Progress;

public class SaveFileTests
{
    static SaveData Sample(int levels, int characters, int acts) => new SaveData
    {
        saveStateBool = Pattern(levels, 1),
        gemsCount = 7,
        coinCount = 120,
        selectedPlayer = 1,
        purchased = Pattern(characters, 2),
        firstTime = false,
        tutorialComplete = true,
        actUnlockBool = Pattern(acts, 3),
    };

    static bool[] Pattern(int length, int seed)
    {
        var values = new bool[length];
        // Entry 0 is true; after that i + seed must divide by 3, as 7 leaves remainder 1. Seed 1
        // gives entries 0, 2, 5, 8, seed 2 gives 0, 1, 4, 7 and seed 3 gives 0, 3, 6, 9, so long
        // enough arrays would show a swap.
        for (int i = 0; i < length; i++)
            values[i] = (i * 7 + seed) % 3 == 0 || i == 0;
        return values;
    }

    [Fact]
    public void Writes_the_records_byte_for_byte()
    {
        var data = new SaveData
        {
            saveStateBool = new[] { true, true, false },
            gemsCount = 7,
            coinCount = 120,
            selectedPlayer = 1,
            purchased = new[] { true, false },
            firstTime = false,
            tutorialComplete = true,
            actUnlockBool = new[] { true },
        };

        // Only the short name is passed in; the expected record holds it with version, culture and
        // key token appended, so Encode has to add those 55 characters.
        byte[] bytes = SaveFile.Encode(data, "Hopwood");

        Assert.Equal(NrbfRecords.Save().ToArray(), bytes);
        // The 289 fixed bytes are 17 of header, 61 of library record without the short name, 150
        // of class description, 30 of member values, 30 of array headers and 1 end byte. With 7
        // for the name and 6 flags the file has 302.
        Assert.Equal(289 + "Hopwood".Length + 3 + 2 + 1, bytes.Length);
        // The header and the start of the library record, spelled out: little-endian ids, one length byte.
        Assert.Equal(Convert.FromHexString("0001000000FFFFFFFF01000000000000000C020000003E486F70776F6F64"), bytes[..30]);
        // The tail: the acts array (object 5, one entry, Boolean) and the message end.
        Assert.Equal(Convert.FromHexString("0F05000000010000000101" + "0B"), bytes[^12..]);
    }

    [Theory]
    [InlineData(10, 3, 4, "Hopwood")]
    [InlineData(0, 0, 0, "H")]
    [InlineData(8, 3, 3, "Hopwood.Game.Library.With.A.Long.Name.That.Still.Fits.In.One.Length.Byte")]
    public void File_length_is_289_plus_library_name_plus_one_byte_per_flag(int levels, int characters, int acts, string library)
    {
        // The appended 55 characters bring a name of 72 to 127, the longest that one length byte
        // can state. The third case is exactly 72 long.
        Assert.True(library.Length <= 72);
        byte[] bytes = SaveFile.Encode(Sample(levels, characters, acts), library);

        Assert.Equal(289 + library.Length + levels + characters + acts, bytes.Length);
        Assert.True(SaveFile.TryDecode(bytes, bytes.Length, out _, out string reason), reason);
    }

    [Fact]
    public void Ten_levels_three_characters_four_acts_give_306_bytes_plus_the_name_with_arrays_3_4_5()
    {
        SaveData data = Sample(10, 3, 4);
        byte[] bytes = SaveFile.Encode(data, "Hopwood");

        // 289 fixed bytes plus 10, 3 and 4 flags make 306, and the name adds 7.
        Assert.Equal(306 + 7, bytes.Length);
        byte[] arrays = new NrbfRecords()
            .BoolArray(3, data.saveStateBool).BoolArray(4, data.purchased).BoolArray(5, data.actUnlockBool).End().ToArray();
        // Compares the last 48 bytes: arrays of 20, 13 and 14 bytes and the end record. This fixes
        // both their order and the ids 3, 4 and 5.
        Assert.Equal(arrays, bytes[^arrays.Length..]);
    }

    [Fact]
    public void A_save_that_says_removeAds_true_is_read_and_the_flag_is_ignored()
    {
        SaveData data = Sample(3, 2, 1);
        byte[] bytes = SaveFile.Encode(data, "Hopwood");
        // removeAds is the last member value, just before the three arrays (10 bytes plus one per entry) and the end.
        int removeAds = bytes.Length - (10 + 3) - (10 + 2) - (10 + 1) - 1 - 1;
        // Here the file has 302 bytes and the flag is at 302 - 13 - 12 - 11 - 1 - 1 = 264, the
        // last 1 stepping back onto the byte itself. Reading 0 first guards the offset before the
        // byte is changed.
        Assert.Equal(0, bytes[removeAds]);
        bytes[removeAds] = 1;

        Assert.True(SaveFile.TryDecode(bytes, bytes.Length, out SaveData read, out string reason), reason);
        Assert.Equal(data.saveStateBool, read.saveStateBool);
        Assert.Equal((7, 120, 1), (read.gemsCount, read.coinCount, read.selectedPlayer));
        // Written back, it is false again.
        Assert.Equal(0, SaveFile.Encode(read, "Hopwood")[removeAds]);
    }

    [Fact]
    public void A_library_name_too_long_for_one_length_byte_still_round_trips()
    {
        // 73 plus the appended 55 is 128, the first length that needs two prefix bytes (80 01);
        // that is the extra 1 in the expected size below.
        string library = new string('L', 73);
        byte[] bytes = SaveFile.Encode(Sample(2, 1, 1), library);

        Assert.Equal(289 + 73 + 4 + 1, bytes.Length);
        Assert.True(SaveFile.TryDecode(bytes, bytes.Length, out SaveData back, out string reason), reason);
        // Seed 1 sets entry 0, while entry 1 gives 8 % 3 = 2 and stays false.
        Assert.Equal(new[] { true, false }, back.saveStateBool);
    }

    /// <summary>
    /// The extremes: empty arrays, the smallest and largest integers, negative values, and 300
    /// flags, whose count (2C 01 00 00) no longer fits in one byte.
    /// </summary>
    public static TheoryData<SaveData> RoundTripCases => new()
    {
        Sample(10, 3, 3),
        new SaveData
        {
            saveStateBool = Array.Empty<bool>(), purchased = Array.Empty<bool>(), actUnlockBool = Array.Empty<bool>(),
            gemsCount = int.MinValue, coinCount = int.MaxValue, selectedPlayer = -1, firstTime = true, tutorialComplete = false,
        },
        new SaveData
        {
            saveStateBool = Enumerable.Repeat(true, 300).ToArray(), purchased = new[] { false, true }, actUnlockBool = new[] { false },
            gemsCount = 0, coinCount = -50, selectedPlayer = 2, firstTime = true, tutorialComplete = true,
        },
    };

    [Theory]
    [MemberData(nameof(RoundTripCases))]
    public void Decodes_what_it_writes(SaveData data)
    {
        byte[] bytes = SaveFile.Encode(data, "Hopwood");

        Assert.True(SaveFile.TryDecode(bytes, bytes.Length, out SaveData back, out string reason), reason);
        Assert.Equal(data.saveStateBool, back.saveStateBool);
        Assert.Equal(data.purchased, back.purchased);
        Assert.Equal(data.actUnlockBool, back.actUnlockBool);
        Assert.Equal((data.gemsCount, data.coinCount, data.selectedPlayer), (back.gemsCount, back.coinCount, back.selectedPlayer));
        Assert.Equal((data.firstTime, data.tutorialComplete), (back.firstTime, back.tutorialComplete));
    }

    [Fact]
    public void Reads_a_save_whatever_library_name_its_writer_used()
    {
        // The gem count differs from the default of 7, so reading 99 shows that the value came
        // from this file.
        byte[] bytes = NrbfRecords.Save(library: "Old-Game-Code, Version=1.2.3.4, Culture=neutral, PublicKeyToken=null", gems: 99).ToArray();

        Assert.True(SaveFile.TryDecode(bytes, bytes.Length, out SaveData back, out string reason), reason);
        Assert.Equal(99, back.gemsCount);
    }

    static byte[] Valid => NrbfRecords.Save().ToArray();

    /// <summary>
    /// Writes a well-formed opening, with class id 1 and library id 2, around the given members.
    /// The three lists must agree with one another, and the callback must write the values, the
    /// arrays and the end record itself, or leave some out to make a cut-off file.
    /// </summary>
    static byte[] WithMembers(string[] members, byte[] types, byte[] additional, Action<NrbfRecords> values) =>
        Build(r =>
        {
            r.Header().Library(2, "Hopwood, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null")
                .Class(1, "SaveData", members, types, additional, 2);
            values(r);
        });

    static byte[] Build(Action<NrbfRecords> build)
    {
        var r = new NrbfRecords();
        build(r);
        return r.ToArray();
    }

    /// <summary>
    /// These are the shared arrays, not copies. The cases below derive variants with Append and
    /// ranges, which make new arrays, so the valid layout stays intact for other tests.
    /// </summary>
    static readonly string[] Members = NrbfRecords.SaveMembers;
    static readonly byte[] Types = NrbfRecords.SaveBinaryTypes;

    /// <summary>
    /// A row holds a description, the file and a fragment expected in the reason. Where a type is
    /// changed, the data changes with it: the 64-bit row sets the type byte of gemsCount from 8 to
    /// 9 and writes eight bytes, so the file still agrees with itself and only the layout check can
    /// refuse it.
    /// </summary>
    public static TheoryData<string, byte[], string> HostileFiles => new()
    {
        { "another class", NrbfRecords.Save(className: "SaveDatum").ToArray(), "class \"SaveDatum\"" },
        {
            "a gadget class of a system assembly",
            Build(r => r.Header()
                .Library(2, "PresentationFramework, Version=4.0.0.0, Culture=neutral, PublicKeyToken=31bf3856ad364e35")
                .Class(1, "System.Windows.Data.ObjectDataProvider", new[] { "MethodName" }, new byte[] { 0 }, new byte[] { 8 }, 2)
                .Int(0).End()),
            "ObjectDataProvider"
        },
        {
            "SaveData as a system class without a library",
            Build(r =>
            {
                // Record type 4 is a class description that carries no library id; the rest is
                // written as in a valid save, so the record type is the only difference.
                r.Header().Byte(4).Int(1).String("SaveData").Int(9);
                foreach (string m in Members) r.String(m);
                r.Byte(Types).Byte(NrbfRecords.SaveAdditional)
                    .Reference(3).Int(1).Int(2).Int(3).Reference(4).Byte(1, 0).Reference(5).Byte(0)
                    .BoolArray(3, true).BoolArray(4, true).BoolArray(5, true).End();
            }),
            ""
        },
        {
            "gemsCount as a 64-bit integer",
            WithMembers(Members, Types, new byte[] { 1, 9, 8, 8, 1, 1, 1, 1, 1 }, r => r
                .Reference(3).Long(5).Int(2).Int(3).Reference(4).Byte(1, 0).Reference(5).Byte(0)
                .BoolArray(3, true).BoolArray(4, true).BoolArray(5, true).End()),
            "gemsCount"
        },
        {
            "levels as an array of integers",
            WithMembers(Members, Types, new byte[] { 8, 8, 8, 8, 1, 1, 1, 1, 1 }, r => r
                .Reference(3).Int(5).Int(2).Int(3).Reference(4).Byte(1, 0).Reference(5).Byte(0)
                .IntArray(3, 1, 1).BoolArray(4, true).BoolArray(5, true).End()),
            "saveStateBool"
        },
        {
            "members in another order",
            WithMembers(new[] { "saveStateBool", "coinCount", "gemsCount", "selectedPlayer", "purchased", "firstTime", "tutorialComplete", "actUnlockBool", "removeAds" },
                Types, NrbfRecords.SaveAdditional, r => r
                .Reference(3).Int(5).Int(2).Int(3).Reference(4).Byte(1, 0).Reference(5).Byte(0)
                .BoolArray(3, true).BoolArray(4, true).BoolArray(5, true).End()),
            "member 1"
        },
        {
            "a tenth member",
            WithMembers(Members.Append("cheats").ToArray(), Types.Append((byte)0).ToArray(), NrbfRecords.SaveAdditional.Append((byte)8).ToArray(), r => r
                .Reference(3).Int(5).Int(2).Int(3).Reference(4).Byte(1, 0).Reference(5).Byte(0).Int(1)
                .BoolArray(3, true).BoolArray(4, true).BoolArray(5, true).End()),
            "more than 9 members"
        },
        {
            "a member missing",
            WithMembers(Members[..8], Types[..8], NrbfRecords.SaveAdditional[..8], r => r
                .Reference(3).Int(5).Int(2).Int(3).Reference(4).Byte(1, 0).Reference(5)
                .BoolArray(3, true).BoolArray(4, true).BoolArray(5, true).End()),
            "8 members"
        },
        {
            "an array claiming two billion entries",
            WithMembers(Members, Types, NrbfRecords.SaveAdditional, r => r
                .Reference(3).Int(5).Int(2).Int(3).Reference(4).Byte(1, 0).Reference(5).Byte(0)
                .BoolArrayClaiming(3, int.MaxValue, 3)),
            ""
        },
        { "trailing garbage", Valid.Append((byte)0x42).ToArray(), "1 bytes follow" },
        { "cut off before the message end", Valid[..^1], "damaged" },
        { "arrays under other object ids", NrbfRecords.Save(arrayIds: new[] { 7, 8, 9 }).ToArray(), "laid out" },
        {
            "one array shared by two members",
            WithMembers(Members, Types, NrbfRecords.SaveAdditional, r => r
                .Reference(3).Int(5).Int(2).Int(3).Reference(3).Byte(1, 0).Reference(5).Byte(0)
                .BoolArray(3, true).BoolArray(5, true).End()),
            ""
        },
        { "an empty file", Array.Empty<byte>(), "header" },
        { "a text file", "SaveData: gems=5"u8.ToArray(), "header" },
        { "a file larger than any save", Valid.Concat(new byte[SaveFile.MaxFileBytes]).ToArray(), "larger than any save" },
    };

    [Theory]
    [MemberData(nameof(HostileFiles))]
    public void Rejects_anything_but_its_own_layout_with_a_reason(string what, byte[] bytes, string reasonPart)
    {
        // Where the reason should name the cause, the fragment shows that the file was refused for
        // the intended fault and not for another one met earlier.
        bool accepted = SaveFile.TryDecode(bytes, bytes.Length, out SaveData data, out string reason);

        Assert.False(accepted, what);
        // A refused file must not hand out a partly filled save.
        Assert.Null(data);
        Assert.False(string.IsNullOrWhiteSpace(reason));
        Assert.Contains(reasonPart, reason);
    }

    [Fact]
    public void A_huge_claimed_array_length_costs_no_memory_in_proportion()
    {
        // The first two arrays are sound, so decoding gets as far as the third, which claims a
        // billion entries and holds 40.
        byte[] bytes = WithMembers(Members, Types, NrbfRecords.SaveAdditional, r => r
            .Reference(3).Int(5).Int(2).Int(3).Reference(4).Byte(1, 0).Reference(5).Byte(0)
            .BoolArray(3, true).BoolArray(4, true).BoolArrayClaiming(5, 1_000_000_000, 40));
        // A first run takes the one-time allocations, such as those of compiling and static
        // set-up, out of the measurement.
        SaveFile.TryDecode(bytes, bytes.Length, out _, out _);

        // The counter covers this thread alone, so tests running in parallel do not add to it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        bool accepted = SaveFile.TryDecode(bytes, bytes.Length, out _, out _);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.False(accepted);
        // Reserving the claimed length up front would take about a billion bytes, at one per flag,
        // far over this limit of 262,144.
        Assert.True(allocated < 256 * 1024, $"{allocated} bytes allocated");
    }
}
