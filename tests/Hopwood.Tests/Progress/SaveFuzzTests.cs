/*
 * Damages an encoded save in small random ways thousands of times and checks that every load is
 * all or nothing. Each round resets the world to Baseline, passes a mutant to LoadFrom and then
 * looks at the result. If the load was accepted, the test decodes the same bytes itself and
 * AppliedOver works out the state the load should have left; if it was refused, the world must
 * still equal Baseline. A second test sends known bad files through Load, from disk, and expects
 * one log line with the reason.
 */
using Hopwood.Progress;

namespace Hopwood.Tests.Progress;

public class SaveFuzzTests : IDisposable
{
    const int Mutants = 12_000;
    /// <summary>
    /// Upper bound for the bytes one load may allocate. A mutated length field can claim up to
    /// int.MaxValue entries, and the decoder must not reserve memory on the strength of that claim.
    /// </summary>
    const long AllocationLimit = 256 * 1024;

    readonly SaveWorld world = new SaveWorld();

    public void Dispose() => world.Dispose();

    // What the catalogues and game state hold before each load: every flag the opposite of the save's.
    static SaveData Baseline() => new SaveData
    {
        saveStateBool = new[] { false, true, false, true, true, true, false, true, true, true },
        purchased = new[] { false, true, false },
        actUnlockBool = new[] { false, false, true },
        gemsCount = -1, coinCount = -2, selectedPlayer = -3, firstTime = true, tutorialComplete = false,
    };

    /// <summary>
    /// Every flag is the reverse of Baseline's and every number differs, so a field that was
    /// skipped, or applied from a refused file, shows up in the comparison. Character 2 is selected
    /// and also purchased, so the undamaged save needs no replacement character.
    /// </summary>
    static SaveData Saved() => new SaveData
    {
        saveStateBool = new[] { true, false, true, false, false, false, true, false, false, false },
        purchased = new[] { true, false, true },
        actUnlockBool = new[] { true, true, false },
        gemsCount = 31, coinCount = 4200, selectedPlayer = 2, firstTime = false, tutorialComplete = true,
    };

    /// <summary>
    /// Makes one to three edits on a copy, so the original serves every round. The loop stops once
    /// the list is empty, because there is no byte left to index. An edit may happen to change
    /// nothing, such as a byte replaced by its own value.
    /// </summary>
    static byte[] Mutate(byte[] original, Random random)
    {
        var bytes = new List<byte>(original);
        int edits = 1 + random.Next(3);
        for (int e = 0; e < edits && bytes.Count > 0; e++)
        {
            int at = random.Next(bytes.Count);
            switch (random.Next(7))
            {
                case 0: bytes[at] ^= (byte)(1 << random.Next(8)); break;
                case 1: bytes[at] = (byte)random.Next(256); break;
                // Truncates at a random place; when at is 0 nothing remains and the loop ends.
                case 2: bytes.RemoveRange(at, bytes.Count - at); break;
                case 3: bytes.Insert(at, (byte)random.Next(256)); break;
                case 4: bytes.RemoveAt(at); break;
                case 5:
                    // A 32-bit field, where lengths and ids live, set to something extreme.
                    int[] extremes = { int.MaxValue, int.MinValue, -1, 0, 1 << 20, 300 };
                    byte[] value = BitConverter.GetBytes(extremes[random.Next(extremes.Length)]);
                    // Near the end only the bytes that fit are overwritten: with at two short of
                    // Count, two of the four are written and the length stays the same.
                    for (int i = 0; i < 4 && at + i < bytes.Count; i++) bytes[at + i] = value[i];
                    break;
                // Appends a copy of up to eight bytes from the middle, which gives a file with
                // data after its proper end.
                default: bytes.AddRange(bytes.GetRange(at, Math.Min(8, bytes.Count - at))); break;
            }
        }
        return bytes.ToArray();
    }

