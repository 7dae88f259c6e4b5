namespace Hopwood.Content;

/// <summary>
/// Every Tiled map in content/levels is a scene named after its file ("Level1.tmj" is the scene "Level1"). The map
/// is read when the scene loads, so an edited map is picked up by the next load without a rebuild of the game.
/// </summary>
public static class LevelScenes
{
    public const string MapExtension = ".tmj";

    public static string DefaultLevelsDir => Path.Combine(AppContext.BaseDirectory, "content", "levels");

    /// <summary>Registers one scene per map of <paramref name="levelsDir"/> (by default the game's own).</summary>
    public static void Register(GameRuntime rt, string levelsDir = null)
    {
        rt.scenes.sceneFailed += (scene, _) => Hopwood.Screens.NoticeLine.Show($"{scene} couldn't be loaded (the reason is in hopwood.log)");
        levelsDir ??= DefaultLevelsDir;
        if (!Directory.Exists(levelsDir)) return;
        var maps = Directory.GetFiles(levelsDir, "*" + MapExtension);
        Array.Sort(maps, StringComparer.Ordinal);
        foreach (var path in maps)
        {
            string map = path;
            rt.scenes.Add(Path.GetFileNameWithoutExtension(path), () => LevelLoader.Load(map));
        }
    }

    /// <summary>The shipped map of a level scene.</summary>
    public static string MapPath(string sceneName, string levelsDir = null) =>
        Path.Combine(levelsDir ?? DefaultLevelsDir, sceneName + MapExtension);
}
