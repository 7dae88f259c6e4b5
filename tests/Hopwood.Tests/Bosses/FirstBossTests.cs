/*
 * Plays the first boss's fight in a code-built level and checks what the player would see and
 * hear. Each test makes its own BossWorld and calls Enter to spring the trigger, then steps the
 * game a frame at a time until a state is reached or a set time has passed. Results are read from
 * the shared game state, the level's health and music, the objects alive in the world and the
 * lines the game logs. The wording of those log lines therefore matters: several tests find the
 * final loop, the hits and the landings by exact text.
 */
using Hopwood.Core;
using Hopwood.Enemies;
using Hopwood.Player;
using Hopwood.Tests.Powers;
using Hopwood.Tests.Spine;

namespace Hopwood.Tests.Bosses;

/// <summary>The arena trigger and the first boss: intro, loops, stuns, landings, hits and death.</summary>
public class FirstBossTests
{
    [Fact]
    public void The_trigger_holds_the_player_and_camera_creates_the_boss_and_opens_the_fight_two_seconds_later()
    {
        using var b = new BossWorld();
        float volume = b.level.levelMusic.volume;
        // The player is moving before the touch, so the zero velocity checked below must be the
        // trigger's doing.
        b.w.player.myRigidbody.velocity = new Vector2(5f, 0f);
        b.Enter();

        Assert.False(b.state.playerCanMove);
        Assert.False(b.state.cameraFollowTarget);
        Assert.True(b.level.invincible);
        Assert.Equal(Vector2.Zero, b.w.player.myRigidbody.velocity);
        Assert.Equal(volume / 2f, b.level.levelMusic.volume);
        var boss = GameObject.Find("FirstBoss");
        Assert.Equal(new Vector3(BossWorld.TriggerX + 5.5f, 5f, 0f), boss.transform.position);

        // The two waits straddle the two-second mark: at 1.9 s the fight must still be closed, and
        // at 2.1 s it must be open.
        b.w.RunSeconds(1.9f);
        Assert.False(b.state.bossDetected);
        Assert.True(b.level.boss1HealthSlider.gameObject.activeSelf, "the bar comes with the laugh, a second in");
        Assert.Contains("Boss Is Final", b.w.lines);
        b.w.RunSeconds(0.2f);
        Assert.True(b.state.playerCanMove);
        Assert.True(b.state.bossDetected);
        Assert.True(b.state.bossCanAttack);
        Assert.False(b.trigger.gameObject.activeSelf);
        // The arena closes only once: the trigger is gone.
        Assert.Equal(1, b.w.rt.allObjects.Count(o => o.isAlive && o.name == "FirstBoss"));
        Assert.True(b.level.backBlock.enabled, "the way back is closed");
    }

