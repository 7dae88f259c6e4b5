using Hopwood.Content;
using Hopwood.Enemies;
using Hopwood.Player;
using Hopwood.Tests.Spine;

namespace Hopwood.Tests.Powers;

/// <summary>A stand-in for what the thrown objects hit: an enemy that counts its hits.</summary>
sealed class HitCounter : Component
{
    public readonly List<int> hits = new();
    public void GotHit(int damage) => hits.Add(damage);
}

static class PowerWorld
{
    /// <summary>An object with a trigger collider and a tag, out of everyone's way unless placed.</summary>
    public static Collider2D Tagged(string tag, Vector3? at = null) => UnityLike.Toucher(tag, at);

    public static Collision2D Contact(Collider2D with) => new() { collider = with };

    /// <summary>Delivers a trigger exit to <paramref name="receiver"/> as the physics would.</summary>
    public static void TriggerExit(Component receiver, Collider2D other) =>
        receiver.GetType().GetMethod("OnTriggerExit2D", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public)!
            .Invoke(receiver, new object[] { other });

    public static HitCounter Enemy(Vector3? at = null)
    {
        var c = Tagged("Enemy", at);
        return c.gameObject.AddComponent<HitCounter>();
    }

    /// <summary>The first boss from its template under the name <paramref name="bossName"/>, hanging far from everyone
    /// with its head out.</summary>
    public static (Boss1 boss, Collider2D head) FirstBoss(SpineWorld w, string bossName)
    {
        var go = SpineWorld.Place("Boss1", new Vector3(-500f, -500f, 0f));
        go.name = bossName;
        go.GetComponent<Rigidbody2D>().gravityScale = 0f;
        w.Run(1);
        var boss = go.GetComponent<Boss1>();
        boss.hitHead.SetActive(true);
        return (boss, boss.hitHead.GetComponent<Collider2D>());
    }

    /// <summary>The second boss of an arena far from everyone, shown, and one of its heads.</summary>
    public static (Boss2 boss, Collider2D head) SecondBoss(SpineWorld w)
    {
        var arena = SpineWorld.Place("SecondBossArena", new Vector3(-500f, -500f, 0f));
        w.Run(1);
        var hydra = arena.GetComponent<BossArenaReset>().secondBossRoot;
        hydra.SetActive(true);
        w.Run(1);
        var boss = hydra.GetComponentInChildren<Boss2>();
        return (boss, boss.GetComponent<BossHeads>().heads[0].GetComponent<Collider2D>());
    }

    /// <summary>A thrown object from its prefab, placed at <paramref name="at"/> and left hanging there (no gravity),
    /// run for one frame so it has started and been seen.</summary>
    public static T Thrown<T>(SpineWorld w, string prefab, Vector3 at, float speed = 0f) where T : Component
    {
        var go = SpineWorld.Place(prefab, at);
        go.GetComponent<Rigidbody2D>().gravityScale = 0f;
        var c = go.GetComponent<T>();
        switch (c)
        {
            case Projectile p: p.speed = speed; break;
            case BoomRange b: b.speed = speed; break;
        }
        w.Run(1);
        return c;
    }
}
