/*
 * Checks the level manager: hearts, damage, death, revival, coins, labels and the choice of
 * on-screen controls. Damage enters through HurtPlayer, which lowers health and starts
 * invincibility and knockback; the death follows in the manager's next frame, and the game-over
 * screen about a second later. Respawn and ContinueFromDeathPos bring the player back from there,
 * using positions kept in the shared w.state. Tests therefore step frames between a hit and its
 * result, and wait out the 1.5 s of invincibility before another hit can count. Values that
 * loading reads are set in the beforeLoad callback.
 */
using Hopwood.Core;
using Hopwood.Player;

namespace Hopwood.Tests.Spine;

public class LevelManagerTests
{
    /// <summary>
    /// Counts the death effects still alive. Each run of the death steps leaves one, so the count
    /// tells how often those steps ran.
    /// </summary>
    static int DeathEffects(SpineWorld w) => w.rt.allObjects.Count(o => o.name == "PlayerDeathEffect" && o.isAlive);

    /// <summary>
    /// Only 1, 2 and 3 have a row of their own with full hearts. Any other number tested falls
    /// through to three empty hearts, and that includes 4, which is above full health.
    /// </summary>
    [Theory]
    [InlineData(3, "FFF")]
    [InlineData(2, "FFE")]
    [InlineData(1, "FEE")]
    [InlineData(0, "EEE")]
    [InlineData(-2, "EEE")]
    [InlineData(4, "EEE")]
    public void Hearts_show_health_by_the_table(int health, string expected)
    {
        using var w = new SpineWorld();
        var lm = w.level;
        lm.healthCount = health;
        lm.UpdateHeartMeter();
        // A question mark stands for a sprite that is neither of the two, so a wrong or missing
        // picture fails the comparison.
        string shown = string.Concat(new[] { lm.heart1, lm.heart2, lm.heart3 }.Select(h =>
            h.sprite == lm.heartFull ? 'F' : h.sprite == lm.heartEmpty ? 'E' : '?'));
        Assert.Equal(expected, shown);
        // If both fields held the same sprite, an empty heart would be read as F and the string
        // would mean nothing.
        Assert.NotSame(lm.heartFull, lm.heartEmpty);
    }

    [Fact]
    public void Three_hits_after_each_invincibility_empty_the_hearts_and_the_death_follows_once()
    {
        using var w = new SpineWorld();
        w.Settle();
        var lm = w.level;
        Assert.Equal((3, 3), (lm.healthCount, lm.maxHealth));

        for (int hit = 1; hit <= 3; hit++)
        {
            Assert.False(lm.invincible, $"hit {hit} landed during invincibility");
            lm.HurtPlayer(1);
            Assert.True(lm.invincible);
            Assert.Equal(3 - hit, lm.healthCount);
            // There is no wait after the last hit, because the checks below look at the moment
            // between the fatal hit and the frame that handles it.
            if (hit < 3)
                w.RunSeconds(1.6f); // past the invincibility of 1.5 s
        }
        Assert.All(new[] { lm.heart1, lm.heart2, lm.heart3 }, h => Assert.Same(lm.heartEmpty, h.sprite));
        Assert.True(w.player.gameObject.activeSelf, "the death waits for the level manager's next frame");

        w.Run(1);
        Assert.True(lm.isDead);
        Assert.False(w.player.gameObject.activeSelf);
        Assert.Equal(1, DeathEffects(w));
        Assert.False(lm.gameOverScreen.activeSelf);

        // The screen was still hidden one frame after the fatal hit and must be visible 1.05 s
        // later, which places the delay at about one second.
        w.RunSeconds(1.05f);
        Assert.True(lm.gameOverScreen.activeSelf);
        // Over sixty frames at zero health have passed by now, and the death steps must not have
        // run again in any of them.
        Assert.Equal(1, DeathEffects(w));
        Assert.True(w.state.cameraFollowTarget);
        // Dying doesn't take a life by itself.
        Assert.Equal(3, lm.currentLives);
    }

    [Fact]
    public void A_hit_during_invincibility_changes_nothing()
    {
        using var w = new SpineWorld();
        w.Settle();
        var lm = w.level;
        lm.HurtPlayer(1);
        // Half a second is long enough for the knockback to end and leaves about 1 s of the
        // invincibility.
        w.RunSeconds(0.5f);
        float invincibleLeft = w.player.invincibilityLeft;
        var velocity = w.player.myRigidbody.velocity;

        lm.HurtPlayer(1);

        Assert.Equal(2, lm.healthCount);
        // No frame runs between the two readings, so they must match exactly. A difference would
        // mean that the ignored hit had restarted the countdown.
        Assert.Equal(invincibleLeft, w.player.invincibilityLeft);
        Assert.True(w.player.knockbackLeft <= 0f);
        Assert.Equal(velocity, w.player.myRigidbody.velocity);
    }

