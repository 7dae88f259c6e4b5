/*
 * Tests PlayableDirector, which plays a TimelineAsset's tracks on bound objects as game time
 * passes. Scene builds an actor, a speaker and a director whose four tracks cover showing,
 * animating, moving and sound. Tests then call Play and use RunTo or single frames to reach a
 * moment and look at the objects. A track finds its object by its binding number, an index into
 * the director's bindings array, so the order of that array has to match the tracks.
 */
using System.Numerics;
using Hopwood.Engine.Audio;

namespace Hopwood.Engine.Tests.Timeline;

public class PlayableDirectorTests
{
    /// <summary>
    /// A tenth of a second makes the keys at 0.5, 1.0, 1.5, 2.0 and 2.5 fall on whole frames.
    /// </summary>
    private const float Dt = 0.1f;
    private readonly GameRuntime rt;
    private static readonly AudioClip roar = new("roar", 22050, new float[22050]);

    public PlayableDirectorTests()
    {
        rt = new GameRuntime(seed: 4);
        rt.log.echoToConsole = false;
    }

    /// <summary>An actor hidden at first, shown from 0.5 s to 1.5 s, triggered at 1 s, walked from x 0 to 4 over
    /// 0.5..2.5 s, and a sound at 1 s.</summary>
    private (PlayableDirector director, GameObject actor, Animator anim, AudioSource sound) Scene()
    {
        var actor = new GameObject("actor");
        var anim = actor.AddComponent<Animator>();
        var c = new AnimatorController("actor");
        c.AddParameter("Roar", AnimatorParameterType.Trigger);
        var layer = c.AddLayer("Base");
        layer.defaultState = "Idle";
        layer.states.Add(new AnimatorState("Idle", new AnimationClip("Idle", 1f, true)));
        layer.states.Add(new AnimatorState("Roar", new AnimationClip("Roar", 1f, true)));
        layer.states.Add(new AnimatorState("Walk", new AnimationClip("Walk", 1f, true)));
        // The transition names no source state; the tests rely on it to lead out of Idle once the
        // trigger is set.
        layer.transitions.Add(new AnimatorTransition(null, "Roar", new AnimatorCondition("Roar", AnimatorConditionMode.If)));
        anim.runtimeAnimatorController = c;
        // The actor starts hidden, so seeing it active later proves that the activation track
        // acted.
        actor.SetActive(false);
        var speaker = new GameObject("speaker");
        var sound = speaker.AddComponent<AudioSource>();
        sound.clip = roar;

        var timeline = new TimelineAsset("intro")
            .Add(new ActivationTrack { name = "show", binding = 0, start = 0.5, stop = 1.5 })
            .Add(new AnimationTrack { name = "roar", binding = 1 }.Trigger(1.0, "Roar").PlayState(2.0, "Walk"))
            .Add(new MoveTrack { name = "walk", binding = 0 }.At(0.5, new Vector3(0f, 0f, 0f)).At(2.5, new Vector3(4f, 0f, 0f)))
            .Add(new AudioTrack { name = "sound", binding = 2 }.At(1.0));
        var directorGo = new GameObject("director");
        var d = directorGo.AddComponent<PlayableDirector>();
        d.playableAsset = timeline;
        // Index 0 serves both the show and the walk track, 1 the animator and 2 the sound.
        d.bindings = new object[] { actor, anim, sound };
        rt.Frame(Dt);
        return (d, actor, anim, sound);
    }

    private void RunTo(PlayableDirector d, double t)
    {
        // The small tolerance counts a time that rounding left just short as reached, so no extra
        // frame is run. The state check ends the loop if the director stops before t.
        while (d.time < t - 1e-6 && d.state == PlayState.Playing)
            rt.Frame(Dt);
    }

