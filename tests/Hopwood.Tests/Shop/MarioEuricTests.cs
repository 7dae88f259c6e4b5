/*
 * Plays the MarioEuric controller in a small level and checks its walking, jumping and throwing,
 * and how the level manager hurts and revives it. World loads the level with that character
 * selected and calls Settle, so a test begins with the character at rest on the ground. The test
 * then feeds keys or the touch pad, steps frames, and reads the controller, its rigid body and the
 * shared run state. Input takes effect only when frames run. Some throw tests swap in plain
 * objects with Pool and count the active ones with Thrown.
 */
using Hopwood.Core;
using Hopwood.Player;
using Hopwood.Tests.Spine;

namespace Hopwood.Tests.Shop;

/// <summary>The second controller in a small level, on the character whose template carries it.</summary>
public class MarioEuricTests
{
    /// <summary>
    /// A point far from anywhere these tests take the character, so any write to a field holding it
    /// shows up.
    /// </summary>
    static readonly Vector3 Sentinel = new(99f, 99f, 0f);

    /// <summary>
    /// Passing false for floor leaves out the default ground, so that extra can lay its own.
    /// </summary>
    static (SpineWorld w, MarioEuric me) World(Action<SpineWorld> extra = null, bool floor = true)
    {
        // The selection has to be made before the level loads, because it decides which character
        // is spawned.
        var w = new SpineWorld(extra, floor, beforeLoad: s => { s.selectedPlayer = Hopwood.Content.ShopPrefabs.SecondControllerCharacter; s.isControllerOrPc = false; });
        var me = GameObject.FindWithTag("Player").GetComponent<MarioEuric>();
        Assert.NotNull(me);
        Settle(w, me);
        return (w, me);
    }

    static void Settle(SpineWorld w, MarioEuric me)
    {
        // Gives up after 120 frames, about 2 s, and reports where the character was instead of
        // looping for ever.
        for (int i = 0; i < 120; i++)
        {
            w.Run(1);
            // The controller's state and the body's vertical speed must agree before the character
            // counts as at rest.
            if (me.state == PlayerState.OnGround && MathF.Abs(me.myRigidbody.velocity.Y) < 0.01f)
                return;
        }
        throw new Xunit.Sdk.XunitException($"the character never settled: at {me.transform.position}, {me.state}");
    }

    /// <summary>Replaces the throw pool with <paramref name="count"/> plain objects, so only the controller is tested.</summary>
    static List<GameObject> Pool(MarioEuric me, int count)
    {
        // Empties and refills the controller's own list, so the returned reference is the very
        // list that throws draw from.
        me.projectilesList.Clear();
        for (int i = 0; i < count; i++)
        {
            var apple = new GameObject("TestApple");
            // An inactive object is free to be thrown and a throw activates it, which is what
            // Thrown counts.
            apple.SetActive(false);
            me.projectilesList.Add(apple);
        }
        return me.projectilesList;
    }

    static int Thrown(List<GameObject> pool) => pool.Count(p => p.activeSelf);

    /// <summary>Holds the pointer on the left part of the on-screen pad.</summary>
    static void HoldPadLeft(SpineWorld w)
    {
        var rect = TouchControls.GetPadByName("DPad0").GetComponent<RectTransform>().screenRect;
        // Two units in from the left edge and halfway up, so the pad reads left with no vertical
        // lean.
        w.rt.input.SetPointer(new Vector2(rect.x + 2f, rect.y + rect.height / 2f));
        w.rt.input.SetPointerDown(true);
    }

    [Fact]
    public void Letting_go_stops_the_character_at_once_on_the_ground_and_in_the_air()
    {
        var (w, me) = World();
        using var _ = w;
        w.Key(KeyCode.RightArrow, true);
        w.RunSeconds(0.5f);
        Assert.Equal(me.moveSpeed, me.myRigidbody.velocity.X, 3);
        w.Key(KeyCode.RightArrow, false);
        // A single frame has to bring the speed to exactly 0, so the character must not slide to a
        // stop.
        w.Run(1);
        Assert.Equal(0f, me.myRigidbody.velocity.X);

        w.Key(KeyCode.LeftArrow, true);
        w.Key(KeyCode.Space, true);
        w.Run(10);
        Assert.NotEqual(PlayerState.OnGround, me.state);
        Assert.True(me.myRigidbody.velocity.X < 0f && !me.facingRight);
        w.Key(KeyCode.LeftArrow, false);
        w.Run(1);
        Assert.Equal(0f, me.myRigidbody.velocity.X);
        Assert.True(me.transform.position.Y > 0.7f, "still in the air");
    }

