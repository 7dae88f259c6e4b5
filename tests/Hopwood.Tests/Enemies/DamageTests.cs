/*
 * Pins down how enemies take damage and what follows: flash, burst, reward, removal, and the hurt
 * done to the player. Rules that need no real player run in EnemyWorld.Bare, where hits are direct
 * calls or hand-delivered trigger and collision events. Rules about contact in play run in
 * EnemyWorld.Level, where the player is moved and the world is stepped. Both reset the static
 * ObjectPooler.instance, so a test builds its world first and reads the pool afterwards. Removal
 * is generally checked after a further frame, not straight after the hit.
 */
using Hopwood.Content;
using Hopwood.Enemies;
using Hopwood.Tests.Spine;

namespace Hopwood.Tests.Enemies;

/// <summary>The damage protocol: hits, flashes, deaths, rewards, stomps and hurting the player.</summary>
public class DamageTests
{
    /// <summary>
    /// Overrides the prefab's health before the enemy's first frame. A world has to exist already,
    /// since building one registers the prefabs and sets up the runtime.
    /// </summary>
    static Enemy Walker(Vector3 at, int health)
    {
        var e = EnemyWorld.Place("PatrolEnemy", at).GetComponent<Enemy>();
        e.health = health;
        return e;
    }

    /// <summary>
    /// Counts live coins only, by exact name, so a test that swaps in its own reward has to look
    /// for that name instead.
    /// </summary>
    static int Rewards(GameRuntime rt) => rt.allObjects.Count(o => o.name == "RewardCoin" && o.isAlive);

    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, 3)]
    public void Each_stomp_hits_once_and_bursts_and_the_last_kills(int health, int stompsToKill)
    {
        var rt = EnemyWorld.Bare();
        rt.Frame(EnemyWorld.Dt);
        var enemy = Walker(new Vector3(0f, 30f, 0f), health);
        // The player stands far from the enemy so that no real contact can add a hit; the stomp is
        // delivered by hand below.
        var player = EnemyWorld.FakePlayer(new Vector3(50f, 50f, 0f));
        var stomp = player.CreateChild("StompBox").AddComponent<StompEnemy>();
        rt.Frame(EnemyWorld.Dt);
        var sr = enemy.GetComponent<SpriteRenderer>();
        var enemyCollider = enemy.GetComponent<BoxCollider2D>();
        var bursts = ObjectPooler.instance.deathParticlesList;

        // With health 3 the stomps leave 2, 1 and 0, and only the last one removes the enemy.
        for (int s = 1; s <= stompsToKill; s++)
        {
            UnityLike.TriggerEnter(stomp, enemyCollider);
            Assert.Equal(health - s, enemy.health);
            Assert.Equal(enemy.hitColor, sr.color);
            // one burst for the stomp, and one more for the death
            Assert.Equal(s == stompsToKill ? 2 : 1, EnemyWorld.Active(bursts));
            // The wait also empties the burst pool. If it were too short, bursts from the previous
            // stomp would still be active and the expected count of 1 or 2 would be wrong.
            rt.Run(0.8f); // the flash and the bursts are over
            Assert.Equal(s == stompsToKill, !enemy.gameObject.isAlive);
            if (s < stompsToKill)
                Assert.Equal(Color.white, sr.color);
        }
        // Checked after the last stomp, so a coin dropped by an earlier, non-fatal hit would show
        // up as an extra one.
        Assert.Equal(1, Rewards(rt));
    }

    [Fact]
    public void A_stomp_sets_the_upward_speed_to_the_bounce_and_keeps_the_horizontal_speed_and_ignores_other_tags()
    {
        var rt = EnemyWorld.Bare();
        var enemy = Walker(new Vector3(0f, 30f, 0f), 5);
        var player = EnemyWorld.FakePlayer(new Vector3(50f, 50f, 0f));
        var stomp = player.CreateChild("StompBox").AddComponent<StompEnemy>();
        rt.Frame(EnemyWorld.Dt);
        var body = player.GetComponent<Rigidbody2D>();

        body.velocity = new Vector2(2.5f, -14f);
        // An object with another tag comes first: the fall of -14 must survive it untouched before
        // the enemy's contact replaces it with 3.
        UnityLike.TriggerEnter(stomp, UnityLike.Toucher("Coin"));
        Assert.Equal(new Vector2(2.5f, -14f), body.velocity);

        UnityLike.TriggerEnter(stomp, enemy.GetComponent<BoxCollider2D>());
        Assert.Equal(new Vector2(2.5f, 3f), body.velocity); // the default bounce
        Assert.Equal(4, enemy.health);

        stomp.JumpByBouncingObject(17f);
        Assert.Equal(new Vector2(2.5f, 17f), body.velocity);
    }

    [Fact]
    public void Landing_on_a_walker_in_play_kills_it_bounces_the_player_and_does_not_hurt()
    {
        using var w = EnemyWorld.Level(_ => Walker(new Vector3(6f, 0.5f, 0f), 1));
        w.Settle();
        var enemy = GameObject.FindWithTag("Enemy");
        var body = w.player.myRigidbody;
        // A standing walker stays beneath the player, who is dropped from directly above it.
        enemy.GetComponent<PatrolEnemy>().speed = 0f;
        w.player.transform.position = new Vector3(enemy.transform.position.X, 4f, 0f);
        body.velocity = Vector2.Zero;

        float topSpeedAfter = float.MinValue;
        // Stepping stops as soon as the enemy dies, so the bounce can be measured before gravity
        // has worn it down. The limit of 60 keeps a missed stomp from looping forever.
        for (int i = 0; i < 60 && enemy.isAlive; i++)
            w.Run(1);
        Assert.False(enemy.isAlive, "the stomp never landed");
        for (int i = 0; i < 3; i++) { w.Run(1); topSpeedAfter = MathF.Max(topSpeedAfter, body.velocity.Y); }
        Assert.InRange(topSpeedAfter, 9f, 12f); // bounced with 12, less a frame or two of gravity
        Assert.Equal(3, w.level.healthCount);
        Assert.Single(w.rt.allObjects, o => o.name == "RewardCoin" && o.isAlive);
        w.RunSeconds(2f);
        Assert.True(w.rt.log.errors.Count == 0, string.Join("\n", w.rt.log.errors));
    }

    /// <summary>
    /// A hit of 0 takes nothing away, so these cases show the death test alone: 1 survives, while 0
    /// and -2 both die. The rule is zero or below, not exactly zero.
    /// </summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(0, true)]
    [InlineData(-2, true)]
    public void A_hit_of_zero_flashes_and_kills_only_an_enemy_already_at_zero_or_below(int health, bool dies)
    {
        var rt = EnemyWorld.Bare();
        var enemy = Walker(new Vector3(0f, 30f, 0f), health);
        rt.Frame(EnemyWorld.Dt);
        // Sent by name, so renaming GotHit would break this at run time and not when compiling.
        enemy.gameObject.SendMessage("GotHit", 0);
        Assert.Equal(enemy.hitColor, enemy.sr.color);
        rt.Frame(EnemyWorld.Dt);
        Assert.Equal(dies, !enemy.gameObject.isAlive);
    }

    [Fact]
    public void Each_flash_restores_the_colour_when_its_own_wait_ends()
    {
        var rt = EnemyWorld.Bare();
        var enemy = Walker(new Vector3(0f, 30f, 0f), 10);
        rt.Frame(EnemyWorld.Dt);

        // The hits come at 0 and 0.1 s and the colour is read at 0.2 and 0.3 s. This passes only
        // if a flash lasts longer than 0.1 s and no more than about 0.2 s.
        enemy.GotHit(1);
        rt.Run(0.1f);
        enemy.GotHit(1); // a second flash during the first one's wait
        rt.Run(0.1f);
        Assert.Equal(EnemyWorld.Private<Color>(enemy, "defaultSrColor"), enemy.sr.color); // the first flash ended
        // Put back by hand, because the first flash has already restored the colour. Without this
        // the last colour check would pass even if the second flash never restored anything.
        enemy.sr.color = enemy.hitColor;
        rt.Run(0.1f);
        Assert.Equal(EnemyWorld.Private<Color>(enemy, "defaultSrColor"), enemy.sr.color); // and the second
        Assert.Equal(8, enemy.health);
    }

    /// <summary>
    /// The comparison is strict: at health 3 a speed of 3 does nothing and 3.001 kills.
    /// </summary>
    [Theory]
    [InlineData(3, 3f, false)]
    [InlineData(3, 3.001f, true)]
    [InlineData(3, 40f, true)]
    [InlineData(1, 1f, false)]
    public void A_projectile_kills_at_once_only_when_faster_than_the_health(int health, float speed, bool dies)
    {
        var rt = EnemyWorld.Bare();
        var enemy = Walker(new Vector3(0f, 30f, 0f), health);
        var apple = new GameObject("Apple") { tag = "Projectile" };
        apple.AddComponent<CircleCollider2D>();
        rt.Frame(EnemyWorld.Dt);

        // the speed is the length of the relative velocity, not one of its parts
        var v = new Vector2(speed * 0.6f, -speed * 0.8f);
        // 0.6 and 0.8 are the sides of a right triangle with a long side of 1, so the vector's
        // length equals the speed. At 3.001 the parts are about 1.8 and -2.4, both under the
        // health of 3, so a rule that looked at one part would not kill.
        UnityLike.CollisionEnter(enemy, EnemyWorld.Hit(apple, v));
        rt.Frame(EnemyWorld.Dt);
        Assert.Equal(dies, !enemy.gameObject.isAlive);
        Assert.Equal(dies, !apple.activeSelf);
        Assert.Equal(health, enemy.health); // the speed rule takes no health; the projectile's own hit does that
    }

    [Fact]
    public void Two_hits_in_one_frame_kill_once()
    {
        var rt = EnemyWorld.Bare();
        var enemy = Walker(new Vector3(0f, 30f, 0f), 1);
        rt.Frame(EnemyWorld.Dt);
        enemy.GotHit(1);
        // This hit reaches an enemy whose health is already used up, with no frame in between, so
        // the death must not run a second time.
        enemy.GotHit(1);
        rt.Frame(EnemyWorld.Dt);
        Assert.Equal(1, Rewards(rt));
        Assert.Equal(1, EnemyWorld.Active(ObjectPooler.instance.deathParticlesList));
    }

    /// <summary>
    /// A lone template is still drawn, although it is also the last. With two only index 0 comes
    /// up, and with three it is 0 or 1.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { 0 })]
    [InlineData(2, new[] { 0 })]
    [InlineData(3, new[] { 0, 1 })]
    public void The_reward_is_drawn_from_all_but_the_last_template(int templates, int[] drawn)
    {
        var names = new List<string>();
        // Each seed builds a fresh world and gives one death, so 40 names are expected. With two
        // possible rewards, 40 draws make it very unlikely that one never appears.
        for (int seed = 0; seed < 40; seed++)
        {
            var rt = EnemyWorld.Bare(seed: seed);
            var enemy = Walker(new Vector3(0f, 30f, 0f), 1);
            var options = new GameObject[templates];
            for (int i = 0; i < templates; i++)
            {
                options[i] = GameObject.CreateTemplate("Reward" + i);
                options[i].AddComponent<Rigidbody2D>();
            }
            enemy.rewardedItems = options;
            rt.Frame(EnemyWorld.Dt);
            enemy.GotHit(1);
            // The templates' names start with "Reward" too. The total of 40 therefore also
            // requires that they are not listed as live objects.
            names.AddRange(rt.allObjects.Where(o => o.name.StartsWith("Reward") && o.isAlive).Select(o => o.name));
        }
        Assert.Equal(40, names.Count);
        Assert.Equal(drawn.Select(i => "Reward" + i), names.Distinct().Order());
    }

    [Fact]
    public void The_reward_is_pushed_up_by_500_and_sideways_by_minus_300_to_299()
    {
        var pushes = new List<float>();
        for (int seed = 0; seed < 150; seed++)
        {
            var rt = EnemyWorld.Bare(seed: seed);
            // Without gravity and with a mass of 1, the reward's speed comes from the push alone.
            rt.physics.gravity = Vector2.Zero;
            var enemy = Walker(new Vector3(0f, 30f, 0f), 1);
            var template = GameObject.CreateTemplate("Reward");
            template.AddComponent<Rigidbody2D>().mass = 1f;
            enemy.rewardedItems = new[] { template };
            rt.Frame(EnemyWorld.Dt);
            enemy.GotHit(1);
            var reward = rt.allObjects.Single(o => o.name == "Reward").GetComponent<Rigidbody2D>();
            Assert.Equal(Quaternion.Identity, reward.transform.rotation);
            rt.Run(2); // the force acts over the one physics step that follows
            // a force for one step of 0.02 s on a mass of 1: the speed is force × 0.02
            Assert.Equal(500f * 0.02f, reward.velocity.Y, 3);
            // Turns the speed back into the force: 4.5 divided by 0.02 gives 225. The result must
            // be a whole number, since the sideways push is drawn from integers.
            float fx = reward.velocity.X / 0.02f;
            Assert.Equal(MathF.Round(fx), fx, 2);
            pushes.Add(MathF.Round(fx));
        }
        // The draw covers 600 whole numbers and each end band about 50 of them, so 150 deaths
        // should land roughly a dozen times in each.
        Assert.InRange(pushes.Min(), -300f, -250f);
        Assert.InRange(pushes.Max(), 250f, 299f);
    }

    [Fact]
    public void Walkers_from_one_template_and_a_copy_of_a_live_walker_each_drop_a_coin_of_their_own_where_they_died()
    {
        var rt = EnemyWorld.Bare();
        var first = Walker(new Vector3(0f, 30f, 0f), 1);
        var second = Walker(new Vector3(5f, 30f, 0f), 1);
        rt.Frame(EnemyWorld.Dt);
        // Copied from a walker that has already run a frame, so the copy starts from live state
        // and not from the template. Its death must still yield a separate coin.
        var copy = GameObject.Instantiate(second.gameObject, new Vector3(10f, 30f, 0f), Quaternion.Identity).GetComponent<Enemy>();
        rt.Frame(EnemyWorld.Dt);

        var places = new List<float>();
        foreach (var e in new[] { first, second, copy })
        {
            // Read before the hit, because the coin must appear at exactly this x.
            float x = e.transform.position.X;
            e.GotHit(1);
            var coins = rt.allObjects.Where(o => o.name == "RewardCoin" && o.isAlive).ToList();
            Assert.Equal(places.Count + 1, coins.Count);
            // Takes the last coin as the newest, which relies on allObjects listing objects in the
            // order they were made.
            Assert.Equal(x, coins[^1].transform.position.X);
            places.Add(x);
        }
        rt.Run(30);
        var dropped = rt.allObjects.Where(o => o.name == "RewardCoin" && o.isAlive).ToList();
        Assert.Equal(3, dropped.Distinct().Count());
        Assert.All(dropped, c => Assert.True(c.GetComponent<Rigidbody2D>().velocity.Y != 0f, "each coin is pushed and falls on its own"));
        Assert.Empty(rt.log.errors);
    }

    [Fact]
    public void A_death_without_a_reward_or_without_a_body_still_removes_the_enemy()
    {
        var rt = EnemyWorld.Bare();
        var none = Walker(new Vector3(0f, 30f, 0f), 1);
        none.rewardedItems = Array.Empty<GameObject>();
        var plain = Walker(new Vector3(5f, 30f, 0f), 1);
        // This template has no Rigidbody2D, so there is nothing to push. The reward must still
        // appear, and it stays exactly where the walker died.
        var still = GameObject.CreateTemplate("StillReward");
        plain.rewardedItems = new[] { still };
        rt.Frame(EnemyWorld.Dt);

        none.GotHit(1);
        plain.GotHit(1);
        rt.Frame(EnemyWorld.Dt);
        Assert.False(none.gameObject.isAlive);
        Assert.False(plain.gameObject.isAlive);
        var dropped = rt.allObjects.Single(o => o.name == "StillReward");
        Assert.Equal(new Vector3(5f, 30f, 0f), dropped.transform.position);
        Assert.Empty(rt.log.errors);
    }

    [Fact]
    public void The_player_is_hurt_once_per_entry_however_long_they_stay()
    {
        using var w = EnemyWorld.Level(_ => EnemyWorld.Place("HurtPlayer", new Vector3(10f, 0.5f, 0f)));
        w.Settle();
        var lm = w.level;
        w.player.transform.position = new Vector3(10f, 0.5f, 0f);
        // Health falls from 3 to 2 on entry. Since the invincibility has run out by the end, a
        // second loss could only come from staying inside, and there must be none.
        w.RunSeconds(3f); // well past the 1.5 s of invincibility, still inside
        Assert.Equal(2, lm.healthCount);

        // Leaving and coming back makes a new entry, which costs one more health.
        w.player.transform.position = new Vector3(0f, 0.5f, 0f);
        w.RunSeconds(0.5f);
        w.player.transform.position = new Vector3(10f, 0.5f, 0f);
        w.RunSeconds(0.5f);
        Assert.Equal(1, lm.healthCount);
    }

    [Fact]
    public void Hurt_and_destroy_hurts_bursts_and_goes()
    {
        using var w = EnemyWorld.Level(_ => EnemyWorld.Place("HurtAndDestroy", new Vector3(10f, 0.5f, 0f)));
        w.Settle();
        var ember = w.rt.allObjects.Single(o => o.name == "HurtAndDestroy");
        w.player.transform.position = new Vector3(10f, 0.5f, 0f);
        w.Run(3);
        Assert.Equal(2, w.level.healthCount);
        // Checked through activeSelf, so being switched off is enough; the test does not ask for
        // the object to be destroyed.
        Assert.False(ember.activeSelf);
        Assert.Equal(1, EnemyWorld.Active(ObjectPooler.instance.deathParticlesList));
    }

    [Fact]
    public void An_activated_enemy_stays_revealed_when_the_player_leaves()
    {
        GameObject bat = null;
        using var w = EnemyWorld.Level(_ =>
        {
            bat = EnemyWorld.Place("Bat", new Vector3(30f, 3f, 0f));
            var gate = EnemyWorld.Place("EnemyActivater", new Vector3(12f, 2f, 0f));
            // The gate is given its bat while the level is being built, before the first step,
            // after which the bat must already be hidden.
            gate.GetComponent<EnemyActivater>().enemyToBeActivate = bat;
        });
        w.Run(1);
        Assert.False(bat.activeSelf);
        w.player.transform.position = new Vector3(12f, 0.5f, 0f);
        w.Run(2);
        Assert.True(bat.activeSelf);
        // Walking out of the gate must not undo the activation, even after several more steps.
        w.player.transform.position = new Vector3(0f, 0.5f, 0f);
        w.Run(10);
        Assert.True(bat.activeSelf);
    }

    [Theory]
    [InlineData(0.5f, true)]   // shown in the first two seconds: stays until about two seconds in
    [InlineData(3f, false)]    // shown later: hidden again within the frame
    public void The_run_prompt_shows_only_until_two_seconds_after_the_level_began(float enterAt, bool visibleAfterEntry)
    {
        var rt = EnemyWorld.Bare(pooler: false);
        // The prompt sits at x = 50 and the player starts at 0, so nothing touches it until the
        // player is moved there.
        var run = EnemyWorld.Place("Run", new Vector3(50f, 0f, 0f)).GetComponent<Run>();
        var player = EnemyWorld.FakePlayer(new Vector3(0f, 0f, 0f));
        rt.Frame(EnemyWorld.Dt);
        Assert.False(run.runText.activeSelf);
        rt.Run(enterAt);
        player.transform.position = new Vector3(50f, 0f, 0f);
        rt.Run(0.1f);
        Assert.Equal(visibleAfterEntry, run.runText.activeSelf);
        // Brings the clock past two seconds in both cases. Entering at 0.5 waits another 1.7 s,
        // about 2.3 s in all; entering at 3 would give a negative wait, so the minimum of 0.1 s
        // applies.
        rt.Run(MathF.Max(0.1f, 2.2f - enterAt));
        Assert.False(run.runText.activeSelf);
    }
}
