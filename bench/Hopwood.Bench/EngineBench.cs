using System.Diagnostics;
using System.Numerics;
using Hopwood.Engine;
using nkast.Aether.Physics2D.Dynamics;
using AeWorld = nkast.Aether.Physics2D.Dynamics.World;

/// <summary>
/// The engine frame under load: 500 objects with three small frame components each, and 100 dynamic bodies (circles
/// and boxes) dropped on a tiled terrain floor, run headless at 1/60 s. No body may fall asleep, here or in the bare
/// world, because a sleeping world costs almost nothing to step and would flatter both sides. Prints the median frame
/// time, the bytes allocated per frame after warm-up, and our physics step (PhysicsWorld.Step + DispatchEvents)
/// against a bare Aether World.Step of the same bodies, step for step; then the scaling run (<see cref="ScalingBench"/>).
/// Usage: engine [frames=10000] [noscaling]
/// </summary>
public static class EngineBench
{
    private const int Objects = 500;
    private const int Bodies = 100;
    private const int WarmupFrames = 300;
    private const float FrameTime = 1f / 60f;

    private sealed class Spinner : Component
    {
        public float speed = 90f;
        protected internal override void Update() => transform.Rotate(0f, 0f, speed * Time.deltaTime);
    }

    private sealed class Bobber : Component
    {
        public float height = 0.25f, phase;
        private Vector3 home;
        protected internal override void Start() => home = transform.localPosition;
        protected internal override void Update() =>
            transform.localPosition = home + new Vector3(0f, height * MathF.Sin(Time.time * 3f + phase), 0f);
    }

    private sealed class Counter : Component
    {
        public int frames;
        public float seconds;
        protected internal override void Update() { frames++; seconds += Time.deltaTime; }
    }

