/*
 * Checks a sprite animation state machine by building small controllers in code, stepping a fresh
 * runtime by fixed amounts and comparing states, sprites, colours and positions. Most tests spawn
 * an object through one helper, set parameters or call Play, then advance with rt.Frame or rt.Run
 * and read the result. The expected values depend on clip length: at 10 fps a two-sprite clip
 * lasts 0.2 s, so two steps of Dt reach its end. The allocation checks call
 * rt.rendering.UpdateAnimation directly, so that only animation work is measured.
 */
using System.Numerics;
using Hopwood.Engine.Graphics;

namespace Hopwood.Engine.Tests.Rendering;

public class AnimatorTests
{
    private const float Dt = 0.1f; // one frame of the 10 fps clips below per step
    /// <summary>
    /// xUnit builds a new instance of the class for every test case, so each one starts with its
    /// own runtime, log and objects.
    /// </summary>
    private readonly GameRuntime rt;
    private static readonly Sprite idle0 = new() { name = "idle0" }, idle1 = new() { name = "idle1" };
    private static readonly Sprite run0 = new() { name = "run0" }, jump0 = new() { name = "jump0" }, jump1 = new() { name = "jump1" };
    private static readonly Color hurtRed = new(1, 0, 0, 1), hurtClear = new(1, 1, 1, 0.2f);

    public AnimatorTests()
    {
        rt = new GameRuntime(seed: 3);
        rt.log.echoToConsole = false;
    }

    /// <summary>A player-like machine: Idle ⇄ Run on "Speed", any → Jump on the trigger, Jump → Idle at its end;
    /// layer 1 flashes on "Hurt" for three frames.</summary>
    private static AnimatorController PlayerController()
    {
        var c = new AnimatorController("Player")
            .AddParameter("Speed", AnimatorParameterType.Float)
            .AddParameter("Grounded", AnimatorParameterType.Bool)
            .AddParameter("Jump", AnimatorParameterType.Trigger)
            .AddParameter("Hurt", AnimatorParameterType.Trigger)
            .AddParameter("Unused", AnimatorParameterType.Trigger);
        var body = c.AddLayer("Base");
        // Idle is added first, and the tests expect a new or re-enabled machine to begin there, so
        // the order of these Add calls matters.
        body.states.Add(new AnimatorState("Idle", new AnimationClip("idle", 10, true, idle0, idle1)));
        body.states.Add(new AnimatorState("Run", new AnimationClip("run", 10, true, run0)));
        body.states.Add(new AnimatorState("Jump", new AnimationClip("jump", 10, false, jump0, jump1)));
        // Greater and Less are both strict around 0.1, so a Speed of exactly 0.1 fires neither
        // transition and the machine stays where it is.
        body.transitions.Add(new AnimatorTransition("Idle", "Run", new AnimatorCondition("Speed", AnimatorConditionMode.Greater, 0.1f)));
        body.transitions.Add(new AnimatorTransition("Run", "Idle", new AnimatorCondition("Speed", AnimatorConditionMode.Less, 0.1f)));
        // A null source state means the transition can be taken from any state.
        body.transitions.Add(new AnimatorTransition(null, "Jump", new AnimatorCondition("Jump", AnimatorConditionMode.If)));
        // Two things must hold to leave Jump: the clip has reached its end and Grounded is true.
        // Either alone keeps the state.
        body.transitions.Add(new AnimatorTransition("Jump", "Idle", new AnimatorCondition("Grounded", AnimatorConditionMode.If)) { hasExitTime = true });

        var hurt = c.AddLayer("Hurt", defaultWeight: 1f);
        // Normal has no clip, so while the layer rests there it leaves the renderer's own colour
        // alone.
        hurt.states.Add(new AnimatorState("Normal", null));
        hurt.states.Add(new AnimatorState("Flash", new AnimationClip { name = "flash", fps = 10, loop = false, tints = new[] { hurtRed, hurtClear, hurtRed } }));
        hurt.transitions.Add(new AnimatorTransition(null, "Flash", new AnimatorCondition("Hurt", AnimatorConditionMode.If)));
        // With no condition, exit time alone ends the flash: three tints at 10 fps, so it leaves
        // 0.3 s after entry.
        hurt.transitions.Add(new AnimatorTransition("Flash", "Normal") { hasExitTime = true });
        c.Validate();
        return c;
    }

