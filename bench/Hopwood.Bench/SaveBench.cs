/*
 * Times a full Save in a loop, then reads back the file it left and uses that as input for timing
 * the encoder and the decoder in memory. The save loop must therefore come first, and the data
 * directory must be set before it. All three loops count up from a negative index, and passes
 * below zero warm the code without being recorded.
 */
using System.Diagnostics;
using Hopwood.Core;
using Hopwood.Engine;
using Hopwood.Progress;

/// <summary>
/// Time of one Save of the game's save manager, flush to disk and rename included, over the game's own catalogues.
/// Also the decode of a real save. Usage: save [saves] [data directory]
/// </summary>
static class SaveBench
{
    /// <summary>
    /// A count given instead must be at least 1, because the medians index into the sorted array.
    /// </summary>
    const int DefaultSaves = 2000;
    const int Warmup = 50;

    public static void Run(string[] args)
    {
        int saves = args.Length > 0 ? int.Parse(args[0]) : DefaultSaves;
        // The process id keeps runs going at the same time in separate default directories.
        string directory = args.Length > 1 ? args[1] : Path.Combine(Path.GetTempPath(), "hopwood-savebench-" + Environment.ProcessId);
        Storage.SetDataDirectory(directory);
        var runtime = new GameRuntime(seed: 1);
        runtime.log.echoToConsole = false;
        runtime.log.keepLines = 16;
        GameMangaer state = new GameObject("GameState").AddComponent<GameMangaer>();
        SaveLoad save = new GameObject("SaveLoad").AddComponent<SaveLoad>();
        save.levelsData = GameCatalogues.NewGameData();
        save.actData = GameCatalogues.NewActData();
        save.characterData = GameCatalogues.NewCharactersData();

        var times = new double[saves];
        long allocated = 0;
        for (int i = -Warmup; i < saves; i++)
        {
            // A different value on every pass, from -50 up to saves - 1, so no two saves start
            // from the same state.
            state.gemsCount = i;
            // Taken before the clock starts, and compared only after the elapsed time is read, so
            // the counting stays out of the timing.
            long before = GC.GetTotalAllocatedBytes(precise: true);
            long start = Stopwatch.GetTimestamp();
            save.Save();
            double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            if (i >= 0)
            {
                times[i] = ms;
                allocated += GC.GetTotalAllocatedBytes(precise: true) - before;
            }
        }
        Array.Sort(times);
        long size = new FileInfo(SaveLoad.savePath).Length;
        Console.WriteLine($"Save ({size} bytes, flushed to disk, atomic rename) over {saves} saves in {directory}:");
        // With the default 2,000 saves these are the sorted entries 1000, 1800 and 1999.
        Console.WriteLine($"  median {times[saves / 2]:F3} ms, p90 {times[saves * 9 / 10]:F3} ms, max {times[^1]:F3} ms");
        Console.WriteLine($"  allocated {allocated / saves} bytes per save (the file handle)");

        byte[] bytes = File.ReadAllBytes(SaveLoad.savePath);
        SaveFile.TryDecode(bytes, bytes.Length, out SaveData saved, out _);
        // The library bytes and the buffer, sized from the file just read, are prepared once so
        // that the loop times Write alone.
        byte[] library = System.Text.Encoding.UTF8.GetBytes(SaveFile.LibraryString(save.libraryName));
        var buffer = new byte[bytes.Length];
        var encode = new double[saves];
        for (int i = -Warmup; i < saves; i++)
        {
            long start = Stopwatch.GetTimestamp();
            SaveFile.Write(saved, library, buffer);
            if (i >= 0)
                encode[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        Array.Sort(encode);
        // Times are kept in milliseconds, so multiplying by 1,000 gives microseconds.
        Console.WriteLine($"Encode alone (no disk): median {encode[saves / 2] * 1000:F2} µs");

        var decode = new double[saves];
        for (int i = -Warmup; i < saves; i++)
        {
            long start = Stopwatch.GetTimestamp();
            SaveFile.TryDecode(bytes, bytes.Length, out _, out _);
            if (i >= 0)
                decode[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        Array.Sort(decode);
        Console.WriteLine($"Decode of that save: median {decode[saves / 2] * 1000:F1} µs");

        // Only the default temporary directory is deleted; one named on the command line is left
        // with its save in it.
        if (args.Length <= 1)
            Directory.Delete(directory, recursive: true);
    }
}
