/*
 * Checks the order of component lifecycle calls, and how destruction and scene loads affect
 * objects. Recorder components write each call as "name.Method" into one static journal, and tests
 * compare it with the expected order after running frames. The constructor makes a new runtime and
 * clears the journal, so every test starts from an empty list. Scene tests register build
 * functions first and then load them by name.
 */
using System.Collections;
using Hopwood.Engine;

namespace Hopwood.Engine.Tests.Core;

/// <summary>Records every lifecycle call into a shared journal.</summary>
public class Recorder : Component
{
    /// <summary>
    /// Static, so the calls of all objects land in one list in the order they happened. It outlives
    /// a single test, hence the Clear in the LifecycleTests constructor.
    /// </summary>
    public static readonly List<string> journal = new();
    /// <summary>
    /// Read from the object at each call; a copy of a template keeps the template's name, so it
    /// logs as "shot".
    /// </summary>
    public string label => gameObject.name;
    protected internal override void Awake() => journal.Add(label + ".Awake");
    protected internal override void OnEnable() => journal.Add(label + ".OnEnable");
    protected internal override void Start() => journal.Add(label + ".Start");
    protected internal override void Update() => journal.Add(label + ".Update");
    protected internal override void OnDisable() => journal.Add(label + ".OnDisable");
    protected internal override void OnDestroy() => journal.Add(label + ".OnDestroy");
}

/// <summary>
/// A lower order starts sooner, so this goes ahead of a Recorder with the default order even when
/// it was created later.
/// </summary>
[ExecutionOrder(-100)]
public class EarlyRecorder : Component
{
    protected internal override void Start() => Recorder.journal.Add("early.Start");
}

public class LifecycleTests
{
    private readonly GameRuntime rt;
    private const float Dt = 1f / 60f;

    public LifecycleTests()
    {
        rt = new GameRuntime(seed: 1);
        rt.log.echoToConsole = false;
        Recorder.journal.Clear();
    }

    /// <summary>
    /// The active state is set before the Recorder is added. In the other order the component would
    /// awaken on being added, and an inactive object would already have journal entries.
    /// </summary>
    private static GameObject Spawn(string label, bool active = true)
    {
        var go = new GameObject(label);
        go.SetActive(active);
        go.AddComponent<Recorder>();
        return go;
    }

