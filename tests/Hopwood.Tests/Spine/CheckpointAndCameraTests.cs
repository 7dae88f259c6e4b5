/*
 * Checks checkpoint flags, the start-up of the shared game state, the player spawner, object
 * resets and the level camera in a simulated level. Each test builds a SpineWorld, and objects a
 * test needs from the start are placed in its extra callback, which runs during construction.
 * Touches are fed straight to a component through UnityLike, while anything that depends on time
 * is stepped with Run or RunSeconds. Results are read from w.state, the game state that flags,
 * level manager and camera share, so a test sets its state values before it steps the frames that
 * use them.
 */
using Hopwood.Content;
using Hopwood.Core;
using Hopwood.Progress;

namespace Hopwood.Tests.Spine;

public class CheckpointTests
{
    /// <summary>
    /// A flag reacts to its first touch only. The third touch here lands on an already touched
    /// flag, so it must neither move lastCheckPoint back to A nor play the sound again.
    /// </summary>
    [Fact]
    public void Flags_touched_A_B_A_leave_B_as_the_respawn_point()
    {
        var a = new Vector3(5f, 0.5f, 0f);
        var b = new Vector3(12f, 0.5f, 0f);
        CheckPoint flagA = null, flagB = null;
        // The callback runs while the world is being built, so both variables are filled by the
        // time the constructor returns.
        using var w = new SpineWorld(extra: _ =>
        {
            flagA = SpineWorld.Place("CheckPoint", a).GetComponent<CheckPoint>();
            flagB = SpineWorld.Place("CheckPoint", b).GetComponent<CheckPoint>();
        });
        var player = UnityLike.Toucher("Player");

        UnityLike.TriggerEnter(flagA, player);
        Assert.Equal(a, w.state.lastCheckPoint);
        Assert.Same(flagA.greenFlag, flagA.GetComponent<SpriteRenderer>().sprite);
        UnityLike.TriggerEnter(flagB, player);
        // Silences the sound of the first touch, so that isPlaying can be true below only if the
        // third touch started it again.
        flagA.checkPointSound.Stop();
        UnityLike.TriggerEnter(flagA, player);

        Assert.Equal(b, w.state.lastCheckPoint);
        Assert.False(flagA.checkPointSound.isPlaying, "a touched flag stays quiet");
        Assert.True(flagA.touch && flagB.touch);
    }

    [Fact]
    public void Only_the_player_touches_a_flag()
    {
        CheckPoint flag = null;
        using var w = new SpineWorld(extra: _ => flag = SpineWorld.Place("CheckPoint", new Vector3(5f, 0.5f, 0f)).GetComponent<CheckPoint>());
        UnityLike.TriggerEnter(flag, UnityLike.Toucher("Enemy"));
        Assert.False(flag.touch);
        Assert.False(w.state.checkPointReached);
        Assert.Same(flag.redFlag, flag.GetComponent<SpriteRenderer>().sprite);
    }

    /// <summary>
    /// checkPointReached is worked out by comparing lastCheckPoint with startSpawnPosition. A flag
    /// standing exactly at the start is marked as touched, yet the two positions stay equal, so
    /// Respawn sees no checkpoint and leaves the player inactive.
    /// </summary>
    [Fact]
    public void A_flag_at_the_start_position_counts_as_no_checkpoint()
    {
        CheckPoint flag = null;
        using var w = new SpineWorld(extra: _ =>
            flag = SpineWorld.Place("CheckPoint", GameMangaer.instance.startSpawnPosition).GetComponent<CheckPoint>());
        UnityLike.TriggerEnter(flag, UnityLike.Toucher("Player"));
        Assert.True(flag.touch);
        Assert.False(w.state.checkPointReached);

        w.level.PlayerDie();
        // Lets the delayed part of the death finish, so that Respawn is tried on a player who is
        // fully dead.
        w.RunSeconds(1.2f);
        w.level.Respawn();
        Assert.False(w.player.gameObject.activeSelf);
    }

    /// <summary>
    /// The comparison has a tolerance somewhere between the last two rows: an offset of 0.000005
    /// still counts as the start position, 0.00002 counts as a checkpoint.
    /// </summary>
    [Theory]
    [InlineData(0f, false)]
    [InlineData(5e-6f, false)]
    [InlineData(2e-5f, true)]
    public void Positions_closer_than_a_hair_are_the_same(float dx, bool reached)
    {
        using var w = new SpineWorld();
        w.state.lastCheckPoint = w.state.startSpawnPosition + new Vector3(dx, 0f, 0f);
        Assert.Equal(reached, w.state.checkPointReached);
    }

