using Hopwood.Content;
using Hopwood.Core;
using Hopwood.Engine;
using Hopwood.Screens;

/// <summary>
/// An act-2 mine level played as a player would, headless at 1/60 s: the scene (default "Level5") loaded from its map
/// and driven by its shipped replay (tests/Hopwood.Tests/Levels/replays/&lt;scene&gt;.txt) from the spawner to just short
/// of the door; then the scene is loaded afresh and the replay starts again, until enough frames are measured. The
/// first frame after each load is left out. Prints the median and 99th-percentile frame time and the bytes allocated
/// per frame for the whole process, every other frame counted (frames that create an object, a coin thrown out of a
/// pop tile or a reward, are shown apart).
/// Usage: mines [frames=10000] [scene=Level5]
/// </summary>
public static class MineBench
{
    private const float FrameTime = 1f / 60f;
    // Stop this far before the door: the walk-off would load the next scene.
    private const float ShortOfDoor = 2f;

    public static void Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out int n) ? n : 10000;
        string scene = args.Length > 1 ? args[1] : "Level5";
        var script = BenchLoop.Replay(scene);
        BenchLoop.WarmThenMeasure(frames, (count, print) => Measure(scene, script, count, print));
    }

    private static void Measure(string scene, (int frame, KeyCode key, bool down)[] script, int frames, bool print)
    {
        GameRuntime rt = null;
        var times = new double[frames];
        var allocations = new AllocationTally();
        int passes = 0, measured = 0, deaths = 0;
        while (measured < frames)
        {
            // Each run is a new game, as the replay was made: no flag reached, no coin taken.
            rt = BenchLoop.FreshGame(BenchLoop.ReplaySeed);
            // The replays were made at 16:9; another view would wake the enemies at other moments.
            rt.rendering.screenAspect = 16f / 9f;
            LevelScenes.Register(rt);
            rt.scenes.LoadImmediately(scene);
            passes++;
            float doorX = GameObject.FindObjectOfType<LevelEnd>().transform.position.X - ShortOfDoor;
            GameObject player = null; // the spawner makes it in the first frame
            int next = 0;
            for (int f = 0; measured < frames && f < 60 * 300; f++)
            {
                if (player != null && !player.activeInHierarchy) { deaths++; break; }
                if (player != null && player.transform.position.X >= doorX) break;
                while (next < script.Length && script[next].frame <= f)
                {
                    rt.input.SetKey(script[next].key, script[next].down);
                    next++;
                }
                if (player == null)
                {
                    // The frame that starts the scene is not steady play.
                    rt.Frame(FrameTime);
                    player = GameObject.FindWithTag("Player");
                    continue;
                }
                long objects = rt.objectsMade;
                var cost = BenchLoop.Frame(rt, FrameTime);
                times[measured++] = cost.ms;
                allocations.Add(cost, rt.objectsMade > objects);
            }
        }
        if (!print) return;

        Array.Sort(times);
        Console.WriteLine($"mines: scene \"{scene}\", {frames} frames of {FrameTime * 1000:0.###} ms over {passes} runs of its replay ({deaths} ended in a death), {rt.objectCount} objects");
        Console.WriteLine($"  frame time median    {times[frames / 2]:0.0000} ms   (goal < 0.3 ms)");
        Console.WriteLine($"  frame time p99       {times[(int)(frames * 0.99)]:0.0000} ms");
        allocations.Print();
    }
}