    /// <summary>
    /// The flag is worked out anew each frame from the player's own countdown. Setting it from
    /// outside without a hit lasts until that update and gives no lasting protection.
    /// </summary>
    [Fact]
    public void Invincibility_set_by_someone_else_lasts_only_until_the_next_frame()
    {
        using var w = new SpineWorld();
        w.level.invincible = true;
        w.Run(1);
        Assert.False(w.level.invincible);
    }

    /// <summary>
    /// The player faces right, so the push is -knockbackForce in X and +knockbackForce in Y. The
    /// right key stays down throughout, and running would turn X positive if input were still read.
    /// </summary>
    [Fact]
    public void Knockback_pushes_away_from_the_facing_and_ignores_input()
    {
        using var w = new SpineWorld();
        w.Settle();
        var p = w.player;
        w.Key(KeyCode.RightArrow, true);
        w.RunSeconds(0.3f);
        Assert.True(p.facingRight);
        // Hit high in the air, so no ground test puts the state back in the same frame.
        w.Tap(KeyCode.Space);
        w.RunSeconds(0.2f);

        w.level.HurtPlayer(1);
        // Checks each of six frames, a tenth of a second, since gravity or input would show as a
        // change of velocity from one frame to the next.
        for (int i = 0; i < 6; i++)
        {
            w.Run(1);
            Assert.Equal(PlayerState.knockBack, p.state);
            Assert.Equal(-p.knockbackForce, p.myRigidbody.velocity.X, 3);
            Assert.Equal(p.knockbackForce, p.myRigidbody.velocity.Y, 3);
            Assert.True(p.facingRight, "input isn't read during knockback, so the facing stays");
        }
        w.Key(KeyCode.RightArrow, false);
    }

    /// <summary>
    /// A kill plane leaves two death effects where fatal damage leaves one. Anything added to the
    /// death steps therefore runs twice for a fall and has to tolerate that.
    /// </summary>
    [Fact]
    public void Falling_into_a_kill_plane_runs_the_death_steps_twice_and_damage_once()
    {
        // No floor: the player drops onto a kill plane below the start.
        using var w = new SpineWorld(extra: _ => SpineWorld.Place("KillPlane", new Vector3(0f, -6f, 0f)), floor: false);
        // The limit of 180 frames, 3 s, turns a missed plane into a failed check that reports the
        // position instead of an endless loop.
        for (int i = 0; i < 180 && !w.level.isDead; i++)
            w.Run(1);
        Assert.True(w.level.isDead, $"the player never hit the kill plane (at {w.player.transform.position})");
        Assert.Equal(2, DeathEffects(w));
        var effects = w.rt.allObjects.Where(o => o.name == "PlayerDeathEffect").Select(o => o.transform.position).ToList();
        // Equal positions show that the player didn't move between the two runs.
        Assert.Equal(effects[0], effects[1]);

        using var hurt = new SpineWorld();
        hurt.Settle();
        hurt.level.HurtPlayer(3);
        // The first frame handles the death, and the second would reveal a repeated one.
        hurt.Run(2);
        Assert.Equal(1, DeathEffects(hurt));
    }

    [Fact]
    public void Water_kills_the_player()
    {
        using var w = new SpineWorld(extra: _ => SpineWorld.Place("Water", new Vector3(0f, -3f, 0f)), floor: false);
        w.RunSeconds(2f);
        Assert.True(w.level.isDead);
    }

    /// <summary>
    /// The wide layout needs an aspect strictly above 1.76: exactly 1.76 stays normal, while 16/9,
    /// about 1.778, is wide. With a controller both canvases are hidden, whatever the shape.
    /// </summary>
    [Theory]
    [InlineData(1.76f, false, "normal")]
    [InlineData(16f / 9f, false, "wide")]
    [InlineData(4f / 3f, false, "normal")]
    [InlineData(16f / 9f, true, "none")]
    [InlineData(1.76f, true, "none")]
    public void The_control_layout_follows_the_screen_shape_and_hides_for_a_controller(float aspect, bool controller, string shown)
    {
        using var w = new SpineWorld(beforeLoad: s => s.isControllerOrPc = controller, aspect: aspect);
        var lm = w.level;
        // Two canvases visible at once get a name of their own, so that this can't pass for either
        // layout.
        string actual = lm.normalCanvas.activeSelf ? (lm.newCanvas.activeSelf ? "both" : "normal")
            : lm.newCanvas.activeSelf ? "wide" : "none";
        Assert.Equal(shown, actual);
        // The logged ratio depends on the aspect alone. With a controller at 16/9 no canvas is
        // shown, yet the line still reads 19.5:9.
        Assert.Contains(shown == "wide" || (controller && aspect > 1.76f) ? "19.5:9" : "4:3", w.lines);
    }

