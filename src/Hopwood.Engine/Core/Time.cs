namespace Hopwood.Engine;

/// <summary>The clock of the running game. Game time is scaled by <see cref="timeScale"/>; during physics steps
/// <see cref="deltaTime"/> is the fixed step.</summary>
public sealed class GameClock
{
    public const float FixedStep = 0.02f;

    /// <summary>The longest frame the game logic is shown: a stall doesn't turn into a huge jump.</summary>
    public float maximumDeltaTime = 1f / 3f;
    public float timeScale = 1f;
    public int targetFrameRate = -1;

    internal float frameDelta;
    internal float unscaledFrameDelta;
    internal bool inFixedStep;
    internal double timeAsDouble;
    internal double unscaledTime;
    internal double realtimeSinceStartupAsDouble;
    internal long frameCount;

    /// <summary>The real time between the last two frames the window drew, set by the host; with nothing drawn
    /// (headless) it is the frame's own duration. Only read-outs use it: the game itself runs on fixed frames.</summary>
    public float drawnFrameTime = -1f;

    public float realFrameTime => drawnFrameTime > 0f ? drawnFrameTime : unscaledFrameDelta;
    public float deltaTime => inFixedStep ? FixedStep : frameDelta;
    public float unscaledDeltaTime => unscaledFrameDelta;
    public float fixedDeltaTime => FixedStep;
    public float time => (float)timeAsDouble;
    public float unscaledTimeFloat => (float)unscaledTime;
    public long frame => frameCount;

    internal void Advance(float realDelta)
    {
        frameCount++;
        unscaledFrameDelta = realDelta;
        float capped = MathF.Min(realDelta, maximumDeltaTime);
        frameDelta = capped * timeScale;
        timeAsDouble += frameDelta;
        unscaledTime += realDelta;
        realtimeSinceStartupAsDouble += realDelta;
    }
}

/// <summary>Static view of the running game's clock, as game code reads it.</summary>
public static class Time
{
    private static GameClock clock => GameRuntime.current.time;
    public static float deltaTime => clock.deltaTime;
    public static float realFrameTime => clock.realFrameTime;
    public static float unscaledDeltaTime => clock.unscaledDeltaTime;
    public static float fixedDeltaTime => GameClock.FixedStep;
    public static float time => clock.time;
    public static float unscaledTime => clock.unscaledTimeFloat;
    public static float realtimeSinceStartup => (float)clock.realtimeSinceStartupAsDouble;
    public static long frameCount => clock.frameCount;
    public static float timeScale { get => clock.timeScale; set => clock.timeScale = MathF.Max(0f, value); }
}

/// <summary>Settings of the application as a whole.</summary>
public static class Application
{
    public static int targetFrameRate
    {
        get => GameRuntime.current.time.targetFrameRate;
        set => GameRuntime.current.time.targetFrameRate = value;
    }

    public static string version => GameRuntime.current.services.version;
    public static string persistentDataPath => Storage.dataDirectory;
    public static bool isFocused => GameRuntime.current.hasFocus;

    public static void Quit() => GameRuntime.current.RequestQuit();

    /// <summary>Opens an outside page in the desktop's browser; only http and https addresses are opened.</summary>
    public static bool OpenURL(string url) => GameRuntime.current.services.OpenUrl(url);
}

/// <summary>Seeded random numbers: every draw of the game comes from here so a run can be replayed.</summary>
public static class GameRandom
{
    private static Random rng => GameRuntime.current.random;

    /// <summary>A whole number in [min, max); max ≤ min answers min.</summary>
    public static int Range(int min, int max) => max <= min ? min : rng.Next(min, max);

    /// <summary>A float in [min, max].</summary>
    public static float Range(float min, float max) => min + (float)rng.NextDouble() * (max - min);

    public static float value => (float)rng.NextDouble();

    public static System.Numerics.Vector3 insideUnitSphere
    {
        get
        {
            while (true)
            {
                var v = new System.Numerics.Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
                if (v.LengthSquared() <= 1f) return v;
            }
        }
    }

    public static System.Numerics.Vector2 insideUnitCircle
    {
        get
        {
            while (true)
            {
                var v = new System.Numerics.Vector2(Range(-1f, 1f), Range(-1f, 1f));
                if (v.LengthSquared() <= 1f) return v;
            }
        }
    }
}
