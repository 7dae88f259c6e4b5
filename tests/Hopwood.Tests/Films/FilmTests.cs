/*
 * Checks the scripted scenes by building each as a scene named "Film", loading it and counting
 * frames at 60 to the second. Film prepares the game state and a scene to go to, then runs the
 * test's own placing code while loading, so actors and triggers captured there are ready once it
 * returns. Actors run by themselves until a DemoTrigger or DemoExit halts them. Tests notice those
 * moments through log lines, whose exact text, odd spelling included, is part of what they rely
 * on, and measure later steps from there.
 */
using Hopwood.Content;
using Hopwood.Films;
using Hopwood.Tests.Screens;
using Hopwood.Tests.Spine;

namespace Hopwood.Tests.Films;

/// <summary>The films' parts through real frames: timed film, actors, stops, the freeing of the companion, the exit.</summary>
public class FilmTests
{
    const float FloorTop = 0f;
    // An actor's centre when it stands on the floor (the body is 0.9 tall, its bottom 0.5 below the centre).
    static readonly Vector3 Standing = new(0f, FloorTop + 0.5f, 0f);

    /// <summary>Opens a film scene "Film" with a floor and the game state; <paramref name="extra"/> places the rest.</summary>
    static void Film(ScreensWorld w, Action extra)
    {
        // The game state and the scene "Next" must exist before the film is loaded, as the film's
        // parts may use them from their first frame.
        w.GameState();
        w.Scenes("Next");
        w.rt.scenes.Add("Film", () =>
        {
            SpineWorld.Floor(-20f, 200f, FloorTop);
            extra();
        });
        w.rt.scenes.LoadImmediately("Film");
    }

    /// <summary>
    /// The x is counted from the middle of the floor, and the height is that of an actor already
    /// standing, so no fall precedes the test.
    /// </summary>
    static CutScenePlayer Actor(string prefab, float x) =>
        ScreensWorld.Place(prefab, Standing + new Vector3(x, 0f, 0f)).GetComponent<CutScenePlayer>();

    static T Trigger<T>(string prefab, float x) where T : Component =>
        ScreensWorld.Place(prefab, new Vector3(x, 2f, 0f)).GetComponent<T>();

    [Theory]
    [InlineData(1f, 300)]
    [InlineData(4f, 75)] // hurried by the intro's skip button
    public void A_timed_film_loads_its_next_scene_when_its_time_is_up_and_not_before(float timeScale, int frames)
    {
        using var w = new ScreensWorld();
        Film(w, () =>
        {
            var timer = new GameObject("Timer").AddComponent<CutSceneDuration>();
            timer.sceneToLoad = "Next";
            timer.cutSceneDuration = 5f;
        });
        // Frames for a film of 5 s: 300 at normal speed, or 75 at four times the speed, since the
        // film's time is scaled time.
        Time.timeScale = timeScale;
        try
        {
            // Stops two frames short, then runs three more, so the switch must fall within one
            // frame or so of the film's length.
            w.Run(frames - 2);
            Assert.Equal("Film", w.scene);
            w.Run(3);
            // At once: the switch follows the last frame of the film, no loading screen comes between.
            Assert.Equal("Next", w.scene);
        }
        finally { Time.timeScale = 1f; }
    }

    [Fact]
    public void A_held_actor_keeps_drifting_and_its_Speed_follows_the_drift_until_it_is_driven_again()
    {
        using var w = new ScreensWorld();
        CutScenePlayer actor = null;
        Film(w, () => actor = Actor("Euric", 0f));
        actor.canMove = false;
        actor.facingRight = false;
        w.Run(2);
        // Half a second of drift at 3 a second moves the actor about 1.5. Held means that the
        // script leaves its velocity alone, not that it is stopped.
        actor.myRigidbody.velocity = new Vector2(3f, 0f);
        w.Run(30);

        Assert.InRange(actor.transform.position.X, 1.3f, 1.7f);
        Assert.Equal(3f, actor.myRigidbody.velocity.X, 1);
        Assert.Equal(3f, actor.myAnim.GetFloat("Speed"), 1);
        Assert.True(actor.myAnim.GetBool("Grounded"));
        // Held, it shows the side it was told to face, whatever way it drifts.
        Assert.Equal(-1f, actor.transform.localScale.X);

        // Driven at speed 0 it stands still and faces its running side.
        actor.canMove = true;
        // The same actor once driven: its velocity is written anew, so even a speed of 0 wipes out
        // the drift of 3.
        actor.activeMoveSpeed = 0f;
        actor.runRight = true;
        w.Run(2);
        Assert.Equal(0f, actor.myRigidbody.velocity.X);
        Assert.Equal(0f, actor.myAnim.GetFloat("Speed"));
        Assert.Equal(1f, actor.transform.localScale.X);

        actor.activeMoveSpeed = 5f;
        actor.runRight = false;
        w.Run(2);
        Assert.Equal(-5f, actor.myRigidbody.velocity.X, 3);
        // Speed is given without its sign: 5 although the actor runs left at -5. The facing now
        // follows runRight, where a held actor keeps the side it was given.
        Assert.Equal(5f, actor.myAnim.GetFloat("Speed"), 3);
        Assert.False(actor.facingRight);
    }

