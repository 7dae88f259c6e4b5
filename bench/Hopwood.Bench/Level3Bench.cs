using System.Diagnostics;
using System.Numerics;
using System.Reflection;
using Hopwood.Content;
using Hopwood.Core;
using Hopwood.Engine;
using Hopwood.Enemies;
using Hopwood.Progress;

/// <summary>
/// Enemies at full tilt, headless at 1/60 s: the scene "Level3" (or, with "code" or while that map doesn't exist, a
/// code-built stretch of floor holding several of every enemy and trap). Every enemy is set going as if seen —
/// walkers, bats and spitters get their "became visible" call, fireball shooters are started, hidden enemies are
/// revealed — and the player stands at the start with health enough never to die, so ogres swing, spit lands and
/// fireballs rise and fall through the whole run.
/// Prints the median and 99th-percentile frame time and the bytes allocated per frame after warm-up for the whole
/// process, every frame counted; frames that create an object (a reward dropped by a dying enemy) are shown apart.
/// Usage: level3 [frames=10000] [code] [another level's scene, e.g. Level9]
/// </summary>
public static class Level3Bench
{
    private const int WarmupFrames = 600;
    private const float FrameTime = 1f / 60f;
    private const string Scene = "Level3";
    private const string CodeScene = "EnemyBench";