    /// <summary>
    /// Passing null builds a new PlayerController, so a spawned animator shares no controller with
    /// another unless the caller passes one in. Objects are created without a reference to rt
    /// although rt.Frame steps them, so the runtime must exist first.
    /// </summary>
    private (Animator anim, SpriteRenderer sr) Spawn(AnimatorController c = null)
    {
        var go = new GameObject("hero");
        var sr = go.AddComponent<SpriteRenderer>();
        var anim = go.AddComponent<Animator>();
        anim.runtimeAnimatorController = c ?? PlayerController();
        return (anim, sr);
    }

    private string State(Animator a, int layer = 0) => a.GetCurrentAnimatorStateInfo(layer).name;

    /// <summary>
    /// The last row sets both Speed and the trigger. Jump must win even though its transition was
    /// added after Idle to Run, so list order alone does not decide.
    /// </summary>
    public static TheoryData<string, float, bool, string> Transitions => new()
    {
        // parameter set, speed value, grounded, expected state after one step
        { "none", 0f, true, "Idle" },
        { "speed", 1f, true, "Run" },
        { "speed at threshold", 0.1f, true, "Idle" },
        { "jump trigger", 0f, true, "Jump" },
        { "jump wins over speed", 1f, true, "Jump" },
    };

    [Theory]
    [MemberData(nameof(Transitions))]
    public void ParametersDriveTransitions(string setup, float speed, bool grounded, string expected)
    {
        var (a, _) = Spawn();
        a.SetFloat("Speed", speed);
        a.SetBool("Grounded", grounded);
        // Only the "jump" prefix of the setup text has an effect; the rest of it just labels the
        // row.
        if (setup.StartsWith("jump")) a.SetTrigger("Jump");
        rt.Frame(Dt);
        Assert.Equal(expected, State(a));
    }

    [Fact]
    public void TriggerIsConsumedByTheTransitionThatUsesIt()
    {
        var (a, _) = Spawn();
        a.SetBool("Grounded", false);
        a.SetTrigger("Jump");
        a.SetTrigger("Unused");
        rt.Frame(Dt);
        Assert.Equal("Jump", State(a));
        Assert.False(a.GetBool("Jump"));
        Assert.True(a.GetBool("Unused")); // no transition took it: it waits
        // Five steps make 0.5 s against a 0.2 s clip, so the exit time is long past and only the
        // false Grounded still holds the state.
        rt.Run(5, Dt);
        Assert.Equal("Jump", State(a)); // clamped clip held on its last frame while airborne
        a.SetBool("Grounded", true);
        rt.Frame(Dt);
        Assert.Equal("Idle", State(a));
        rt.Run(3, Dt);
        Assert.Equal("Idle", State(a)); // the trigger did not fire twice
    }

    [Fact]
    public void ExitTimeWaitsForTheClipToFinish()
    {
        var (a, sr) = Spawn();
        a.SetBool("Grounded", true);
        a.SetTrigger("Jump");
        rt.Frame(Dt);                       // enters Jump at time 0
        Assert.Same(jump0, sr.sprite);
        rt.Frame(Dt);                       // halfway (0.1 of 0.2 s)
        Assert.Equal("Jump", State(a));
        Assert.Same(jump1, sr.sprite);
        rt.Frame(Dt);                       // end reached: leaves for Idle
        Assert.Equal("Idle", State(a));
    }

    [Fact]
    public void FramesAdvanceAtTheClipRateTimesSpeedAndLoop()
    {
        var (a, sr) = Spawn();
        var seen = new List<string>();
        for (int i = 0; i < 4; i++) { rt.Frame(Dt); seen.Add(sr.sprite.name); }
        // The first step already advances the clip from 0 to 0.1 s, which is why the list begins
        // with idle1 and not idle0.
        Assert.Equal(new[] { "idle1", "idle0", "idle1", "idle0" }, seen);

        a.Play("Idle", 0, 0f);
        a.speed = 0.5f;
        seen.Clear();
        for (int i = 0; i < 4; i++) { rt.Frame(Dt); seen.Add(sr.sprite.name); }
        // At half speed each step adds 0.05 s: 0.05 shows idle0, 0.1 and 0.15 show idle1, and 0.2
        // wraps to idle0. Normalized time then reads 1, not 0, because it keeps counting past the
        // loop.
        Assert.Equal(new[] { "idle0", "idle1", "idle1", "idle0" }, seen);
        Assert.Equal(1f, a.GetCurrentAnimatorStateInfo(0).normalizedTime, 3);
    }

