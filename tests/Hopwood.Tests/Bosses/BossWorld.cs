using Hopwood.Core;
using Hopwood.Enemies;
using Hopwood.Tests.Enemies;
using Hopwood.Tests.Spine;

namespace Hopwood.Tests.Bosses;

/// <summary>
/// The spine's code-built level (floor top at y = 0, player at the origin, level manager, camera, pooler) with a boss
/// arena: its trigger at x = 6 (the first boss appears at x = 11.5) and the right wall at x = 16. The floor is tagged
/// "ground" as the map loader tags terrain.
/// </summary>
sealed class BossWorld : IDisposable
{
    public const float TriggerX = 6f;
    public readonly SpineWorld w;
    public readonly GameObject arena;
    public readonly GameObject wall;

    public BossWorld(string arenaPrefab = "BossArena", Action<GameObject> beforeStart = null)
    {
        GameObject placed = null, block = null;
        w = EnemyWorld.Level(_ =>
        {
            placed = SpineWorld.Place(arenaPrefab, new Vector3(TriggerX, 5f, 0f));
            block = SpineWorld.Place("RightBlock", new Vector3(16f, 5f, 0f));
            beforeStart?.Invoke(placed);
        });
        arena = placed;
        wall = block;
        foreach (var o in w.rt.allObjects)
            if (o.GetComponent<TerrainCollider2D>() != null)
                o.tag = "ground";
        // A checkpoint reached before the arena, for continues.
        state.lastCheckPoint = new Vector3(-3f, 0.6f, 0f);
    }

    public GameMangaer state => w.state;
    public LevelManager level => w.level;
    public CameraFareeze trigger => arena.GetComponentInChildren<CameraFareeze>(includeInactive: true);
    public Boss1 boss => GameObject.Find("FirstBoss")?.GetComponent<Boss1>();
    public float time => w.rt.time.time;

    /// <summary>The player walks into the arena trigger.</summary>
    public void Enter() => UnityLike.TriggerEnter(trigger, w.player.GetComponent<Collider2D>());

    /// <summary>Runs frame by frame until the condition holds; fails after the given seconds.</summary>
    public void RunUntil(Func<bool> done, float seconds, string what)
    {
        int frames = (int)(seconds / SpineWorld.Dt);
        for (int i = 0; i < frames; i++)
        {
            if (done()) return;
            w.Run(1);
        }
        if (!done())
            throw new Xunit.Sdk.XunitException($"{what} did not happen within {seconds} s");
    }

    public int Count(string objectName) => w.rt.allObjects.Count(o => o.isAlive && o.activeInHierarchy && o.name == objectName);

    public void Dispose() => w.Dispose();
}
