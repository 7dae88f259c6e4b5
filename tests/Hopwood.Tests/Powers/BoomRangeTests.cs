/*
 * Follows the boomerang through its flight: straight out for forwardTime, then homing on the
 * player, then put away a fixed time after the way back began. Throw sets the scene for each test
 * by settling the player under the camera and launching just beside it. Tests of the timing use a
 * short forwardTime, while those about hits or spin use 5 s so that the clock alone cannot turn
 * the boomerang back. Hits are made by calling its trigger handler directly.
 */
using Hopwood.Player;
using Hopwood.Tests.Spine;

namespace Hopwood.Tests.Powers;

public class BoomRangeTests
{
    const float Dt = SpineWorld.Dt;

    /// <summary>A boomerang thrown from just beside the player, which stands at the origin.</summary>
    static BoomRange Throw(SpineWorld w, float forwardTime = 0.5f, float speed = 500f)
    {
        // Under the camera, so the throw is seen whichever way it goes.
        w.Settle();
        w.player.transform.position = new Vector3(Camera.main.transform.position.X, w.player.transform.position.Y, 0f);
        w.Run(1);
        var p = w.player.transform.position;
        // The start point lies on the side the player faces, so facingRight has to be set before
        // Throw is called.
        var boom = PowerWorld.Thrown<BoomRange>(w, "BoomRange", p + new Vector3(w.player.facingRight ? 0.5f : -0.5f, 0.5f, 0f), speed);
        boom.forwardTime = forwardTime;
        return boom;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void It_flies_straight_out_the_way_the_player_faces_then_homes_back_and_reports_its_return(bool facingRight)
    {
        using var w = new SpineWorld();
        w.player.facingRight = facingRight;
        // Switched on beforehand so that its going off at the end can be seen as the report of the
        // return.
        w.player.boomEnable = true;
        var boom = Throw(w, forwardTime: 0.5f, speed: 500f);
        float startX = boom.transform.position.X, startY = boom.transform.position.Y;
        var rb = boom.GetComponent<Rigidbody2D>();

        w.RunSeconds(0.45f);
        float outX = boom.transform.position.X;
        Assert.False(boom.returnTime);
        // The sign factor lets one check serve both directions: a flight to the left gives a
        // negative difference, which −1 turns positive.
        Assert.True((outX - startX) * (facingRight ? 1 : -1) > 3f, $"out from {startX} to {outX}");
        Assert.Equal(startY, boom.transform.position.Y, 3);
        Assert.False(rb.isKinematic);

        w.RunSeconds(0.1f);
        Assert.True(boom.returnTime);
        // At 0.85 s the boomerang has reached the player but is still active and boomEnable is
        // still on. Arriving does not end the flight; the time since turning back does.
        w.RunSeconds(0.3f);
        Assert.True(rb.isKinematic);
        var home = w.player.transform.position;
        Assert.True(Vector2.Distance(new(boom.transform.position.X, boom.transform.position.Y), new(home.X, home.Y)) < 0.5f,
            $"back at the player: {boom.transform.position} vs {home}");
        Assert.True(boom.gameObject.activeSelf);
        Assert.True(w.player.boomEnable);

        // Put away 0.65 s after the way back began.
        w.RunSeconds(0.3f);
        Assert.False(boom.gameObject.activeSelf);
        Assert.False(w.player.boomEnable);
    }

    [Theory]
    [InlineData("Enemy", 1)]
    [InlineData("ground", 0)]
    public void Hitting_an_enemy_or_the_ground_turns_it_back_at_the_next_frame(string tag, int hits)
    {
        using var w = new SpineWorld();
        var boom = Throw(w, forwardTime: 5f);
        var thing = PowerWorld.Tagged(tag);
        var counter = thing.gameObject.AddComponent<HitCounter>();
        w.Run(3);

        UnityLike.TriggerEnter(boom, thing);
        // A hit does not turn the boomerang itself. It sets the time flown to the full
        // forwardTime, and the next frame's time check then starts the way back.
        Assert.Equal(5f, boom.flown);
        Assert.False(boom.returnTime);
        w.Run(1);
        Assert.True(boom.returnTime);
        // The ground object carries a counter too, which shows that it is sent no damage; the
        // enemy gets a single hit of 1.
        Assert.Equal(hits, counter.hits.Count);
        if (hits > 0)
            Assert.Equal(1, counter.hits[0]);

        // Slightly more than the 0.65 s the way back lasts.
        w.RunSeconds(0.7f);
        Assert.False(boom.gameObject.activeSelf);
    }

    [Fact]
    public void Hits_pass_silently_and_a_boss_head_passes_the_damage_up_to_its_boss()
    {
        using var w = new SpineWorld();
        var boom = Throw(w, forwardTime: 5f);
        var (_, head) = PowerWorld.FirstBoss(w, "FirstBoss");
        int health = w.level.boss1health;

        UnityLike.TriggerEnter(boom, head);
        // This enemy has nothing to receive the damage, and that must not log an error.
        UnityLike.TriggerEnter(boom, PowerWorld.Tagged("Enemy"));

        Assert.Equal(health - 1, w.level.boss1health);
        Assert.Empty(w.rt.log.errors);
        // The boomerang flies on; the boss puts its own head away.
        Assert.True(boom.gameObject.activeSelf);
        Assert.False(head.gameObject.activeSelf);
    }

    [Fact]
    public void A_pooled_boomerang_thrown_again_makes_a_new_flight_out()
    {
        using var w = new SpineWorld();
        var boom = Throw(w, forwardTime: 0.3f, speed: 500f);
        // Out for 0.3 s and back for 0.65 s makes 0.95 s, so by now it has been put away.
        w.RunSeconds(1.2f);
        Assert.False(boom.gameObject.activeSelf);

        var p = w.player.transform.position;
        boom.transform.position = p + new Vector3(0.5f, 0.5f, 0f);
        // Enabling the object is all that is done to throw it again, so the flight time and the
        // return flag have to be reset by that. forwardTime stays at 0.3 s.
        boom.gameObject.SetActive(true);
        w.Run(1);
        Assert.False(boom.returnTime);
        float startX = boom.transform.position.X;
        // Together with the frame above this is about 0.27 s, still within the 0.3 s flight out.
        w.RunSeconds(0.25f);
        Assert.True(boom.transform.position.X - startX > 1.5f, "it flies out again instead of homing at once");
        w.RunSeconds(1f);
        Assert.False(boom.gameObject.activeSelf);
    }

    [Fact]
    public void It_spins_a_fixed_step_each_frame()
    {
        using var w = new SpineWorld();
        var boom = Throw(w, forwardTime: 5f, speed: 0f);
        float before = boom.transform.eulerAngles.Z;
        // Two short frames and one long one turn it 75 degrees in all, 25 for each frame whatever
        // its length. The boomerang turns clockwise, so the later angle is taken from the earlier
        // one.
        w.rt.Run(2, Dt / 2f);
        w.rt.Run(1, Dt * 2f);
        float turned = ((before - boom.transform.eulerAngles.Z) % 360f + 360f) % 360f;
        Assert.Equal(75f, turned, 2);
    }

    [Fact]
    public void On_the_way_back_it_closes_in_at_forty_units_a_second()
    {
        using var w = new SpineWorld();
        w.player.facingRight = true;
        var boom = Throw(w, forwardTime: 0.4f, speed: 500f);
        while (!boom.returnTime)
            w.Run(1);
        // From the second frame of the way back, when the body is kinematic, the distance falls by 40 × frame time.
        w.Run(1);
        // Measured in the plane, leaving depth out, and from the live positions at each call.
        float Gap() => Vector2.Distance(new(boom.transform.position.X, boom.transform.position.Y),
            new(w.player.transform.position.X, w.player.transform.position.Y));
        float before = Gap();
        w.Run(6);
        float closed = before - Gap();
        Assert.True(before > 3f, $"still {before} out");
        // Six frames last 0.1 s, so 40 units a second closes 4 units; the range accepts 3.8 to
        // 4.05.
        Assert.InRange(closed / (6 * Dt), 38f, 40.5f);
    }
}
