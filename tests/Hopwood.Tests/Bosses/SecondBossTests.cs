/*
 * Checks the second boss's entrance, health bar, patrol and touch damage, then the digging corpse.
 * Each test builds its own BossWorld. Those about the hydra ask for the second arena and reach the
 * boss through that arena's reset component, while the corpse test uses the default arena and
 * places a corpse directly. Most waits of a little over two seconds are there to pass the intro,
 * after which the fight is open and the boss walks or takes hits.
 */
using Hopwood.Core;
using Hopwood.Enemies;
using Hopwood.Tests.Enemies;
using Hopwood.Tests.Spine;

namespace Hopwood.Tests.Bosses;

/// <summary>The second boss (its health, hits, walk and touch), the intro timeline, and the corpse both bosses leave.</summary>
public class SecondBossTests
{
    /// <summary>
    /// Goes through the reset component because the boss's root has no parent, so a search of the
    /// arena's children would miss it. Inactive objects are included since the root is switched off
    /// until the player enters.
    /// </summary>
    static Boss2 Hydra(BossWorld b) => b.arena.GetComponent<BossArenaReset>().secondBossRoot.GetComponentInChildren<Boss2>(includeInactive: true);

    [Fact]
    public void The_intro_brings_the_hydra_in_and_the_fight_opens_with_its_bar()
    {
        using var b = new BossWorld("SecondBossArena");
        var hydra = b.arena.GetComponent<BossArenaReset>().secondBossRoot;
        // Read before the trigger moves the boss: entering puts it 6 units to the right of this
        // spot, and the timeline brings it back here.
        Vector3 stand = hydra.transform.position;
        Assert.Null(hydra.transform.parent);
        Assert.False(hydra.activeSelf);

        b.Enter();
        Assert.True(hydra.activeSelf);
        Assert.Equal(stand.X + 6f, hydra.transform.position.X, 3);
        Assert.Null(GameObject.Find("FirstBoss"));
        // At 1.85 s the walk-in is over but the fight is not yet open. The further 0.3 s gives
        // 2.15 s, just past the opening.
        b.w.RunSeconds(1.85f);
        Assert.InRange(hydra.transform.position.X, stand.X - 0.2f, stand.X + 0.01f);
        Assert.Equal(PlayState.Done, b.trigger.playableDirector.state);
        b.w.RunSeconds(0.3f);
        Assert.True(b.state.bossDetected);
        Assert.True(hydra.GetComponent<BossManager>().secondBossHealthSlider.gameObject.activeInHierarchy);
    }

    [Fact]
    public void With_three_health_the_bar_falls_to_2_1_0_and_the_fourth_hit_kills_after_the_scene_value_was_replaced()
    {
        // The scene's health (1) is below the maximum (3).
        using var b = new BossWorld("SecondBossArena", arena =>
        {
            var m = arena.GetComponentInChildren<BossManager>(includeInactive: true);
            m.secondBossMaxHealth = 3;
            m.secondBossHealth = 1;
        });
        b.Enter();
        b.w.Run(1);
        var boss = Hydra(b);
        var manager = boss.GetComponentInParent<BossManager>();
        var slider = manager.secondBossHealthSlider;
        // The bar starts from the scene's 1, while health has been raised to the maximum of 3. The
        // two disagree until the first hit sets the bar to 2.
        Assert.Equal(1f, slider.value);
        Assert.Equal(3f, slider.maxValue);
        Assert.Equal(3, manager.secondBossHealth);
        b.w.RunSeconds(2.2f);

        var values = new List<float>();
        // Three hits take health from 3 to 0 and the boss still stands. As with the first boss, it
        // is the hit that finds none left that kills.
        for (int hit = 0; hit < 3; hit++)
        {
            boss.Damage();
            values.Add(slider.value);
        }
        Assert.Equal(new[] { 2f, 1f, 0f }, values);
        Assert.Equal(3, b.w.CountLines("Boss2DamageCalled"));
        var root = boss.transform.root.gameObject;
        Assert.True(root.activeSelf);
        // Taken before the killing hit, since the corpse must appear exactly where the boss stood.
        Vector3 at = boss.transform.position;

        boss.Damage();
        Assert.False(root.activeSelf, "the whole boss goes at once");
        var corpse = GameObject.FindObjectOfType<DyingBossScript>();
        Assert.Equal(at, corpse.transform.position);
        Assert.Equal(1, EnemyWorld.Active(ObjectPooler.instance.deathParticlesList));
        b.w.Run(1);
        Assert.False(slider.gameObject.activeInHierarchy, "the bar went with the boss");
        // The dying sequence ended with the boss: one corpse only.
        b.w.RunSeconds(0.5f);
        Assert.Single(GameObject.FindObjectsOfType<DyingBossScript>());
    }

