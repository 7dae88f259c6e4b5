/*
 * Checks the worm's trips between its two points and what can interrupt them. Pipe gives a running
 * worm in a Bare world; Track then records its height frame by frame, so that tests can find the
 * peak and the time it took. Holding the worm and hitting it are first tested by sending it the
 * messages directly, then in a Level with a player who stands on the pipe or lands on the worm.
 * Two separate flags matter: tempDisable is the hold and ends when the pipe is clear, disable is
 * the hit and lasts.
 */
using Hopwood.Enemies;
using Hopwood.Tests.Spine;

namespace Hopwood.Tests.Enemies;

/// <summary>The worm in its pipe: rising, sinking, being held down, and a hit that sends it back for good.</summary>
public class WormTests
{
    // The prefab's pipe: the worm turns up at the pipe's centre and down 1.05 above it, at 1.5 a second.
    const float Top = 1.05f, Speed = 1.5f;

    /// <summary>
    /// The pipe stands at height 0, so the worm's height is also its distance above the lower
    /// point. One frame is run so that the worm has started before a test touches it.
    /// </summary>
    static (GameRuntime rt, GameObject pipe, WormMovement worm) Pipe()
    {
        var rt = EnemyWorld.Bare(pooler: false);
        var pipe = EnemyWorld.Place("WormPipe", Vector3.Zero);
        var worm = pipe.GetComponentInChildren<WormMovement>();
        rt.Frame(EnemyWorld.Dt);
        return (rt, pipe, worm);
    }

    static float Y(WormMovement w) => w.transform.position.Y;

    /// <summary>Heights over <paramref name="seconds"/>, one a frame.</summary>
    static List<float> Track(GameRuntime rt, WormMovement w, float seconds)
    {
        var ys = new List<float>();
        for (int i = 0; i < (int)MathF.Round(seconds / EnemyWorld.Dt); i++)
        {
            rt.Frame(EnemyWorld.Dt);
            ys.Add(Y(w));
        }
        return ys;
    }

    [Fact]
    public void The_worm_rises_to_its_top_sinks_to_the_bottom_and_rises_again()
    {
        var (rt, _, worm) = Pipe();
        // A trip takes 1.05 / 1.5 = 0.7 s each way, 1.4 s in all. The extra 0.3 s lets the next
        // rise begin.
        var ys = Track(rt, worm, 2f * Top / Speed + 0.3f);
        int top = ys.IndexOf(ys.Max());
        // The worm turns after reaching the point, so it may overshoot by the last frame's move
        // but must not stop short.
        Assert.InRange(ys[top], Top, Top + 0.03f);
        Assert.InRange(top * EnemyWorld.Dt, Top / Speed - 0.05f, Top / Speed + 0.05f);
        Assert.InRange(ys.Min(), -0.03f, 0f);
        Assert.True(worm.movingUp);
        Assert.True(ys[^1] > ys.Min(), "it rises again");
    }

    [Fact]
    public void The_worm_turns_exactly_on_its_points()
    {
        var (_, _, worm) = Pipe();
        // Stops the worm from moving, so that Update judges the exact position it was given.
        worm.canMove = false;
        worm.movingUp = true;
        worm.transform.position = new Vector3(0f, worm.upPoint.position.Y, 0f);
        EnemyWorld.Call(worm, "Update");
        Assert.False(worm.movingUp);
        worm.transform.position = new Vector3(0f, worm.downPoint.position.Y, 0f);
        EnemyWorld.Call(worm, "Update");
        Assert.True(worm.movingUp);
        // Nothing holds the worm, so the turn at the bottom allows it to move again.
        Assert.True(worm.canMove);
    }

    [Fact]
    public void A_worm_held_at_the_bottom_waits_and_rises_once_the_pipe_is_clear()
    {
        var (rt, _, worm) = Pipe();
        rt.Run(0.3f);
        worm.StopMoveMsg(); // something stands on the pipe while the worm is up: it finishes its trip
        // A full trip takes 1.4 s and 0.3 s of it has passed, so this is enough to reach the
        // bottom.
        rt.Run(2f * Top / Speed);
        Assert.False(worm.canMove);
        Assert.InRange(Y(worm), -0.03f, 0f);
        rt.Run(1f);
        Assert.InRange(Y(worm), -0.03f, 0f);

        worm.CanMoveMsg();
        // At 1.5 a second, 0.3 s gives a rise of about 0.45.
        rt.Run(0.3f);
        Assert.True(Y(worm) > 0.3f);
    }

