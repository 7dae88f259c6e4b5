using Hopwood.Content;
using Hopwood.Core;
using Hopwood.Progress;

/// <summary>
/// One run of the game inside a tool, of the many a tool plays one after another in its process: each has a data
/// directory of its own, none of the game state, save, level manager or run catalogues the run before left, and a
/// quiet runtime with the game's prefabs on a 16:9 screen, as the level tests have it.
/// </summary>
static class FreshRun
{
    /// <summary>Points saves at a new temporary directory and clears what the run before left; returns the directory.</summary>
    public static string Begin(string prefix)
    {
        string dir = Path.Combine(Path.GetTempPath(), prefix + Guid.NewGuid().ToString("N"));
        Storage.SetDataDirectory(dir);
        PlayerPrefs.Reload();
        GameMangaer.instance = null;
        SaveLoad.instance = null;
        LevelManager.instance = null;
        GameCatalogues.ResetRunCatalogues();
        return dir;
    }

    public static GameRuntime Runtime(int seed)
    {
        var rt = new GameRuntime(seed: seed);
        rt.log.echoToConsole = false;
        rt.rendering.screenAspect = 16f / 9f;
        Prefabs.EnsureRegistered();
        return rt;
    }

    /// <summary>Lets go of the run's state and removes its directory.</summary>
    public static void End(string dir)
    {
        GameMangaer.instance = null;
        SaveLoad.instance = null;
        LevelManager.instance = null;
        Storage.SetDataDirectory(null);
        PlayerPrefs.Reload();
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }
}