    [Theory]
    [InlineData(0.55f, false, true)]
    [InlineData(0.65f, false, false)] // the probe is 0.6 long
    [InlineData(0.2f, true, false)]   // mid-jump the actor is never grounded
    public void The_ground_probe_reaches_0_6_units_along_its_direction(float height, bool jumping, bool grounded)
    {
        using var w = new ScreensWorld();
        CutScenePlayer actor = null;
        Film(w, () =>
        {
            actor = new GameObject("Probe").AddComponent<CutScenePlayer>();
            actor.groundCheckRay = new GameObject("Point").transform;
        });
        // The probe starts at this separate point and not at the actor. From 0.55 it ends 0.05
        // below the floor, from 0.65 it stops 0.05 above it; at 0.2 it would reach, but jumping
        // overrules it.
        actor.groundCheckRay.position = new Vector3(3f, FloorTop + height, 0f);
        actor.direction = new Vector2(0f, -1f);
        actor.isJumping = jumping;
        w.Run(1);
        Assert.Equal(grounded, actor.IsGrounded());
    }

    sealed class Demo
    {
        public CutScenePlayer hero, mia;
        public Animator cage;
    }

    /// <summary>Hero at x 0 running right at 5; a freeing stop at x 6; the companion waiting in a cage at x 9.</summary>
    static Demo FreeingStop(ScreensWorld w, bool alsoPlainStop = false)
    {
        var d = new Demo();
        Film(w, () =>
        {
            d.hero = Actor("Euric", 0f);
            d.mia = Actor("Mia", 9f);
            var cage = ScreensWorld.Place("Cage", Standing + new Vector3(9f, 0.5f, 0f));
            d.cage = cage.GetComponent<Animator>();
            var stop = Trigger<DemoTrigger>("DemoTrigger", 6f);
            // Chooses the long sequence with cage and companion. A stop without it just holds the
            // hero for a second.
            stop.miaUnlockTrigger = true;
            stop.thePlayer = d.hero.gameObject;
            stop.mia = d.mia.gameObject;
            stop.cageOfMia = cage;
        });
        return d;
    }

    [Fact]
    public void At_the_freeing_stop_the_cage_opens_after_1_s_the_hero_runs_on_at_4_s_and_the_companion_follows_at_5_1_s()
    {
        using var w = new ScreensWorld();
        var d = FreeingStop(w);
        float miaStart = d.mia.transform.position.X;
        // The companion waits facing the hero.
        w.Run(1);
        Assert.False(d.mia.canMove);
        Assert.Equal(-1f, d.mia.transform.localScale.X);

        // Zero stands for not yet entered, so the loop can stop on it. The hero has 6 units to run
        // at 5 a second, and the 600 frames end the wait if the stop never fires.
        int entered = 0;
        for (int f = 0; f < 600 && entered == 0; f++)
        {
            w.Run(1);
            if (w.Logged("Demo Trigger player triggerd")) entered = f;
        }
        Assert.True(entered > 0, "the hero never reached the stop");
        // The hero must stand still here, or the first sample in which it runs would not be its
        // restart.
        Assert.Equal(0f, d.hero.myRigidbody.velocity.X);

        var samples = new List<(float t, bool heroRuns, bool cageOpen, bool miaMoved)>();
        // Each sample is timed from the entry, with 60 frames to the second, and 6 s reach past
        // the last step at 5.1 s.
        for (int f = 1; f <= 6 * 60; f++)
        {
            w.Run(1);
            float t = f / 60f;
            samples.Add((t, d.hero.myRigidbody.velocity.X > 0.1f, d.cage.GetCurrentAnimatorStateInfo(0).IsName("FadeOut"),
                MathF.Abs(d.mia.transform.position.X - miaStart) > 0.01f));
        }
        // Gives the time of the first sample that fits. It throws if there is none, so a step that
        // never happens also fails the test.
        float First(Func<(float t, bool heroRuns, bool cageOpen, bool miaMoved), bool> what) => samples.First(what).t;
        Assert.InRange(First(s => s.cageOpen), 0.98f, 1.1f);
        Assert.InRange(First(s => s.heroRuns), 3.98f, 4.1f);
        Assert.InRange(First(s => s.miaMoved), 5.1f, 5.25f);
        Assert.True(d.mia.facingRight);
        // The hero runs on through the same trigger after the halt, and that must not start the
        // sequence again.
        Assert.Equal(1, w.CountLines("Demo Trigger player triggerd"));
    }

