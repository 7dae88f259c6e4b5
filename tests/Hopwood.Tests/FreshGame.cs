using Hopwood.Content;
using Hopwood.Core;
using Hopwood.Progress;

namespace Hopwood.Tests;

/// <summary>
/// What every headless game fixture starts and ends with: its own data directory, no game state, save or level
/// manager left by an earlier test, fresh run catalogues, and a quiet runtime with the game's prefabs registered.
/// </summary>
static class FreshGame
{
    /// <summary>Points saves at a new temporary directory and clears what an earlier test's run left; returns the directory.</summary>
    public static string Begin(string prefix)
    {
        string directory = Path.Combine(Path.GetTempPath(), prefix + Guid.NewGuid().ToString("N"));
        Storage.SetDataDirectory(directory);
        PlayerPrefs.Reload();
        GameMangaer.instance = null;
        SaveLoad.instance = null;
        LevelManager.instance = null;
        GameCatalogues.ResetRunCatalogues();
        GameSettings.current = new GameSettings();
        return directory;
    }

    public static GameRuntime Runtime(int seed, float aspect)
    {
        var rt = new GameRuntime(seed: seed);
        rt.log.echoToConsole = false;
        rt.rendering.screenAspect = aspect;
        Prefabs.EnsureRegistered();
        return rt;
    }

    public static void End(string directory)
    {
        GameMangaer.instance = null;
        SaveLoad.instance = null;
        LevelManager.instance = null;
        Storage.SetDataDirectory(null);
        PlayerPrefs.Reload();
        try { Directory.Delete(directory, recursive: true); } catch (IOException) { }
    }
}
