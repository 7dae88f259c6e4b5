using System.Diagnostics;
using Hopwood.Content;
using Hopwood.Core;
using Hopwood.Engine;
using Hopwood.Progress;

/// <summary>What one measured frame cost: wall time, bytes allocated on this thread and gen-0 collections.</summary>
public readonly record struct FrameCost(double ms, long bytes, int gen0);

/// <summary>The parts the frame benchmarks share: a throwaway save directory, a fresh game, one measured frame.</summary>
public static class BenchLoop
{
    /// <summary>
    /// Runs <paramref name="measure"/> once short and quiet (every path to optimised code first), then for real,
    /// with saves going to a temporary directory that is removed afterwards.
    /// </summary>
    public static void WarmThenMeasure(int frames, Action<int, bool> measure)
    {
        string data = Path.Combine(Path.GetTempPath(), "hopwood-bench-" + Guid.NewGuid().ToString("N"));
        Storage.SetDataDirectory(data);
        try
        {
            measure(Math.Min(frames, 2000), false);
            measure(frames, true);
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>A quiet runtime with the game's prefabs and nothing left of the previous pass's game.</summary>
    public static GameRuntime FreshGame()
    {
        PlayerPrefs.Reload();
        GameMangaer.instance = null;
        SaveLoad.instance = null;
        LevelManager.instance = null;

        var rt = new GameRuntime(seed: 7);
        rt.log.echoToConsole = false;
        Prefabs.EnsureRegistered();
        return rt;
    }

    public static FrameCost Frame(GameRuntime rt, float dt)
    {
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        int g0 = GC.CollectionCount(0);
        long t0 = Stopwatch.GetTimestamp();
        rt.Frame(dt);
        long t1 = Stopwatch.GetTimestamp();
        long a1 = GC.GetAllocatedBytesForCurrentThread();
        return new FrameCost(Ms(t1 - t0), a1 - a0, GC.CollectionCount(0) - g0);
    }

    public static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
}
