namespace Hopwood.Engine;

public readonly struct Scene(string name, int buildIndex)
{
    public readonly string name = name;
    public readonly int buildIndex = buildIndex;
    public bool IsValid() => name != null;
    internal static readonly Scene survivors = new("DontDestroyOnLoad", -1);
    public override string ToString() => name;
}

/// <summary>Progress of a scene loading in the background: 0.9 once loaded, 1 (and done) at the switch.</summary>
public sealed class AsyncOperation
{
    internal string sceneName;
    internal int framesLoaded;
    public float progress { get; internal set; }
    public bool isDone { get; internal set; }
    /// <summary>While false the loaded scene waits at 0.9 and is not switched to.</summary>
    public bool allowSceneActivation = true;
}

/// <summary>The scenes the game knows, by name, each built by code (or from a level file) when loaded.</summary>
public sealed class SceneRegistry
{
    private readonly GameRuntime rt;
    private readonly List<string> order = new();
    private readonly Dictionary<string, Action> builders = new();
    private readonly Dictionary<string, string> aliases = new();
    private string pendingLoad;
    private string pendingFallback;
    private AsyncOperation pendingAsync;

    /// <summary>Frames a background load spends "reading" before it reports 0.9, so a progress bar can be seen.</summary>
    public int backgroundLoadFrames = 12;

    public Scene activeScene { get; private set; }
    /// <summary>How many scenes have been built so far (a scene built again under its own name counts again).</summary>
    public int loadCount { get; private set; }
    /// <summary>The named scene is about to be built: the old one is gone, nothing of the new one exists yet.</summary>
    public event Action<string> sceneSwitching;
    public event Action<Scene> sceneLoaded;
    /// <summary>The named scene is built soon: at the end of a background load's loading frames, or as the first
    /// scene once the art is in (<see cref="Expect"/>). The game may start preparing it (reading its files on a
    /// worker) so the build itself has less to do.</summary>
    public event Action<string> sceneExpected;
    /// <summary>A frame of a background load before its switch, with the scene's name: room for a slice of the
    /// preparation that has to happen on the game's own thread.</summary>
    public event Action<string> backgroundLoadFrame;
    /// <summary>A scene failed to build during play, or wasn't there (its name, why); the scene before it, or the
    /// fallback its loader named, has been put in its place.</summary>
    public event Action<string, string> sceneFailed;

    internal SceneRegistry(GameRuntime runtime) { rt = runtime; }

    public IReadOnlyList<string> names => order;

    public void Add(string name, Action build)
    {
        if (builders.ContainsKey(name)) throw new ArgumentException($"Scene \"{name}\" is registered twice");
        order.Add(name);
        builders[name] = build;
    }

    /// <summary>Another name for a registered scene: loading it loads that scene.</summary>
    public void AddAlias(string alias, string target) => aliases[alias] = target;

    public bool Contains(string name) => Resolve(name) != null;

    public string Resolve(string name)
    {
        if (name == null) return null;
        if (builders.ContainsKey(name)) return name;
        return aliases.TryGetValue(name, out var t) && builders.ContainsKey(t) ? t : null;
    }

    public int IndexOf(string name) => order.IndexOf(Resolve(name) ?? "");

    /// <summary>Switches to the scene at the end of this frame.</summary>
    public void Load(string name) => Load(name, null);

    /// <summary>Switches to the scene at the end of this frame; if it isn't in the game or fails to build, to
    /// <paramref name="fallback"/> instead of back to the scene that asked (which may have nothing left to press).</summary>
    public void Load(string name, string fallback)
    {
        var resolved = Resolve(name);
        var instead = Resolve(fallback);
        if (resolved == null)
        {
            Debug.LogError($"Scene '{name}' couldn't be loaded because it has not been added to the game");
            if (instead == null) return;
            pendingLoad = instead;
            pendingFallback = null;
            sceneFailed?.Invoke(name, "it has not been added to the game");
            return;
        }
        pendingLoad = resolved;
        pendingFallback = instead;
    }

