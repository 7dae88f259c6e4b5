namespace Hopwood.Content;

/// <summary>One map of the player's levels folder as the custom levels page lists it.</summary>
public sealed class UserLevel
{
    public string path;
    /// <summary>The map's file name, with its extension.</summary>
    public string file;
    /// <summary>The scene that plays it: the file's name without the extension, or the whole file name when that
    /// would be the name of one of the game's own scenes.</summary>
    public string scene;
    /// <summary>The map's "name" property, else the file's name; the file name when the name is one of the game's.</summary>
    public string title;
    public string author;
    /// <summary>Why the map can't be played (file, object, property and what is wrong), or null.</summary>
    public string error;
    /// <summary>Why it is listed under its file name, or null.</summary>
    public string clash;
}

/// <summary>
/// The player's own levels: Tiled maps (with their tilesets) in the "levels" folder of the data directory. They are
/// looked for when the game starts and each time the custom levels page opens; each becomes a scene of its own that
/// never takes the place of one of the game's, and each is read and checked as it would be loaded, so the page can
/// say what is wrong with a broken one.
/// </summary>
public static class UserLevels
{
    public const string FolderName = "levels";
    /// <summary>The scene of the custom levels page.</summary>
    public const string PageScene = "CustomLevels";
    // A folder with more maps than this lists the first ones by name; the rest wait for a tidier folder.
    public const int MaxMaps = 100;

    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<GameRuntime, List<UserLevel>> found = new();

    public static string folder => Storage.PathOf(FolderName);
    /// <summary>Where the folder keeps its copies of the game's tilesets, and their pictures.</summary>
    public const string TilesetsFolder = "tilesets", TexturesFolder = "textures";

    /// <summary>
    /// Makes the levels folder ready for a maker: the game's tilesets in tilesets/ and their pictures in textures/
    /// (the layout the tilesets' own paths expect), so a map made there opens in Tiled and in the game alike, and a
    /// Tiled project with the game's object types (<see cref="TiledProject"/>).
    /// Only what is missing is written: a maker's own changes stay. Failing never stops the page.
    /// </summary>
    public static void EnsureKit(bool withProject = true)
    {
        string dir = folder;
        try
        {
            Directory.CreateDirectory(dir);
            CopyMissing(LevelScenes.DefaultLevelsDir, "*.tsj", Path.Combine(dir, TilesetsFolder));
            string textures = Path.Combine(GameArt.contentDir ?? GameArt.DefaultContentDir, "textures");
            CopyMissing(textures, "*.png", Path.Combine(dir, TexturesFolder));
            CopyMissing(Path.Combine(textures, "objects"), "*.png", Path.Combine(dir, TexturesFolder, "objects"));
            if (!withProject) return;
            // The object types follow the game's prefabs: written again whenever they differ. The project is the
            // maker's once it exists.
            string types = Path.Combine(dir, TiledProject.ObjectTypesFile);
            string json = TiledProject.ObjectTypesJson();
            if (SafeFile.KindOf(types, followLinks: false) == FileKind.Missing || SafeFile.ReadAllText(types, MaxKitFileBytes) != json)
                AtomicFile.WriteAllText(types, json);
            string project = Path.Combine(dir, TiledProject.ProjectFile);
            if (SafeFile.KindOf(project, followLinks: false) == FileKind.Missing)
                AtomicFile.WriteAllText(project, TiledProject.ProjectJson());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.Log($"The custom levels folder {dir} can't be set up: {e.Message}");
        }
    }

    // Each file at most this big: the game's tilesets and sheets are a few kilobytes.
    const int MaxKitFileBytes = 4 * 1024 * 1024;

    static void CopyMissing(string from, string pattern, string to)
    {
        if (!Directory.Exists(from)) return;
        Directory.CreateDirectory(to);
        foreach (var source in Directory.GetFiles(from, pattern))
        {
            string target = Path.Combine(to, Path.GetFileName(source));
            if (SafeFile.KindOf(target, followLinks: false) != FileKind.Missing) continue;
            AtomicFile.WriteAllBytes(target, SafeFile.ReadAllBytes(source, MaxKitFileBytes));
        }
    }

