using Hopwood.Player;
using Hopwood.Tests.Spine;

namespace Hopwood.Tests.Powers;

public class ProjectileTests
{
    // Five units right of the camera (the view is 20 units wide) and two above it.
    static Vector3 InView => FromCamera(5f);

    static Vector3 FromCamera(float dx)
    {
        var cam = Camera.main.transform.position;
        return new Vector3(cam.X + dx, cam.Y + 2f, 0f);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void An_apple_survives_one_contact_fewer_than_its_bounce_count(int bounceCount)
    {
        using var w = new SpineWorld();
        var apple = PowerWorld.Thrown<Projectile>(w, "Projectile", InView);
        apple.bounceCount = bounceCount;
        apple.SendMessage("OnBecameVisible");
        var ground = PowerWorld.Tagged("Untagged");

        for (int i = 1; i < bounceCount; i++)
        {
            UnityLike.CollisionEnter(apple, PowerWorld.Contact(ground));
            Assert.True(apple.gameObject.activeSelf, $"still flying after contact {i} of {bounceCount}");
        }
        UnityLike.CollisionEnter(apple, PowerWorld.Contact(ground));
        Assert.False(apple.gameObject.activeSelf);
    }

    [Fact]
    public void A_boss_body_puts_the_apple_away_at_once_and_an_enemy_gets_one_hit_of_the_run_damage()
    {
        using var w = new SpineWorld();
        w.state.projectileDamage = 2;
        var apple = PowerWorld.Thrown<Projectile>(w, "Projectile", InView);
        apple.bounceCount = 5;
        apple.SendMessage("OnBecameVisible");
        UnityLike.CollisionEnter(apple, PowerWorld.Contact(PowerWorld.Tagged("Boss")));
        Assert.False(apple.gameObject.activeSelf);

        var byContact = PowerWorld.Enemy();
        var other = PowerWorld.Thrown<Projectile>(w, "Projectile", InView);
        UnityLike.CollisionEnter(other, PowerWorld.Contact(byContact.GetComponent<Collider2D>()));
        Assert.Equal(new[] { 2 }, byContact.hits);
        Assert.False(other.gameObject.activeSelf);

        var byTrigger = PowerWorld.Enemy();
        var third = PowerWorld.Thrown<Projectile>(w, "Projectile", InView);
        UnityLike.TriggerEnter(third, byTrigger.GetComponent<Collider2D>());
        Assert.Equal(new[] { 2 }, byTrigger.hits);
        Assert.False(third.gameObject.activeSelf);
    }

    [Fact]
    public void An_enemy_without_a_hit_receiver_is_reported()
    {
        using var w = new SpineWorld();
        var apple = PowerWorld.Thrown<Projectile>(w, "Projectile", InView);
        UnityLike.TriggerEnter(apple, PowerWorld.Tagged("Enemy"));
        Assert.Contains("SendMessage GotHit has no receiver!", w.rt.log.errors);
        Assert.False(apple.gameObject.activeSelf);
    }

    [Theory]
    [InlineData(true, 1f)]
    [InlineData(false, -1f)]
    public void Coming_into_view_flings_the_apple_up_and_the_way_the_player_faces(bool facingRight, float sign)
    {
        using var w = new SpineWorld();
        w.player.facingRight = facingRight;
        var apple = PowerWorld.Thrown<Projectile>(w, "Projectile", InView, speed: 2f);
        var rb = apple.GetComponent<Rigidbody2D>();
        float perMass = 2f / rb.mass;
        Assert.Equal(new Vector2(sign * perMass, perMass), rb.velocity);
        Assert.Equal(facingRight, apple.thrownRight);
    }

    [Theory]
    [InlineData(5f, 119, true)]   // seen: put away 2 s after it was first seen
    [InlineData(5f, 121, false)]
    [InlineData(15f, 200, true)]  // never seen and within 20 units of the camera: stays out
    [InlineData(-19.5f, 200, true)]
    [InlineData(20.5f, 1, false)] // more than 20 units from the camera: put away at the next physics step
    [InlineData(-20.5f, 1, false)]
    public void An_apple_is_put_away_two_seconds_after_it_is_seen_or_when_it_strays_twenty_units(float dx, int frames, bool active)
    {
        using var w = new SpineWorld();
        var apple = PowerWorld.Thrown<Projectile>(w, "Projectile", FromCamera(dx));
        w.Run(frames);
        Assert.Equal(active, apple.gameObject.activeSelf);
    }

    [Fact]
    public void Leaving_the_view_cancels_the_put_away_and_coming_back_gives_a_new_throw_and_a_new_two_seconds()
    {
        using var w = new SpineWorld();
        var apple = PowerWorld.Thrown<Projectile>(w, "Projectile", InView);
        var rb = apple.GetComponent<Rigidbody2D>();
        w.RunSeconds(1f);
        apple.transform.position = FromCamera(15f);
        w.RunSeconds(3f);
        Assert.True(apple.gameObject.activeSelf, "out of view within 20 units: still in use");

        apple.speed = 1f;
        apple.bounceCount = 4;
        UnityLike.CollisionEnter(apple, PowerWorld.Contact(PowerWorld.Tagged("Untagged")));
        apple.transform.position = InView;
        rb.velocity = Vector2.Zero;
        w.Run(1);
        Assert.Equal(4, apple.bouncesLeft);
        Assert.Equal(new Vector2(1f / rb.mass, 1f / rb.mass), rb.velocity);
        rb.velocity = Vector2.Zero;
        rb.gravityScale = 0f;
        w.Run(118);
        Assert.True(apple.gameObject.activeSelf);
        w.Run(3);
        Assert.False(apple.gameObject.activeSelf);
    }

    [Fact]
    public void An_apple_spins_ten_degrees_each_physics_step()
    {
        using var w = new SpineWorld();
        var apple = PowerWorld.Thrown<Projectile>(w, "Projectile", InView);
        float before = apple.transform.eulerAngles.Z;
        // One physics step per frame of 0.02 s.
        w.rt.Run(4, 0.02f);
        float turned = ((apple.transform.eulerAngles.Z - before) % 360f + 360f) % 360f;
        Assert.Equal(40f, turned, 2);
    }

    [Theory]
    [InlineData("FirstBoss", 1, 0, true)]
    [InlineData("SecondBoss", 0, 1, false)]
    [InlineData("ThirdBoss", 0, 0, true)]
    public void A_boss_head_is_hit_through_the_boss_its_name_picks(string bossName, int boss1Damage, int boss2Damage, bool headStays)
    {
        Hopwood.Enemies.ObjectPooler.instance = null;
        Hopwood.Enemies.ObjectPooler pooler = null;
        using var w = new SpineWorld(extra: _ => pooler = SpineWorld.Place("ObjectPooler", Vector3.Zero).GetComponent<Hopwood.Enemies.ObjectPooler>());
        // Both boss kinds on one boss: the name alone decides which is hit.
        var (boss, head) = PowerWorld.Boss<Boss1>(bossName);
        boss.AddComponent<Boss2>();
        var apple = PowerWorld.Thrown<Projectile>(w, "Projectile", InView);
        w.lines.Clear();

        UnityLike.TriggerEnter(apple, head);

        Assert.Equal(boss1Damage, boss.GetComponent<Boss1>().damage);
        Assert.Equal(boss2Damage, boss.GetComponent<Boss2>().damage);
        Assert.Equal(headStays, head.gameObject.activeSelf);
        Assert.Equal(bossName == "ThirdBoss", apple.gameObject.activeSelf);
        Assert.Contains(bossName, w.lines);
        // Every boss-head hit bursts where the apple struck, whichever boss it was.
        var burst = Assert.Single(pooler.deathParticlesList, p => p.activeSelf);
        Assert.Equal(apple.transform.position, burst.transform.position);
    }

    [Fact]
    public void The_boss_is_named_by_the_nearest_object_with_a_game_component()
    {
        using var w = new SpineWorld();
        var (boss, head) = PowerWorld.Boss<Boss1>("FirstBoss");
        // A head that carries game behaviour of its own names itself, and the boss above is not hit.
        head.gameObject.AddComponent<HitCounter>();
        var apple = PowerWorld.Thrown<Projectile>(w, "Projectile", InView);
        w.lines.Clear();

        UnityLike.TriggerEnter(apple, head);

        Assert.Contains("Head", w.lines);
        Assert.Equal(0, boss.GetComponent<Boss1>().damage);
        Assert.Equal(Projectile.NearestGameComponent(head.gameObject), head.GetComponent<HitCounter>());
    }
}
