/*
 * Exercises the level's furniture: boxes, check zones, blocks, jump pads, movers, fans,
 * activators, dust and self-hiding timers. Most tests place one prefab well away from the player,
 * call its collision or trigger handler directly with a tagged collider, and check what changed.
 * Those named "for real", and a few others, let physics or a held key bring the player to the
 * object instead. Objects that must exist while the level loads are made in the world's extra
 * callback; the rest are placed once the world stands.
 */
using Hopwood.Objects;
using Hopwood.Tests.Powers;
using Hopwood.Tests.Spine;

namespace Hopwood.Tests.Platforms;

public class FurnitureTests
{
    static readonly Vector3 Aside = new(50f, 30f, 0f);

    /// <summary>
    /// Without a position the prefab goes to Aside; tests that need a real meeting pass their own.
    /// </summary>
    static T Place<T>(string prefab, Vector3? at = null) where T : Component =>
        SpineWorld.Place(prefab, at ?? Aside).GetComponent<T>();

    [Fact]
    public void A_box_puts_away_enemies_it_touches_kills_the_player_it_crushes_and_is_gone_in_a_kill_plane()
    {
        using var w = new SpineWorld();
        var box = Place<Box>("Box");
        w.Run(1);

        var enemy = PowerWorld.Enemy();
        // These two are solid contacts, which put the enemy away but leave the player alive. The
        // trigger call further down stands for the crush zone, and that one kills.
        UnityLike.CollisionEnter(box, PowerWorld.Contact(enemy.GetComponent<Collider2D>()));
        UnityLike.CollisionEnter(box, PowerWorld.Contact(PowerWorld.Tagged("Player")));
        Assert.False(enemy.gameObject.activeSelf);
        Assert.True(enemy.gameObject.isAlive, "put away, not killed: no reward, no particles");
        Assert.False(w.level.isDying, "only the crush zone kills");

        UnityLike.TriggerEnter(box, PowerWorld.Tagged("Player"));
        Assert.True(w.level.isDying);

        UnityLike.TriggerEnter(box, PowerWorld.Tagged("KillPlane"));
        // The frame lets the destruction take effect before isAlive is read.
        w.Run(1);
        Assert.False(box.gameObject.isAlive);
    }

    [Fact]
    public void A_box_dropped_onto_the_player_crushes_it_for_real()
    {
        using var w = new SpineWorld();
        w.Settle();
        var p = w.player.transform.position;
        Place<Box>("Box", new Vector3(p.X, p.Y + 3f, 0f));
        // The box starts 3 units above the settled player and has up to 90 frames to fall; the
        // loop ends as soon as the level reports dying.
        for (int i = 0; i < 90 && !w.level.isDying; i++)
            w.Run(1);
        Assert.True(w.level.isDying);
    }

    /// <summary>
    /// An open block is an inactive one, so activeSelf is compared with the negated flags. In the
    /// Enemy row the block is inactive with Triggerd true after entry, and active with Triggerd
    /// false after exit; in the Box row the exit changes nothing.
    /// </summary>
    [Theory]
    [InlineData("Enemy", true, false)]   // in: open; out: shut again
    [InlineData("Box", true, true)]      // a box opens it for good
    [InlineData("Player", false, false)]
    [InlineData("Projectile", false, false)]
    public void A_check_zone_opens_its_block_while_an_enemy_is_inside(string tag, bool openInside, bool openAfter)
    {
        using var w = new SpineWorld();
        var zone = Place<CheckBlock>("CheckBlock");
        var block = SpineWorld.Place("BlockPlan", Aside + new Vector3(2f, 0f, 0f));
        // The zone acts on whatever block it is linked to, so the test links its own and can watch
        // it.
        zone.blockPlan = block;
        var other = PowerWorld.Tagged(tag);

        UnityLike.TriggerEnter(zone, other);
        Assert.Equal(!openInside, block.activeSelf);
        Assert.Equal(openInside, zone.Triggerd);

        PowerWorld.TriggerExit(zone, other);
        Assert.Equal(!openAfter, block.activeSelf);
        Assert.Equal(openAfter, zone.Triggerd);
    }

