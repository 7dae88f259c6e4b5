using Hopwood.Content;
using Hopwood.Core;
using Hopwood.Progress;

/// <summary>
/// One headless run of the game, of the many a tool or the test suite plays one after another in its process: each
/// has a data directory of its own, none of the game state, save, level manager, run catalogues or settings the run
/// before left, and a quiet runtime with the game's prefabs registered (16:9 unless said otherwise). The replay maker and
/// the level check compile this one file; the game's tests use the level check's.
/// </summary>
static class FreshRun
{
    /// <summary>Points saves at a new temporary directory and clears what the run before left (default settings
    /// included: scripted runs play with the default keys); returns the directory.</summary>
    public static string Begin(string prefix)
    {
        string dir = Path.Combine(Path.GetTempPath(), prefix + Guid.NewGuid().ToString("N"));
        Storage.SetDataDirectory(dir);
        PlayerPrefs.Reload();
        GameMangaer.instance = null;
        SaveLoad.instance = null;
        LevelManager.instance = null;
        GameCatalogues.ResetRunCatalogues();
        GameSettings.current = new GameSettings();
        return dir;
    }

    public static GameRuntime Runtime(int seed, float aspect = 16f / 9f)
    {
        var rt = new GameRuntime(seed: seed);
        rt.log.echoToConsole = false;
        rt.rendering.screenAspect = aspect;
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
