namespace Hopwood.Engine;

/// <summary>
/// The running game: its objects, clock, scheduler, scenes, physics, drawing, sound and input models. One frame is
/// one call of <see cref="Frame"/>:
///   0..n physics steps of 0.02 s of scaled time (FixedUpdate, the step, then its contact and trigger calls)
///   → UI input → Update → delayed calls and timed sequences → animation → LateUpdate → particles and sound
///   → visibility calls → deferred destruction → scene switch.
/// Everything is headless; the desktop host only feeds input and draws the models.
/// </summary>
public sealed class GameRuntime
{
    /// <summary>The game being run on this thread's loop. Game code reaches the engine through it.</summary>
    public static GameRuntime current { get; private set; }

    /// <summary>At most this many physics steps in one frame, so a slow frame can't snowball.</summary>
    public const int MaxStepsPerFrame = 8;

    public readonly GameClock time = new();
    public readonly GameLog log = new();
    public readonly InputState input = new();
    public readonly SceneRegistry scenes;
    public readonly PhysicsWorld physics;
    public readonly RenderWorld rendering;
    public readonly UiSystem ui;
    public readonly AudioSystem audio;
    public readonly PlatformServices services = new();
    public Random random;
    internal readonly ObjectRegistry objects;
    internal readonly Scheduler scheduler;

    private double accumulator;
    public bool hasFocus { get; private set; } = true;

    /// <summary>How much of a physics step of time has passed since the last step, 0..1: how far drawing blends
    /// from the bodies' places before that step to their places after it.</summary>
    public float drawAlpha => (float)Math.Clamp(accumulator / GameClock.FixedStep, 0.0, 1.0);
    public bool quitRequested { get; private set; }
    public bool hasQuit { get; private set; }

    public readonly int seed;

    public GameRuntime(int seed = 0)
    {
        current = this;
        this.seed = seed;
        random = new Random(seed);
        objects = new ObjectRegistry(this);
        scheduler = new Scheduler(this);
        scenes = new SceneRegistry(this);
        physics = new PhysicsWorld(this);
        rendering = new RenderWorld(this);
        ui = new UiSystem(this);
        audio = new AudioSystem(this);
    }

    /// <summary>Makes this game the one that static engine calls reach (tests that keep two runtimes).</summary>
    public void MakeCurrent() => current = this;

    /// <summary>
    /// Puts the game clock, the fixed steps and the random draws back where a fresh run has them, leaving the objects
    /// as they are; waits under way keep the time they have left. A scripted run calls it just before it builds a
    /// scene its next section waits for, so the scene plays exactly as its own replay, made with that scene alone, did
    /// (game timers compare float times, whose rounding depends on how long the run has gone on).
    /// </summary>
    public void RestartAsFresh()
    {
        scheduler.ShiftGameTime(time.timeAsDouble);
        time.timeAsDouble = 0;
        accumulator = 0;
        random = new Random(seed);
    }

    public int objectCount => objects.all.Count;
    /// <summary>Objects made so far: a frame that makes one and destroys another still shows here.</summary>
    public long objectsMade => objects.made;
    public IReadOnlyList<GameObject> allObjects => objects.all;
    /// <summary>Components woken or started so far. A pooled object's first use in a level wakes its parts, which may
    /// set themselves up then: the tests tell that from garbage by this count.</summary>
    public int componentsWoken => objects.firstCalls;
    public int runningSequences => scheduler.RunningCount;

    /// <summary>Advances the game by one frame of <paramref name="realDelta"/> seconds.</summary>
    public void Frame(float realDelta)
    {
        current = this;
        time.Advance(realDelta);
        input.BeginFrame(realDelta);
        input.heldByScreen = services.adverts.holdsInput;
        if (input.heldByScreen) input.SettleAxes();
        objects.RunPendingStarts();

        if (time.timeScale > 0f)
        {
            accumulator += time.frameDelta;
            int steps = 0;
            while (accumulator >= GameClock.FixedStep - 1e-6 && steps < MaxStepsPerFrame)
            {
                time.inFixedStep = true;
                objects.RunPendingStarts();
                objects.RunFixedUpdates();
                physics.Step(GameClock.FixedStep);
                time.inFixedStep = false;
                physics.DispatchEvents();
                accumulator -= GameClock.FixedStep;
                steps++;
            }
            if (steps == MaxStepsPerFrame && accumulator > GameClock.FixedStep) accumulator = 0;
        }
        physics.UpdateDrawOffsets(drawAlpha);

        objects.RunPendingStarts();
        ui.Update();
        objects.RunUpdates();
        scheduler.RunDueInvokes();
        scheduler.ResumeSequences();
        rendering.UpdateAnimation(time.frameDelta);
        objects.RunLateUpdates();
        rendering.UpdateParticles(time.frameDelta);
        audio.Update(realDelta);
        rendering.UpdateVisibility();
        objects.FlushDestroyed();
        scenes.ProcessEndOfFrame();
    }

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="delta"/> seconds each.</summary>
    public void Run(int frames, float delta = 1f / 60f)
    {
        for (int i = 0; i < frames && !hasQuit; i++) Frame(delta);
    }

    public void SetFocus(bool focused)
    {
        if (focused == hasFocus) return;
        hasFocus = focused;
        Broadcast(c => c.OnApplicationFocus(focused), "OnApplicationFocus");
    }

    public void RequestQuit() => quitRequested = true;

    /// <summary>Ends the run as the player would: every component hears that the application quits.</summary>
    public void Quit()
    {
        if (hasQuit) return;
        Broadcast(c => c.OnApplicationQuit(), "OnApplicationQuit");
        hasQuit = true;
        log.Close();
    }

    private void Broadcast(Action<Component> call, string what)
    {
        current = this;
        objects.ForEachComponent(c =>
        {
            try { call(c); } catch (Exception e) { LogException(c, what, e); }
        });
    }

    internal void LogException(Component c, string where, Exception e)
    {
        if (e is System.Reflection.TargetInvocationException { InnerException: not null } tie) e = tie.InnerException;
        log.Write($"Exception in {c?.gameObject?.name ?? "?"} ({c?.GetType().Name}.{where}): {e.GetType().Name}: {e.Message}", true);
    }

}
