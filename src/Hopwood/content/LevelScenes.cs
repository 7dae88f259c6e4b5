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
        var files = mapFiles.GetOrCreateValue(rt);
        if (files.ContainsKey(scene)) return;
        files[scene] = path;
        rt.scenes.Add(scene, () =>
        {
            var plan = TakePrepared(path) ?? LevelLoader.Plan(TiledReader.Load(path));
            LevelLoader.Build(plan);
            lastBuilt = (rt, scene, plan);
        });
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