    [Fact]
    public void A_worm_hit_while_rising_goes_up_and_down_at_double_speed_and_stays_in_the_pipe()
    {
        var (rt, _, worm) = Pipe();
        rt.Run(0.2f);
        float y0 = Y(worm);
        worm.gameObject.SendMessage("GotHit", 1); // the protocol's message: the argument is ignored
        Assert.True(worm.disable);
        Assert.False(worm.GetComponent<BoxCollider2D>().enabled);
        Assert.False(worm.GetComponent<CapsuleCollider2D>().enabled);
        Assert.Equal(new Color(1f, 0f, 0f, 1f), worm.GetComponent<SpriteRenderer>().color);

        var ys = Track(rt, worm, 2f);
        int top = ys.IndexOf(ys.Max());
        Assert.InRange(ys[top], Top, Top + 0.06f);                       // still went up to the top
        // At double speed the rest of the way goes at 3 a second: from a height of 0.3, the
        // remaining 0.75 takes 0.25 s.
        Assert.InRange(top * EnemyWorld.Dt, (Top - y0) / (2f * Speed) - 0.05f, (Top - y0) / (2f * Speed) + 0.05f);
        Assert.Equal(new Color(1f, 1f, 1f, 1f), worm.GetComponent<SpriteRenderer>().color); // the flash ends in white
        Assert.False(worm.canMove);
        // The allowance is twice that of an unhurt worm, because a frame's move is twice as long.
        Assert.InRange(Y(worm), -0.06f, 0f);
        rt.Run(3f);
        Assert.InRange(Y(worm), -0.06f, 0f); // for good
    }

    [Fact]
    public void The_flash_after_a_hit_lasts_a_fifth_of_a_second()
    {
        var (rt, _, worm) = Pipe();
        var sr = worm.GetComponent<SpriteRenderer>();
        // Grey beforehand, so the test shows that the flash ends in plain white and does not bring
        // back the earlier colour.
        sr.color = new Color(0.5f, 0.5f, 0.5f, 1f);
        worm.GotHit();
        rt.Run(0.18f);
        Assert.Equal(new Color(1f, 0f, 0f, 1f), sr.color);
        rt.Run(0.05f);
        Assert.Equal(new Color(1f, 1f, 1f, 1f), sr.color);
    }

    [Fact]
    public void A_projectile_striking_the_worm_hits_it_and_is_put_away()
    {
        var (rt, _, worm) = Pipe();
        var apple = new GameObject("Apple") { tag = "Projectile" };
        apple.AddComponent<CircleCollider2D>();
        // The collision is handed to the worm directly. The tag is what marks the apple as a
        // projectile; it has no script of its own.
        UnityLike.CollisionEnter(worm, EnemyWorld.Hit(apple, new Vector2(3f, 0f)));
        Assert.True(worm.disable);
        Assert.False(apple.activeSelf);
    }

    [Fact]
    public void Standing_on_the_pipe_holds_the_worm_down_and_it_never_holds_itself()
    {
        using var w = EnemyWorld.Level(_ => EnemyWorld.Place("WormPipe", new Vector3(8f, 0.5f, 0f)));
        w.Settle();
        var worm = w.rt.allObjects.Single(o => o.name == "Worm").GetComponent<WormMovement>();
        // Long enough for two full trips of 1.4 s, so the worm has passed its own sensor several
        // times.
        w.RunSeconds(3f);
        Assert.False(worm.tempDisable); // its own trips through the sensor don't count

        while (worm.movingUp || worm.transform.position.Y > 0.6f) w.Run(1); // sinking into the pipe
        // The pipe stands at 0.5 here, so the worm is now within 0.1 of its bottom and has no trip
        // left to finish when the hold begins.
        w.player.transform.position = new Vector3(8f, 1.6f, 0f);
        w.RunSeconds(0.5f);
        Assert.True(worm.tempDisable);
        w.RunSeconds(2f);
        Assert.False(worm.canMove);
        Assert.InRange(worm.transform.position.Y, 0.44f, 0.5f); // in the pipe

        w.player.transform.position = new Vector3(2f, 0.6f, 0f);
        w.RunSeconds(1f);
        Assert.False(worm.tempDisable);
        // Above 0.8 the worm has risen at least 0.3 from its bottom, so it moves again without
        // further help.
        Assert.True(worm.transform.position.Y > 0.8f);
    }

    [Fact]
    public void A_stomp_reaches_the_worm()
    {
        using var w = EnemyWorld.Level(_ => EnemyWorld.Place("WormPipe", new Vector3(8f, 0.5f, 0f)));
        w.Settle();
        var worm = w.rt.allObjects.Single(o => o.name == "Worm").GetComponent<WormMovement>();
        while (worm.transform.position.Y < 1.4f) w.Run(1); // nearly at its top
        // The worm's top is at 1.55 in this level. The player falls on it from above at a set
        // speed, and the loop ends as soon as the hit counts.
        w.player.transform.position = new Vector3(8f, 3.5f, 0f);
        w.player.myRigidbody.velocity = new Vector2(0f, -5f);
        for (int i = 0; i < 60 && !worm.disable; i++)
            w.Run(1);
        Assert.True(worm.disable);
    }
}