    [Theory]
    [InlineData("Player", true, 1)]
    [InlineData("Enemy", false, 0)]
    [InlineData("Box", true, 0)]
    public void A_block_gives_way_to_an_enemy_and_notes_the_player(string tag, bool stays, int lines)
    {
        using var w = new SpineWorld();
        var block = Place<BlockPlan>("BlockPlan");
        // Drops the lines logged while the world was being set up, so that the count covers the
        // collision alone.
        w.lines.Clear();
        UnityLike.CollisionEnter(block, PowerWorld.Contact(PowerWorld.Tagged(tag)));
        Assert.Equal(stays, block.gameObject.activeSelf);
        Assert.Equal(lines, w.CountLines("PlayerCollide"));
    }

    [Fact]
    public void A_jump_pad_sends_the_stomp_box_its_jump_speed_and_plays()
    {
        using var w = new SpineWorld();
        var pad = Place<JumpingPad>("JumpingPad");
        pad.jumpForce = 17f;
        w.Run(1);
        var rb = w.player.myRigidbody;
        // A sideways speed of 2 is included to show that the pad replaces only the upward part:
        // (2, −6) becomes (2, 17).
        rb.velocity = new Vector2(2f, -6f);

        UnityLike.TriggerEnter(pad, PowerWorld.Tagged("Player"));
        UnityLike.TriggerEnter(pad, PowerWorld.Tagged("HeadStomp"));
        Assert.Equal(new Vector2(2f, -6f), rb.velocity);
        Assert.False(pad.jumpAudio.isPlaying);

        // This has to be the player's own stomp box and not a bare tagged collider, since the
        // pad's speed reaches the body through a receiver there.
        UnityLike.TriggerEnter(pad, w.player.stompBox.GetComponent<Collider2D>());
        Assert.Equal(new Vector2(2f, 17f), rb.velocity);
        Assert.True(pad.jumpAudio.isPlaying);
        Assert.Equal("PushAnimation", pad.animator.GetCurrentAnimatorStateInfo(0).name);
    }

    [Fact]
    public void A_pad_without_a_receiver_on_the_stomp_box_passes_silently()
    {
        using var w = new SpineWorld();
        var pad = Place<JumpingPad>("JumpingPad");
        w.Run(1);
        // A bare collider with the right tag has nothing to receive the jump speed. The pad must
        // still play its sound and log no error.
        UnityLike.TriggerEnter(pad, PowerWorld.Tagged("Stomp"));
        Assert.Empty(w.rt.log.errors);
        Assert.True(pad.jumpAudio.isPlaying);
    }

    [Fact]
    public void Landing_on_a_jump_pad_for_real_bounces_the_player_up()
    {
        JumpingPad pad = null;
        using var w = new SpineWorld(extra: _ => pad = Place<JumpingPad>("JumpingPad", new Vector3(0f, 0.5f, 0f)));
        w.player.transform.position = new Vector3(0f, 3f, 0f);
        float best = 0f;
        for (int i = 0; i < 90; i++)
        {
            w.Run(1);
            // The bounce comes on a frame not known beforehand and gravity then eats into it, so
            // the highest speed over all the frames is kept. The check allows a tenth less than
            // jumpForce.
            best = MathF.Max(best, w.player.myRigidbody.velocity.Y);
        }
        Assert.True(best > pad.jumpForce * 0.9f, $"fastest rise {best}");
    }

    // ---- mover -----------------------------------------------------------------------------

    static (MovingObject mover, Transform moving, Transform start, Transform end) Mover(float speed, float endX)
    {
        // Builds a mover from bare objects, with the start and the moving object at the origin and
        // the end at endX. The points and speed are filled in before any frame runs, as the mover
        // needs them from its first step.
        var root = new GameObject("Mover");
        var moving = new GameObject("Moving");
        var start = new GameObject("Start");
        var end = new GameObject("End");
        end.transform.position = new Vector3(endX, 0f, 0f);
        var m = root.AddComponent<MovingObject>();
        m.objectToMove = moving;
        m.startPoint = start.transform;
        m.endPoint = end.transform;
        m.moveSpeed = speed;
        return (m, moving.transform, start.transform, end.transform);
    }