    public static void Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out int n) ? n : 10000;
        string map = args.FirstOrDefault(a => a.StartsWith("Level", StringComparison.Ordinal)) ?? Scene;
        bool code = args.Contains("code") || !File.Exists(LevelScenes.MapPath(map));
        BenchLoop.WarmThenMeasure(frames, (count, print) => Measure(count, code, print, map));
    }

    private static void Measure(int frames, bool code, bool print, string map)
    {
        ObjectPooler.instance = null;
        var rt = BenchLoop.FreshGame();
        string scene = map;
        if (code)
        {
            // The game state comes from an earlier scene, as in the game.
            GameObject.Instantiate(Prefabs.Get("GameState"));
            rt.Frame(FrameTime);
            rt.scenes.Add(CodeScene, BuildScene);
            scene = CodeScene;
        }
        else LevelScenes.Register(rt);
        rt.scenes.LoadImmediately(scene);
        rt.Frame(FrameTime);
        var level = LevelManager.instance;
        level.healthCount = 1_000_000;
        SetEveryEnemyGoing(rt);

        int enemies = rt.allObjects.Count(o => o.CompareTag("Enemy") && o.activeInHierarchy);
        var times = new double[frames];
        var allocations = new AllocationTally();
        for (int i = -WarmupFrames; i < frames; i++)
        {
            long objects = rt.objectsMade;
            var cost = BenchLoop.Frame(rt, FrameTime);
            if (i < 0) continue;
            times[i] = cost.ms;
            allocations.Add(cost, rt.objectsMade > objects, i);
        }
        if (!print) return;

        var pool = ObjectPooler.instance;
        Array.Sort(times);
        Console.WriteLine($"level3: scene \"{scene}\"{(code ? $" (code-built: the {map} map is not there or \"code\" was asked for)" : "")}");
        Console.WriteLine($"  {frames} frames of {FrameTime * 1000:0.###} ms after {WarmupFrames} warm-up; {enemies} enemies set going, {rt.allObjects.Count(o => o.CompareTag("Enemy") && o.activeInHierarchy)} left at the end");
        Console.WriteLine($"  pools in use at the end: fireballs {pool.fireBallList.Count(o => o.activeSelf)}/{pool.fireBallList.Count}, spit {pool.spitFireList.Count(o => o.activeSelf)}/{pool.spitFireList.Count}, bursts {pool.deathParticlesList.Count(o => o.activeSelf)}/{pool.deathParticlesList.Count}");
        Console.WriteLine($"  frame time median    {times[frames / 2]:0.0000} ms   (goal < 0.3 ms)");
        Console.WriteLine($"  frame time p99       {times[(int)(frames * 0.99)]:0.0000} ms");
        allocations.Print();
        Console.WriteLine($"  player health taken  {1_000_000 - level.healthCount}");
    }

    /// <summary>What being seen (or being walked into) would start, for every enemy wherever it is.</summary>
    private static void SetEveryEnemyGoing(GameRuntime rt)
    {
        var becameVisible = typeof(Component).GetMethod("OnBecameVisible", BindingFlags.Instance | BindingFlags.NonPublic)!;
        foreach (var a in GameObject.FindObjectsOfType<EnemyActivater>())
            a.enemyToBeActivate?.SetActive(true);
        foreach (var go in rt.allObjects.ToArray())
        {
            if (!go.activeInHierarchy) continue;
            foreach (var c in go.GetComponents<Component>())
            {
                if (c is PatrolEnemy or Bat or SpitMonster) becameVisible.Invoke(c, null);
                if (c is FireBallShooter shooter) shooter.StartCoroutine("ShootFireBall");
            }
        }
    }

    /// <summary>A 120-tile floor at y = 3 with several of every enemy and trap, the level's backbone and pools.</summary>
    private static void BuildScene()
    {
        var ground = new GameObject("Ground") { layer = GameLayers.ground };
        var terrain = ground.AddComponent<TerrainCollider2D>();
        terrain.rects.Add(new RectF(-5f, -2f, 130f, 5f));
        // walls at both ends keep the runners and walkers in
        terrain.rects.Add(new RectF(-6f, -2f, 1f, 12f));
        terrain.rects.Add(new RectF(125f, -2f, 1f, 12f));

        Place("PlayerHolder", new Vector3(0f, 0f, 0f));
        Place("PlayerSpawner", new Vector3(2f, 3.6f, 0f));
        Place("LevelManager", Vector3.Zero);
        Place("LevelCamera", new Vector3(10f, 6f, -10f));
        Place("ObjectPooler", new Vector3(0f, -20f, 0f));
        Place("KillPlane", new Vector3(60f, -3f, 0f));

        for (int i = 0; i < 4; i++) Place("PatrolEnemy", new Vector3(14f + i * 24f, 3.5f, 0f));
        for (int i = 0; i < 3; i++) Place("SkeletonPatrol", new Vector3(20f + i * 30f, 3.5f, 0f));
        for (int i = 0; i < 2; i++) Place("PatrolFrog", new Vector3(26f + i * 40f, 3.5f, 0f));
        for (int i = 0; i < 2; i++) Place("SkeletonRunner", new Vector3(30f + i * 50f, 3.5f, 0f));
        for (int i = 0; i < 3; i++) Place("Bat", new Vector3(40f + i * 25f, 7f, 0f));
        Place("OgreEnemy", new Vector3(5f, 3.75f, 0f)); // within reach of the standing player: it swings
        Place("OgreEnemy", new Vector3(70f, 3.75f, 0f));
        Place("SpitMonster", new Vector3(8f, 3.5f, 0f)); // its spit reaches the player
        Place("SpitMonster", new Vector3(90f, 3.5f, 0f));
        for (int i = 0; i < 2; i++) Place("SpiderTrap", new Vector3(46f + i * 30f, 8f, 0f));
        for (int i = 0; i < 3; i++) Place("WormPipe", new Vector3(34f + i * 28f, 3.5f, 0f));
        for (int i = 0; i < 2; i++) Place("FireBallShooter", new Vector3(56f + i * 30f, 3.5f, 0f));
        Place("HurtAndDestroy", new Vector3(100f, 5f, 0f));
        Place("HurtPlayer", new Vector3(104f, 3.5f, 0f));
    }

    private static GameObject Place(string prefab, Vector3 at) =>
        GameObject.Instantiate(Prefabs.Get(prefab), at, Quaternion.Identity);
}
