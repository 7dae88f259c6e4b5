/*
 * Checks enemies that shoot, swing or hang, by stepping a small world frame by frame and reading
 * the state they leave. Tests of timing use Bare worlds, where CountingAnimator replaces the
 * prefab's controller and TriggerTimes both runs the frames and collects the moments of attack.
 * Tests of damage use a Level, which has a player with health. Shots are taken from the
 * ObjectPooler's lists, so a test can hold the same object before, during and after its flight.
 * Times and places are given as ranges because changes land on whole frames.
 */
using Hopwood.Enemies;
using Hopwood.Tests.Spine;

namespace Hopwood.Tests.Enemies;

/// <summary>The ogre's attack cadence, the spitter's and the shooter's cycles, the shots themselves and the spider.</summary>
public class RangedTests
{
    /// <summary>An animator with the one trigger and no transitions, so every trigger set stays until read.</summary>
    static Animator CountingAnimator(GameObject go, string trigger)
    {
        var c = new AnimatorController { name = "Counting" };
        c.parameters[trigger] = AnimatorParameterType.Trigger;
        var layer = new AnimatorLayer { name = "Base", defaultWeight = 1f, defaultState = "Still" };
        layer.states.Add(new AnimatorState { name = "Still", clip = new AnimationClip { name = "Still", fps = 1f } });
        c.layers.Add(layer);
        var anim = go.GetComponent<Animator>();
        anim.runtimeAnimatorController = c;
        return anim;
    }

    /// <summary>Runs <paramref name="seconds"/> and gives the times at which the trigger was found set.</summary>
    static List<float> TriggerTimes(GameRuntime rt, Animator anim, string trigger, float seconds, Action<float> atTime = null)
    {
        var times = new List<float>();
        // Rounded first, since the cast alone drops the fraction: a quotient of 59.999 would lose
        // a frame.
        int frames = (int)MathF.Round(seconds / EnemyWorld.Dt);
        for (int i = 0; i < frames; i++)
        {
            // The callback gets the time before the frame is run, while a trigger is recorded with
            // the time after it. A change made in the callback is therefore in place for the frame
            // that follows.
            atTime?.Invoke(Time.time);
            rt.Frame(EnemyWorld.Dt);
            if (anim.GetBool(trigger))
            {
                times.Add(Time.time);
                // Nothing in this controller uses the trigger up, so it is cleared by hand. Left
                // set, it would be counted again in the next frame.
                anim.ResetTrigger(trigger);
            }
        }
        return times;
    }

    /// <summary>
    /// Places an ogre with the given reach and delay instead of the prefab's. Gravity is off
    /// because these worlds have no floor, and a falling ogre would leave a player who stays at
    /// height 0.
    /// </summary>
    static GameObject Ogre(Vector3 at, float reach, float delay)
    {
        var go = EnemyWorld.Place("OgreEnemy", at);
        go.GetComponent<Rigidbody2D>().gravityScale = 0f;
        var o = go.GetComponent<OgreEnemy>();
        o.attackDistance = reach;
        o.attackRepeatTime = delay;
        return go;
    }

    [Fact]
    public void The_ogre_swings_a_delay_after_the_player_comes_near_then_every_tick_and_for_a_delay_after_they_leave()
    {
        var rt = EnemyWorld.Bare(pooler: false);
        var player = EnemyWorld.FakePlayer(new Vector3(20f, 0f, 0f));
        var ogre = Ogre(Vector3.Zero, 2.5f, 1f);
        var anim = CountingAnimator(ogre, "Attacking");
        rt.Run(0.5f);

        // The player is near for 2 s of the 4 s watched. That leaves room for the last delay of 1
        // s and for a further second in which a swing would be too late.
        float enter = Time.time, leave = enter + 2f;
        player.transform.position = new Vector3(2f, 0f, 0f);
        var times = TriggerTimes(rt, anim, "Attacking", 4f, t =>
        {
            if (t >= leave) player.transform.position = new Vector3(20f, 0f, 0f);
        });

        Assert.InRange(times[0] - enter, 1f, 1.12f);
        // Ticks come about 0.1 s apart, so the 1 s delay shifts the whole series and does not
        // space it out. Two seconds near the ogre thus give about 20 swings.
        for (int i = 1; i < times.Count; i++)
            Assert.InRange(times[i] - times[i - 1], 0.08f, 0.12f);
        Assert.InRange(times[^1] - leave, 0.9f, 1.12f); // the attacks under way still land
        Assert.InRange(times.Count, 19, 21);            // about two seconds' worth of ticks
    }

    /// <summary>
    /// The reach includes its own limit: 2.5 attacks, 2.5001 does not. The delay of 0.2 s fits well
    /// inside the 1 s watched, so an empty list means no attack rather than a late one.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 2.5f, true)]
    [InlineData(2.5f, 2.5001f, false)]
    public void The_ogre_attacks_at_exactly_its_reach(float reach, float distance, bool attacks)
    {
        var rt = EnemyWorld.Bare(pooler: false);
        EnemyWorld.FakePlayer(new Vector3(distance, 0f, 0f));
        var ogre = Ogre(Vector3.Zero, reach, 0.2f);
        var anim = CountingAnimator(ogre, "Attacking");
        Assert.Equal(attacks, TriggerTimes(rt, anim, "Attacking", 1f).Count > 0);
    }

