/*
 * Checks how moving enemies decide to turn, wait, start and disappear, using Bare worlds with
 * floors and blocks laid out for the case at hand. Decisions at an exact position are tested by
 * placing the enemy and calling its Unity method by hand through EnemyWorld.Call, so that no
 * further step moves it. Longer behaviour is tested by running frames and keeping the lowest and
 * highest x reached. The camera stands for being seen: MoveCamera brings an enemy into view or
 * leaves it behind.
 */
using Hopwood.Enemies;
using Hopwood.Tests.Spine;

namespace Hopwood.Tests.Enemies;

/// <summary>Walking and flying enemies: turning at ledges, walls and points, running, and the bats' camera rule.</summary>
public class WalkerTests
{
    /// <summary>
    /// Sets the fields after placing the prefab but before the enemy's Start has run, which is when
    /// tests expect them to be taken up. Run a frame, or call Start by hand, after this and not
    /// before.
    /// </summary>
    static PatrolEnemy Walker(Vector3 at, bool facingRight = true, bool canPatrol = true)
    {
        var p = EnemyWorld.Place("PatrolEnemy", at).GetComponent<PatrolEnemy>();
        p.facingRight = facingRight;
        p.canPatrol = canPatrol;
        return p;
    }

    static void MoveCamera(float x) => Camera.main.transform.position = new Vector3(x, 0f, -10f);

    [Theory]
    [InlineData(false, false, true)]  // floor ahead, no wall: walks on
    [InlineData(true, false, false)]  // ledge
    [InlineData(false, true, false)]  // wall
    [InlineData(true, true, false)]   // both at once: one turn, not two
    public void A_patroller_turns_at_a_ledge_or_a_wall_and_once_when_both(bool ledge, bool wall, bool facingRightAfter)
    {
        var rt = EnemyWorld.Bare();
        // The walker's rays start 0.45 ahead of its centre, 0.3 down: the ground ray reaches 0.5 down, the wall ray 0.25 on.
        EnemyWorld.Floor(-10f, ledge ? 0f : 10f, 0f);
        if (wall)
            EnemyWorld.Block(0.4f, 0.1f, 1f, 2f);
        // Without these steps the rays would find no ground, and the walker would seem to stand at
        // a ledge in each case.
        rt.Run(6); // the terrain's shapes are built at the first physics step
        // At x -0.2 the rays start at 0.25. That is past a floor ending at 0, and the wall ray
        // ends at 0.5, beyond the 0.4 given to the block.
        var p = Walker(new Vector3(-0.2f, 0.5f, 0f));
        EnemyWorld.Call(p, "Start");
        // A single call allows a single decision. If ledge and wall each turned the walker, the
        // two turns would cancel out and it would face right again.
        EnemyWorld.Call(p, "FixedUpdate");
        Assert.Equal(facingRightAfter, p.facingRight);
    }

    [Fact]
    public void A_patroller_walks_a_platform_end_to_end_and_never_falls_off()
    {
        var rt = EnemyWorld.Bare();
        EnemyWorld.Floor(-4f, 4f, 0f);
        var p = Walker(new Vector3(0f, 0.5f, 0f));
        float min = 0f, max = 0f;
        for (int i = 0; i < 600; i++)
        {
            rt.Frame(EnemyWorld.Dt);
            float x = p.transform.position.X;
            min = MathF.Min(min, x);
            max = MathF.Max(max, x);
        }
        // The front ray is 0.45 ahead of the centre, so it leaves a floor ending at 4 when the
        // walker is at 3.55.
        Assert.InRange(max, 3.4f, 3.6f);   // turned with its front ray just past the right edge
        Assert.InRange(min, -3.6f, -3.4f); // and at the left one
        Assert.InRange(p.transform.position.Y, 0.4f, 0.6f);
    }

