using Hopwood.Core;
using Hopwood.Player;

namespace Hopwood.Tests.Spine;

public class PlayerControllerTests
{
    /// <summary>Height gained from the ground, watched over <paramref name="frames"/>.</summary>
    static float Peak(SpineWorld w, int frames)
    {
        // The top starts at the present height, so a player who only falls gives 0, not a negative
        // number.
        float y0 = w.player.transform.position.Y, top = y0;
        for (int i = 0; i < frames; i++)
        {
            w.Run(1);
            top = MathF.Max(top, w.player.transform.position.Y);
        }
        return top - y0;
    }

    [Fact]
    public void Jumps_reach_the_heights_the_levels_are_built_for()
    {
        using var w = new SpineWorld();
        w.Settle();
        w.Key(KeyCode.Space, true);
        // One second covers the whole rise, so the peak isn't cut off.
        float held = Peak(w, 60);
        w.Key(KeyCode.Space, false);
        w.Settle();
        float tapped = TapPeak(w);
        w.Settle();

        // A tapped jump keeps the rest of its boost time, which is what allows the second jump at the top.
        float ground = w.player.transform.position.Y;
        w.Tap(KeyCode.Space);
        // Stops at the first frame without upward speed, which is the top of the jump.
        while (w.player.myRigidbody.velocity.Y > 0f)
            w.Run(1);
        float first = w.player.transform.position.Y - ground;
        float second = TapPeak(w);

        Assert.InRange(held, 3.2f, 3.9f);
        Assert.InRange(tapped, 1.9f, 2.6f);
        Assert.InRange(first, 1.9f, 2.6f);
        // Measured from the top of the first jump, not from the ground, so the two tapped jumps
        // together reach between 4 and 5.3.
        Assert.InRange(second, 2.1f, 2.7f);
    }

    /// <summary>
    /// Standing under a plank whose underside is just over the head (where a hit can knock the player), the jump
    /// still works: up through the plank and onto it. Solid rock in the same place stops it, as it should.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_jump_under_a_plank_goes_up_through_it_and_lands_on_top(bool plank)
    {
        using var w = new SpineWorld(extra: _ =>
        {
            var go = new GameObject("Ground") { layer = GameLayers.ground };
            var t = go.AddComponent<TerrainCollider2D>();
            t.rects.Add(new RectF(-3f, 1f, 6f, 1f));
            t.oneWay = plank;
        });
        w.Settle();
        w.Key(KeyCode.Space, true);
        float rise = Peak(w, 20);
        w.Key(KeyCode.Space, false);
        w.Run(90);
        float y = w.player.transform.position.Y;
        if (plank)
        {
            Assert.True(rise > 2.5f, $"the jump rose {rise}");
            Assert.Equal(2.5f, y, 0.05f);
            Assert.Equal(PlayerState.OnGround, w.player.state);
        }
        else
        {
            Assert.True(rise < 0.2f, $"the jump rose {rise} into rock");
            Assert.Equal(0.5f, y, 0.05f);
        }
    }

    /// <summary>Height gained by one tap of the jump button, from the moment of the press.</summary>
    static float TapPeak(SpineWorld w)
    {
        float y0 = w.player.transform.position.Y;
        w.Tap(KeyCode.Space);
        // Tap runs frames of its own in which the player already rises. That part is added by
        // hand, because Peak measures from the height at which it is called.
        float sinceTap = w.player.transform.position.Y - y0;
        return sinceTap + Peak(w, 60);
    }

    /// <summary>
    /// The tutorial promises a second jump for a second press in the air: it comes at any point of the rise, after a
    /// tapped first jump as after one held all the way up.
    /// </summary>
    [Theory]
    [InlineData(1, 0.1f)]
    [InlineData(1, 0.9f)]
    [InlineData(10, 0.5f)]
    [InlineData(10, 1f)]
    [InlineData(999, 0.3f)]
    [InlineData(999, 1f)]
    public void A_second_press_anywhere_in_the_rise_jumps_again(int heldFrames, float partOfRise)
    {
        using var w = new SpineWorld();
        w.Settle();
        // Measure the rise of this kind of jump first, then press again at that fraction of it.
        int rise = RiseFrames(w, heldFrames);
        w.Settle();
        // The second press needs the button up first, so it can't come before heldFrames + 1, or
        // before the top if the button is held all the way. For a rise of 20 frames, a hold of 10
        // and a part of 0.5 give max(11, 10) = 11, while a hold of 999 gives 20.
        int pressAt = Math.Max(heldFrames >= rise ? rise : heldFrames + 1, (int)(rise * partOfRise));
        w.Key(KeyCode.Space, true);
        for (int f = 1; f < pressAt; f++)
        {
            if (f == Math.Min(heldFrames, pressAt - 1)) w.Key(KeyCode.Space, false);
            w.Run(1);
        }
        w.Key(KeyCode.Space, false);
        // A frame with the button up, so that the next press counts as a new one.
        w.Run(1);
        w.Key(KeyCode.Space, true);
        w.Run(1);
        // The press sets the vertical speed to secondJumpSpeed outright instead of adding to it,
        // so the result doesn't depend on how far the rise had got.
        Assert.Equal(w.player.secondJumpSpeed, w.player.myRigidbody.velocity.Y, 3);
    }

