/*
 * Checks the falling platform's whole cycle: a landing starts a shake, the platform drops through
 * everything, parks below −10 and later returns to where it started. Most tests put it far from
 * the player, fake the landing through Land, and then step the world to just before and just after
 * each deadline. Place has to come before Land, because it sets the two times all those deadlines
 * are reckoned from. The last test lets the real player drop onto a platform instead.
 */
using Hopwood.Objects;
using Hopwood.Tests.Powers;
using Hopwood.Tests.Spine;

namespace Hopwood.Tests.Platforms;

public class FallingPlatformTests
{
    const float FallTime = 1f;
    const float ReappearTime = 2f;
    // Out of the player's way, high enough to take about a second to drop below −10.
    static readonly Vector3 Home = new(30f, 3f, 0.5f);

    static FallingPlatform Place(SpineWorld w)
    {
        // The prefab's own times are overwritten before the first frame runs, so the tests hold
        // whatever values the prefab carries.
        var fp = SpineWorld.Place("FallingPlatform", Home).GetComponent<FallingPlatform>();
        fp.fallTime = FallTime;
        fp.reappearTime = ReappearTime;
        w.Run(1);
        return fp;
    }

    static void Land(FallingPlatform fp) => UnityLike.CollisionEnter(fp, PowerWorld.Contact(PowerWorld.Tagged("Player")));

    static bool Shaking(FallingPlatform fp) => fp.anim.GetBool("Shake");
    static bool Solid(FallingPlatform fp) => !fp.GetComponent<BoxCollider2D>().isTrigger;

    /// <summary>Runs until the platform is below −10; answers the seconds that took.</summary>
    static float RunUntilParked(SpineWorld w, FallingPlatform fp)
    {
        // Steps first and looks afterwards, so the smallest answer is one frame. The cap of 600
        // frames turns a platform that never falls into a failure instead of an endless loop.
        for (int i = 1; i <= 600; i++)
        {
            w.Run(1);
            if (fp.transform.position.Y < -10f)
                return i * SpineWorld.Dt;
        }
        throw new Xunit.Sdk.XunitException("the platform never dropped below -10");
    }

    [Fact]
    public void Stood_on_it_shakes_falls_through_everything_parks_and_comes_back_whole()
    {
        using var w = new SpineWorld();
        var fp = Place(w);
        Land(fp);

        // Stops at 0.95 s, still inside the 1 s shake; the next run goes to 1.05 s, just past it.
        w.RunSeconds(FallTime - 0.05f);
        Assert.True(Shaking(fp));
        Assert.True(fp.rb.isKinematic);
        Assert.Equal(Home.Y, fp.transform.position.Y, 4);

        w.RunSeconds(0.1f);
        Assert.False(Shaking(fp));
        Assert.False(fp.rb.isKinematic);
        Assert.False(Solid(fp), "a falling platform passes through the floor");

        RunUntilParked(w, fp);
        float parkedAt = fp.transform.position.Y;
        // The comeback is timed from parking, not from the landing: 1.95 s after it the body still
        // sleeps at the same height, and at 2.05 s it is home.
        w.RunSeconds(ReappearTime - 0.05f);
        Assert.True(fp.rb.IsSleeping());
        Assert.Equal(parkedAt, fp.transform.position.Y, 4);

        w.RunSeconds(0.1f);
        // Home has a depth of 0.5 but the platform returns at depth 0, so Home itself would not
        // match.
        Assert.Equal(new Vector3(Home.X, Home.Y, 0f), fp.transform.position);
        Assert.True(fp.rb.isKinematic);
        Assert.False(fp.rb.IsSleeping());
        Assert.True(Solid(fp));
        w.RunSeconds(1f);
        Assert.Equal(new Vector3(Home.X, Home.Y, 0f), fp.transform.position);
    }

    [Fact]
    public void A_second_landing_while_shaking_does_not_put_the_fall_off()
    {
        using var w = new SpineWorld();
        var fp = Place(w);
        Land(fp);
        w.RunSeconds(0.5f);
        Land(fp);

        // Now 1.05 s after the first landing but only 0.55 s after the second, so a restarted
        // timer would still be shaking here.
        w.RunSeconds(FallTime - 0.5f + 0.05f);
        Assert.False(fp.rb.isKinematic, "it falls fallTime after the first landing");
        Assert.False(Shaking(fp));
        // Goes on to 1.55 s, past the moment a second shake begun at 0.5 s would have ended.
        w.RunSeconds(0.5f);
        Assert.False(Shaking(fp));
    }

    [Fact]
    public void A_platform_stood_on_again_soon_after_it_came_back_falls_and_is_not_pulled_back_up()
    {
        using var w = new SpineWorld();
        var fp = Place(w);
        Land(fp);
        w.RunSeconds(FallTime + 0.05f);
        RunUntilParked(w, fp);
        w.RunSeconds(ReappearTime + 0.05f);
        Assert.Equal(Home.Y, fp.transform.position.Y, 4);

        Land(fp);
        w.RunSeconds(FallTime + 0.05f);
        Assert.False(fp.rb.isKinematic);
        float parked = RunUntilParked(w, fp);
        Assert.True(parked < ReappearTime);
        w.RunSeconds(0.5f);
        Assert.True(fp.transform.position.Y < -10f, "still parked: only the new fall's comeback brings it back");
        // With the 0.5 s above this makes 2.5 s since parking, enough for the 2 s comeback.
        w.RunSeconds(ReappearTime);
        Assert.Equal(Home.Y, fp.transform.position.Y, 4);
    }

    [Fact]
    public void The_player_landing_for_real_sets_it_shaking()
    {
        FallingPlatform fp = null;
        using var w = new SpineWorld(extra: _ => fp = SpineWorld.Place("FallingPlatform", new Vector3(0f, 2f, 0f)).GetComponent<FallingPlatform>());
        w.player.transform.position = new Vector3(0f, 4f, 0f);
        // Stops at the first shaking frame, so the height below is read while the platform is
        // still up.
        for (int i = 0; i < 90 && !Shaking(fp); i++)
            w.Run(1);
        Assert.True(Shaking(fp), "the player's landing starts the shake");
        Assert.True(w.player.transform.position.Y > 2.4f, "and the player stands on it");
    }
}