    [Fact]
    public void Each_track_acts_at_its_times_and_the_director_ends_done()
    {
        var (d, actor, anim, sound) = Scene();
        Assert.Equal(PlayState.Idle, d.state);
        // The length comes from the latest time on any track, here the walk's last key at 2.5.
        Assert.Equal(2.5, d.duration, 6);

        d.Play();
        Assert.Equal(PlayState.Playing, d.state);
        Assert.False(actor.activeSelf);
        RunTo(d, 0.5);
        Assert.True(actor.activeSelf);
        Assert.False(sound.isPlaying);
        RunTo(d, 1.0);
        Assert.True(sound.isPlaying);
        rt.Frame(Dt); // the animator takes the trigger at its own step
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("Roar"));
        Assert.Equal(1.2f, actor.transform.position.X, 3); // 0.6 s into a 2 s walk of 4
        RunTo(d, 1.5);
        Assert.False(actor.activeSelf);
        RunTo(d, 2.0);
        rt.Frame(Dt);
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("Walk"));

        // Ten frames from 2.1 would lead to 3.1, but the time must stop at the duration of 2.5.
        for (int i = 0; i < 10; i++) rt.Frame(Dt);
        Assert.Equal(PlayState.Done, d.state);
        Assert.Equal(2.5, d.time, 6);
        // The last key holds.
        Assert.Equal(4f, actor.transform.position.X, 3);
    }

    [Fact]
    public void Time_follows_game_time_and_stands_still_at_time_scale_0()
    {
        var (d, actor, _, _) = Scene();
        d.Play();
        RunTo(d, 0.3);
        rt.time.timeScale = 0f;
        // At normal speed these 20 frames would add 2 s and pass the actor's entry at 0.5.
        for (int i = 0; i < 20; i++) rt.Frame(Dt);
        Assert.Equal(0.3, d.time, 3);
        Assert.False(actor.activeSelf);
        rt.time.timeScale = 1f;
        RunTo(d, 0.5);
        Assert.True(actor.activeSelf);

        // Stop goes back to the start; the objects keep what was done to them; Play starts over.
        d.Stop();
        Assert.Equal(PlayState.Idle, d.state);
        Assert.Equal(0, d.time);
        // A frame is run after Stop to show that an idle director's time doesn't move on.
        rt.Frame(Dt);
        Assert.Equal(0, d.time);
        Assert.True(actor.activeSelf);
        d.Play();
        Assert.Equal(0, d.time);
    }

    [Fact]
    public void A_relative_move_starts_from_where_the_object_stands_when_the_play_begins()
    {
        var mover = new GameObject("mover");
        mover.transform.position = new Vector3(10f, 2f, 0f);
        var d = new GameObject("director").AddComponent<PlayableDirector>();
        // With relative set, keys are offsets from the position at Play: 10 + 6 = 16 at the start
        // and 10 + 0 = 10 at the end.
        d.playableAsset = new TimelineAsset("walk in").Add(new MoveTrack { name = "in", binding = 0, relative = true }
            .At(0, new Vector3(6f, 0f, 0f)).At(1, Vector3.Zero));
        // The track is bound to a Transform here, while Scene binds its move track to a
        // GameObject; both work.
        d.bindings = new object[] { mover.transform };
        rt.Frame(Dt);

        d.Play();
        // No frame has run since Play, so Play itself must apply the first key. Otherwise the
        // object would show at its resting place for a moment.
        Assert.Equal(new Vector3(16f, 2f, 0f), mover.transform.position);
        for (int i = 0; i < 5; i++) rt.Frame(Dt);
        Assert.Equal(13f, mover.transform.position.X, 3);
        // Eleven frames in all make 1.1 s, past the last key at 1, so the object is back exactly
        // where it stood.
        for (int i = 0; i < 6; i++) rt.Frame(Dt);
        Assert.Equal(new Vector3(10f, 2f, 0f), mover.transform.position);
    }

    [Fact]
    public void A_track_whose_binding_is_missing_or_wrong_is_named_in_an_error_and_the_others_still_play()
    {
        var (d, actor, _, _) = Scene();
        // Index 1 holds an object without an Animator and index 2 nothing, which gives the two
        // different errors below. Index 0 stays right, so the show track must still work.
        d.bindings = new object[] { actor, new GameObject("no animator here"), null };
        d.Play();
        RunTo(d, 1.0);
        Assert.True(actor.activeSelf);
        Assert.Contains(rt.log.errors, e => e.Contains("Timeline \"intro\", track \"roar\"") && e.Contains("not a Animator"));
        Assert.Contains(rt.log.errors, e => e.Contains("track \"sound\"") && e.Contains("not set"));
    }
}
