using Hopwood.Core;
using Hopwood.Engine;
using Hopwood.Progress;

// Usage: Hopwood.SaveCrashChild <data directory>
// Saves through the game's own save manager as fast as it can, each save different from the last in a way the
// crash test can check: gemsCount = n, coinCount = 3n, n % 7 extra levels, level i open when (n + i) is odd.
// The save manager itself keeps the preferences' coin count beside the file.
// Prints "ready" once the first save is on disk.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Hopwood.SaveCrashChild <data directory>");
    return 2;
}
Storage.SetDataDirectory(args[0]);
var runtime = new GameRuntime(seed: 1);
runtime.log.echoToConsole = false;
runtime.log.keepLines = 16;
GameMangaer state = new GameObject("GameState").AddComponent<GameMangaer>();
SaveLoad save = new GameObject("SaveLoad").AddComponent<SaveLoad>();
save.levelsData = GameCatalogues.NewGameData();
save.actData = GameCatalogues.NewActData();
save.characterData = GameCatalogues.NewCharactersData();
List<Level> levels = save.levelsData.levels;
int baseLevels = levels.Count;

for (int n = 0; ; n++)
{
    while (levels.Count > baseLevels + n % 7)
        levels.RemoveAt(levels.Count - 1);
    while (levels.Count < baseLevels + n % 7)
        levels.Add(new Level { _name = "Extra" + levels.Count });
    for (int i = 0; i < levels.Count; i++)
        levels[i].unlock = (n + i) % 2 == 1;
    state.gemsCount = n;
    state.coinCount = 3 * n;
    save.Save();
    if (n == 0)
    {
        Console.WriteLine("ready");
        Console.Out.Flush();
    }
}