    /// <summary>
    /// With 10 health the switch is seen at 5, after 5 hits. The tenth hit leaves 0 and the boss
    /// still stands, so the eleventh kills. With 9 the half is 4.5, so the switch comes at 4, again
    /// after 5 hits, and the tenth hit kills.
    /// </summary>
    [Theory]
    [InlineData(10, 5, 11)]
    [InlineData(9, 4, 10)]
    public void The_final_loop_begins_at_the_first_pass_at_half_health_and_the_hit_that_finds_none_left_kills(int max, int healthAtSwitch, int hitsToKill)
    {
        using var b = new BossWorld();
        b.level.boss1MaxHealth = max;
        b.level.boss1health = max;
        b.Enter();
        var boss = b.boss;
        var head = boss.hitHead;
        int hits = 0, hitsAtSwitch = -1, switchedAtHealth = -1;

        // The two spare hits bound the loop: a boss that would not die ends it, and the count
        // checked below then reports the failure.
        while (boss.gameObject.activeSelf && hits < hitsToKill + 2)
        {
            // The switch happens between stuns, so it is looked for inside the wait, before every
            // frame. The guard on -1 keeps the first values seen, which are the health and hits
            // from before the next hit lands.
            b.RunUntil(() =>
            {
                if (switchedAtHealth < 0 && b.w.lines.Contains("Can call courtine"))
                {
                    switchedAtHealth = b.level.boss1health;
                    hitsAtSwitch = hits;
                }
                return head.activeSelf;
            }, 25f, $"the stun after hit {hits}");
            boss.Damage();
            hits++;
            Assert.False(head.activeSelf, "a hit hides the head");
            // The killing hit is left out of this check, which covers just the hits the boss
            // survives.
            if (hits < hitsToKill)
                Assert.False(boss.hitBox.activeSelf);
            // The killing hit finds no health, so max - hits is -1 by then (10 - 11), while the
            // bar stays at 0.
            Assert.Equal(Math.Max(0, max - hits), (int)b.level.boss1HealthSlider.value);
            // These frames also run after the killing hit, so the checks below the loop see the
            // level 0.3 s after the death.
            b.w.RunSeconds(0.3f);
        }

        Assert.Equal(hitsToKill, hits);
        Assert.Equal(healthAtSwitch, switchedAtHealth);
        Assert.Equal(max - healthAtSwitch, hitsAtSwitch);
        // One line is logged for each call to Damage, the killing one included.
        Assert.Equal(hits, b.w.CountLines("Message Received"));
        // The final loop's colour and flames.
        Assert.Equal(boss.moveChangeColor, boss.anim.GetComponent<SpriteRenderer>().color);
        Assert.True(boss.dyingFire.activeSelf);
        // Dead: the bar hidden, the music back up, the corpse left behind.
        Assert.False(b.level.boss1HealthSlider.gameObject.activeSelf);
        Assert.Equal(1f, b.level.levelMusic.volume);
        Assert.NotNull(GameObject.FindObjectOfType<DyingBossScript>());
    }

    [Fact]
    public void Landings_in_the_intro_make_nothing_and_each_first_loop_landing_throws_dust_shakes_and_thuds()
    {
        using var b = new BossWorld();
        b.Enter();
        var cam = Camera.main.GetComponent<Animator>();
        var thud = b.level.groundHitSound;
        // The drop into the arena lands within the intro.
        b.RunUntil(() => b.boss != null && b.boss.transform.position.Y < 1.1f, 1f, "the boss's landing");
        // Half a second is left after touchdown so that dust, shake or sound started by the
        // landing would have shown by now.
        b.w.RunSeconds(0.5f);
        Assert.Equal(0, b.Count("BossDust"));
        Assert.False(thud.isPlaying);
        Assert.False(cam.GetCurrentAnimatorStateInfo(0).IsName("CameraShake"));

        // First jump 3 s after the intro's second; it lands within the next second.
        b.RunUntil(() => b.Count("BossDust") > 0, 5f, "the first landing");
        Assert.True(b.time > 4f);
        Assert.True(thud.isPlaying);
        Assert.True(cam.GetCurrentAnimatorStateInfo(0).IsName("CameraShake"));
        // RunUntil returns without running another frame once dust exists, so the boss's spawn
        // point is still where it was when the dust appeared.
        var dust = b.w.rt.allObjects.First(o => o.isAlive && o.name == "BossDust");
        Assert.Equal(b.boss.dustSpawnPoint.position.X, dust.transform.position.X, 3);
        Assert.Equal(0, b.Count("FallingBox"));
    }

    [Fact]
    public void Each_final_loop_landing_drops_one_box_fifteen_above_the_player()
    {
        using var b = new BossWorld();
        // Health 2 of 4 is already half, so the boss goes into its final loop without a hit being
        // needed.
        b.level.boss1MaxHealth = 4;
        b.level.boss1health = 2;
        b.Enter();
        var seen = new HashSet<GameObject>();
        int landings = 0;
        for (int f = 0; f < 60 * 25; f++)
        {
            // The player's place is read before the frame runs, because the box made during that
            // frame is compared with it.
            Vector3 player = b.w.player.transform.position;
            b.w.Run(1);
            // The set lets a box be checked on the first frame it exists, before it has fallen,
            // and keeps counting it after it is destroyed.
            foreach (var o in b.w.rt.allObjects)
                if (o.isAlive && o.name == "FallingBox" && seen.Add(o))
                    Assert.Equal(new Vector3(player.X, player.Y + 15f, 0f), o.transform.position);
            landings = b.w.CountLines("Boss1 Ground Colliding Else Running");
            // Compared after every frame, so a box must appear in the same frame as its landing,
            // not merely match in the final total.
            Assert.Equal(landings, seen.Count);
            if (f == 60 * 12)
                b.w.player.transform.position = new Vector3(-4f, 0.6f, 0f); // the box follows the player
        }
        // Without this, a boss that never landed would pass, since zero landings match zero boxes.
        Assert.True(landings >= 4, $"{landings} landings");
        Assert.Equal(0, b.w.rt.allObjects.Count(o => o.isAlive && o.name == "BossDust"));
    }