    [Fact]
    public void The_spawner_creates_the_chosen_character_or_nobody()
    {
        using (var w = new SpineWorld())
        {
            Assert.NotNull(w.player);
            Assert.Equal(SpineWorld.SpawnPoint.X, w.player.transform.position.X, 3);
            Assert.True(w.player.transform.parent.CompareTag("PlayerHolder"));
        }
        // No character has index 99, so the spawner creates nobody and both player references stay
        // null. The level must still load and take damage: health goes from 3 to 2.
        using (var w = new SpineWorld(beforeLoad: s => s.selectedPlayer = 99))
        {
            Assert.Null(w.player);
            Assert.Null(w.level.thePlayer);
            // Hurting nobody still counts the damage and never crashes.
            w.level.HurtPlayer(1);
            Assert.Equal(2, w.level.healthCount);
        }
    }

    /// <summary>
    /// ResetObject restores the position and scale the object had at the start and zeroes the
    /// velocity if there is a body. The sign has no Rigidbody2D, which proves that the body is
    /// optional.
    /// </summary>
    [Fact]
    public void Reset_on_respawn_puts_an_object_back_and_stops_its_body()
    {
        ResetOnRespawn withBody = null, plain = null;
        using var w = new SpineWorld(extra: _ =>
        {
            var crate = new GameObject("Crate");
            crate.transform.position = new Vector3(20f, 5f, 0f);
            // Without gravity the crate stays at its starting place until the test moves it.
            crate.AddComponent<Rigidbody2D>().gravityScale = 0f;
            crate.AddComponent<BoxCollider2D>();
            withBody = crate.AddComponent<ResetOnRespawn>();
            var sign = new GameObject("Sign");
            sign.transform.position = new Vector3(25f, 2f, 0f);
            plain = sign.AddComponent<ResetOnRespawn>();
        });
        // The level manager collected the crate during loading, because the extra callback had
        // placed it by then.
        Assert.Contains(withBody, w.level.objectsToReset);

        withBody.transform.position = new Vector3(1f, 1f, 0f);
        withBody.transform.localScale = new Vector3(2f, 2f, 1f);
        withBody.GetComponent<Rigidbody2D>().velocity = new Vector2(3f, 3f);
        plain.transform.position = new Vector3(0f, 9f, 0f);
        withBody.ResetObject();
        plain.ResetObject();

        Assert.Equal(new Vector3(20f, 5f, 0f), withBody.transform.position);
        Assert.Equal(Vector3.One, withBody.transform.localScale);
        Assert.Equal(Vector2.Zero, withBody.GetComponent<Rigidbody2D>().velocity);
        Assert.Equal(new Vector3(25f, 2f, 0f), plain.transform.position);
    }

    /// <summary>
    /// The first game state owns GameMangaer.instance. A second copy must remove itself without
    /// touching the instance or resetting its values, otherwise coins and checkpoint would be lost
    /// whenever a scene brings its own copy.
    /// </summary>
    [Fact]
    public void Game_state_starts_once_and_a_later_copy_gives_way()
    {
        using var w = new SpineWorld();
        var first = w.state;
        Assert.Equal(first.startSpawnPosition, first.lastCheckPoint);
        // Values that differ from the starting ones, so a second initialisation would show.
        first.coinCount = 77;
        first.lastCheckPoint = new Vector3(3f, 3f, 0f);

        GameObject.Instantiate(Prefabs.Get("GameState"));
        // Gives the copy time to start and to be removed before the objects are counted.
        w.Run(2);

        Assert.Same(first, GameMangaer.instance);
        Assert.Equal(77, first.coinCount);
        Assert.Equal(new Vector3(3f, 3f, 0f), first.lastCheckPoint);
        Assert.Single(w.rt.allObjects, o => o.GetComponent<GameMangaer>() != null);
        Assert.Same(GameCatalogues.charactersData, SaveLoad.instance.characterData);
        Assert.Equal(60, Application.targetFrameRate);
    }
}

public class CameraTests
{
    /// <summary>
    /// Builds a world whose camera may move between minX and maxX. The limits are set after
    /// loading, so they apply from the next frame on, and the caller has to dispose of the world.
    /// </summary>
    static SpineWorld World(float minX, float maxX)
    {
        var w = new SpineWorld();
        var follow = Camera.main.GetComponent<CamerController>();
        follow.min_X = minX;
        follow.max_X = maxX;
        return w;
    }

    /// <summary>
    /// The camera takes the player's X clamped to the limits: 5 lies inside 0 to 10 and is kept, 14
    /// is cut to 10, and -3 is raised to the lower limit of 2. Height 3 and depth -10 are expected
    /// in each row.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 5f, 5f)]
    [InlineData(0f, 10f, 14f, 10f)]
    [InlineData(2f, 10f, -3f, 2f)]
    public void The_camera_follows_the_player_within_its_limits(float minX, float maxX, float playerX, float cameraX)
    {
        using var w = World(minX, maxX);
        var cam = Camera.main.transform;
        w.player.transform.position = new Vector3(playerX, 2f, 0f);
        w.Run(1);
        Assert.Equal(cameraX, cam.position.X, 3);
        Assert.Equal(3f, cam.position.Y, 3);
        Assert.Equal(-10f, cam.position.Z, 3);
    }

