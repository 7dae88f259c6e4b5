using System.Diagnostics;
using Hopwood.Content;
using Hopwood.Core;
using Hopwood.Engine;
using Hopwood.Progress;

/// <summary>What one measured frame cost: wall time, bytes allocated anywhere in the process (every thread, the
/// runtime's own work included) and gen-0 collections.</summary>
public readonly record struct FrameCost(double ms, long bytes, int gen0);

/// <summary>
/// The garbage of every frame after a load, counted for the whole process. Frames that create objects are part of
/// the figure and are also shown on their own, so a bench can't look better by leaving out the frames it finds awkward.
/// </summary>
public sealed class AllocationTally
{
    /// <summary>Bytes a frame may allocate on average over a level's play.</summary>
    public const double GoalPerFrame = 16;

    public long frames, bytes, creatingFrames, creatingBytes, allocatingFrames, largest;
    public int gen0;
    public int largestAt = -1;

    public void Add(FrameCost cost, bool createdObjects, int frame = -1)
    {
        frames++;
        bytes += cost.bytes;
        gen0 += cost.gen0;
        if (createdObjects) { creatingFrames++; creatingBytes += cost.bytes; }
        else if (cost.bytes > 0) allocatingFrames++;
        if (cost.bytes > largest) { largest = cost.bytes; largestAt = frame; }
    }

    public void Add(AllocationTally other)
    {
        frames += other.frames;
        bytes += other.bytes;
        gen0 += other.gen0;
        creatingFrames += other.creatingFrames;
        creatingBytes += other.creatingBytes;
        allocatingFrames += other.allocatingFrames;
        largest = Math.Max(largest, other.largest);
    }

    public double perFrame => frames == 0 ? 0 : (double)bytes / frames;

    /// <summary>"allocated per frame" and what makes it up, one line each.</summary>
    public void Print(string indent = "  ")
    {
        Console.WriteLine($"{indent}allocated per frame  {perFrame:0.0} B over all {frames} frames after the load, whole process   (goal ≤ {GoalPerFrame:0} B)");
        Console.WriteLine($"{indent}  frames that created objects {creatingFrames}: {creatingBytes} B of it; other frames that allocated {allocatingFrames}: {bytes - creatingBytes} B; the largest frame {largest} B{(largestAt >= 0 ? $" (frame {largestAt})" : "")}");
        Console.WriteLine($"{indent}gen-0 collections    {gen0}");
    }
}

/// <summary>The parts the frame benchmarks share: a throwaway save directory, a fresh game, one measured frame.</summary>
public static class BenchLoop
{
    /// <summary>
    /// Runs <paramref name="measure"/> once short and quiet (every path to optimised code first), then for real,
    /// with saves going to a temporary directory that is removed afterwards.
    /// </summary>
    public static void WarmThenMeasure(int frames, Action<int, bool> measure)
    {
        string data = TempDataDirectory();
        try
        {
            measure(Math.Min(frames, 2000), false);
            measure(frames, true);
        }
        finally { RemoveDataDirectory(data); }
    }

    /// <summary>Saves go to a new temporary directory from now on.</summary>
    public static string TempDataDirectory()
    {
        string data = Path.Combine(Path.GetTempPath(), "hopwood-bench-" + Guid.NewGuid().ToString("N"));
        Storage.SetDataDirectory(data);
        return data;
    }

    public static void RemoveDataDirectory(string data)
    {
        try { Directory.Delete(data, recursive: true); } catch (IOException) { }
    }

    /// <summary>A quiet runtime with the game's prefabs and nothing left of the previous pass's game.</summary>
    public static GameRuntime FreshGame(int seed = 7)
    {
        PlayerPrefs.Reload();
        GameMangaer.instance = null;
        SaveLoad.instance = null;
        LevelManager.instance = null;

        var rt = new GameRuntime(seed: seed);
        rt.log.echoToConsole = false;
        Prefabs.EnsureRegistered();
        return rt;
    }

    /// <summary>A shipped level loaded as the tests play its replay: a fresh game with the replays' seed, a 16:9 view
    /// (another would wake the enemies at other moments), the level's screens, no adverts, the consent answered.</summary>
    public static GameRuntime LevelAsReplayed(string scene)
    {
        var rt = FreshGame(ReplaySeed);
        rt.rendering.screenAspect = 16f / 9f;
        LevelScenes.Register(rt);
        MenuScenes.AttachLevelScreens(rt);
        rt.services.adverts.mode = AdFill.nofill;
        PlayerPrefs.SetInt(AdvertService.ConsentKey, 1);
        rt.scenes.LoadImmediately(scene);
        return rt;
    }

    public static FrameCost Frame(GameRuntime rt, float dt)
    {
        long a0 = GC.GetTotalAllocatedBytes(precise: true);
        int g0 = GC.CollectionCount(0);
        long t0 = Stopwatch.GetTimestamp();
        rt.Frame(dt);
        long t1 = Stopwatch.GetTimestamp();
        long a1 = GC.GetTotalAllocatedBytes(precise: true);
        return new FrameCost(Ms(t1 - t0), a1 - a0, GC.CollectionCount(0) - g0);
    }

    /// <summary>The seed the shipped level replays are made and played with (their "seed" line).</summary>
    public const int ReplaySeed = 3;

    /// <summary>
    /// A shipped level's replay (tests/Hopwood.Tests/Levels/replays/&lt;scene&gt;.txt) as key events; frame 0 is the first
    /// frame after the level has loaded. Header lines (seed, start, ads) set up the run the way the tests do, which is
    /// the run the benches make.
    /// </summary>
    public static (int frame, KeyCode key, bool down)[] Replay(string scene)
    {
        var list = new List<(int, KeyCode, bool)>();
        foreach (string raw in File.ReadLines(ReplayPath(scene)))
        {
            string line = raw.Split('#')[0].Trim();
            if (line.Length == 0 || !char.IsAsciiDigit(line[0])) continue;
            var p = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            var key = p[2] switch
            {
                "right" => KeyCode.RightArrow,
                "left" => KeyCode.LeftArrow,
                "jump" => KeyCode.Space,
                "fire" => KeyCode.X,
                "enter" => KeyCode.Return,
                _ => throw new InvalidDataException($"{scene}.txt: the benches play right, left, jump, fire and enter, not \"{p[2]}\""),
            };
            list.Add((int.Parse(p[0]), key, p[1] == "down"));
        }
        return list.ToArray();
    }

    public static bool HasReplay(string name) => File.Exists(ReplayPath(name));

    private static string ReplayPath(string name)
    {
        string dir = AppContext.BaseDirectory;
        while (dir != null && !File.Exists(Path.Combine(dir, "Hopwood.slnx"))) dir = Path.GetDirectoryName(dir);
        if (dir == null) throw new IOException("run the bench inside the repository: it reads the level's replay from the tests");
        return Path.Combine(dir, "tests", "Hopwood.Tests", "Levels", "replays", name + ".txt");
    }

    public static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
}