    /// <summary>
    /// On the way back frame 4 gives 1.25 − 0.5 = 0.75, frame 5 gives 0.25, and frame 6 is cut
    /// short at 0 instead of going to −0.25. At 600 units/s a step is 10 units, longer than the
    /// whole path, so each frame ends exactly on one end.
    /// </summary>
    [Theory]
    // 30 units/s at 60 frames/s is half a unit a frame: the end (1.25 away) is reached on the third frame exactly.
    [InlineData(30f, 1.25f, 1, 0.5f)]
    [InlineData(30f, 1.25f, 2, 1f)]
    [InlineData(30f, 1.25f, 3, 1.25f)]
    [InlineData(30f, 1.25f, 4, 0.75f)]
    [InlineData(30f, 1.25f, 6, 0f)]
    [InlineData(30f, 1.25f, 7, 0.5f)]
    [InlineData(600f, 1.25f, 1, 1.25f)]
    [InlineData(600f, 1.25f, 2, 0f)]
    public void A_mover_lands_exactly_on_each_end_and_turns_back_the_next_frame(float speed, float endX, int frames, float x)
    {
        using var w = new SpineWorld();
        var (_, moving, _, _) = Mover(speed, endX);
        w.Run(frames);
        Assert.Equal(x, moving.position.X, 4);
    }

    [Fact]
    public void A_mover_reads_its_points_each_frame_so_a_moved_end_is_where_it_goes_next()
    {
        using var w = new SpineWorld();
        var (mover, moving, _, end) = Mover(600f, 1.25f);
        // A step of 10 units reaches the end in one frame, and the target has already been
        // switched to the start by the time the frame is over.
        w.Run(1);
        Assert.Equal(mover.startPoint.position, mover.currentTarget);
        // Moved while the mover is heading for the start. The next frame arrives there and picks
        // up the new end, and the frame after covers the 5 units to (3, 4) in one step.
        end.position = new Vector3(3f, 4f, 0f);
        w.Run(1);
        Assert.Equal(Vector3.Zero, moving.position);
        Assert.Equal(end.position, mover.currentTarget);
        w.Run(1);
        Assert.Equal(end.position, moving.position);
    }

    [Fact]
    public void The_moving_platform_carries_the_player_standing_on_it()
    {
        MovingObject mover = null;
        using var w = new SpineWorld(extra: _ => mover = Place<MovingObject>("MovingPlatform", new Vector3(0f, 2f, 0f)));
        w.player.transform.position = new Vector3(0f, 3.5f, 0f);
        // Gives the player time to drop onto the platform before its position is noted, so the
        // fall is not counted in the ride.
        w.RunSeconds(0.8f);
        float before = w.player.transform.position.X;
        w.RunSeconds(1f);
        // The player is carried by becoming a child of the moving object, so the parent is checked
        // as well as the distance.
        Assert.Same(mover.objectToMove.transform, w.player.transform.parent);
        Assert.True(w.player.transform.position.X - before > mover.moveSpeed * 0.8f, "carried to the right");
    }

    // ---- fan, activator, dust, timers ------------------------------------------------------

    [Theory]
    [InlineData(1f, 100f)]
    [InlineData(0.5f, 50f)]
    [InlineData(-1f, 260f)]
    public void A_fan_turns_a_hundred_times_its_speed_in_degrees_a_second(float rotateSpeed, float degrees)
    {
        using var w = new SpineWorld();
        var fan = Place<FanRotator>("Fan");
        fan.RotateSpeed = rotateSpeed;
        w.Run(60);
        // Sixty frames make one second. The double remainder brings a negative angle into 0 to
        // 360: −100 becomes 260.
        Assert.Equal(degrees, (fan.transform.eulerAngles.Z % 360f + 360f) % 360f, 1);
    }

