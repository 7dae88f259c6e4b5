using Hopwood.Audio;
using Hopwood.Content;
using Hopwood.Core;
using Hopwood.Player;
using Hopwood.Progress;
using Hopwood.Screens;
using Hopwood.Services;
using Hopwood.Tests.Spine;

namespace Hopwood.Tests.Screens;

/// <summary>
/// A fresh run for the screens, music, advert and tutorial tests: its own data directory, every run-wide instance
/// forgotten, scenes registered by the test. <see cref="Level"/> builds a small level scene of the given name from the
/// game's own prefabs (floor, player, level manager, camera) plus whatever the test adds.
/// </summary>
sealed class ScreensWorld : IDisposable
{
    public const float Dt = 1f / 60f;
    public readonly string directory;
    readonly bool ownsDirectory;
    public readonly GameRuntime rt;

    public GameMangaer state => GameMangaer.instance;
    public LevelManager level => LevelManager.instance;
    public AdvertService ads => rt.services.adverts;

    /// <param name="directory">An earlier run's data directory, to play a second run on the same files.</param>
    public ScreensWorld(AdFill fill = AdFill.fill, int seed = 3, string directory = null)
    {
        ownsDirectory = directory == null;
        this.directory = directory ?? Path.Combine(Path.GetTempPath(), "hopwood-screens-" + Guid.NewGuid().ToString("N"));
        Storage.SetDataDirectory(this.directory);
        PlayerPrefs.Reload();
        ForgetInstances();
        GameCatalogues.ResetRunCatalogues();
        rt = new GameRuntime(seed);
        rt.log.echoToConsole = false;
        rt.rendering.screenAspect = 16f / 9f;
        rt.services.adverts.mode = fill;
        Prefabs.EnsureRegistered();
        MenuScenes.AttachLevelScreens(rt);
    }

    static void ForgetInstances()
    {
        GameMangaer.instance = null;
        SaveLoad.instance = null;
        LevelManager.instance = null;
        MusicManager.instance = null;
        AdsManager.instance = null;
        MyAnalytics.instance = null;
        FPSDisplay.instance = null;
        GameSettings.current = new GameSettings();
    }

    /// <summary>The game state (with its save manager) as an earlier scene would have left it.</summary>
    public void GameState()
    {
        GameObject.Instantiate(Prefabs.Get("GameState"));
        rt.Frame(Dt);
    }

    public static GameObject Place(string prefab, Vector3 at) =>
        GameObject.Instantiate(Prefabs.Get(prefab), at, Quaternion.Identity);

    /// <summary>Registers and opens a level scene called <paramref name="name"/>.</summary>
    public PlayerController Level(string name, Action extra = null)
    {
        if (!GameMangaer.instance.IsAlive())
            GameState();
        rt.scenes.Add(name, () =>
        {
            SpineWorld.Floor(-20f, 80f, 0f);
            Place("PlayerHolder", Vector3.Zero);
            Place("PlayerSpawner", SpineWorld.SpawnPoint);
            Place("LevelManager", Vector3.Zero);
            Place("LevelCamera", new Vector3(0f, 3f, -10f));
            extra?.Invoke();
        });
        rt.scenes.LoadImmediately(name);
        rt.Frame(Dt);
        return UnityLike.FindPlayer();
    }

    /// <summary>Registers empty scenes, the places a screen can lead to.</summary>
    public void Scenes(params string[] names)
    {
        foreach (var n in names)
            if (!rt.scenes.Contains(n))
                rt.scenes.Add(n, () => { });
    }

    public void Run(int frames) => rt.Run(frames, Dt);

    public void RunSeconds(float seconds) => rt.Run((int)MathF.Round(seconds / Dt), Dt);

    public void Tap(KeyCode key)
    {
        rt.input.SetKey(key, true);
        Run(1);
        rt.input.SetKey(key, false);
        Run(1);
    }

    public string scene => rt.scenes.activeScene.name;

    public int CountLines(string line) => rt.log.lines.Count(l => l == line);

    public bool Logged(string line) => rt.log.lines.Contains(line);

    public void Dispose()
    {
        ForgetInstances();
        Storage.SetDataDirectory(null);
        PlayerPrefs.Reload();
        if (ownsDirectory)
            try { Directory.Delete(directory, recursive: true); } catch (IOException) { }
    }
}

/// <summary>A random source whose whole-number draws are fixed by the test.</summary>
sealed class FixedDraws(params int[] draws) : Random
{
    int next;
    public override int Next(int minValue, int maxValue) => draws[Math.Min(next++, draws.Length - 1)];
}
