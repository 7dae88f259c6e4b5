using System.Reflection;
using Hopwood.Content;
using Hopwood.Core;
using Hopwood.Player;
using Hopwood.Progress;

namespace Hopwood.Tests.Spine;

/// <summary>
/// A small level built in code from the game's own prefabs: the game state, a flat floor on the ground layer from
/// x = −20 to 80 with its top at y = 0, the player holder, a spawner at the start, the level manager and the camera.
/// Runs headless at 60 frames a second with a fresh data directory.
/// </summary>
sealed class SpineWorld : IDisposable
{
    public const float Dt = 1f / 60f;
    public const string SceneName = "SpineTest";
    public static readonly Vector3 SpawnPoint = new(0f, 0.6f, 0f);

    public readonly string directory;
    public readonly GameRuntime rt;
    public GameMangaer state => GameMangaer.instance;
    public LevelManager level => LevelManager.instance;
    public PlayerController player;

    /// <param name="extra">Adds more objects to the scene while it is built.</param>
    /// <param name="beforeLoad">Runs on the game state before the level loads (a run's earlier choices).</param>
    public SpineWorld(Action<SpineWorld> extra = null, bool floor = true, bool spawnPlayer = true,
        Action<GameMangaer> beforeLoad = null, float aspect = 16f / 9f)
    {
        directory = FreshRun.Begin("hopwood-spine-");
        rt = FreshRun.Runtime(seed: 7, aspect: aspect);

        // The game state comes from an earlier scene and stays for the run.
        GameObject.Instantiate(Prefabs.Get("GameState"));
        rt.Frame(Dt);
        beforeLoad?.Invoke(GameMangaer.instance);

        rt.scenes.Add(SceneName, () =>
        {
            if (floor)
                Floor(-20f, 80f, 0f);
            Place("PlayerHolder", Vector3.Zero);
            if (spawnPlayer)
                Place("PlayerSpawner", SpawnPoint);
            Place("LevelManager", Vector3.Zero);
            Place("LevelCamera", new Vector3(0f, 3f, -10f));
            extra?.Invoke(this);
        });
        rt.scenes.LoadImmediately(SceneName);
        rt.Frame(Dt);
        player = UnityLike.FindPlayer();
    }

    public static GameObject Place(string prefab, Vector3 at) =>
        GameObject.Instantiate(Prefabs.Get(prefab), at, Quaternion.Identity);

    /// <summary>Solid ground on the ground layer from x0 to x1 with its top at y.</summary>
    public static GameObject Floor(float x0, float x1, float top, float depth = 4f)
    {
        var go = new GameObject("Ground") { layer = GameLayers.ground };
        var t = go.AddComponent<TerrainCollider2D>();
        t.rects.Add(new RectF(x0, top - depth, x1 - x0, depth));
        return go;
    }

    public void Run(int frames) => rt.Run(frames, Dt);

    public void RunSeconds(float seconds) => rt.Run((int)MathF.Round(seconds / Dt), Dt);

    /// <summary>Holds or releases a key from the next frame on.</summary>
    public void Key(KeyCode key, bool down) => rt.input.SetKey(key, down);

    /// <summary>Presses the key for one frame and releases it.</summary>
    public void Tap(KeyCode key)
    {
        Key(key, true);
        Run(1);
        Key(key, false);
        Run(1);
    }

    /// <summary>Runs until the player stands on the ground (at most two seconds).</summary>
    public void Settle()
    {
        for (int i = 0; i < 120; i++)
        {
            Run(1);
            if (player.state == PlayerState.OnGround && MathF.Abs(player.myRigidbody.velocity.Y) < 0.01f)
                return;
        }
        throw new Xunit.Sdk.XunitException($"the player never settled: at {player.transform.position}, {player.state}");
    }

    public List<string> lines => rt.log.lines;

    public int CountLines(string line) => lines.Count(l => l == line);

    public void Dispose() => FreshRun.End(directory);
}

/// <summary>Reaches the engine's contact calls directly, for rules that don't need a real touch.</summary>
static class UnityLike
{
    public static PlayerController FindPlayer()
    {
        var go = GameObject.FindWithTag("Player");
        return go?.GetComponent<PlayerController>();
    }

    /// <summary>Delivers a trigger entry to <paramref name="receiver"/> as the physics would.</summary>
    public static void TriggerEnter(Component receiver, Collider2D other) =>
        Call(receiver, "OnTriggerEnter2D", other);

    public static void CollisionEnter(Component receiver, Collision2D c) => Call(receiver, "OnCollisionEnter2D", c);

    public static void CollisionExit(Component receiver, Collision2D c) => Call(receiver, "OnCollisionExit2D", c);

    static void Call(Component receiver, string method, object arg)
    {
        var m = receiver.GetType().GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public)
            ?? throw new InvalidOperationException($"{receiver.GetType().Name} has no {method}");
        m.Invoke(receiver, new[] { arg });
    }

    /// <summary>A bare collider with a tag, standing in for whatever touches a pickup.</summary>
    public static Collider2D Toucher(string tag, Vector3? at = null)
    {
        // Far from everything, so the physics adds no touches of its own.
        var go = new GameObject(tag + " toucher") { tag = tag };
        go.transform.position = at ?? new Vector3(-500f, -500f, 0f);
        var c = go.AddComponent<BoxCollider2D>();
        c.isTrigger = true;
        return c;
    }

    public static T Private<T>(object o, string field) =>
        (T)o.GetType().GetField(field, BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(o);
}