    [Fact]
    public void A_walker_that_does_not_patrol_waits_until_seen_then_walks_straight_off_the_ledge()
    {
        var rt = EnemyWorld.Bare();
        EnemyWorld.Floor(20f, 34f, 0f);
        var p = Walker(new Vector3(30f, 0.5f, 0f), facingRight: true, canPatrol: false);
        rt.Run(1f);
        Assert.Equal(30f, p.transform.position.X, 3);

        MoveCamera(30f);
        rt.Run(3f);
        // The floor ends at 34, so the walker has gone past the edge where a patrolling one would
        // have turned.
        Assert.True(p.transform.position.X > 34.5f, $"it stopped at {p.transform.position.X}");
        Assert.True(p.facingRight);
    }

    [Fact]
    public void Facing_left_mirrors_the_scene_scale_and_the_wall_ray()
    {
        var rt = EnemyWorld.Bare();
        EnemyWorld.Floor(-10f, 10f, 0f);
        rt.Run(6);
        var p = Walker(new Vector3(0f, 0.5f, 0f), facingRight: false);
        // Uneven numbers show what is mirrored: x changes sign and keeps its size, for the scale
        // and the ray alike, while y is left as the scene has it.
        p.transform.localScale = new Vector3(2f, 1.5f, 1f);
        p.frontRayDirection = new Vector2(1f, -0.5f);
        EnemyWorld.Call(p, "Start");
        EnemyWorld.Call(p, "FixedUpdate");
        Assert.Equal(new Vector3(-2f, 1.5f, 1f), p.transform.localScale);
        Assert.Equal(new Vector2(-1f, -0.5f), p.frontRayDirection);
        Assert.Equal(new Vector2(-p.speed, 0f), p.GetComponent<Rigidbody2D>().velocity);
    }

    [Theory]
    [InlineData(true, 3f, true)]       // exactly on the right point: no turn
    [InlineData(true, 3.01f, false)]   // past it
    [InlineData(false, -3f, false)]    // exactly on the left point
    [InlineData(false, -3.01f, true)]  // past it
    [InlineData(true, -5f, true)]      // moving right, left of both: keeps going
    [InlineData(false, 5f, false)]     // moving left, right of both: keeps going
    public void A_skeleton_turns_only_once_past_its_points(bool movingRight, float x, bool movingRightAfter)
    {
        var rt = EnemyWorld.Bare();
        var s = EnemyWorld.Place("SkeletonPatrol", Vector3.Zero).GetComponent<SkeletonPatrol>();
        s.movingRight = movingRight;
        s.transform.localScale = new Vector3(2f, 2f, 1f);
        // At x 0 the skeleton is between its points, so this frame leaves the direction under test
        // unchanged.
        rt.Frame(EnemyWorld.Dt); // the points stay at −3 and +3 when the skeleton moves
        s.transform.position = new Vector3(x, 0f, 0f);
        EnemyWorld.Call(s, "Update");
        Assert.Equal(movingRightAfter, s.movingRight);
        // The scale of 2 set above is not kept: the skeleton writes a scale of 1 or -1 for its
        // direction, unlike the patroller, which keeps the size given by the scene.
        Assert.Equal(new Vector3(movingRightAfter ? 1f : -1f, 1f, 1f), s.transform.localScale);
        Assert.Equal(movingRightAfter ? s.moveSpeed : -s.moveSpeed, s.GetComponent<Rigidbody2D>().velocity.X);
    }

    [Fact]
    public void A_skeleton_on_the_floor_paces_between_its_points()
    {
        var rt = EnemyWorld.Bare();
        EnemyWorld.Floor(-10f, 10f, 0f);
        var s = EnemyWorld.Place("SkeletonPatrol", new Vector3(0f, 0.5f, 0f));
        float min = 0f, max = 0f;
        for (int i = 0; i < 900; i++)
        {
            rt.Frame(EnemyWorld.Dt);
            min = MathF.Min(min, s.transform.position.X);
            max = MathF.Max(max, s.transform.position.X);
        }
        // The skeleton turns past its point and not on it, so it overshoots 3 a little and must
        // not fall short of it.
        Assert.InRange(max, 3f, 3.2f);
        Assert.InRange(min, -3.2f, -3f);
    }