    /// <summary>
    /// Counts the frames from the press until the player stops rising. A heldFrames larger than the
    /// rise keeps the button down to the top, and the button is up again on return.
    /// </summary>
    static int RiseFrames(SpineWorld w, int heldFrames)
    {
        w.Key(KeyCode.Space, true);
        int f = 0;
        // The first frame has to run before the test, as a player standing on the ground has no
        // upward speed yet.
        do
        {
            if (f == heldFrames) w.Key(KeyCode.Space, false);
            w.Run(1);
            f++;
        } while (w.player.myRigidbody.velocity.Y > 0f);
        w.Key(KeyCode.Space, false);
        return f;
    }

    [Fact]
    public void Running_is_at_full_speed_in_a_fifth_of_a_second_and_stops_within_half_a_tile()
    {
        using var w = new SpineWorld();
        w.Settle();
        w.Key(KeyCode.RightArrow, true);
        // Speed over the six frames (five physics steps) from 0.2 s to 0.3 s after the press, against the top speed.
        w.Run(12);
        float early0 = w.player.transform.position.X;
        w.Run(6);
        // Six frames last a tenth of a second, so the distance times ten is the speed in tiles per
        // second.
        float early = (w.player.transform.position.X - early0) * 10f;
        // Lets the player reach top speed, so that the distance over the following second can
        // serve as the speed.
        w.RunSeconds(1f);
        float x0 = w.player.transform.position.X;
        w.RunSeconds(1f);
        float speed = w.player.transform.position.X - x0;
        w.Key(KeyCode.RightArrow, false);
        float released = w.player.transform.position.X;
        w.RunSeconds(0.6f);

        Assert.InRange(speed, 6.3f, 7.7f);
        Assert.True(early > 0.85f * speed, $"{early} tiles/s around a quarter second in, top speed {speed}");
        Assert.InRange(w.player.transform.position.X - released, 0f, 0.5f);
        Assert.True(MathF.Abs(w.player.myRigidbody.velocity.X) < 0.1f, $"still sliding at {w.player.myRigidbody.velocity.X}");
        Assert.True(w.player.facingRight);

        w.Key(KeyCode.LeftArrow, true);
        w.RunSeconds(0.2f);
        Assert.False(w.player.facingRight);
        // The character is turned by mirroring its X scale.
        Assert.Equal(-1f, w.player.transform.localScale.X);
        Assert.True(w.player.direction.X < 0f, "the ground ray turns with the character");
    }

    /// <summary>
    /// A player who has left the ground without jumping may still start a first jump while falling
    /// slowly: -3 is allowed, -5 is too fast and the press is ignored.
    /// </summary>
    [Theory]
    [InlineData(-3f, true)]
    [InlineData(-5f, false)]
    public void A_first_jump_works_while_falling_slower_than_four(float fallSpeed, bool jumps)
    {
        // High above the floor, so the ground test can't answer.
        using var w = new SpineWorld(floor: false);
        var p = w.player;
        p.state = PlayerState.Falling;
        // Without gravity the fall speed is still the given one when the press is handled.
        p.myRigidbody.gravityScale = 0f;
        p.myRigidbody.velocity = new Vector2(0f, fallSpeed);

        w.Key(KeyCode.Space, true);
        w.Run(1);

        Assert.Equal(jumps ? PlayerState.Jumping : PlayerState.Falling, p.state);
        if (jumps)
        {
            // Even a first jump starts with secondJumpSpeed, because the same press also uses up
            // one of the extra jumps.
            Assert.Equal(p.secondJumpSpeed, p.myRigidbody.velocity.Y, 3);
            Assert.Equal(p.transform.position.X, w.state.lastJumpPoint.X, 3);
        }
    }