    /// <summary>
    /// The callback leaves values as an earlier level might. Loading takes the coin total from
    /// PlayerPrefs, clears the coins of this level, the last jump point and the movement lock, and
    /// keeps gems and apples.
    /// </summary>
    [Fact]
    public void Level_start_sets_the_counters_and_labels()
    {
        using var w = new SpineWorld(beforeLoad: s =>
        {
            PlayerPrefs.SetInt("CoinCount", 42);
            s.coinCountThisLevel = 9;
            s.gemsCount = 4;
            s.appleCount = 2;
            s.lastJumpPoint = new Vector3(7f, 7f, 0f);
            s.playerCanMove = false;
        });
        var lm = w.level;
        Assert.Same(lm, LevelManager.instance);
        Assert.Same(w.player, lm.thePlayer);
        Assert.Equal((42, 0), (w.state.coinCount, w.state.coinCountThisLevel));
        Assert.Equal(("42", "4", "x2", SpineWorld.SceneName, "Live x 3"),
            (lm.coinText.text, lm.gemText.text, lm.appleText.text, lm.levelText.text, lm.liveText.text));
        Assert.Equal(w.state.startSpawnPosition, w.state.lastJumpPoint);
        Assert.True(w.state.playerCanMove);
        Assert.False(lm.boss1HealthSlider.gameObject.activeSelf);
        Assert.False(lm.gameOverScreen.activeSelf);
    }

    /// <summary>
    /// One pickup feeds two counters: the total goes from 10 to 15, the level's own count from 0 to
    /// 5.
    /// </summary>
    [Fact]
    public void Coins_added_count_for_the_run_and_for_this_level()
    {
        using var w = new SpineWorld(beforeLoad: s => s.coinCount = 10);
        w.level.Addcoins(5);
        Assert.Equal((15, 5), (w.state.coinCount, w.state.coinCountThisLevel));
        Assert.Equal("15", w.level.coinText.text);
        Assert.True(w.level.coinSound.isPlaying);
    }

    /// <summary>
    /// The total is held between 0 and int.MaxValue, both on loading and on adding. Adding 6 to
    /// int.MaxValue - 2 would wrap to a negative number, so it stops at the maximum.
    /// </summary>
    [Theory]
    [InlineData(-5, 0, 0)]
    [InlineData(int.MinValue, 6, 6)]
    [InlineData(int.MaxValue - 2, 6, int.MaxValue)]
    [InlineData(int.MaxValue, 6, int.MaxValue)]
    public void Coins_from_the_stored_total_never_go_below_zero_or_wrap(int stored, int picked, int expected)
    {
        using var w = new SpineWorld(beforeLoad: s => PlayerPrefs.SetInt("CoinCount", stored));
        Assert.Equal(Math.Max(0, stored), w.state.coinCount);

        w.level.Addcoins(picked);

        Assert.Equal(expected, w.state.coinCount);
        Assert.Equal(expected.ToString(), w.level.coinText.text);
        // The cap applies to the total only; the level's counter takes the full amount picked up.
        Assert.Equal(picked, w.state.coinCountThisLevel);
    }

    /// <summary>
    /// From 1, one point gives 2. Five more would make 7 and are cut to maxHealth, which is 3.
    /// </summary>
    [Fact]
    public void Give_health_never_goes_above_full()
    {
        using var w = new SpineWorld();
        var lm = w.level;
        lm.healthCount = 1;
        lm.GiveHealth(1);
        Assert.Equal(2, lm.healthCount);
        lm.GiveHealth(5);
        Assert.Equal(3, lm.healthCount);
    }

    /// <summary>
    /// While lastCheckPoint equals the start position, Respawn changes nothing: the player stays
    /// inactive, the game-over screen stays up and no line is logged.
    /// </summary>
    [Fact]
    public void Respawn_without_a_checkpoint_leaves_the_player_dead()
    {
        using var w = new SpineWorld();
        w.Settle();
        w.level.HurtPlayer(3);
        w.RunSeconds(1.2f);
        Assert.True(w.level.gameOverScreen.activeSelf);

        w.level.Respawn();
        // One more frame, so that a revival put off to the next update would be noticed too.
        w.Run(1);

        Assert.False(w.player.gameObject.activeSelf);
        Assert.True(w.level.gameOverScreen.activeSelf);
        Assert.DoesNotContain("Player Respawned", w.lines);
    }