    [Fact]
    public void The_ogre_club_hurts_only_during_the_swing()
    {
        using var w = EnemyWorld.Level(_ => EnemyWorld.Place("OgreEnemy", new Vector3(6f, 0.75f, 0f)));
        w.Settle();
        var ogre = GameObject.FindWithTag("Enemy").GetComponent<OgreEnemy>();
        Assert.False(ogre.hurtCollider.activeSelf);
        w.player.transform.position = new Vector3(4.5f, 0.5f, 0f); // within reach, to its left
        bool clubSeen = false;
        // The loop runs its 90 frames even after the club has shown, so the swing has time to land
        // and take health from the 3 the player had.
        for (int i = 0; i < 90; i++)
        {
            w.Run(1);
            clubSeen |= ogre.hurtCollider.activeSelf;
        }
        Assert.True(clubSeen);
        Assert.True(ogre.transform.localScale.X < 0f, "it turned to face the player");
        Assert.True(w.level.healthCount < 3);
    }

    [Fact]
    public void A_spitter_spits_while_seen_and_starts_afresh_when_seen_again()
    {
        var rt = EnemyWorld.Bare();
        var spitter = EnemyWorld.Place("SpitMonster", new Vector3(30f, 0f, 0f));
        // With no floor here, gravity would pull the spitter out of the height the camera looks
        // at.
        spitter.GetComponent<Rigidbody2D>().gravityScale = 0f;
        spitter.GetComponent<SpitMonster>().repeatTime = 1f;
        var anim = CountingAnimator(spitter, "Spit");
        rt.Run(0.5f);
        var shots = ObjectPooler.instance.spitFireList;

        Camera.main.transform.position = new Vector3(30f, 0f, -10f);
        float seen = Time.time;
        float firstShot = -1f;
        // With a cycle of 1.2 s the spits fall at about 0, 1.2 and 2.4 s. A fourth would be due at
        // 3.6 s, just past the 3.5 s watched, hence the count of 3.
        var spits = TriggerTimes(rt, anim, "Spit", 3.5f, t =>
        {
            if (firstShot < 0f && EnemyWorld.Active(shots) > 0) firstShot = t;
        });
        // a spit at once, the shot 0.2 s later, then one cycle every 0.2 + 1 s
        Assert.InRange(spits[0] - seen, 0f, 0.04f);
        Assert.InRange(firstShot - spits[0], 0.18f, 0.24f);
        Assert.Equal(3, spits.Count);
        Assert.InRange(spits[1] - spits[0], 1.18f, 1.22f);

        Camera.main.transform.position = new Vector3(0f, 0f, -10f);
        Assert.Empty(TriggerTimes(rt, anim, "Spit", 3f));

        Camera.main.transform.position = new Vector3(30f, 0f, -10f);
        // The 0.1 s watched is far less than a cycle, so finding a spit here shows that the wait
        // does not carry on from where it stopped.
        var again = TriggerTimes(rt, anim, "Spit", 0.1f);
        Assert.Single(again);
    }

    [Fact]
    public void A_spit_flies_at_five_whatever_the_scene_says_then_vanishes_harmlessly_and_goes_back()
    {
        var rt = EnemyWorld.Bare();
        rt.Frame(EnemyWorld.Dt);
        var pool = ObjectPooler.instance;
        var shot = pool.spitFireList[0].GetComponent<SpitFire>();
        // A value unlike the one expected, so that showing the shot has something to override. Had
        // 12 been kept, the shot would be near x -12 after a second, not near -5.
        shot.speed = 12f;
        var from = new GameObject("Mouth").transform;
        pool.ShowSpitFire(from);
        rt.Run(1f);
        Assert.InRange(shot.transform.position.X, -5.2f, -4.8f);

        rt.Run(1.6f); // 2.6 s: vanishing
        Assert.True(shot.gameObject.activeSelf);
        Assert.False(shot.hurtCollider.enabled);
        Assert.Equal(0f, shot.speed);
        Assert.True(shot.anim.GetCurrentAnimatorStateInfo(0).IsName("Vanish"));
        rt.Run(0.3f); // 2.9 s: back in the pool, ready
        Assert.False(shot.gameObject.activeSelf);
        Assert.True(shot.hurtCollider.enabled);

        // The last flight left the speed at 0 and the animator in Vanish, so this second showing
        // proves that both are set back.
        pool.ShowSpitFire(from);
        Assert.Equal(5f, shot.speed);
        rt.Frame(EnemyWorld.Dt);
        Assert.True(shot.anim.GetCurrentAnimatorStateInfo(0).IsName("Fly")); // shown again from the start
    }

