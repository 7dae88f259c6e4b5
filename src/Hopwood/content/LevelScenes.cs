namespace Hopwood.Content;

/// <summary>
/// Every Tiled map in content/levels is a scene named after its file ("Level1.tmj" is the scene "Level1"). The map
/// is read when the scene loads, so an edited map is picked up by the next load without a rebuild of the game.
/// Maps from the player's own levels folder become scenes the same way (<see cref="UserLevels"/>).
/// </summary>
public static class LevelScenes
{
    public const string MapExtension = ".tmj";

    public static string DefaultLevelsDir => Path.Combine(AppContext.BaseDirectory, "content", "levels");

    // The map file of every scene built from one, shipped or the player's, for each running game.
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<GameRuntime, Dictionary<string, string>> mapFiles = new();
    // A map already read and checked for its next build (a live reload reads it before it lets the old level go).
    static string preparedFile;
    static LevelLoader.LevelPlan preparedPlan;

    /// <summary>Registers one scene per map of <paramref name="levelsDir"/> (by default the game's own).</summary>
    public static void Register(GameRuntime rt, string levelsDir = null)
    {
        rt.scenes.sceneFailed += (scene, _) => Hopwood.Screens.NoticeLine.Show(GameTexts.Format("notice.scene_failed", scene));
        levelsDir ??= DefaultLevelsDir;
        if (!Directory.Exists(levelsDir)) return;
        var maps = Directory.GetFiles(levelsDir, "*" + MapExtension);
        Array.Sort(maps, StringComparer.Ordinal);
        foreach (var path in maps)
            AddMap(rt, Path.GetFileNameWithoutExtension(path), path);
    }

    /// <summary>Makes <paramref name="scene"/> the level built from the map at <paramref name="path"/>.</summary>
    public static void AddMap(GameRuntime rt, string scene, string path)
    {
        if (!mapFiles.TryGetValue(rt, out var files))
        {
            files = mapFiles.GetOrCreateValue(rt);
            rt.scenes.sceneExpected += name => StartReading(rt, name);
            rt.scenes.backgroundLoadFrame += name => MakeSomeTemplates(rt, name);
            // A read that another scene's build overtook is of no use: a later load reads the file again.
            rt.scenes.sceneSwitching += name =>
            {
                if (readingFor != rt || MapFileOf(rt, name) != readingFile) DropRead();
            };
        }
        if (files.ContainsKey(scene)) return;
        files[scene] = path;
        rt.scenes.Add(scene, () =>
        {
            var plan = TakePrepared(path);
            if (plan != null) DropRead();
            else plan = LevelLoader.Plan(TakeRead(rt, path) ?? TiledReader.Load(path));
            LevelLoader.Build(plan);
            lastBuilt = (rt, scene, plan);
        });
    }

    // A level loading behind its loading panel is read on a worker meanwhile, and the templates its objects are
    // copied from are made a few each loading frame, so the frame that switches to it mostly just builds (the first
    // scene of a run is read while the art loads). What is
    // built is the same however far that got: the map is the file's, the templates are made once whenever asked.
    const double TemplateMsPerFrame = 3;
    // Made for every level beside the map's own objects.
    static readonly string[] levelTemplates = { "RunServices", "LevelScreens" };
    static GameRuntime readingFor;
    static string readingFile;
    static Task<TiledMap> reading;
    static List<string> templatesToMake;
    static int templatesMade;

    static void StartReading(GameRuntime rt, string scene)
    {
        string path = MapFileOf(rt, scene);
        if (path == null || (readingFor == rt && path == readingFile)) return;
        readingFor = rt;
        readingFile = path;
        templatesToMake = null;
        templatesMade = 0;
        reading = Task.Run(() => TiledReader.Load(path));
        // The first level on its way: its terrain code gets its first calls beside the read (a run that never
        // leaves the menus never pays for them).
        LevelWarmUp.Start();
    }

    static void MakeSomeTemplates(GameRuntime rt, string scene)
    {
        if (reading == null || !reading.IsCompletedSuccessfully || readingFor != rt || MapFileOf(rt, scene) != readingFile) return;
        if (templatesToMake == null)
        {
            templatesToMake = TemplatesOf(reading.Result);
            // The first level of a run: the physics code's first calls, in a loading frame of their own.
            PhysicsWorld.WarmUpSolver();
            return;
        }
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        while (templatesMade < templatesToMake.Count && System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds < TemplateMsPerFrame)
        {
            // A template that fails to build fails again in the build, which names the map's object.
            try { Prefabs.Get(templatesToMake[templatesMade]); }
            catch (Exception e) when (e is not OutOfMemoryException) { }
            templatesMade++;
        }
    }

    static List<string> TemplatesOf(TiledMap map)
    {
        var names = new List<string>();
        foreach (var layer in map.layers)
            foreach (var o in layer.objects)
                if (o.type.Length > 0 && !names.Contains(o.type) && Prefabs.Has(o.type)) names.Add(o.type);
        foreach (var name in levelTemplates)
            if (!names.Contains(name) && Prefabs.Has(name)) names.Add(name);
        return names;
    }

    /// <summary>The map read for <paramref name="path"/> behind a loading panel, waiting for the read if it is still
    /// going (its failure is thrown here, as the read's own would be); null when none was started for it.</summary>
    static TiledMap TakeRead(GameRuntime rt, string path)
    {
        var task = reading;
        bool ours = task != null && readingFor == rt && readingFile == path;
        DropRead();
        return ours ? task.GetAwaiter().GetResult() : null;
    }

    static void DropRead()
    {
        reading = null;
        readingFor = null;
        readingFile = null;
        templatesToMake = null;
    }

    static (GameRuntime rt, string scene, LevelLoader.LevelPlan plan) lastBuilt;

    /// <summary>The plan the running scene of <paramref name="rt"/> was built from, if a map built it.</summary>
    public static LevelLoader.LevelPlan PlanOf(GameRuntime rt, string scene) =>
        lastBuilt.rt == rt && lastBuilt.scene == scene ? lastBuilt.plan : null;

    /// <summary>The map file a scene of <paramref name="rt"/> is built from, or null for a scene built in code.</summary>
    public static string MapFileOf(GameRuntime rt, string scene) =>
        scene != null && mapFiles.TryGetValue(rt, out var files) && files.TryGetValue(scene, out var path) ? path : null;

    /// <summary>The next build of the map at <paramref name="path"/> uses this plan instead of reading the file again.</summary>
    public static void Prepare(string path, LevelLoader.LevelPlan plan)
    {
        preparedFile = path;
        preparedPlan = plan;
    }

    static LevelLoader.LevelPlan TakePrepared(string path)
    {
        if (preparedPlan == null || preparedFile != path) return null;
        var plan = preparedPlan;
        preparedPlan = null;
        preparedFile = null;
        return plan;
    }

    /// <summary>The shipped map of a level scene.</summary>
    public static string MapPath(string sceneName, string levelsDir = null) =>
        Path.Combine(levelsDir ?? DefaultLevelsDir, sceneName + MapExtension);
}