    public static void Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out int n) ? n : 10000;
        Measure(Math.Min(frames, 2000), print: false); // brings every path of both worlds to optimised code
        Measure(frames, print: true);
        if (!args.Contains("noscaling")) ScalingBench.Run();
    }

    private static void Measure(int frames, bool print)
    {
        var rt = new GameRuntime(seed: 7);
        rt.log.echoToConsole = false;
        BuildScene(rt);

        // the same bodies in a bare Aether world, copied once the first step has built every shape; none of them,
        // on either side, is allowed to sleep
        while (rt.physics.stepCount == 0) rt.Frame(FrameTime);
        var raw = new AeWorld(PhysicsWorld.ToAe(rt.physics.gravity));
        foreach (var b in rt.physics.world.BodyList)
        {
            if (b.BodyType == BodyType.Dynamic) b.SleepingAllowed = false;
            var copy = b.DeepClone(raw);
            if (b.BodyType != BodyType.Dynamic) continue;
            copy.SleepingAllowed = false;
            copy.Mass = b.Mass;
            copy.Inertia = b.Inertia;
            copy.LinearVelocity = b.LinearVelocity;
            copy.AngularVelocity = b.AngularVelocity;
        }

        // both worlds go through the same steps side by side, so they face the same work and the same caches
        var frameTimes = new double[frames];
        var stepTimes = new List<double>(frames);
        var rawTimes = new List<double>(frames);
        long allocated = 0, oursTicks = 0, bareTicks = 0, aetherTicks = 0;
        int gcs = 0, awakeSteps = 0, measuredSteps = 0, dynamic = 0;
        foreach (var b in raw.BodyList) if (b.BodyType == BodyType.Dynamic) dynamic++;
        for (int i = -WarmupFrames; i < frames; i++)
        {
            long aetherBefore = rt.physics.aetherTicks;
            long physBefore = rt.physics.stepTicks + rt.physics.dispatchTicks;
            int stepsBefore = rt.physics.stepCount;
            var cost = BenchLoop.Frame(rt, FrameTime);
            int steps = rt.physics.stepCount - stepsBefore;
            double ours = BenchLoop.Ms(rt.physics.stepTicks + rt.physics.dispatchTicks - physBefore);
            long r0 = Stopwatch.GetTimestamp();
            for (int s = 0; s < steps; s++) raw.Step(GameClock.FixedStep);
            long r1 = Stopwatch.GetTimestamp();
            double bare = BenchLoop.Ms(r1 - r0);
            if (i < 0) continue;
            oursTicks += rt.physics.stepTicks + rt.physics.dispatchTicks - physBefore;
            bareTicks += r1 - r0;
            aetherTicks += rt.physics.aetherTicks - aetherBefore;
            measuredSteps += steps;
            if (steps > 0 && AwakeDynamic(rt.physics.world) == dynamic && AwakeDynamic(raw) == dynamic) awakeSteps += steps;
            allocated += cost.bytes;
            gcs += cost.gen0;
            frameTimes[i] = cost.ms;
            if (steps > 0) { stepTimes.Add(ours / steps); rawTimes.Add(bare / steps); }
        }
        if (!print) return;

        double[] o = stepTimes.ToArray(), r = rawTimes.ToArray();
        double oursMean = BenchLoop.Ms(oursTicks) / measuredSteps, bareMean = BenchLoop.Ms(bareTicks) / measuredSteps;
        Console.WriteLine($"engine: {rt.objectCount} objects, {rt.physics.bodyCount} bodies, {rt.physics.colliderCount} colliders; {frames} frames of {FrameTime * 1000:0.###} ms after {WarmupFrames} warm-up frames");
        Console.WriteLine($"  frame time    median {Median(frameTimes):0.0000} ms, mean {Mean(frameTimes):0.0000} ms, p99 {Percentile(frameTimes, 0.99):0.0000} ms");
        Console.WriteLine($"  allocations   {allocated / (double)frames:0.##} bytes per frame ({allocated} bytes in all, {gcs} gen-0 collections)");
        Console.WriteLine($"  awake         all {dynamic} dynamic bodies on both sides in {awakeSteps} of {measuredSteps} steps (sleeping is off)");
        Console.WriteLine($"  physics step  ours median {Median(o):0.0000} ms, bare Aether median {Median(r):0.0000} ms; over all {measuredSteps} steps ours {oursMean * 1000:0.00} µs, bare {bareMean * 1000:0.00} µs a step");
        Console.WriteLine($"  inside Aether {100.0 * aetherTicks / oursTicks:0.0} % of our physics step; ours outside it {(BenchLoop.Ms(oursTicks - aetherTicks) / measuredSteps) * 1000:0.00} µs a step ({(BenchLoop.Ms(oursTicks - aetherTicks) / measuredSteps / dynamic) * 1e6:0} ns a body)");
        Console.WriteLine($"  ratio         {Median(o) / Median(r):0.00} (median), {oursMean / bareMean:0.00} (totals)   (goal <= 1.2)");
    }

    private static int AwakeDynamic(AeWorld world)
    {
        int n = 0;
        foreach (var b in world.BodyList) if (b.Awake && b.BodyType == BodyType.Dynamic) n++;
        return n;
    }

    private static void BuildScene(GameRuntime rt)
    {
        var rng = new Random(11);
        for (int i = 0; i < Objects; i++)
        {
            var go = new GameObject("prop" + i);
            go.transform.position = new Vector3(i % 50, i / 50, 0f);
            go.AddComponent<Spinner>().speed = 30f + i % 7 * 10f;
            go.AddComponent<Bobber>().phase = i * 0.1f;
            go.AddComponent<Counter>();
        }

        // a floor of 60 tiles with walls of 12 at both ends, one rectangle a tile as a tile map gives them
        var ground = new GameObject("ground") { layer = PhysicsLayers.Ground };
        var terrain = ground.AddComponent<TerrainCollider2D>();
        for (int x = 0; x < 60; x++) terrain.rects.Add(new RectF(x, -1, 1, 1));
        for (int y = 0; y < 12; y++) { terrain.rects.Add(new RectF(0, y, 1, 1)); terrain.rects.Add(new RectF(59, y, 1, 1)); }

        for (int i = 0; i < Bodies; i++)
        {
            var go = new GameObject("body" + i);
            go.transform.position = new Vector3(2f + i % 25 * 2.2f, 2f + i / 25 * 2.5f + (float)rng.NextDouble(), 0f);
            var rb = go.AddComponent<Rigidbody2D>();
            rb.mass = 0.5f + (float)rng.NextDouble();
            if (i % 2 == 0) go.AddComponent<CircleCollider2D>().radius = 0.3f + 0.2f * (float)rng.NextDouble();
            else go.AddComponent<BoxCollider2D>().size = new Vector2(0.5f + 0.4f * (float)rng.NextDouble(), 0.5f + 0.4f * (float)rng.NextDouble());
            rb.velocity = new Vector2((float)rng.NextDouble() * 4f - 2f, 0f);
        }
    }

    private static double Median(double[] v) => Percentile(v, 0.5);

    private static double Percentile(double[] v, double p)
    {
        if (v.Length == 0) return 0;
        var s = (double[])v.Clone();
        Array.Sort(s);
        return s[Math.Min(s.Length - 1, (int)(p * (s.Length - 1) + 0.5))];
    }

    private static double Mean(double[] v) => v.Length == 0 ? 0 : v.Average();
}
