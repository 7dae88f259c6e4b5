using System.Diagnostics;
using System.Text.Json.Nodes;
using Hopwood.Content;
using Hopwood.Engine;

/// <summary>
/// Level1 from a copy of the levels folder, headless, with its map watched as a window played by hand has it; the
/// map is saved again and again (one tile toggled) and each save reloads the level. Prints the managed heap after a
/// full collection and the process's resident memory after the first reload and after the last, and the time from
/// each write to the first frame of the reloaded level in frames of the game (the watcher polls on game time) and in
/// milliseconds of work (the frames here run as fast as they can, so this leaves the polling wait out).
/// Usage: reload [reloads=50]
/// </summary>
public static class ReloadBench
{
    private const float FrameTime = 1f / 60f;

    public static void Run(string[] args)
    {
        int reloads = args.Length > 0 ? int.Parse(args[0]) : 50;
        string data = BenchLoop.TempDataDirectory();
        string root = Path.Combine(data, "copy");
        string levels = Path.Combine(root, "levels");
        try
        {
            Copy(LevelScenes.DefaultLevelsDir, levels);
            Copy(Path.Combine(GameArt.DefaultContentDir, "textures"), Path.Combine(root, "textures"));
            string map = Path.Combine(levels, "Level1.tmj");
            var rt = BenchLoop.FreshGame();
            LevelScenes.Register(rt, levels);
            LiveReload.allowed = true;
            LiveReload.Attach(rt);
            rt.scenes.LoadImmediately("Level1");
            for (int i = 0; i < 30; i++) rt.Frame(FrameTime);

            var json = JsonNode.Parse(File.ReadAllText(map));
            var ground = json["layers"].AsArray().First(l => (string)l["name"] == "Ground")["data"].AsArray();
            var frames = new List<int>();
            var work = new List<double>();
            long heapFirst = 0, rssFirst = 0;
            for (int n = 1; n <= reloads; n++)
            {
                ground[40] = n % 2 == 1 ? 10 : 0;
                long t0 = Stopwatch.GetTimestamp();
                File.WriteAllText(map, json.ToJsonString());
                int before = LiveReload.instance.reloads, f = 0;
                double spent = 0;
                while (LiveReload.instance.reloads == before && f < 600)
                {
                    long a = Stopwatch.GetTimestamp();
                    rt.Frame(FrameTime);
                    spent += BenchLoop.Ms(Stopwatch.GetTimestamp() - a);
                    f++;
                }
                frames.Add(f);
                work.Add(spent);
                for (int i = 0; i < 20; i++) rt.Frame(FrameTime);
                if (n == 1) (heapFirst, rssFirst) = Memory();
                if (n == 10 || n == 25 || n == 50 || n % 200 == 0) Report(n);
            }
            var (heapLast, rssLast) = Memory();
            frames.Sort();
            work.Sort();
            Console.WriteLine($"reloads: {reloads} (the watcher reloaded {LiveReload.instance.reloads} times)");
            Console.WriteLine($"write to reloaded level: median {frames[frames.Count / 2]} frames of the game; work {work[work.Count / 2]:0.0} ms median, {work[^1]:0.0} ms worst");
            Console.WriteLine($"managed heap after a full collection: {heapFirst / 1048576.0:0.00} MiB after reload 1, {heapLast / 1048576.0:0.00} MiB after reload {reloads}");
            Console.WriteLine($"resident memory: {rssFirst / 1048576.0:0.0} MiB after reload 1, {rssLast / 1048576.0:0.0} MiB after reload {reloads}");
        }
        finally
        {
            LiveReload.allowed = false;
            BenchLoop.RemoveDataDirectory(data);
        }
    }

    private static void Report(int n)
    {
        var (heap, rss) = Memory();
        Console.WriteLine($"after reload {n}: managed heap {heap / 1048576.0:0.00} MiB, GC committed {GC.GetGCMemoryInfo().TotalCommittedBytes / 1048576.0:0.0} MiB, resident {rss / 1048576.0:0.0} MiB");
    }

    private static (long heap, long rss) Memory()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return (GC.GetTotalMemory(true), Process.GetCurrentProcess().WorkingSet64);
    }

    private static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) Copy(d, Path.Combine(to, Path.GetFileName(d)));
    }
}