    [Fact]
    public void Right_on_the_keyboard_wins_over_left_on_the_touch_pad()
    {
        var (w, me) = World();
        using var _ = w;
        HoldPadLeft(w);
        w.Run(2);
        // Proves that the pad really is pushing left; otherwise the keyboard would win over
        // nothing. The pad stays held for the rest of the test.
        Assert.True(TouchControls.GetAxis("DPad0", "Horizontal") < 0f);
        Assert.True(me.myRigidbody.velocity.X < 0f);

        w.Key(KeyCode.RightArrow, true);
        w.Run(2);
        Assert.Equal(me.moveSpeed, me.myRigidbody.velocity.X, 3);
        Assert.True(me.facingRight);
        Assert.Equal(1f, me.transform.localScale.X);
    }

    [Fact]
    public void Throws_whenever_apples_are_held_even_without_a_power()
    {
        var (w, me) = World();
        using var _ = w;
        // More objects than the 2 apples held, so the later refusal cannot come from an empty
        // pool.
        var pool = Pool(me, 3);
        w.state.powerType = PowerType.none;
        w.state.appleCount = 2;
        w.Tap(KeyCode.X);
        Assert.Equal(1, Thrown(pool));
        Assert.Equal(1, w.state.appleCount);
        Assert.Equal("x1", w.level.appleText.text);
        Assert.Equal(PowerType.none, w.state.powerType);

        // Out of apples, nothing is thrown.
        w.state.appleCount = 0;
        // Gives a throw delay time to run out, so that the empty count has to be what stops the
        // second throw.
        w.RunSeconds(0.5f);
        w.Tap(KeyCode.X);
        Assert.Equal(1, Thrown(pool));
    }

    /// <summary>
    /// One press and release throws twice only when the flag is set and the delay is 0. A delay of
    /// 0.3 s outlasts the two frames run here, so the second throw is held back.
    /// </summary>
    [Theory]
    [InlineData(true, 0f, 2)]
    [InlineData(true, 0.3f, 1)]
    [InlineData(false, 0f, 1)]
    public void With_a_pad_or_keyboard_and_no_throw_delay_one_release_throws_twice(bool controllerOrPc, float shootTime, int thrown)
    {
        var (w, me) = World();
        using var _ = w;
        var pool = Pool(me, 3);
        me.shootTime = shootTime;
        // Set only now, because World loads the level with the flag cleared.
        w.state.isControllerOrPc = controllerOrPc;
        w.state.appleCount = 5;
        w.Key(KeyCode.X, true);
        w.Run(1);
        w.Key(KeyCode.X, false);
        w.Run(1);
        Assert.Equal(thrown, Thrown(pool));
        Assert.Equal(5 - thrown, w.state.appleCount);
    }

    [Theory]
    [InlineData(KeyCode.RightArrow, 1f)]
    [InlineData(KeyCode.LeftArrow, -1f)]
    public void A_thrown_apple_flies_the_way_this_character_faces(KeyCode face, float way)
    {
        var (w, me) = World();
        using var _ = w;
        // Keeps the level's real apples, since the checks below need their Rigidbody2D and
        // Projectile, which the plain objects from Pool lack.
        Assert.NotEmpty(me.projectilesList);
        // Into the middle of the camera's view first: an apple out of view is not flung.
        w.Key(KeyCode.RightArrow, true);
        w.RunSeconds(1.2f);
        w.Key(KeyCode.RightArrow, false);
        w.Key(face, true);
        w.Run(2);
        // The character keeps facing the way of the last key after its release, so the throw is
        // made standing still.
        w.Key(face, false);
        w.Run(1);
        w.state.appleCount = 1;
        w.Tap(KeyCode.X);
        var apple = me.projectilesList.Single(p => p.activeSelf);
        // Flung as it comes into view, before it can glance off anything.
        Assert.Equal(way, MathF.Sign(apple.GetComponent<Rigidbody2D>().velocity.X));
        Assert.Equal(way > 0f, apple.GetComponent<Projectile>().thrownRight);
    }

    [Fact]
    public void No_free_apple_in_the_pool_spends_no_apple()
    {
        var (w, me) = World();
        using var _ = w;
        // With nothing in the pool the throw fails before the count is touched, so both apples are
        // kept.
        Pool(me, 0);
        w.state.appleCount = 2;
        w.Tap(KeyCode.X);
        Assert.Equal(2, w.state.appleCount);
    }