    [Fact]
    public void The_hydra_walks_between_its_points_facing_its_way_and_hurts_on_each_new_touch_only()
    {
        using var b = new BossWorld("SecondBossArena");
        b.Enter();
        b.w.RunSeconds(2.2f);
        var walk = b.arena.GetComponent<BossArenaReset>().secondBossRoot.GetComponent<BossEnemy>();
        float left = walk.leftPoint.position.X, right = walk.rightPoint.position.X;
        float min = float.MaxValue, max = float.MinValue;
        bool facedBoth = false;
        for (int f = 0; f < 60 * 12; f++)
        {
            b.w.Run(1);
            float x = walk.transform.position.X;
            min = MathF.Min(min, x);
            max = MathF.Max(max, x);
            // The horizontal scale carries the facing: -1 while walking right, 1 while walking
            // left. It is checked on every frame, so the turn must come together with the change
            // of direction.
            Assert.Equal(walk.movingRight ? -1f : 1f, walk.transform.localScale.X);
            // Records walking right alone. The check that the lowest x came near the left point
            // shows the other direction.
            facedBoth |= walk.movingRight;
        }
        Assert.True(facedBoth);
        // Each end may be missed by up to 0.1 or overrun by up to 0.2, which leaves room for a
        // turn made a frame late.
        Assert.InRange(min, left - 0.2f, left + 0.1f);
        Assert.InRange(max, right - 0.1f, right + 0.2f);

        // Stand a stand-in for the player in its touch, held still, with the real player out of reach. (The body is
        // let through so it doesn't push the stand-in up into a head, which would be a touch of its own.)
        walk.moveSpeed = 0f;
        walk.GetComponents<BoxCollider2D>().Single(c => !c.isTrigger).enabled = false;
        b.w.player.transform.position = new Vector3(-15f, 0.6f, 0f);
        b.level.healthCount = 100;
        var toucher = EnemyWorld.FakePlayer(new Vector3(-30f, 30f, 0f));
        b.w.Run(2);
        for (int entry = 1; entry <= 2; entry++)
        {
            toucher.transform.position = walk.transform.position;
            var hurtAt = new List<string>();
            for (int f = 0; f < 150; f++)
            {
                // Invincibility is cleared before every frame, so it cannot hide repeated damage.
                // A single loss in 150 frames must then come from the touch counting once.
                b.level.invincible = false;
                int hp = b.level.healthCount;
                b.w.Run(1);
                // The frame, the loss and both positions are kept so that a failure shows when and
                // where the extra hits came.
                if (b.level.healthCount != hp) hurtAt.Add($"{f}:{hp - b.level.healthCount} at {toucher.transform.position} hydra {walk.transform.position}");
            }
            Assert.True(hurtAt.Count == 1, string.Join(", ", hurtAt));

            // One point is lost per entry: 99 after the first, 98 after the second.
            Assert.Equal(100 - entry, b.level.healthCount);
            // Moving out for three frames ends the touch, so the next entry counts as a new one.
            toucher.transform.position = new Vector3(-30f, 30f, 0f);
            b.w.Run(3);
        }
    }

    [Fact]
    public void A_corpse_at_height_0_digging_1_9_makes_ten_jolts_then_frees_the_camera_and_takes_the_wall_away()
    {
        using var b = new BossWorld();
        // Sets the state a fight would have left, so that the checks below can see the corpse undo
        // it.
        b.state.bossDetected = true;
        b.state.cameraFollowTarget = false;
        var corpse = SpineWorld.Place("DyingBossScript", Vector3.Zero).GetComponent<DyingBossScript>();
        corpse.yDigPosition = 1.9f;
        var heights = new List<float>();
        int joltsWhenFreed = -1;
        float freedAt = -1f, start = b.time;
        for (int f = 0; f < 60 * 8 && joltsWhenFreed < 0; f++)
        {
            int before = corpse.jolts;
            b.w.Run(1);
            // The height is taken on the frame of the jolt, at its lowest point, before the corpse
            // comes back up by 0.2.
            if (corpse.jolts > before) heights.Add(corpse.transform.position.Y);
            if (b.state.cameraFollowTarget)
            {
                joltsWhenFreed = corpse.jolts;
                freedAt = b.time - start;
            }
        }
        Assert.Equal(10, joltsWhenFreed);
        // Each jolt: 0.4 down (0.2 net from the one before), 0.3 s apart after a second's stillness.
        for (int i = 0; i < heights.Count; i++)
            Assert.Equal(-0.4f - 0.2f * i, heights[i], 3);
        // The tenth jolt reaches -2.2 and settles at -2. After nine the corpse rests at -1.8,
        // short of the 1.9 to dig, which is why a tenth is needed.
        Assert.Equal(-2f, corpse.transform.position.Y, 3);
        Assert.Equal(0f, corpse.transform.position.Z);
        // One second of stillness and ten steps of 0.3 s make 4.0 s. The range allows for whole
        // frames.
        Assert.InRange(freedAt, 3.95f, 4.1f);
        Assert.False(b.state.bossDetected);
        Assert.False(b.wall.activeSelf);
        // A further second, longer than three jolt intervals, shows that the digging has stopped.
        b.w.RunSeconds(1f);
        Assert.Equal(10, corpse.jolts);
    }
}