    [Fact]
    public void A_spit_that_touches_the_player_hurts_once_and_is_gone_at_once()
    {
        using var w = EnemyWorld.Level();
        w.Settle();
        var pool = ObjectPooler.instance;
        var at = new GameObject("Here").transform;
        // Spits fly left, so this one is shown a unit to the player's right. At 5 a second it
        // arrives within about 0.2 s; the frame limit below ends the loop if it misses.
        at.position = w.player.transform.position + new Vector3(1f, 0f, 0f);
        pool.ShowSpitFire(at);
        var shot = pool.spitFireList[0];
        for (int i = 0; i < 30 && shot.activeSelf; i++)
            w.Run(1);
        Assert.False(shot.activeSelf);
        Assert.Equal(2, w.level.healthCount);
        // The further two seconds would bring out a second hit from the same shot.
        w.RunSeconds(2f);
        Assert.Equal(2, w.level.healthCount);
    }

    [Fact]
    public void A_shooter_throws_at_once_on_entry_and_stops_when_the_player_leaves()
    {
        var rt = EnemyWorld.Bare();
        var player = EnemyWorld.FakePlayer(new Vector3(30f, 0f, 0f));
        EnemyWorld.Place("FireBallShooter", Vector3.Zero);
        rt.Run(0.5f);
        var balls = ObjectPooler.instance.fireBallList;
        Assert.Equal(0, EnemyWorld.Active(balls));

        player.transform.position = new Vector3(1f, 2f, 0f);
        // Too short for a repeat, so a ball in the air by now was thrown on entry.
        rt.Run(0.1f);
        Assert.Equal(1, EnemyWorld.Active(balls));
        rt.Run(1.5f); // the second one a repeat later
        Assert.Equal(2, EnemyWorld.Active(balls));
        player.transform.position = new Vector3(30f, 0f, 0f);
        rt.Run(0.1f);
        Assert.Equal(2, EnemyWorld.Active(balls)); // those in the air finish their arc
        rt.Run(3f);
        Assert.Equal(0, EnemyWorld.Active(balls)); // and nothing more was thrown
    }

    [Fact]
    public void A_fireball_rises_turns_exactly_at_its_top_falls_and_goes_back_as_it_was()
    {
        var rt = EnemyWorld.Bare();
        rt.Frame(EnemyWorld.Dt);
        var pool = ObjectPooler.instance;
        var ball = pool.fireBallList[0].GetComponent<FireBall>();
        var body = ball.GetComponent<Rigidbody2D>();
        var at = new GameObject("Vent").transform;
        at.position = new Vector3(0f, ball.maxHeight, 0f);
        pool.ShowFireBall(at);
        rt.Frame(EnemyWorld.Dt); // starts
        // The starting frame may have moved the ball, so it is put back exactly at its limit and
        // FixedUpdate is called by hand. Reaching maxHeight must be enough to turn, without
        // passing it.
        ball.transform.position = new Vector3(0f, ball.maxHeight, 0f);
        EnemyWorld.Call(ball, "FixedUpdate");
        Assert.True(ball.transform.localScale.Y < 0f);
        Assert.Equal(RigidbodyType2D.Dynamic, body.bodyType);
        Assert.Equal(0f, ball.speed);

        float y0 = ball.transform.position.Y;
        rt.Run(0.5f);
        Assert.True(ball.transform.position.Y < y0 - 2f, "it falls");
        Assert.True(ball.gameObject.activeSelf);
        // The ball must return to the pool kinematic, upright and with speed 8. Otherwise its next
        // throw would begin dynamic, upside down and with speed 0.
        rt.Run(2f);
        Assert.False(ball.gameObject.activeSelf); // below its bottom: put away
        Assert.Equal(RigidbodyType2D.Kinematic, body.bodyType);
        Assert.True(ball.transform.localScale.Y > 0f);
        Assert.Equal(8f, ball.speed);
    }

    [Fact]
    public void A_spider_starts_down_whatever_the_scene_says_and_turns_past_its_points()
    {
        var rt = EnemyWorld.Bare(pooler: false);
        var spider = EnemyWorld.Place("SpiderTrap", new Vector3(0f, 2f, 0f)).GetComponent<SpiderTrap>();
        // Set to the opposite of what is expected, before the first frame, so that the spider's
        // start has something to override.
        spider.movingDown = false;
        rt.Frame(EnemyWorld.Dt);
        Assert.True(spider.movingDown);
        float min = 2f, max = 2f;
        for (int i = 0; i < 600; i++)
        {
            rt.Frame(EnemyWorld.Dt);
            min = MathF.Min(min, spider.transform.position.Y);
            max = MathF.Max(max, spider.transform.position.Y);
        }
        Assert.InRange(min, -1.06f, -1f); // three below where it hung
        Assert.InRange(max, 2f, 2.06f);
        // The variable holds the spider's position, not the thread's. The thread's upper end stays
        // at 2.5, half a unit above where the spider hung, so with the spider at -1 it is 3.5
        // long.
        var silk = spider.transform.position; // the thread reaches from above its top down to it
        var thread = rt.allObjects.Single(o => o.name == "Silk").GetComponent<SpriteRenderer>();
        Assert.Equal(2.5f - silk.Y, thread.size.Y, 2);
    }
}