    /// <summary>The maps found by the last <see cref="Scan"/> of this game, in file-name order.</summary>
    public static IReadOnlyList<UserLevel> Of(GameRuntime rt) => found.TryGetValue(rt, out var list) ? list : Array.Empty<UserLevel>();

    /// <summary>Whether <paramref name="scene"/> plays one of the player's maps.</summary>
    public static bool IsUserScene(GameRuntime rt, string scene)
    {
        if (scene == null || !found.TryGetValue(rt, out var list)) return false;
        foreach (var level in list) if (level.scene == scene) return true;
        return false;
    }

    /// <summary>Finds the player's maps, keeps their play apart from the save, and sends their exits, pause and
    /// game-over screens back to the custom levels page.</summary>
    public static void Register(GameRuntime rt)
    {
        // A folder made by hand (or a run headless) gets the tilesets its maps point to; the Tiled project, made
        // from every prefab, waits for the page.
        if (SafeFile.KindOf(folder) == FileKind.Directory) EnsureKit(withProject: false);
        // Only the scenes at start (for --scene and replays): reading every map waits for the page, when the art the
        // maps name is loaded.
        Scan(rt, describe: false);
        Hopwood.Progress.CustomLevelRun.Attach(rt);
        rt.scenes.sceneLoaded += scene =>
        {
            if (!IsUserScene(rt, scene.name)) return;
            LeadBackToPage(rt);
            // The HUD names the level as the page does, once the level manager has written the scene's name there.
            foreach (var level in Of(rt))
                if (level.scene == scene.name)
                    new GameObject("CustomLevelTitle").AddComponent<CustomLevelTitle>().title = level.title;
        };
    }

    // A map names the scene its exit leads to, and the game's screens lead to an act's page: from a custom level
    // every way out that isn't the main menu comes back to the list.
    static void LeadBackToPage(GameRuntime rt)
    {
        foreach (var o in rt.allObjects)
        {
            if (!o.isAlive) continue;
            foreach (var pause in o.GetComponents<Hopwood.Screens.PauseScreen>()) pause.levelSelect = PageScene;
            foreach (var over in o.GetComponents<Hopwood.Screens.GameOver>()) over.levelSelect = PageScene;
            foreach (var exit in o.GetComponents<Hopwood.Screens.LevelEnd>())
            {
                exit.levelToLoad = PageScene;
                exit.actEndExit = false;
                exit.tutorialExit = false;
            }
        }
    }

    /// <summary>Looks at the levels folder again: every map there gets its scene (new ones are added) and its entry,
    /// read and checked when <paramref name="describe"/> is set.</summary>
    public static IReadOnlyList<UserLevel> Scan(GameRuntime rt, bool describe = true)
    {
        var list = found.GetOrCreateValue(rt);
        var known = new Dictionary<string, UserLevel>(StringComparer.Ordinal);
        foreach (var level in list) known[level.file] = level;
        list.Clear();
        foreach (var path in MapFiles())
        {
            string file = Path.GetFileName(path);
            var level = new UserLevel { path = path, file = file };
            // A map keeps the scene it was given for the whole run, even if a name it clashed with is gone.
            level.scene = known.TryGetValue(file, out var before) ? before.scene : SceneFor(rt, file);
            if (describe) Describe(rt, level);
            else level.title = level.scene;
            if (level.scene != Path.GetFileNameWithoutExtension(file))
                level.clash ??= $"{Path.GetFileNameWithoutExtension(file)} is the name of one of the game's levels";
            LevelScenes.AddMap(rt, level.scene, path);
            list.Add(level);
            if (level.clash != null)
                Debug.Log($"Custom level {file}: {level.clash}; it is listed as {level.file}");
        }
        return list;
    }