    [Fact]
    public void Mutated_and_truncated_saves_are_applied_whole_or_not_at_all()
    {
        byte[] original = SaveFile.Encode(Saved(), "Hopwood");
        // The fixed seed repeats the same mutants on each run, so a failure can be reproduced.
        var random = new Random(20240611);
        int rejected = 0, accepted = 0;
        long worstAllocation = 0;

        for (int n = 0; n < Mutants; n++)
        {
            byte[] mutant = Mutate(original, random);
            // An accepted mutant changes the world, so state and log are both reset before the
            // next load is judged.
            world.Set(Baseline());
            world.lines.Clear();

            // The counter is per thread and only grows, so neither other threads nor a collection
            // during the load distort the difference. Mutate and Set stay outside the measured
            // span.
            long before = GC.GetAllocatedBytesForCurrentThread();
            bool applied = world.save.LoadFrom(mutant, mutant.Length);
            worstAllocation = Math.Max(worstAllocation, GC.GetAllocatedBytesForCurrentThread() - before);

            if (applied)
            {
                accepted++;
                // A character the file names but can't be played is replaced, with a line of its own.
                Assert.Equal("Loaded", world.lines[^1]);
                Assert.InRange(world.lines.Count, 1, 2);
                Assert.True(SaveFile.TryDecode(mutant, mutant.Length, out SaveData data, out _));
                SaveWorld.AssertSame(AppliedOver(Baseline(), data), world.Snapshot());
            }
            else
            {
                rejected++;
                Assert.Single(world.lines);
                Assert.StartsWith("Save file not loaded: ", world.lines[0]);
                SaveWorld.AssertSame(Baseline(), world.Snapshot());
            }
        }

        // These totals keep the loop honest: over 6,000 refusals show that damage is noticed, and
        // at least one acceptance shows that the applied branch was checked too.
        Assert.True(rejected > Mutants / 2, $"{rejected} rejected");
        Assert.True(accepted > 0, "no mutant of a value byte was accepted");
        Assert.True(worstAllocation < AllocationLimit, $"one load allocated {worstAllocation} bytes");
    }

    /// <summary>
    /// Predicts the state after a load independently of the loader. Saved flags replace catalogue
    /// flags only as far as both arrays reach: two saved entries over a catalogue of three leave
    /// the third as it was.
    /// </summary>
    static SaveData AppliedOver(SaveData baseline, SaveData file)
    {
        static bool[] Over(bool[] catalogue, bool[] saved)
        {
            var result = (bool[])catalogue.Clone();
            for (int i = 0; i < Math.Min(catalogue.Length, saved.Length); i++)
                result[i] = saved[i];
            return result;
        }
        // Merged before the selection is checked, because playability depends on the result. A
        // file with purchased { true } and selectedPlayer 1 over Baseline gives { true, true,
        // false }, so character 1 remains selected.
        var purchased = Over(baseline.purchased, file.purchased);
        // Character ids are their places in the catalogue; one not there or not bought gives way to the first.
        bool playable = file.selectedPlayer >= 0 && file.selectedPlayer < purchased.Length && purchased[file.selectedPlayer];
        return new SaveData
        {
            saveStateBool = Over(baseline.saveStateBool, file.saveStateBool),
            purchased = purchased,
            actUnlockBool = Over(baseline.actUnlockBool, file.actUnlockBool),
            gemsCount = Math.Max(0, file.gemsCount), coinCount = Math.Max(0, file.coinCount),
            selectedPlayer = playable ? file.selectedPlayer : 0,
            firstTime = file.firstTime, tutorialComplete = file.tutorialComplete,
        };
    }

    [Theory]
    [MemberData(nameof(SaveFileTests.HostileFiles), MemberType = typeof(SaveFileTests))]
    public void Hostile_files_on_disk_change_nothing_and_do_not_log_Loaded(string what, byte[] bytes, string reasonPart)
    {
        File.WriteAllBytes(world.savePath, bytes);
        world.Set(Baseline());

        world.save.Load();

        SaveWorld.AssertSame(Baseline(), world.Snapshot());
        Assert.DoesNotContain("Loaded", world.lines);
        Assert.Single(world.lines);
        Assert.Contains(reasonPart, world.lines[0]);
        Assert.NotNull(what);
    }
}