    [Fact]
    public void PlayFindsTheLayerAndKeepsARunningStateUnlessATimeIsGiven()
    {
        var (a, _) = Spawn();
        // No layer is given, so Play has to find Flash on layer 1 and leave layer 0 in Idle.
        a.Play("Flash");
        Assert.Equal("Flash", State(a, 1));
        Assert.Equal("Idle", State(a, 0));

        // Speed must be above 0.1 here, or the Run to Idle transition would fire during the next
        // step.
        a.SetFloat("Speed", 1f);
        a.Play("Run");
        rt.Frame(0.05f);
        a.Play("Run");
        // Run has a single sprite and lasts 0.1 s, so 0.05 s is half of it. The second Play
        // without a time must not reset that.
        Assert.Equal(0.5f, a.GetCurrentAnimatorStateInfo(0).normalizedTime, 3);
        a.Play("Run", 0, 0f);
        Assert.Equal(0f, a.GetCurrentAnimatorStateInfo(0).normalizedTime);
    }

    [Fact]
    public void MissingNamesAndMissingControllerAreHarmless()
    {
        var (a, _) = Spawn();
        a.Play("Nope");
        a.Play("Nope");
        a.SetBool("NoSuchParam", true);
        Assert.Equal("Idle", State(a));
        // Three calls used unknown names but only two lines are expected, so repeating a bad name
        // must not add a line each time.
        Assert.Equal(2, rt.log.lines.Count(l => l.Contains("does not exist")));

        var (bare, sr) = Spawn();
        // The controller is cleared after spawning because passing null to Spawn would select the
        // default one.
        bare.runtimeAnimatorController = null;
        bare.SetTrigger("Jump");
        bare.Play("Idle");
        bare.SetLayerWeight(1, 1f);
        rt.Run(3, Dt);
        Assert.Null(sr.sprite);
        Assert.Null(bare.GetCurrentAnimatorStateInfo(0).name);
        Assert.Empty(rt.log.errors);
    }

    [Theory]
    [InlineData(1f, true)]
    [InlineData(0f, false)]
    public void WeightedLayerTintsTheRendererAndRestoresItsColour(float weight, bool tinted)
    {
        var (a, sr) = Spawn();
        var own = new Color(0.2f, 0.4f, 0.6f, 1f);
        sr.color = own;
        a.SetLayerWeight(1, weight);
        a.SetTrigger("Hurt");
        rt.Frame(Dt);
        // The layer changes state even at weight 0; weight decides only whether its tint reaches
        // the renderer.
        Assert.Equal("Flash", State(a, 1));
        Assert.Equal(tinted ? hurtRed : own, sr.color);
        rt.Frame(Dt);
        Assert.Equal(tinted ? hurtClear : own, sr.color);
        // Entry was at time 0 and the previous step reached 0.1 s, so the second of these three
        // steps reaches 0.3 s and returns to Normal. The colour set before the flash must come
        // back.
        rt.Run(3, Dt);
        Assert.Equal("Normal", State(a, 1));
        Assert.Equal(own, sr.color);
    }

    [Fact]
    public void TimeScaleZeroFreezesUnlessTheAnimatorRunsOnRealTime()
    {
        var (a, sr) = Spawn();
        var (menu, menuSr) = Spawn();
        menu.updateMode = AnimatorUpdateMode.UnscaledTime;
        Time.timeScale = 0f;
        rt.Run(3, Dt);
        Assert.Equal(0f, a.GetCurrentAnimatorStateInfo(0).normalizedTime);
        // Three unscaled steps of 0.1 s over the 0.2 s Idle clip give 0.3 / 0.2 = 1.5.
        Assert.Equal(1.5f, menu.GetCurrentAnimatorStateInfo(0).normalizedTime, 3);
    }