    [Fact]
    public void A_tile_activator_hides_its_tile_until_the_player_comes_and_then_keeps_it_shown()
    {
        TileActivator act = null;
        GameObject tile = null;
        using var w = new SpineWorld(extra: _ =>
        {
            act = Place<TileActivator>("TileActivator");
            tile = SpineWorld.Place("PopTile", Aside + Vector3.UnitY);
            // Linked inside the callback because the tile must already be hidden when the world is
            // ready; no frame is run before the first check.
            act.tileForActivate = tile;
        });
        Assert.False(tile.activeSelf);
        UnityLike.TriggerEnter(act, PowerWorld.Tagged("Enemy"));
        Assert.False(tile.activeSelf);
        var player = PowerWorld.Tagged("Player");
        UnityLike.TriggerEnter(act, player);
        // Leaving and waiting ten frames shows that the tile is not hidden again.
        PowerWorld.TriggerExit(act, player);
        w.Run(10);
        Assert.True(tile.activeSelf);
    }

    [Fact]
    public void Dust_drifts_left_at_a_whole_speed_from_10_to_19_and_is_destroyed_ten_units_behind_the_camera()
    {
        using var w = new SpineWorld();
        float camX = Camera.main.transform.position.X;
        var speeds = new HashSet<float>();
        // Each round takes a fresh dust, because the speed is drawn once per object. There are ten
        // possible speeds, and thirty draws should show at least five of them.
        for (int i = 0; i < 30; i++)
        {
            var d = Place<Dust>("Dust", new Vector3(camX + 5f, 4f, 0f));
            w.Run(1);
            Assert.InRange(d.speed, 10f, 19f);
            Assert.Equal(MathF.Round(d.speed), d.speed);
            Assert.Equal(new Vector2(-d.speed, 0f), d.rb.velocity);
            speeds.Add(d.speed);
            GameObject.Destroy(d.gameObject);
        }
        Assert.True(speeds.Count > 4);

        var dust = Place<Dust>("Dust", new Vector3(camX - 9.9f, 4f, 0f));
        w.Run(1);
        Assert.True(dust.gameObject.isAlive);
        // Even the slowest dust covers half a unit in three frames at 10 units/s, which takes it
        // from 9.9 to beyond the limit of 10.
        w.Run(3);
        Assert.False(dust.gameObject.isAlive);
    }

    [Fact]
    public void A_dust_gust_blows_across_the_view_once_the_player_walks_in()
    {
        TileActivator gust = null;
        using var w = new SpineWorld(extra: _ => gust = Place<TileActivator>("DustGust", new Vector3(3f, 0f, 0f)));
        // The wisps sit under an object that is still hidden, so the search has to include
        // inactive ones. They are collected now because they will be destroyed later.
        var wisps = gust.tileForActivate.GetComponentsInChildren<Dust>(includeInactive: true);
        Assert.NotEmpty(wisps);
        Assert.False(gust.tileForActivate.activeSelf);

        w.Key(KeyCode.RightArrow, true);
        w.RunSeconds(1f);
        Assert.True(gust.tileForActivate.activeSelf, "the player walked into the gust");
        w.Key(KeyCode.RightArrow, false);
        // Long enough for the wisps to cross the view and be destroyed; after that their holder is
        // switched off too.
        w.RunSeconds(3f);
        Assert.All(wisps, d => Assert.False(d.gameObject.isAlive));
        Assert.False(gust.tileForActivate.activeSelf);
    }

    public static TheoryData<string> Timers => new() { "DestroyOverTime", "HideSelf" };

    [Theory]
    [MemberData(nameof(Timers))]
    public void A_self_hiding_timer_hides_its_object_a_set_time_after_every_enabling(string kind)
    {
        using var w = new SpineWorld();
        var template = GameObject.CreateTemplate(kind);
        // The time is set on the template, so the copy starts its first countdown with 0.5 s
        // already in place.
        if (kind == "DestroyOverTime") template.AddComponent<DestroyOverTime>().lifeTime = 0.5f;
        else template.AddComponent<HideSelf>().hideTime = 0.5f;
        var go = GameObject.Instantiate(template);

        // Half a second is 30 frames, so 28 is just short of it and 32 just past. The second round
        // shows that enabling the object starts a full new countdown, even after 30 frames spent
        // hidden. Both kinds only hide the object, so it stays alive.
        for (int round = 0; round < 2; round++)
        {
            w.Run(28);
            Assert.True(go.activeSelf);
            w.Run(4);
            Assert.False(go.activeSelf);
            Assert.True(go.isAlive);
            w.Run(30);
            go.SetActive(true);
        }
    }
}
