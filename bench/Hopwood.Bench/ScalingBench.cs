using System.Diagnostics;
using System.Numerics;
using System.Reflection;
using Hopwood.Content;
using Hopwood.Core;
using Hopwood.Engine;
using Hopwood.Enemies;
using nkast.Aether.Physics2D.Dynamics;

/// <summary>
/// How the frame grows with the number of enemies at work: 100, 1,000 and 5,000 of the game's patrolling walkers
/// (PatrolEnemy, each casting its ground and wall rays every step) on one long floor, all set walking as if seen, headless
/// at 1/60 s. Prints per count the median and mean frame, our physics step (mean), the share of the frame and of our
/// step spent inside Aether's own World.Step (the walkers' ray casts, made from their fixed updates, are outside both),
/// and the frame's cost per enemy; the enemies still awake at the end show the run stayed the hard case.
/// Usage: scaling [frames=600] (also run at the end of "engine")
/// </summary>
public static class ScalingBench
{
    private static readonly int[] Counts = { 100, 1_000, 5_000 };
    private const int WarmupFrames = 120;
    private const float FrameTime = 1f / 60f;
    private const float Spacing = 1.5f;
    private const string Scene = "ScalingBench";

    public static void Run() => Run(Array.Empty<string>());

    public static void Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out int n) ? n : 600;
        Console.WriteLine($"scaling: walking enemies on one floor, {frames} frames of {FrameTime * 1000:0.###} ms after {WarmupFrames} warm-up each");
        Console.WriteLine("  enemies   frame median    frame mean   physics step   in Aether's World.Step: of the frame, of the step   frame per enemy   awake at the end");
        BenchLoop.WarmThenMeasure(frames, (count, print) =>
        {
            foreach (int enemies in Counts)
            {
                // the quiet pass brings every path to optimised code; one small count is enough for that
                if (!print && enemies > Counts[0]) return;
                Measure(enemies, count, print);
            }
        });
    }

    private static void Measure(int enemies, int frames, bool print)
    {
        ObjectPooler.instance = null;
        var rt = BenchLoop.FreshGame();
        // The game state comes from an earlier scene, as in the game.
        GameObject.Instantiate(Prefabs.Get("GameState"));
        rt.Frame(FrameTime);
        rt.scenes.Add(Scene, () => BuildScene(enemies));
        rt.scenes.LoadImmediately(Scene);
        rt.Frame(FrameTime);
        LevelManager.instance.healthCount = 1_000_000;
        var becameVisible = typeof(Component).GetMethod("OnBecameVisible", BindingFlags.Instance | BindingFlags.NonPublic)!;
        foreach (var walker in GameObject.FindObjectsOfType<PatrolEnemy>()) becameVisible.Invoke(walker, null);

        var times = new double[frames];
        long frameTicks = 0, physicsTicks = 0, aetherTicks = 0;
        for (int i = -WarmupFrames; i < frames; i++)
        {
            long p0 = rt.physics.stepTicks + rt.physics.dispatchTicks, a0 = rt.physics.aetherTicks;
            long t0 = Stopwatch.GetTimestamp();
            rt.Frame(FrameTime);
            long t1 = Stopwatch.GetTimestamp();
            if (i < 0) continue;
            times[i] = BenchLoop.Ms(t1 - t0);
            frameTicks += t1 - t0;
            physicsTicks += rt.physics.stepTicks + rt.physics.dispatchTicks - p0;
            aetherTicks += rt.physics.aetherTicks - a0;
        }
        if (!print) return;

        int walking = 0, awake = 0;
        foreach (var walker in GameObject.FindObjectsOfType<PatrolEnemy>())
        {
            walking++;
            var rb = walker.GetComponent<Rigidbody2D>();
            if (rb != null && !rb.IsSleeping()) awake++;
        }
        Array.Sort(times);
        double frameMean = BenchLoop.Ms(frameTicks) / frames;
        Console.WriteLine($"  {enemies,7:N0}   {times[frames / 2],9:0.000} ms  {frameMean,9:0.000} ms   {BenchLoop.Ms(physicsTicks) / frames,9:0.000} ms" +
                          $"   {100.0 * aetherTicks / frameTicks,26:0.0} %  {100.0 * aetherTicks / physicsTicks,7:0.0} %   {frameMean / enemies * 1000,12:0.00} µs   {awake:N0} of {walking:N0}");
    }

    private static void BuildScene(int enemies)
    {
        float length = enemies * Spacing + 20f;
        var ground = new GameObject("Ground") { layer = GameLayers.ground };
        var terrain = ground.AddComponent<TerrainCollider2D>();
        terrain.rects.Add(new RectF(-5f, -2f, length + 10f, 5f));
        // walls at both ends keep the walkers in
        terrain.rects.Add(new RectF(-6f, -2f, 1f, 12f));
        terrain.rects.Add(new RectF(length + 5f, -2f, 1f, 12f));

        Place("PlayerHolder", new Vector3(0f, 0f, 0f));
        Place("PlayerSpawner", new Vector3(-3f, 3.6f, 0f));
        Place("LevelManager", Vector3.Zero);
        Place("LevelCamera", new Vector3(10f, 6f, -10f));
        Place("ObjectPooler", new Vector3(0f, -20f, 0f));
        for (int i = 0; i < enemies; i++)
        {
            var walker = Place("PatrolEnemy", new Vector3(10f + i * Spacing, 3.5f, 0f));
            var patrol = walker.GetComponent<PatrolEnemy>();
            patrol.canPatrol = true;
            patrol.facingRight = i % 2 == 0;
        }
    }

    private static GameObject Place(string prefab, Vector3 at) =>
        GameObject.Instantiate(Prefabs.Get(prefab), at, Quaternion.Identity);
}
