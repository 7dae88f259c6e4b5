using Hopwood.Content;
using Hopwood.Core;
using Hopwood.Screens;

namespace Hopwood.ReplayMaker;

/// <summary>What one play of a plan came to.</summary>
readonly record struct Outcome(bool exited, bool died, int frames, int failFrame, float maxX, int coins = 0);

/// <summary>
/// Plays a level headless exactly as the level tests do (a fresh data directory, the same seed and screen, frame 0
/// the first frame after the load, 60 frames a second) and reports how far a plan got.
/// </summary>
sealed class LevelPlay
{
    public const int DefaultSeed = 3;
    public const float Dt = 1f / 60f;
    // A run that gains less than this in x over the stall window is stuck against something.
    const float StallDistance = 0.75f;
    const int StallFrames = 150;
    const int MaxFrames = 60 * 60 * 6;

    readonly string scene, levels;
    readonly int seed;
    // A hit counts as a death: the replay then shows a clean run (a level's first replay is its showcase).
    readonly bool unhurt;

    public LevelPlay(string scene, string levels, int seed, bool unhurt = false)
    {
        this.scene = scene;
        this.levels = levels;
        this.seed = seed;
        this.unhurt = unhurt;
    }

    /// <summary>The frame after which the run first stands at its <paramref name="nth"/> flag, or -1.</summary>
    public int FrameOfCheckpoint(Plan plan, int nth)
    {
        int found = -1, flags = 0;
        Vector3 lastFlag = default;
        Play(plan, MaxFrames, frame =>
        {
            var state = GameMangaer.instance;
            if (state == null || !state.checkPointReached) return false;
            if (state.lastCheckPoint != lastFlag) { lastFlag = state.lastCheckPoint; flags++; }
            if (flags < nth) return false;
            found = frame + 1;
            return true;
        });
        return found;
    }

    /// <summary>Plays <paramref name="plan"/>; stops at the exit, a death, a stall, or <paramref name="stopAfter"/> frames.</summary>
    public Outcome Play(Plan plan, int stopAfter = MaxFrames, Func<int, bool> stopWhen = null)
    {
        string dir = FreshRun.Begin("hopwood-replay-");
        Hopwood.Enemies.ObjectPooler.instance = null;
        try
        {
            var rt = FreshRun.Runtime(seed);
            LevelScenes.Register(rt, levels);
            rt.scenes.LoadImmediately(scene);
            var exit = GameObject.FindObjectOfType<LevelEnd>();
            var events = plan.Events();
            int next = 0;
            float maxX = float.NegativeInfinity;
            var stallX = new float[StallFrames];
            GameObject player = null;
            for (int frame = 0; frame < stopAfter; frame++)
            {
                while (next < events.Count && events[next].frame <= frame)
                {
                    var e = events[next++];
                    rt.input.SetKey(e.key, e.down);
                }
                rt.Frame(Dt);
                if (stopWhen != null && stopWhen(frame)) return new Outcome(false, false, frame + 1, -1, maxX, Coins());
                if (exit != null && exit.isWalkingOff) return new Outcome(true, false, frame + 1, -1, maxX, Coins());
                player ??= PlayerObject(rt);
                if (player == null || !player.activeInHierarchy || (unhurt && Hurt()))
                    return new Outcome(false, true, frame + 1, frame, maxX, Coins());
                float x = player.transform.position.X;
                maxX = MathF.Max(maxX, x);
                int slot = frame % StallFrames;
                if (frame >= StallFrames && x - stallX[slot] < StallDistance && !plan.WaitingAt(frame))
                    return new Outcome(false, false, frame + 1, frame - StallFrames + 30, maxX, Coins());
                stallX[slot] = x;
            }
            return new Outcome(false, false, stopAfter, stopAfter, maxX, Coins());
        }
        finally
        {
            FreshRun.End(dir);
        }
    }

    static int Coins() => GameMangaer.instance?.coinCount ?? 0;

    static bool Hurt() => LevelManager.instance != null && LevelManager.instance.healthCount < LevelManager.instance.maxHealth;

    static GameObject PlayerObject(GameRuntime rt)
    {
        foreach (var o in rt.allObjects)
            if (o.isAlive && o.tag == "Player" && o.GetComponent<Hopwood.Player.IPlayerCharacter>() != null) return o;
        return null;
    }
}
