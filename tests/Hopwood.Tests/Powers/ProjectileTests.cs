/*
 * Drives a Projectile through a simulated world to check its bounces, hits, throw, lifetime and
 * spin. Each test builds its own SpineWorld, gets an apple from PowerWorld.Thrown, delivers
 * contacts by hand through UnityLike or lets frames run, and reads the outcome from activeSelf,
 * velocity, health or logged lines. An apple that has been put away is an inactive object. Thrown
 * runs one frame before it returns, so an apple placed in view has been seen and thrown by then:
 * facing and speed must be set before that frame, while a later bounceCount waits for the next
 * OnBecameVisible.
 */
using Hopwood.Player;
using Hopwood.Tests.Spine;

namespace Hopwood.Tests.Powers;

public class ProjectileTests
{
    // Five units right of the camera (the view is 20 units wide) and two above it.
    static Vector3 InView => FromCamera(5f);

    static Vector3 FromCamera(float dx)
    {
        // Read from the camera at each use, so the offset holds wherever the camera stands. Half
        // the view is 10 units: dx 5 is in sight, dx 15 is not.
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
        // Thrown's frame has already loaded the bounces from the prefab's count, so the message is
        // sent again to take up the new bounceCount.
        apple.SendMessage("OnBecameVisible");
        var ground = PowerWorld.Tagged("Untagged");

        // For 3, contacts 1 and 2 happen here and the third after the loop; for 1 the loop is
        // skipped and the first contact ends the flight.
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
        // With bounces to spare, one contact can put the apple away only because of what it
        // struck.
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
        // The collider has the enemy tag but no HitCounter, so nothing answers GotHit; the apple
        // is put away all the same.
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
        // The throw is an impulse of the speed along both axes, and an impulse changes velocity by
        // its size over the mass: speed 2 on mass 0.5 would give 4.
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
        // Speed and gravity are zero, so the distance stays fixed. The 2 units of height do not
        // blur the limit: 19.5 across is about 19.6 in a straight line, 20.5 about 20.6.
        var apple = PowerWorld.Thrown<Projectile>(w, "Projectile", FromCamera(dx));
        // These frames come on top of the one Thrown ran, and 119 and 121 lie either side of the
        // two-second limit.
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
        // One second in view plus three out of it is well past the first deadline, so an apple
        // still active shows that the put-away was cancelled.
        w.RunSeconds(3f);
        Assert.True(apple.gameObject.activeSelf, "out of view within 20 units: still in use");

        apple.speed = 1f;
        apple.bounceCount = 4;
        // Spends a bounce while out of view, so the count of 4 read below has to come from a
        // reload on the way back in.
        UnityLike.CollisionEnter(apple, PowerWorld.Contact(PowerWorld.Tagged("Untagged")));
        apple.transform.position = InView;
        // Cleared so that the velocity read after the next frame is that of the new throw alone.
        rb.velocity = Vector2.Zero;
        w.Run(1);
        Assert.Equal(4, apple.bouncesLeft);
        Assert.Equal(new Vector2(1f / rb.mass, 1f / rb.mass), rb.velocity);
        // Stops the apple in view again; if the throw carried it out, the put-away under test
        // would be cancelled.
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
        // Brings the difference into 0 to 360, since the angle may wrap: from 350 to 30 is -320,
        // which becomes 40. A spin the other way would give 320 and fail.
        float turned = ((apple.transform.eulerAngles.Z - before) % 360f + 360f) % 360f;
        Assert.Equal(40f, turned, 2);
    }

    [Theory]
    [InlineData("FirstBoss")]
    [InlineData("SecondBoss")]
    [InlineData("ThirdBoss")]
    public void A_boss_head_is_hit_through_the_boss_its_name_picks(string bossName)
    {
        // A static outlives the world of an earlier test, so it is cleared before this world
        // places its own pooler.
        Hopwood.Enemies.ObjectPooler.instance = null;
        Hopwood.Enemies.ObjectPooler pooler = null;
        using var w = new SpineWorld(extra: _ => pooler = SpineWorld.Place("ObjectPooler", Vector3.Zero).GetComponent<Hopwood.Enemies.ObjectPooler>());
        // Stays null unless the second boss is used, and the later checks of that boss's health
        // depend on this.
        Hopwood.Enemies.BossManager manager = null;
        Collider2D head;
        if (bossName == "SecondBoss")
        {
            (var hydra, head) = PowerWorld.SecondBoss(w);
            manager = hydra.GetComponentInParent<Hopwood.Enemies.BossManager>();
        }
        else
        {
            (_, head) = PowerWorld.FirstBoss(w, bossName);
        }
        var apple = PowerWorld.Thrown<Projectile>(w, "Projectile", InView);
        int firstHealth = w.level.boss1health, secondHealth = manager?.secondBossHealth ?? 0;
        // Drops what the set-up logged, so the boss name found below was logged by this hit.
        w.lines.Clear();

        UnityLike.TriggerEnter(apple, head);

        // The third boss here is the first boss's template under another name: only the name
        // differs, yet no health is lost and both head and apple stay active.
        Assert.Equal(firstHealth - (bossName == "FirstBoss" ? 1 : 0), w.level.boss1health);
        if (manager != null)
            Assert.Equal(secondHealth - 1, manager.secondBossHealth);
        // The first boss hides its own head when hit; an apple knocks a head of the second boss off.
        Assert.Equal(bossName == "ThirdBoss", head.gameObject.activeSelf);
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
        var (boss, head) = PowerWorld.FirstBoss(w, "FirstBoss");
        // A head that carries game behaviour of its own names itself, and the boss above is not hit.
        head.gameObject.AddComponent<HitCounter>();
        var apple = PowerWorld.Thrown<Projectile>(w, "Projectile", InView);
        w.lines.Clear();

        UnityLike.TriggerEnter(apple, head);

        Assert.Contains("HitHead", w.lines);
        // Full health shows that the boss above the head took no damage, although it is named
        // FirstBoss.
        Assert.Equal(w.level.boss1MaxHealth, w.level.boss1health);
        Assert.Equal(Projectile.NearestGameComponent(head.gameObject), head.GetComponent<HitCounter>());
    }
}
