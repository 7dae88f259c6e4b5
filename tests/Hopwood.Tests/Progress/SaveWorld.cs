/*
 * Sets up the small running game that the save tests share and offers ways to fill, capture,
 * compare and read back its progress. The constructor first resets static state (data directory,
 * preferences, manager instances, run catalogues), then creates the runtime and its two components
 * and by default runs one frame so that they start. Dispose resets the directory, preferences and
 * instances again and removes the files. Because that state is static, the world built last owns
 * it, and tests using this type must not run at the same time.
 */
using Hopwood.Core;
using Hopwood.Engine;
using Hopwood.Progress;

namespace Hopwood.Tests.Progress;

/// <summary>
/// A headless run with a game state, the save manager and the game's own catalogues, saving into a fresh
/// temporary data directory.
/// </summary>
sealed class SaveWorld : IDisposable
{
    public const float Dt = 1f / 60f;

    public readonly string directory;
    public readonly GameRuntime runtime;
    public readonly GameMangaer state;
    public readonly SaveLoad save;

    /// <summary>
    /// With start false the save manager has not loaded yet, so a test can put a file in place and
    /// run the first frame itself.
    /// </summary>
    public SaveWorld(int levels = 10, bool start = true)
    {
        directory = Path.Combine(Path.GetTempPath(), "hopwood-save-" + Guid.NewGuid().ToString("N"));
        Storage.SetDataDirectory(directory);
        PlayerPrefs.Reload();
        GameMangaer.instance = null;
        // A manager left here by an earlier test would make the new one give way as a duplicate.
        SaveLoad.instance = null;
        GameCatalogues.ResetRunCatalogues();

        runtime = new GameRuntime(seed: 1);
        runtime.log.echoToConsole = false;
        state = new GameObject("GameState").AddComponent<GameMangaer>();
        save = new GameObject("SaveLoad").AddComponent<SaveLoad>();
        // The catalogues are assigned before the first frame, because the load that happens then
        // writes into them.
        save.levelsData = GameCatalogues.NewGameData();
        Resize(save.levelsData, levels);
        save.actData = GameCatalogues.NewActData();
        save.characterData = GameCatalogues.NewCharactersData();
        if (start)
            runtime.Frame(Dt);
        // Drops what start-up logged, including Loaded, so tests can compare the whole list with
        // their own lines. The separate list of errors is not cleared.
        runtime.log.lines.Clear();
    }

    public string savePath => directory + "/SaveData.dat";

    public List<string> lines => runtime.log.lines;

    /// <summary>
    /// Trims or grows at the end only, so the remaining levels keep their index, which is what ties
    /// them to a saved flag. Numbering goes on from the count: growing from 8 to 10 adds Level9 and
    /// Level10.
    /// </summary>
    public static void Resize(GameData data, int count)
    {
        while (data.levels.Count > count)
            data.levels.RemoveAt(data.levels.Count - 1);
        while (data.levels.Count < count)
        {
            int n = data.levels.Count + 1;
            data.levels.Add(new Level { _name = "Level" + n, levelNumber = n });
        }
    }

    /// <summary>What the catalogues and game state hold now, in the shape of a save.</summary>
    public SaveData Snapshot() => new SaveData
    {
        saveStateBool = save.levelsData.levels.Select(l => l.unlock).ToArray(),
        purchased = save.characterData.characters.Select(c => c.purchased).ToArray(),
        actUnlockBool = save.actData.acts.Select(a => a.unlock).ToArray(),
        gemsCount = state.gemsCount,
        coinCount = state.coinCount,
        selectedPlayer = state.selectedPlayer,
        firstTime = state.firstTime,
        tutorialComplete = state.tutorialComplete,
    };

    /// <summary>
    /// Writes straight into memory without saving or logging. An array shorter than its catalogue
    /// leaves the remaining entries alone; a longer one throws, so callers must not exceed the
    /// catalogue's size.
    /// </summary>
    public void Set(SaveData data)
    {
        for (int i = 0; i < data.saveStateBool.Length; i++) save.levelsData.levels[i].unlock = data.saveStateBool[i];
        for (int i = 0; i < data.purchased.Length; i++) save.characterData.characters[i].purchased = data.purchased[i];
        for (int i = 0; i < data.actUnlockBool.Length; i++) save.actData.acts[i].unlock = data.actUnlockBool[i];
        state.gemsCount = data.gemsCount;
        state.coinCount = data.coinCount;
        state.selectedPlayer = data.selectedPlayer;
        state.firstTime = data.firstTime;
        state.tutorialComplete = data.tutorialComplete;
    }

    /// <summary>
    /// Arrays must agree in length as well as in content. The five plain values are compared as one
    /// tuple, so a failure shows them together.
    /// </summary>
    public static void AssertSame(SaveData expected, SaveData actual)
    {
        Assert.Equal(expected.saveStateBool, actual.saveStateBool);
        Assert.Equal(expected.purchased, actual.purchased);
        Assert.Equal(expected.actUnlockBool, actual.actUnlockBool);
        Assert.Equal(
            (expected.gemsCount, expected.coinCount, expected.selectedPlayer, expected.firstTime, expected.tutorialComplete),
            (actual.gemsCount, actual.coinCount, actual.selectedPlayer, actual.firstTime, actual.tutorialComplete));
    }

    public SaveData ReadFile()
    {
        byte[] bytes = File.ReadAllBytes(savePath);
        // Arguments are evaluated from left to right, so reason is already filled in by the
        // decoder when it is passed as the failure message.
        Assert.True(SaveFile.TryDecode(bytes, bytes.Length, out SaveData data, out string reason), reason);
        return data;
    }

    public void Dispose()
    {
        GameMangaer.instance = null;
        SaveLoad.instance = null;
        Storage.SetDataDirectory(null);
        PlayerPrefs.Reload();
        // A directory that is already gone or still in use raises an IOException, which must not
        // fail a test that has passed. Other exceptions still surface.
        try { Directory.Delete(directory, recursive: true); } catch (IOException) { }
    }
}