    [Fact]
    public void Respawn_brings_the_player_back_at_the_checkpoint_with_full_health_under_the_holder()
    {
        var flagAt = new Vector3(6f, 1f, 0f);
        using var w = new SpineWorld(extra: _ =>
        {
            SpineWorld.Place("CheckPoint", flagAt);
            var platform = new GameObject("Lift") { tag = "MovingPlatform" };
            // Far from the player's path, so the only contact with the lift is the one passed in
            // by hand below.
            platform.transform.position = new Vector3(30f, 5f, 0f);
        });
        w.Key(KeyCode.RightArrow, true);
        for (int i = 0; i < 120 && !w.state.checkPointReached; i++)
            w.Run(1);
        w.Key(KeyCode.RightArrow, false);
        Assert.True(w.state.checkPointReached, "the player ran through the flag");
        Assert.Equal(flagAt, w.state.lastCheckPoint);

        // Dies while riding a moving platform.
        var lift = GameObject.Find("Lift");
        // Boarding makes the player a child of the lift. Respawn has to undo that, or the revived
        // player would keep moving with the platform.
        UnityLike.CollisionEnter(w.player, new Collision2D { collider = lift.AddComponent<BoxCollider2D>() });
        Assert.Same(lift.transform, w.player.transform.parent);
        w.level.HurtPlayer(3);
        w.RunSeconds(1.2f);

        w.level.Respawn();

        Assert.True(w.player.gameObject.activeSelf);
        // Compared before any frame runs, so gravity hasn't yet moved the player and the match can
        // be exact.
        Assert.Equal(flagAt, w.player.transform.position);
        Assert.Equal(3, w.level.healthCount);
        Assert.False(w.level.gameOverScreen.activeSelf);
        Assert.True(w.player.transform.parent.CompareTag("PlayerHolder"));
        Assert.Equal(1, w.CountLines("Player Respawned"));
        Assert.All(new[] { w.level.heart1, w.level.heart2, w.level.heart3 }, h => Assert.Same(w.level.heartFull, h.sprite));

        // The cycle runs again after the revival, once what was left of the fatal hit's invincibility is over.
        w.Run(1);
        Assert.False(w.level.isDead);
        Assert.True(w.level.invincible);
        // Longer than the full 1.5 s, so whatever remains of the invincibility is over; otherwise
        // the next hit would be ignored.
        w.RunSeconds(1.6f);
        w.level.HurtPlayer(3);
        w.Run(1);
        Assert.True(w.level.isDead);
    }

    /// <summary>
    /// Each jump stores where it began in lastJumpPoint, and ContinueFromDeathPos puts the player
    /// back there. No checkpoint is needed, unlike with Respawn.
    /// </summary>
    [Fact]
    public void Continue_from_death_pos_goes_back_to_the_last_jump()
    {
        using var w = new SpineWorld();
        w.Settle();
        w.Key(KeyCode.RightArrow, true);
        w.RunSeconds(0.5f);
        w.Tap(KeyCode.Space);
        Vector3 jumpedFrom = w.state.lastJumpPoint;
        // Loading sets lastJumpPoint to the start position, so a different value proves that this
        // jump was recorded.
        Assert.NotEqual(w.state.startSpawnPosition, jumpedFrom);
        w.RunSeconds(0.5f);
        w.Key(KeyCode.RightArrow, false);
        w.level.PlayerDie();
        w.RunSeconds(1.2f);

        w.level.ContinueFromDeathPos();

        Assert.True(w.player.gameObject.activeSelf);
        Assert.Equal(jumpedFrom, w.player.transform.position);
        Assert.Contains("Start From Death pos", w.lines);
    }
    /// <summary>
    /// A revival (gem or advert) must not waste itself: the character dies falling fast and knocked back, and comes back
    /// standing still, where it was put.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_revived_player_starts_at_rest(bool atCheckpoint)
    {
        var flagAt = new Vector3(6f, 1f, 0f);
        using var w = new SpineWorld(extra: _ => SpineWorld.Place("CheckPoint", flagAt));
        w.Key(KeyCode.RightArrow, true);
        for (int i = 0; i < 120 && !w.state.checkPointReached; i++)
            w.Run(1);
        // The jump records a point for ContinueFromDeathPos and lifts the player off the ground
        // before the fatal hit.
        w.Tap(KeyCode.Space);
        w.Key(KeyCode.RightArrow, false);
        w.player.myRigidbody.velocity = new Vector2(9f, -14f);
        w.level.HurtPlayer(3);
        w.Run(1);
        w.RunSeconds(1.2f);

        if (atCheckpoint) w.level.Respawn(); else w.level.ContinueFromDeathPos();
        Vector3 back = w.player.transform.position;
        // Five frames are enough to expose leftover speed: 9 units per second would carry the
        // player 0.75 units, far beyond the 0.1 allowed below.
        w.Run(5);

        Assert.True(w.player.gameObject.activeSelf);
        Assert.InRange(w.player.transform.position.X - back.X, -0.1f, 0.1f);
        Assert.InRange(MathF.Abs(w.player.myRigidbody.velocity.X), 0f, 0.1f);
    }
}