    static List<string> MapFiles()
    {
        var maps = new List<string>();
        string dir = folder;
        try
        {
            if (SafeFile.KindOf(dir) != FileKind.Directory) return maps;
            foreach (var path in Directory.EnumerateFiles(dir, "*" + LevelScenes.MapExtension))
                if (SafeFile.KindOf(path) == FileKind.Regular) maps.Add(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.Log($"The custom levels folder {dir} can't be read: {e.Message}");
        }
        maps.Sort(StringComparer.Ordinal);
        if (maps.Count > MaxMaps)
        {
            Debug.Log($"The custom levels folder holds {maps.Count} maps; the first {MaxMaps} are listed");
            maps.RemoveRange(MaxMaps, maps.Count - MaxMaps);
        }
        return maps;
    }

    // The file's name without its extension unless one of the game's own scenes has it: then the whole file name,
    // which no scene of the game can have.
    static string SceneFor(GameRuntime rt, string file)
    {
        string stem = Path.GetFileNameWithoutExtension(file);
        return IsGameScene(rt, stem) ? file : stem;
    }

    // A scene of the game's own, not one a map of the player's folder made.
    static bool IsGameScene(GameRuntime rt, string name)
    {
        if (!rt.scenes.Contains(name)) return false;
        string map = LevelScenes.MapFileOf(rt, name);
        return map == null || !string.Equals(Path.GetDirectoryName(map), folder, StringComparison.Ordinal);
    }

    // Reads and checks the whole map as a load would, for its name, its author and whatever stops it from loading.
    static void Describe(GameRuntime rt, UserLevel level)
    {
        level.title = level.scene;
        try
        {
            var map = TiledReader.Load(level.path);
            level.title = Text(map, LevelLoader.NameProperty) ?? level.title;
            level.author = Text(map, LevelLoader.AuthorProperty);
            level.error = MissingBackbone(LevelLoader.Plan(map), level.file);
        }
        catch (LevelLoadException e) { level.error = e.Message; }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            level.error = $"{level.file}: {e.Message}";
        }
        if (level.title != level.scene && IsGameScene(rt, level.title))
        {
            level.clash = $"its name {level.title} is the name of one of the game's levels";
            level.title = level.file;
        }
        else if (level.scene == level.file)
            level.title = level.file;
    }

    // What every level needs to be played: without one of these it loads but can't be played or finished.
    static readonly (string prefab, string why)[] backbone =
    {
        ("PlayerSpawner", "the player would not appear"),
        ("LevelManager", "there would be no health, HUD or death"),
        ("LevelCamera", "nothing would follow the player"),
        ("PlayerHolder", "the player would have nowhere to live in the scene"),
        ("LevelEnd", "the level could not be finished"),
        ("KillPlane", "a fall would never end"),
    };

    /// <summary>The first object a level can't do without that the map doesn't place, as the page shows it, or null.</summary>
    public static string MissingBackbone(LevelLoader.LevelPlan plan, string file)
    {
        foreach (var (prefab, why) in backbone)
        {
            bool found = false;
            foreach (var p in plan.placements) if (p.prefab == prefab) { found = true; break; }
            if (!found) return $"{file}: no {prefab} object ({why}); place one";
        }
        if (TiledProperty.Find(plan.map.properties, "cameraMinX") == null || TiledProperty.Find(plan.map.properties, "cameraMaxX") == null)
            return $"{file}: the map properties cameraMinX and cameraMaxX (the camera's limits) are missing";
        return null;
    }

    static string Text(TiledMap map, string property)
    {
        var p = TiledProperty.Find(map.properties, property);
        if (p == null || p.value.ValueKind != System.Text.Json.JsonValueKind.String) return null;
        string s = p.value.GetString().Trim();
        return s.Length == 0 ? null : s.Length > 40 ? s[..40] : s;
    }
}

/// <summary>Shows a custom level's name in the HUD; starts after the level manager, which writes the scene's name.</summary>
[ExecutionOrder(10000)]
public class CustomLevelTitle : Component
{
    // The HUD's corner holds about this many letters.
    const int MaxLetters = 16;

    [NonSerialized] public string title;

    protected override void Start()
    {
        var level = Hopwood.Core.LevelManager.instance;
        if (level.IsAlive() && level.levelText != null && !string.IsNullOrEmpty(title))
            level.levelText.text = title.Length > MaxLetters ? title[..MaxLetters] : title;
        Destroy(gameObject);
    }
}