    [Fact]
    public void A_second_apple_in_the_same_stun_finds_the_head_hidden()
    {
        using var b = new BossWorld();
        b.Enter();
        var head = b.boss.hitHead;
        // RunUntil stops on the first frame the head shows, which leaves the stun's time for both
        // throws.
        b.RunUntil(() => head.activeSelf, 20f, "the first stun");
        // Over the top of the body, where an arcing apple comes in.
        Vector3 at = head.transform.position + new Vector3(0f, 0.35f, 0f);

        var first = PowerWorld.Thrown<Projectile>(b.w, "Projectile", at);
        b.w.Run(3);
        Assert.Equal(9, b.level.boss1health);
        Assert.False(first.gameObject.activeSelf);
        Assert.False(head.activeSelf);

        // Thrown at the same spot and given the same three frames as the first apple, so the
        // different outcome comes from the hidden head.
        var second = PowerWorld.Thrown<Projectile>(b.w, "Projectile", at);
        b.w.Run(3);
        Assert.Equal(9, b.level.boss1health);
        Assert.True(second.gameObject.activeSelf, "nothing there to hit");
    }

    /// <summary>
    /// In the first case the flag is cleared with 2 jumps left: those jumps are not made, but one
    /// stun still comes and brings the count back to 3. In the second the flag is cleared with 3
    /// left, and neither a jump nor a stun follows.
    /// </summary>
    [Theory]
    [InlineData(1, 1)] // one jump used: the stun still comes, then the boss idles
    [InlineData(0, 0)] // all three jumps left: it idles at once
    public void After_the_player_dies_the_boss_idles_once_its_cycle_has_come_round(int jumpsUsed, int stuns)
    {
        using var b = new BossWorld();
        b.Enter();
        var boss = b.boss;
        b.RunUntil(() => b.state.bossDetected, 3f, "the fight");
        if (jumpsUsed == 0)
        {
            // Just after a stun, before the next pass looks: all three jumps are back.
            b.RunUntil(() => boss.hitHead.activeSelf, 20f, "the first stun");
            // The jumps come back to 3 after the stun has opened, so waiting for the head first is
            // needed: the count is not enough to tell this moment from the start of the fight.
            b.RunUntil(() => boss.jumpsLeft == 3, 8f, "the end of the stun");
        }
        else
        {
            b.RunUntil(() => boss.jumpsLeft == 3 - jumpsUsed, 6f, "the jumps");
        }
        b.state.bossCanAttack = false;

        int opened = 0, jumps = 0;
        // Starting from false, a head still showing here would count as a new opening. The case
        // that expects 0 therefore relies on the head being hidden by the time the jumps are back.
        bool wasOpen = false;
        int left = boss.jumpsLeft;
        for (int f = 0; f < 60 * 30; f++)
        {
            b.w.Run(1);
            // Counts the change from hidden to shown, so a stun lasting many frames counts once.
            if (boss.hitHead.activeSelf && !wasOpen) opened++;
            wasOpen = boss.hitHead.activeSelf;
            // A fall in the count is a jump. The refill to 3 raises it and is not counted.
            if (boss.jumpsLeft < left) jumps++;
            left = boss.jumpsLeft;
        }
        Assert.Equal(stuns, opened);
        Assert.Equal(0, jumps);
        Assert.Equal(3, boss.jumpsLeft);
    }
}
