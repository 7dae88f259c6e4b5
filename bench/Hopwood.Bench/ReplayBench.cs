using Hopwood.Content;
using Hopwood.Engine;
using Hopwood.Screens;

/// <summary>
/// Every shipped level played by its replay as the tests play it (seed 3, a 16:9 view, the level's screens, no
/// adverts), headless at 1/60 s, from the end of the load to the moment the hero walks off through the exit. The load
/// ends with the level's first frame, in which the scene starts and the spawner makes the hero; every frame after it
/// is counted, for the whole process. Each level is played once unmeasured first (the first calls of every path) and
/// then measured: the bytes per frame over the whole replay, the frames that created objects and what they took,
/// the largest frame and the gen-0 collections; then the median and 99th-percentile frame time.
/// Usage: replays [passes=1] [Level...]   (default: every level with a replay)
/// </summary>
public static class ReplayBench
{
    private const float FrameTime = 1f / 60f;
    private const int SlackFrames = 60 * 20;

    public static void Run(string[] args)
    {
        int passes = args.Length > 0 && int.TryParse(args[0], out int n) ? n : 1;
        var scenes = args.Where(a => a.StartsWith("Level", StringComparison.Ordinal)).ToList();
        if (scenes.Count == 0)
            for (int i = 1; File.Exists(LevelScenes.MapPath("Level" + i)); i++) scenes.Add("Level" + i);
        var all = new AllocationTally();
        var worst = ("", 0.0);
        var table = new System.Text.StringBuilder();
        foreach (string scene in scenes)
        {
            string replay = BenchLoop.HasReplay(scene + "-exit") ? scene + "-exit" : scene;
            var script = BenchLoop.Replay(replay);
            string data = BenchLoop.TempDataDirectory();
            try
            {
                Play(scene, script, out _, out _);
                var tally = new AllocationTally();
                var times = new List<double>();
                for (int p = 0; p < passes; p++)
                {
                    Play(scene, script, out var t, out var ms);
                    tally.Add(t);
                    times.AddRange(ms);
                }
                times.Sort();
                Console.WriteLine($"{scene}: replay {replay}.txt, {tally.frames} frames after the load");
                tally.Print();
                Console.WriteLine($"  frame time median    {times[times.Count / 2]:0.0000} ms, p99 {times[(int)(times.Count * 0.99)]:0.0000} ms");
                all.Add(tally);
                table.AppendLine($"| {scene} | {tally.perFrame:0.0} | {tally.creatingFrames}: {tally.creatingBytes} | {tally.allocatingFrames}: {tally.bytes - tally.creatingBytes} |");
                if (tally.perFrame > worst.Item2) worst = (scene, tally.perFrame);
            }
            finally { BenchLoop.RemoveDataDirectory(data); }
        }
        Console.WriteLine($"all levels: {all.perFrame:0.0} B per frame over {all.frames} frames; the most, {worst.Item2:0.0} B, in {worst.Item1}   (goal ≤ {AllocationTally.GoalPerFrame:0} B in each)");
        // The same figures as README's table, so the table is pasted from a run rather than typed.
        Console.WriteLine();
        Console.WriteLine("| Level | Bytes per frame | Frames that make objects: their bytes | Other frames that allocate: their bytes |");
        Console.WriteLine("| --- | --- | --- | --- |");
        Console.Write(table);
    }

    private static void Play(string scene, (int frame, KeyCode key, bool down)[] script, out AllocationTally tally, out List<double> times)
    {
        tally = new AllocationTally();
        times = new List<double>(8000);
        var rt = BenchLoop.LevelAsReplayed(scene);
        var exit = GameObject.FindObjectOfType<LevelEnd>();
        int last = script.Length == 0 ? 0 : script[^1].frame + SlackFrames;
        int next = 0;
        for (int f = 0; f <= last && !exit.isWalkingOff; f++)
        {
            while (next < script.Length && script[next].frame <= f)
            {
                rt.input.SetKey(script[next].key, script[next].down);
                next++;
            }
            if (f == 0) { rt.Frame(FrameTime); continue; }
            long objects = rt.objectsMade;
            var cost = BenchLoop.Frame(rt, FrameTime);
            tally.Add(cost, rt.objectsMade > objects, f);
            times.Add(cost.ms);
        }
        rt.input.ReleaseAll();
        if (!exit.isWalkingOff) Console.WriteLine($"  ({scene}: the replay did not reach the exit by frame {last}; the level has changed since it was made)");
    }
}