    [Fact]
    public void ReenablingStartsTheMachineAfresh()
    {
        var (a, _) = Spawn();
        a.SetFloat("Speed", 1f);
        a.SetLayerWeight(1, 0.25f);
        rt.Frame(Dt);
        Assert.Equal("Run", State(a));
        a.SetTrigger("Unused");
        // The second round proves that the reset works repeatedly, not just on the first
        // re-enable.
        for (int round = 0; round < 2; round++)
        {
            a.gameObject.SetActive(false);
            a.gameObject.SetActive(true);
            Assert.Equal("Idle", State(a));
            Assert.Equal(0f, a.GetFloat("Speed"));
            Assert.False(a.GetBool("Unused"));
            // The weight returns to the layer's default of 1, not to the 0.25 set above.
            Assert.Equal(1f, a.GetLayerWeight(1));
            Assert.Equal(0f, a.GetCurrentAnimatorStateInfo(0).normalizedTime);
            a.SetFloat("Speed", 1f);
            rt.Frame(Dt);
            Assert.Equal("Run", State(a));
        }
        // a pooled effect shown again starts afresh in the state it already has
        rt.rendering.UpdateAnimation(Dt);
        // This counter only grows and covers this thread alone, so a difference of zero means
        // nothing was allocated in between, whatever the collector does.
        long before = GC.GetAllocatedBytesForCurrentThread();
        a.gameObject.SetActive(false);
        a.gameObject.SetActive(true);
        rt.rendering.UpdateAnimation(Dt);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void ShakeOffsetsMoveTheCameraAndAddToWhatFollowWrites()
    {
        var c = new AnimatorController("Cam").AddParameter("Shake", AnimatorParameterType.Trigger);
        var l = c.AddLayer("Base");
        l.states.Add(new AnimatorState("Still", null));
        l.states.Add(new AnimatorState("Shake", new AnimationClip { name = "shake", fps = 10, loop = false, offsets = new[] { new Vector2(0.5f, 0), new Vector2(0, -0.5f) } }));
        l.transitions.Add(new AnimatorTransition(null, "Shake", new AnimatorCondition("Shake", AnimatorConditionMode.If)));
        l.transitions.Add(new AnimatorTransition("Shake", "Still") { hasExitTime = true });
        var cam = new GameObject("Main Camera");
        cam.transform.position = new Vector3(10, 2, -10);
        var a = cam.AddComponent<Animator>();
        a.runtimeAnimatorController = c;

        a.SetTrigger("Shake");
        rt.Frame(Dt);
        Assert.Equal(new Vector3(10.5f, 2, -10), cam.transform.position);
        cam.transform.position = new Vector3(20, cam.transform.position.Y, -10); // the follow step writes x
        rt.Frame(Dt);
        // The x written by the follow step is taken as the new base: subtracting the earlier 0.5
        // offset from it would give 19.5. Y was not overwritten in effect, so it moves from 2 to
        // 1.5.
        Assert.Equal(new Vector3(20, 1.5f, -10), cam.transform.position);
        rt.Frame(Dt);
        Assert.Equal("Still", State(a));
        // When the shake ends, its last offset of -0.5 is taken back out of y, so no drift
        // remains.
        Assert.Equal(new Vector3(20, 2, -10), cam.transform.position);
    }

    [Fact]
    public void ValidateNamesTheBrokenTransition()
    {
        var c = PlayerController();
        // PlayerController has already passed Validate, so this added transition to a state that
        // does not exist is the only cause of the exception.
        c.layers[0].transitions.Add(new AnimatorTransition("Idle", "Fly"));
        var e = Assert.Throws<InvalidOperationException>(c.Validate);
        Assert.Contains("'Fly'", e.Message);
    }

    [Fact]
    public void SteadyPlayAllocatesNothing()
    {
        var anims = new List<Animator>();
        for (int i = 0; i < 50; i++) anims.Add(Spawn().anim);
        // Warm-up steps run before the counter is read, so one-time allocations are not charged to
        // the measured loop.
        rt.Run(10, Dt);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < 100; f++)
        {
            // Speed flips every 10 steps to force Idle and Run changes, and Hurt fires every 7,
            // leaving the 3-step flash time to finish. The loop thus covers transitions and tints
            // as well as plain playback.
            foreach (var a in anims) { a.SetFloat("Speed", f % 20 < 10 ? 1f : 0f); if (f % 7 == 0) a.SetTrigger("Hurt"); }
            rt.rendering.UpdateAnimation(Dt);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
