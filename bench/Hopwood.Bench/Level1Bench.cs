using System.Diagnostics;
using System.Numerics;
using Hopwood.Content;
using Hopwood.Core;
using Hopwood.Engine;
using Hopwood.Player;
using Hopwood.Progress;

/// <summary>
/// The real first level, headless at 1/60 s: the scene "Level1" loaded from its map, the player holding right and
/// double-jumping once a second so it travels the whole level; at the far end it is put back at the start (a lap).
/// A death is continued as the game-over panel would (from the last flag, or from the start before the first).
/// Prints the scene load time, the median and 99th-percentile frame time, and the bytes allocated per frame after
/// warm-up for the whole process, every frame counted; frames that create objects (a death's effect) are shown apart.
/// Usage: level1 [frames=10000]
/// </summary>
public static class Level1Bench
{
    private const int WarmupFrames = 600;
    private const float FrameTime = 1f / 60f;
    // A double jump every second: press for 14 frames, let go, press again for 14.
    private const int HopEvery = 60;
    private const int FirstPress = 14;
    private const int SecondPressAt = 16;
    private const int SecondPress = 14;
    private const float FarEnd = 188f;
    private static readonly Vector3 Start = new(4.5f, 4.5f, 0f);

    public static void Run(string[] args)
    {
        int frames = args.Length > 0 ? int.Parse(args[0]) : 10000;
        BenchLoop.WarmThenMeasure(frames, Measure);
    }

    private static void Measure(int frames, bool print)
    {
        var rt = BenchLoop.FreshGame();
        LevelScenes.Register(rt);
        var load = Stopwatch.StartNew();
        rt.scenes.LoadImmediately("Level1");
        load.Stop();
        rt.Frame(FrameTime); // the spawner makes the player when the scene starts
        var player = GameObject.FindWithTag("Player");
        var level = LevelManager.instance;

        var times = new double[frames];
        var allocations = new AllocationTally();
        int deaths = 0, laps = 0;
        rt.input.SetKey(KeyCode.RightArrow, true);
        for (int i = -WarmupFrames; i < frames; i++)
        {
            int f = (i + WarmupFrames) % HopEvery;
            rt.input.SetKey(KeyCode.Space, f < FirstPress || (f >= SecondPressAt && f < SecondPressAt + SecondPress));

            if (level.gameOverScreen.activeSelf)
            {
                if (Positions.Same(GameMangaer.instance.lastCheckPoint, GameMangaer.instance.startSpawnPosition))
                {
                    player.transform.position = Start;
                    level.ResetPlayerData();
                }
                else level.Respawn();
            }
            if (player.transform.position.X > FarEnd)
            {
                player.transform.position = Start;
                laps++;
            }

            bool aliveBefore = player.activeInHierarchy;
            long objects = rt.objectsMade;
            var cost = BenchLoop.Frame(rt, FrameTime);
            bool died = aliveBefore && !player.activeInHierarchy;
            if (i < 0) continue;
            if (died) deaths++;
            times[i] = cost.ms;
            allocations.Add(cost, rt.objectsMade > objects, i);
        }
        rt.input.ReleaseAll();
        if (!print) return;

        Array.Sort(times);
        Console.WriteLine($"level1: {frames} frames of {FrameTime * 1000:0.###} ms after {WarmupFrames} warm-up, {rt.objectCount} objects, {laps} laps, {deaths} deaths");
        Console.WriteLine($"  scene load           {load.Elapsed.TotalMilliseconds:0.0} ms (map read, checked and built)");
        Console.WriteLine($"  frame time median    {times[frames / 2]:0.0000} ms   (goal < 0.2 ms)");
        Console.WriteLine($"  frame time p99       {times[(int)(frames * 0.99)]:0.0000} ms");
        allocations.Print();
    }
}