    [Fact]
    public void The_press_that_starts_a_jump_also_spends_a_second_jump()
    {
        using var w = new SpineWorld();
        var p = w.player;
        // Set before landing, because landing copies numOfJumps into jumpsLeft; the player then
        // has a single extra jump to spend.
        p.numOfJumps = 1;
        p.jumpTime = 0.3f;
        w.Settle();

        w.Key(KeyCode.Space, true);
        w.Run(1);
        Assert.Equal(p.secondJumpSpeed, p.myRigidbody.velocity.Y, 3);
        // One press took the only extra jump, so none is left for a press in the air.
        Assert.Equal(0, p.jumpsLeft);
        // Held a tenth of a second, as a player's tap is: by then the ground is out of the rays' reach.
        w.RunSeconds(0.1f);
        w.Key(KeyCode.Space, false);
        w.RunSeconds(0.2f);

        float vy = p.myRigidbody.velocity.Y;
        w.Key(KeyCode.Space, true);
        w.Run(3);
        // Had the press worked, the speed would have been set back up to secondJumpSpeed. A lower
        // value shows that nothing but gravity acted.
        Assert.True(p.myRigidbody.velocity.Y < vy, "a second press in the air does nothing");
        Assert.Equal(PlayerState.Jumping, p.state);
    }

    /// <summary>
    /// The head box is on while rising, the stomp box while falling, and both are off when the
    /// player stands still on the ground.
    /// </summary>
    [Fact]
    public void Landing_restores_the_jumps_and_the_hit_boxes_follow_the_vertical_speed()
    {
        using var w = new SpineWorld();
        var p = w.player;
        w.Settle();
        Assert.False(p.stompBox.activeSelf);
        Assert.False(p.headStomp.activeSelf);

        w.Tap(KeyCode.Space);
        Assert.True(p.headStomp.activeSelf, "rising: head box on");
        Assert.False(p.stompBox.activeSelf);
        for (int i = 0; i < 60 && p.myRigidbody.velocity.Y >= 0f; i++)
            w.Run(1);
        // Gives the boxes a frame to follow the speed that has just turned downward.
        w.Run(1);
        Assert.True(p.stompBox.activeSelf, "falling: stomp box on");
        Assert.False(p.headStomp.activeSelf);

        w.Settle();
        Assert.Equal(p.numOfJumps, p.jumpsLeft);
        Assert.False(p.headStomp.activeSelf);
    }

    /// <summary>
    /// Holding X with apples in hand switches marioSpeed to the fast value, and releasing it
    /// switches back. Without the power the release throws nothing, so all three apples remain, and
    /// without apples X has no effect on the speed.
    /// </summary>
    [Fact]
    public void Without_the_apple_power_held_apples_only_make_the_run_faster()
    {
        using var w = new SpineWorld(beforeLoad: s => s.appleCount = 3);
        var p = w.player;
        w.Settle();
        w.Key(KeyCode.X, true);
        w.Run(1);
        Assert.Equal(p.marioFastSpeed, p.marioSpeed);
        w.Key(KeyCode.X, false);
        w.Run(1);
        Assert.Equal(3, w.state.appleCount);
        Assert.Equal(p.marioDefaultSpeed, p.marioSpeed);

        w.state.appleCount = 0;
        w.Key(KeyCode.X, true);
        w.Run(1);
        Assert.Equal(p.marioDefaultSpeed, p.marioSpeed);
    }

    /// <summary>
    /// The throw happens on the release. It takes the count from 1 to 0, and reaching 0 by a throw
    /// also clears powerType and isPoweredUp.
    /// </summary>
    [Fact]
    public void With_the_apple_power_a_release_throws_and_the_last_apple_ends_the_power()
    {
        using var w = new SpineWorld(beforeLoad: s =>
        {
            s.appleCount = 1;
            s.powerType = PowerType.apple;
            s.isPoweredUp = true;
        });
        w.Settle();
        w.Tap(KeyCode.X);
        Assert.Equal(0, w.state.appleCount);
        Assert.Equal(PowerType.none, w.state.powerType);
        Assert.False(w.state.isPoweredUp);
    }

