using Hopwood.Content;
using Hopwood.Player;
using Hopwood.Tests.Spine;

namespace Hopwood.Tests.Powers;

/// <summary>Stand-ins for what the thrown objects hit: an enemy that counts its hits, bosses that count their
/// damage (matched by class name, as the real bosses are).</summary>
sealed class HitCounter : Component
{
    public readonly List<int> hits = new();
    public void GotHit(int damage) => hits.Add(damage);
}

sealed class Boss1 : Component
{
    public int damage;
    public void Damage() => damage++;
}

sealed class Boss2 : Component
{
    public int damage;
    public void Damage() => damage++;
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

    /// <summary>A boss named <paramref name="bossName"/> with a head child tagged "BossHead".</summary>
    public static (GameObject boss, Collider2D head) Boss<T>(string bossName) where T : Component, new()
    {
        var boss = new GameObject(bossName);
        boss.transform.position = new Vector3(-500f, -500f, 0f);
        boss.AddComponent<T>();
        var head = boss.CreateChild("Head");
        head.tag = "BossHead";
        var c = head.AddComponent<BoxCollider2D>();
        c.isTrigger = true;
        return (boss, c);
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