    [Fact]
    public void Jumping_and_falling_off_a_ledge_leave_the_jump_and_fall_points_alone()
    {
        // A step down at x = 3: the floor drops from y = 0 to y = -3.
        var (w, me) = World(extra: _ =>
        {
            SpineWorld.Floor(-20f, 3f, 0f);
            SpineWorld.Floor(3f, 80f, -3f);
        }, floor: false);
        using var _ = w;
        w.state.lastJumpPoint = Sentinel;
        w.state.lastFallPoint = Sentinel;

        // Covers the jump and its landing first; the walk off the ledge then covers a fall without
        // a jump.
        w.Tap(KeyCode.Space);
        Settle(w, me);
        w.Key(KeyCode.RightArrow, true);
        bool fell = false;
        // Stops on the first frame that shows the falling state, or after 120 frames if the
        // character never leaves the step.
        for (int i = 0; i < 120 && !fell; i++)
        {
            w.Run(1);
            fell = me.state == PlayerState.Falling;
        }
        Assert.True(fell, "walked off the step");
        w.Key(KeyCode.RightArrow, false);
        Settle(w, me);
        // Shows that the character came to rest on the lower floor and not back on the step at y =
        // 0.
        Assert.True(me.transform.position.Y < -2f);
        Assert.Equal(Sentinel, w.state.lastJumpPoint);
        Assert.Equal(Sentinel, w.state.lastFallPoint);
    }

    [Fact]
    public void The_head_box_stays_on_through_the_fall_and_only_landing_switches_it_off()
    {
        var (w, me) = World();
        using var _ = w;
        w.Tap(KeyCode.Space);
        w.Run(3);
        Assert.True(me.headStomp.activeSelf, "rising");
        Assert.False(me.stompBox.activeSelf);
        // Steps through the rise until the body moves downwards; the two further frames let the
        // stomp box switch on.
        while (me.myRigidbody.velocity.Y >= 0f)
            w.Run(1);
        w.Run(2);
        Assert.True(me.stompBox.activeSelf, "falling");
        Assert.True(me.headStomp.activeSelf, "still on while falling");
        Settle(w, me);
        Assert.False(me.headStomp.activeSelf);
        Assert.False(me.stompBox.activeSelf);
    }

    [Fact]
    public void A_second_jump_in_the_air_is_logged()
    {
        var (w, me) = World();
        using var _ = w;
        // Space goes down once, from rest on the ground. Within one frame the body moves at
        // secondJumpSpeed, the line is logged and one jump is used up.
        w.Key(KeyCode.Space, true);
        w.Run(1);
        Assert.Equal(me.secondJumpSpeed, me.myRigidbody.velocity.Y, 1);
        Assert.Equal(1, w.CountLines("SecondJump"));
        Assert.Equal(me.numOfJumps - 1, me.jumpsLeft);
    }

    [Fact]
    public void The_level_manager_hurts_knocks_back_kills_and_revives_this_character()
    {
        var (w, me) = World();
        using var _ = w;
        var lm = w.level;
        Assert.Same(me, lm.thePlayer);

        lm.HurtPlayer(1);
        Assert.Equal(2, lm.healthCount);
        Assert.True(lm.invincible);
        Assert.True(me.hurtSound.isPlaying);
        // The knockback is applied by the controller's own frame, not by HurtPlayer itself, and
        // throws the character left and up with equal force.
        w.Run(1);
        Assert.True(me.knockbackLeft > 0f);
        Assert.Equal(new Vector2(-me.knockbackForce, me.knockbackForce), me.myRigidbody.velocity);
        // Falls within the invincible time, so the health stays at 2.
        lm.HurtPlayer(1);
        Assert.Equal(2, lm.healthCount);
        // Outlasts the invincible time, so the flag must be off again before the kill plane is
        // tested.
        w.RunSeconds(1.6f);
        Assert.False(lm.invincible);

        // Calls the trigger directly, so the death does not depend on the character falling into a
        // real kill plane.
        UnityLike.TriggerEnter(me, UnityLike.Toucher("KillPlane"));
        w.Run(1);
        Assert.True(lm.isDead);
        Assert.False(me.gameObject.activeSelf);

        var checkpoint = new Vector3(12f, 1f, 0f);
        // Set after the death and read by Respawn, which must put the character at exactly this
        // point with full health.
        w.state.lastCheckPoint = checkpoint;
        w.RunSeconds(1.1f);
        lm.Respawn();
        Assert.True(me.gameObject.activeSelf);
        Assert.Equal(checkpoint, me.transform.position);
        Assert.Equal(lm.maxHealth, lm.healthCount);
        Assert.Equal("PlayerHolder", me.transform.parent.tag);
    }
}