    /// <summary>
    /// An apple is made at the throwing point, inside the thrower's capsule. It must fly the throw's own way, with all
    /// its bounces, and hit the walker standing a tile and a half ahead.
    /// </summary>
    [Fact]
    public void A_thrown_apple_never_touches_its_thrower_and_hits_a_walker_close_by()
    {
        Hopwood.Tests.Powers.HitCounter walker = null;
        using var w = new SpineWorld(beforeLoad: s =>
        {
            s.appleCount = 3;
            s.powerType = PowerType.apple;
            s.isPoweredUp = true;
        });
        w.Settle();
        var at = w.player.transform.position;
        walker = Hopwood.Tests.Powers.PowerWorld.Enemy(at + new Vector3(1.5f, 0.2f, 0f));
        var box = walker.gameObject.GetComponent<BoxCollider2D>() ?? walker.gameObject.AddComponent<BoxCollider2D>();
        box.size = new Vector2(0.8f, 0.8f);
        box.isTrigger = false;
        // A kinematic body neither falls nor gets pushed, so the walker stays where the apple
        // should hit it.
        walker.gameObject.AddComponent<Rigidbody2D>().isKinematic = true;

        w.Tap(KeyCode.X);
        // The player keeps its projectiles in a list, and the active one is the apple just thrown.
        var apple = w.player.projectilesList.Find(p => p.activeSelf);
        Assert.NotNull(apple);
        var projectile = apple.GetComponent<Projectile>();
        for (int i = 0; i < 20 && walker.hits.Count == 0; i++)
        {
            // Checked before each frame up to the hit. A missing bounce would mean that the apple
            // had struck something else first, such as its thrower.
            Assert.Equal(projectile.bounceCount, projectile.bouncesLeft);
            w.Run(1);
        }
        Assert.NotEmpty(walker.hits);
    }

    /// <summary>
    /// Here the power is on but no apple is held. The release ends the player's update early, so
    /// input handled later in that frame is lost, and unlike a throw it leaves the power on.
    /// </summary>
    [Fact]
    public void Out_of_apples_with_the_apple_power_a_release_skips_the_rest_of_the_frame()
    {
        using var w = new SpineWorld(beforeLoad: s => s.powerType = PowerType.apple);
        var p = w.player;
        w.Settle();
        w.Key(KeyCode.X, true);
        w.Run(1);
        // Fire1 released and Jump pressed in the same frame: the jump never happens.
        w.Key(KeyCode.X, false);
        w.Key(KeyCode.Space, true);
        w.Run(1);
        Assert.Equal(PlayerState.OnGround, p.state);
        Assert.False(p.isJumping);
        Assert.Equal(PowerType.apple, w.state.powerType);
    }

    /// <summary>
    /// Entering a platform makes the player its child, and leaving hands the player back to the
    /// holder. That last step is skipped while the player is inactive, so a player who dies on a
    /// platform stays attached to it.
    /// </summary>
    [Fact]
    public void A_moving_platform_carries_the_player_until_it_leaves_while_active()
    {
        using var w = new SpineWorld();
        var p = w.player;
        var lift = new GameObject("Lift") { tag = "MovingPlatform" };
        // Out of reach, so the contacts passed in by hand are the only ones.
        lift.transform.position = new Vector3(40f, 10f, 0f);
        var contact = new Collision2D { collider = lift.AddComponent<BoxCollider2D>() };

        UnityLike.CollisionEnter(p, contact);
        Assert.Same(lift.transform, p.transform.parent);
        Assert.True(p.isOnPlatform);
        UnityLike.CollisionExit(p, contact);
        Assert.True(p.transform.parent.CompareTag("PlayerHolder"));
        Assert.False(p.isOnPlatform);

        UnityLike.CollisionEnter(p, contact);
        p.gameObject.SetActive(false);
        UnityLike.CollisionExit(p, contact);
        Assert.Same(lift.transform, p.transform.parent);
    }

    /// <summary>
    /// The sparkles are created in advance, pooledAmount of them and all inactive. A touch moves
    /// one to the coin and activates it, and it switches itself off within a second.
    /// </summary>
    [Fact]
    public void Touching_a_coin_or_gem_shows_a_pooled_sparkle_there()
    {
        using var w = new SpineWorld();
        var p = w.player;
        Assert.Equal(p.pooledAmount, p.coinParticlesList.Count);
        Assert.All(p.coinParticlesList, s => Assert.False(s.activeSelf));
        var coin = UnityLike.Toucher("Coin", new Vector3(3f, 40f, 0f));
        // Taken after the coin has been made, so an unchanged number below proves that the touch
        // reused a sparkle and created no object.
        int objects = w.rt.objectCount;

        UnityLike.TriggerEnter(p, coin);

        var shown = p.coinParticlesList.Where(s => s.activeSelf).ToList();
        Assert.Single(shown);
        Assert.Equal(new Vector3(3f, 40f, 0f), shown[0].transform.position);
        Assert.Equal(objects, w.rt.objectCount);
        w.RunSeconds(1f);
        Assert.False(shown[0].activeSelf, "the sparkle puts itself back in the pool");
    }
}