    [Fact]
    public void A_plain_stop_halts_the_hero_for_one_second_and_ignores_the_untagged_companion()
    {
        using var w = new ScreensWorld();
        CutScenePlayer hero = null, mia = null;
        Film(w, () =>
        {
            hero = Actor("Euric", 0f);
            mia = Actor("Mia", -3f);
            var stop = Trigger<DemoTrigger>("DemoTrigger", 4f);
            stop.thePlayer = hero.gameObject;
        });
        // The companion is set running by hand at its own speed, so that it passes the stop as
        // well.
        mia.canMove = true;
        mia.activeMoveSpeed = mia.speed;
        int stoppedFrames = 0;
        for (int f = 0; f < 4 * 60; f++)
        {
            w.Run(1);
            // Asking for the log line first leaves out frames before the stop in which the hero
            // had not yet begun to run.
            if (w.Logged("Demo Trigger player triggerd") && MathF.Abs(hero.myRigidbody.velocity.X) < 0.01f) stoppedFrames++;
        }
        Assert.InRange(stoppedFrames, 58, 62);
        // Still one line although the companion has gone through the trigger too.
        Assert.Equal(1, w.CountLines("Demo Trigger player triggerd"));
        Assert.True(mia.transform.position.X > 8f, "the companion was held by a stop meant for the hero");
    }

    [Fact]
    public void Entering_the_demo_exit_twice_saves_twice_and_runs_two_exit_sequences()
    {
        using var w = new ScreensWorld();
        CutScenePlayer hero = null, mia = null;
        GameObject blackOut = null;
        Film(w, () =>
        {
            hero = Actor("Euric", 0f);
            mia = Actor("Mia", -2f);
            blackOut = ScreensWorld.Place("BlackOut", Vector3.Zero);
            var exit = Trigger<DemoExit>("DemoExit", 3f);
            exit.EuricGO = hero.gameObject;
            exit.MiaGO = mia.gameObject;
            exit.blackOut = blackOut;
            exit.sceneToLoad = "Next";
        });
        // Lets the companion be driven, so that its halt at the exit is the exit's doing.
        mia.canMove = true;
        w.Run(1);
        Assert.Equal(0, w.CountLines("Saved"));

        // The counter is shared with the second wait below: up to 120 frames for the first entry,
        // 400 for both together. Running out ends the loop, and the assertion after it fails.
        int frame = 0;
        while (w.CountLines("Saved") == 0 && frame++ < 120) w.Run(1);
        Assert.Equal(1, w.CountLines("Saved"));
        Assert.Equal(0f, hero.activeMoveSpeed);
        // The hero's entry halts the companion too, though it started two units behind.
        Assert.Equal(0f, mia.activeMoveSpeed);

        // 2.5 s in: both run again and the screen darkens; the hero is taken back through the exit.
        w.RunSeconds(2.5f);
        Assert.Equal(hero.speed, hero.activeMoveSpeed);
        Assert.True(blackOut.GetComponent<ScreenFade>().darkness > 0.1f);
        // The exit works on every entry, so the hero is put back at its starting place and runs
        // into it once more.
        hero.transform.position = new Vector3(0f, Standing.Y, 0f);
        while (w.CountLines("Saved") == 1 && frame++ < 400) w.Run(1);
        Assert.Equal(2, w.CountLines("Saved"));
        w.Run(2);
        Assert.Equal(0f, hero.activeMoveSpeed); // the second sequence halts them again

        // The first sequence loads the next scene 8 s after the first entry.
        w.RunSeconds(5.2f);
        Assert.Equal("Next", w.scene);
    }

    [Fact]
    public void The_demo_music_is_the_act_end_tune()
    {
        using var w = new ScreensWorld();
        Film(w, () =>
        {
            // Provides the music manager that is read below; a film scene on its own does not
            // place one.
            GameObject.Instantiate(Prefabs.Get("RunServices"));
            Actor("Euric", 0f);
            ScreensWorld.Place("Act1Demo", Vector3.Zero);
        });
        w.Run(2);
        var music = Hopwood.Audio.MusicManager.instance;
        Assert.Same(music.actEndMusic, music.musicPlayer.clip);
        Assert.True(music.musicPlayer.isPlaying);
        // The test never assigns thePlayer, so the reference has to be found without its help.
        Assert.NotNull(GameObject.FindObjectOfType<Act1Demo>().thePlayer);
    }
}
