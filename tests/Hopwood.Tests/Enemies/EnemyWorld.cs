using System.Reflection;
using Hopwood.Content;
using Hopwood.Core;
using Hopwood.Enemies;
using Hopwood.Tests.Spine;

namespace Hopwood.Tests.Enemies;

/// <summary>
/// Worlds for the enemy tests. <see cref="Level"/> is the spine's code-built level (floor with its top at y = 0 from
/// x = −20 to 80, player, level manager, camera) plus the level's <c>ObjectPooler</c>. <see cref="Bare"/> is an empty
/// runtime with a camera at the origin and, optionally, a pooler: for rules that need no player.
/// </summary>
static class EnemyWorld
{
    public const float Dt = SpineWorld.Dt;

    public static SpineWorld Level(Action<SpineWorld> extra = null)
    {
        ObjectPooler.instance = null;
        return new SpineWorld(w =>
        {
            SpineWorld.Place("ObjectPooler", new Vector3(0f, -10f, 0f));
            extra?.Invoke(w);
        });
    }

    public static GameRuntime Bare(bool pooler = true, int seed = 3)
    {
        ObjectPooler.instance = null;
        LevelManager.instance = null;
        Hopwood.Core.GameSettings.current = new Hopwood.Core.GameSettings();
        var rt = new GameRuntime(seed);
        rt.log.echoToConsole = false;
        Prefabs.EnsureRegistered();
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.transform.position = new Vector3(0f, 0f, -10f);
        cam.AddComponent<Camera>();
        if (pooler)
            Place("ObjectPooler", new Vector3(0f, -50f, 0f));
        return rt;
    }

    public static GameObject Place(string prefab, Vector3 at) => SpineWorld.Place(prefab, at);

    public static GameObject Floor(float x0, float x1, float top) => SpineWorld.Floor(x0, x1, top);

    /// <summary>A solid block on the ground layer with its lower-left corner at (x, y).</summary>
    public static GameObject Block(float x, float y, float w, float h)
    {
        var go = new GameObject("Block") { layer = GameLayers.ground };
        go.AddComponent<TerrainCollider2D>().rects.Add(new RectF(x, y, w, h));
        return go;
    }

    /// <summary>A stand-in player: an object tagged "Player" with a trigger-sized box and a body, so enemy triggers
    /// see it enter and leave.</summary>
    public static GameObject FakePlayer(Vector3 at)
    {
        var go = new GameObject("Player") { tag = "Player" };
        go.transform.position = at;
        var rb = go.AddComponent<Rigidbody2D>();
        rb.gravityScale = 0f;
        go.AddComponent<BoxCollider2D>().size = new Vector2(0.6f, 0.9f);
        return go;
    }

    public static void Run(this GameRuntime rt, float seconds) => rt.Run((int)MathF.Round(seconds / Dt), Dt);

    public static int Active(List<GameObject> pool) => pool.Count(o => o.activeSelf);

    public static T Private<T>(object o, string field) =>
        (T)o.GetType().GetField(field, BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(o);

    public static void Call(Component c, string method, params object[] args) =>
        c.GetType().GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public)!.Invoke(c, args);

    public static Collision2D Hit(GameObject by, Vector2 relativeVelocity) => new()
    {
        collider = by.GetComponent<Collider2D>(),
        relativeVelocity = relativeVelocity,
    };
}