    /// <summary>
    /// With cameraFollowTarget off, X stays put although the player stands at 40, well inside the
    /// limits. Height and depth are still written in that frame, so 7 and -3 go back to 3 and -10.
    /// </summary>
    [Fact]
    public void A_boss_fight_holds_the_camera_while_the_height_is_kept()
    {
        using var w = World(0f, 100f);
        var cam = Camera.main.transform;
        w.state.cameraFollowTarget = false;
        float x = cam.position.X;
        cam.position = new Vector3(x, 7f, -3f);
        w.player.transform.position = new Vector3(40f, 2f, 0f);
        w.Run(1);
        Assert.Equal(new Vector3(x, 3f, -10f), cam.position);
    }

    /// <summary>
    /// The camera doesn't search for a target again: a character placed after loading isn't picked
    /// up, and X stays at 0 for all ten frames.
    /// </summary>
    [Fact]
    public void Without_a_player_the_camera_never_follows()
    {
        using var w = new SpineWorld(spawnPlayer: false);
        var cam = Camera.main.transform;
        Assert.Null(cam.GetComponent<CamerController>().target);
        var late = SpineWorld.Place("Player0", new Vector3(30f, 1f, 0f));
        w.Run(10);
        Assert.Equal(0f, cam.position.X, 3);
    }

    [Fact]
    public void A_shake_runs_for_its_time_and_then_snaps_back_height_and_depth()
    {
        using var w = World(-100f, 100f);
        var cam = Camera.main.transform;
        w.state.shakeAmount = 0.2f;
        w.state.decreaseFactor = 2f;
        // The duration falls by decreaseFactor times the frame time, here 2/60 per frame, so a
        // duration of 1 is used up in about 30 frames.
        w.state.cameraShakeDuration = 1f;

        int shaking = 0;
        bool moved = false;
        for (int i = 0; i < 60; i++)
        {
            w.Run(1);
            // Read after the frame, so the frame that uses up the last of the duration isn't
            // counted.
            if (w.state.cameraShakeDuration > 0f) shaking++;
            moved |= MathF.Abs(cam.position.Y - 3f) > 1e-3f;
        }
        Assert.True(moved, "the camera shook");
        Assert.InRange(shaking, 28, 31); // about 0.5 s of 1/60 s frames
        // The countdown must end at exactly 0, not slightly below it.
        Assert.Equal(0f, w.state.cameraShakeDuration);
        Assert.Equal(3f, cam.position.Y, 4);
        Assert.Equal(-10f, cam.position.Z, 4);
    }

    /// <summary>
    /// The drift is the layer's movement relative to the camera, -1/divisor for each unit the
    /// camera moves. With divisor 2 and a camera that moved 6, the layer falls back by 3; with -2
    /// it runs ahead by 3.
    /// </summary>
    [Theory]
    [InlineData(2, -0.5f)]
    [InlineData(4, -0.25f)]
    [InlineData(-2, 0.5f)]
    public void A_background_layer_slides_against_the_camera_by_its_divisor(int divisor, float perUnit)
    {
        Paralex layer = null;
        using var w = new SpineWorld(extra: _ =>
        {
            layer = SpineWorld.Place("ParallaxLayer", new Vector3(0f, 2f, 0f)).GetComponent<Paralex>();
            layer.paralexNum = divisor;
        });
        // Moves the left limit out of the way, so the camera is free to follow the player from the
        // start.
        Camera.main.GetComponent<CamerController>().min_X = -100f;
        w.Settle();
        var cam = Camera.main.transform;
        float camStart = cam.position.X;
        // The starting offset is subtracted later, so only the change between layer and camera
        // counts as drift.
        float offsetStart = layer.transform.position.X - camStart;

        w.Key(KeyCode.RightArrow, true);
        w.RunSeconds(1.5f);
        w.Key(KeyCode.RightArrow, false);
        w.RunSeconds(0.5f);

        float camMoved = cam.position.X - camStart;
        float drift = layer.transform.position.X - cam.position.X - offsetStart;
        // Without real movement the next check would compare 0 with 0 and prove nothing.
        Assert.True(camMoved > 5f, $"the camera moved {camMoved}");
        Assert.Equal(perUnit * camMoved, drift, 0.05f * camMoved);
        Assert.Equal(0f, layer.transform.position.Z);
    }
}