    public AsyncOperation LoadAsync(string name)
    {
        var op = new AsyncOperation { sceneName = Resolve(name) };
        if (op.sceneName == null)
        {
            Debug.LogError($"Scene '{name}' couldn't be loaded because it has not been added to the game");
            return null;
        }
        pendingAsync = op;
        sceneExpected?.Invoke(op.sceneName);
        return op;
    }

    /// <summary>Says that the named scene is built next, before the call that builds it comes (the first scene,
    /// while the art loads).</summary>
    public void Expect(string name)
    {
        var resolved = Resolve(name);
        if (resolved != null) sceneExpected?.Invoke(resolved);
    }

    /// <summary>Builds a scene now, outside the frame: used to start the game.</summary>
    public void LoadImmediately(string name)
    {
        var resolved = Resolve(name) ?? throw new ArgumentException($"Unknown scene \"{name}\"");
        pendingLoad = null;
        pendingAsync = null;
        Switch(resolved);
    }

    internal void ProcessEndOfFrame()
    {
        if (pendingAsync != null && pendingLoad == null)
        {
            var op = pendingAsync;
            backgroundLoadFrame?.Invoke(op.sceneName);
            op.framesLoaded++;
            op.progress = MathF.Min(0.9f, 0.9f * op.framesLoaded / Math.Max(1, backgroundLoadFrames));
            if (op.progress >= 0.9f && op.allowSceneActivation)
            {
                pendingAsync = null;
                TrySwitch(op.sceneName);
                op.progress = 1f;
                op.isDone = true;
            }
            return;
        }
        if (pendingLoad != null)
        {
            var name = pendingLoad;
            var fallback = pendingFallback;
            pendingLoad = null;
            pendingFallback = null;
            pendingAsync = null;
            TrySwitch(name, fallback);
        }
    }

    // A scene that fails to build during play has already logged why. Half a scene, or an empty one, would leave the
    // player on a black screen with nothing to press, so the fallback asked for, else the scene they came from, is
    // built instead.
    private void TrySwitch(string name, string fallback = null)
    {
        string previous = fallback ?? activeScene.name;
        try { Switch(name); }
        catch (SceneLoadException e)
        {
            if (previous != null && previous != name)
            {
                try { Switch(previous); } catch (SceneLoadException) { }
            }
            sceneFailed?.Invoke(name, e.InnerException?.Message ?? e.Message);
        }
    }

    private void Switch(string name)
    {
        rt.objects.DestroyAllButSurvivors();
        rt.physics.StartAfresh();
        sceneSwitching?.Invoke(name);
        activeScene = new Scene(name, order.IndexOf(name));
        rt.objects.building = true;
        try { builders[name](); }
        catch (Exception e)
        {
            rt.objects.FinishBuild();
            Debug.LogError($"Scene \"{name}\" failed to load: {e.Message}");
            throw new SceneLoadException(name, e);
        }
        rt.objects.FinishBuild();
        rt.physics.PrepareForPlay();
        loadCount++;
        sceneLoaded?.Invoke(activeScene);
    }
}

public sealed class SceneLoadException(string scene, Exception inner) : Exception($"Scene \"{scene}\" failed to load: {inner.Message}", inner)
{
    public string scene { get; } = scene;
}

public static class SceneManager
{
    private static SceneRegistry reg => GameRuntime.current.scenes;
    public static Scene GetActiveScene() => reg.activeScene;
    public static void LoadScene(string name) => reg.Load(name);
    /// <summary>Loads <paramref name="name"/>, or <paramref name="ifItFails"/> when it isn't there or doesn't build.</summary>
    public static void LoadScene(string name, string ifItFails) => reg.Load(name, ifItFails);
    public static void LoadScene(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= reg.names.Count) { Debug.LogError($"Scene with build index {buildIndex} couldn't be loaded"); return; }
        reg.Load(reg.names[buildIndex]);
    }
    public static AsyncOperation LoadSceneAsync(string name) => reg.LoadAsync(name);
    /// <summary>Whether a scene of that name (or alias) has been added to the game.</summary>
    public static bool Exists(string name) => reg.Contains(name);
    public static int sceneCountInBuildSettings => reg.names.Count;
}