    [Fact]
    public void A_runner_with_a_negative_speed_runs_left_until_a_kill_plane_puts_it_away()
    {
        var rt = EnemyWorld.Bare();
        EnemyWorld.Floor(-30f, 10f, 0f);
        var r = EnemyWorld.Place("SkeletonRunner", new Vector3(0f, 0.5f, 0f)).GetComponent<SkeletonRunner>();
        r.moveSpeed = -4f;
        rt.Run(1f);
        Assert.InRange(r.transform.position.X, -4.3f, -3.7f);
        Assert.True(r.GetComponent<SpriteRenderer>().flipX);

        // The contact is delivered by hand, so no kill plane has to be built. The runner is
        // switched off but not destroyed, and can be enabled again.
        UnityLike.TriggerEnter(r, UnityLike.Toucher("KillPlane"));
        Assert.False(r.gameObject.activeSelf);
        Assert.True(r.gameObject.isAlive);
    }

    [Fact]
    public void A_bat_waits_out_of_view_then_flies_once_seen()
    {
        var rt = EnemyWorld.Bare();
        var bat = EnemyWorld.Place("Bat", new Vector3(30f, 0f, 0f)).GetComponent<Bat>();
        rt.Run(1f);
        Assert.Equal(30f, bat.transform.position.X);
        // One second at 3 a second takes the bat from 30 to about 27; the range leaves room for
        // the frames in which it is first seen.
        MoveCamera(30f);
        rt.Run(1f);
        Assert.InRange(bat.transform.position.X, 26.8f, 27.3f); // 3 a second, to the left
        Assert.Equal(0f, bat.transform.position.Y, 3);
    }

    /// <summary>
    /// Behind means to the left of the camera, whichever way the bat flies: with flyLeft false it
    /// still goes at 12.5. A distance of exactly 12 is allowed.
    /// </summary>
    [Theory]
    [InlineData(true, 12f, true)]
    [InlineData(true, 12.5f, false)]
    [InlineData(false, 12.5f, false)]
    [InlineData(false, -30f, true)]   // far ahead of the camera: never removed
    public void A_bat_goes_only_when_more_than_12_units_behind_the_camera(bool flyLeft, float cameraAhead, bool survives)
    {
        var rt = EnemyWorld.Bare();
        var bat = EnemyWorld.Place("Bat", new Vector3(0f, 0f, 0f)).GetComponent<Bat>();
        bat.flyLeft = flyLeft;
        // With no speed of its own, the bat's distance to the camera is exactly the x given to
        // MoveCamera.
        bat.speed = 0f;
        rt.Run(0.1f);
        // The bat must be flying before the camera moves, since one that is still waiting is not
        // removed by distance.
        Assert.True(bat.canMove);
        MoveCamera(cameraAhead);
        rt.Run(0.1f);
        Assert.Equal(survives, bat.gameObject.isAlive);
    }

    [Fact]
    public void A_bat_enabled_again_waits_until_it_is_seen_again()
    {
        var rt = EnemyWorld.Bare();
        var bat = EnemyWorld.Place("Bat", new Vector3(0f, 0f, 0f)).GetComponent<Bat>();
        rt.Run(0.5f);
        Assert.True(bat.canMove);
        bat.gameObject.SetActive(false);
        // The camera leaves while the bat is off, so the bat wakes out of view. It is then about
        // 40 behind, far over the limit of 12, yet it stays, because it is waiting again.
        MoveCamera(40f);
        rt.Run(0.2f);
        bat.gameObject.SetActive(true);
        float x = bat.transform.position.X;
        rt.Run(0.5f);
        Assert.False(bat.canMove);
        Assert.Equal(x, bat.transform.position.X);
        MoveCamera(0f);
        rt.Run(0.5f);
        Assert.True(bat.canMove);
        Assert.True(bat.transform.position.X < x);
    }
}