    [Fact]
    public void ActiveObjectAwakensAtOnceAndStartsBeforeItsFirstUpdate()
    {
        Spawn("a");
        // Awake and OnEnable run while the component is being added, before any frame; Start waits
        // for the first frame and runs once.
        Assert.Equal(new[] { "a.Awake", "a.OnEnable" }, Recorder.journal);
        rt.Frame(Dt);
        rt.Frame(Dt);
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "a.Start", "a.Update", "a.Update" }, Recorder.journal);
    }

    [Fact]
    public void PooledCopyDeactivatedAfterCreationStartsAtFirstActivation()
    {
        var template = GameObject.CreateTemplate("shot");
        template.AddComponent<Recorder>();
        // The template itself logs nothing. The copy is awakened and enabled here, so the
        // deactivation that follows logs OnDisable.
        var copy = GameObject.Instantiate(template);
        copy.SetActive(false);
        // Start must not run in these frames, because the copy is inactive; it is kept for the
        // frame after reactivation.
        rt.Run(3);
        Assert.Equal(new[] { "shot.Awake", "shot.OnEnable", "shot.OnDisable" }, Recorder.journal);
        copy.SetActive(true);
        rt.Frame(Dt);
        Assert.Equal(new[] { "shot.Awake", "shot.OnEnable", "shot.OnDisable", "shot.OnEnable", "shot.Start", "shot.Update" }, Recorder.journal);
    }

    [Fact]
    public void InactiveObjectGetsItsCreationCallAtFirstActivation()
    {
        var go = Spawn("idle", active: false);
        rt.Frame(Dt);
        Assert.Empty(Recorder.journal);
        go.SetActive(true);
        Assert.Equal(new[] { "idle.Awake", "idle.OnEnable" }, Recorder.journal);
    }

    [Fact]
    public void SceneLoadAwakensEverythingThenStartsInExecutionOrder()
    {
        // The Recorder is created first, yet early.Start comes before late.Start because of
        // EarlyRecorder's order of -100. Awake and OnEnable happen during the load, the starts in
        // the frame after it.
        rt.scenes.Add("S", () =>
        {
            new GameObject("late").AddComponent<Recorder>();
            new GameObject("early").AddComponent<EarlyRecorder>();
        });
        rt.scenes.LoadImmediately("S");
        rt.Frame(Dt);
        Assert.Equal(new[] { "late.Awake", "late.OnEnable", "early.Start", "late.Start", "late.Update" }, Recorder.journal);
    }

    [Fact]
    public void DestructionIsDeferredToTheEndOfTheFrameAndHarmlessTwice()
    {
        var go = Spawn("d");
        rt.Frame(Dt);
        GameObject.Destroy(go);
        GameObject.Destroy(go);
        // Destroy only marks the object, so code later in the same frame can still use it.
        Assert.True(go.IsAlive());
        rt.Frame(Dt);
        Assert.False(go.IsAlive());
        Assert.False(go.GetComponent<Recorder>().IsAlive());
        // Two requests for the same object must give one OnDestroy.
        Assert.Single(Recorder.journal, "d.OnDestroy");
        // Destroying an object that is already dead must be accepted without an exception.
        GameObject.Destroy(go);
        rt.Frame(Dt);
    }

    [Fact]
    public void SurvivorsStayAcrossSceneLoadsAndTheRestGoes()
    {
        rt.scenes.Add("A", () => { Spawn("keep"); Spawn("drop"); });
        rt.scenes.Add("B", () => Spawn("b"));
        rt.scenes.LoadImmediately("A");
        var keep = GameObject.Find("keep");
        // Marked after scene A is built and before B is loaded; drop is left unmarked for
        // comparison.
        GameObject.DontDestroyOnLoad(keep);
        var drop = GameObject.Find("drop");
        SceneManager.LoadScene("B");
        rt.Frame(Dt);
        Assert.True(keep.IsAlive());
        // The reference is still held here, so IsAlive, not a null check, tells that the object is
        // gone.
        Assert.False(drop.IsAlive());
        Assert.Equal("B", SceneManager.GetActiveScene().name);
    }

    [Fact]
    public void ASurvivorsDelayedDestructionOutlivesASceneLoad()
    {
        rt.scenes.Add("A", () => Spawn("keep"));
        rt.scenes.Add("B", () => { });
        rt.scenes.LoadImmediately("A");
        var keep = GameObject.Find("keep");
        GameObject.DontDestroyOnLoad(keep);
        // The delay is 0.5 s, about 30 frames. The load happens in the first of them, and the
        // pending destruction must neither fire early nor be lost with scene A.
        GameObject.Destroy(keep, 0.5f);
        SceneManager.LoadScene("B");
        rt.Frame(Dt);
        Assert.True(keep.IsAlive());
        // With the frame above this makes 41 frames, or about 0.68 s, well past the delay.
        rt.Run(40);
        Assert.False(keep.IsAlive());
    }

    [Fact]
    public void BackgroundLoadReportsProgressThenSwitches()
    {
        rt.scenes.Add("A", () => { });
        rt.scenes.Add("B", () => { });
        rt.scenes.backgroundLoadFrames = 3;
        rt.scenes.LoadImmediately("A");
        var op = SceneManager.LoadSceneAsync("B");
        // Holds the switch back: progress stops at 0.9 and scene A stays active, although five
        // frames are more than the three the load needs.
        op.allowSceneActivation = false;
        var seen = new List<float>();
        for (int i = 0; i < 5; i++) { rt.Frame(Dt); seen.Add(op.progress); }
        Assert.Equal(0.9f, seen[^1]);
        Assert.Equal("A", SceneManager.GetActiveScene().name);
        // Once allowed, the switch takes a single frame, and only then does progress reach 1.
        op.allowSceneActivation = true;
        rt.Frame(Dt);
        Assert.Equal(1f, op.progress);
        Assert.True(op.isDone);
        Assert.Equal("B", SceneManager.GetActiveScene().name);
    }

    [Fact]
    public void ExceptionInAComponentIsLoggedWithItsObjectAndTheFrameGoesOn()
    {
        // Created before the recorder, so its Update throws first and the recorder's update shows
        // that the frame carried on.
        new GameObject("Boomer").AddComponent<Thrower>();
        Spawn("after");
        rt.Run(2);
        // The log line must name both the object and the method that threw.
        Assert.Contains(rt.log.errors, l => l.Contains("Boomer") && l.Contains("Update"));
        Assert.Contains("after.Update", Recorder.journal);
    }

    private class Thrower : Component
    {
        protected internal override void Update() => throw new InvalidOperationException("bad");
    }
}
