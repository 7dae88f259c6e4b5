/*
 * Checks every shipped map for dead ends: names of scenes, levels or acts that its exits, films
 * and unlockers point to but that don't exist. Maps() turns each map file into one theory case;
 * the case collects the registered scene names, loads the map through LevelRun and searches the
 * running scene for the components that lead elsewhere. Each dead end adds a sentence to one list,
 * and the list is asserted only at the end, so a single failure names all the dead ends of that
 * map.
 */
using Hopwood.Content;
using Hopwood.Films;
using Hopwood.Progress;
using Hopwood.Screens;

namespace Hopwood.Tests.Levels;

/// <summary>
/// Every way out of every shipped map leads somewhere that ships: the scenes its exits and films load, the levels its
/// unlockers open and the acts (with all their levels) its act unlockers open.
/// </summary>
public class SceneGraphTests
{
    public static IEnumerable<object[]> Maps() =>
        Directory.GetFiles(LevelScenes.DefaultLevelsDir, "*" + LevelScenes.MapExtension)
            .Select(p => new object[] { Path.GetFileNameWithoutExtension(p) })
            .OrderBy(a => (string)a[0], StringComparer.Ordinal);

    /// <summary>
    /// Taken from what Boot.RegisterScenes puts into a fresh runtime, so exits are held against the
    /// boot's own scene list and not against the map files.
    /// </summary>
    static HashSet<string> Scenes()
    {
        var rt = FreshRun.Runtime(seed: 0, aspect: 16f / 9f);
        Boot.RegisterScenes(rt);
        return rt.scenes.names.ToHashSet(StringComparer.Ordinal);
    }

    // The level pages group the levels so: act 1 is Level1..Level3, act 2 Level4..Level6, act 3 Level7..Level10.
    static readonly Dictionary<int, string[]> ActLevels = new()
    {
        [1] = new[] { "Level1", "Level2", "Level3" },
        [2] = new[] { "Level4", "Level5", "Level6" },
        [3] = new[] { "Level7", "Level8", "Level9", "Level10" },
    };

    /// <summary>
    /// Unlockers are held against the map file itself, a stricter question than whether a catalogue
    /// entry exists.
    /// </summary>
    static bool HasMap(string scene) => File.Exists(LevelScenes.MapPath(scene));

    [Theory]
    [MemberData(nameof(Maps))]
    public void Every_exit_and_unlocker_of_a_map_leads_to_something_that_ships(string map)
    {
        var scenes = Scenes();
        using var run = new LevelRun(map);
        var wrong = new List<string>();
        // A null or empty name counts as "no target" and passes. The set compares ordinally, so a
        // name that differs only in case is reported.
        void Scene(string what, string name)
        {
            if (!string.IsNullOrEmpty(name) && !scenes.Contains(name)) wrong.Add($"{what} loads \"{name}\", which doesn't ship");
        }

        foreach (var exit in GameObject.FindObjectsOfType<LevelEnd>())
        {
            Scene($"{exit.name}.levelToLoad", exit.levelToLoad);
            // The two special targets count only while their flag is set; a name left in the field
            // of an ordinary exit is not reported.
            if (exit.tutorialExit) Scene($"{exit.name}.levelAfterTutorial", exit.levelAfterTutorial);
            if (exit.actEndExit) Scene($"{exit.name}.ifEuricWhatLevelLoad", exit.ifEuricWhatLevelLoad);
        }
        foreach (var film in GameObject.FindObjectsOfType<CutSceneDuration>()) Scene($"{film.name}.sceneToLoad", film.sceneToLoad);
        foreach (var demo in GameObject.FindObjectsOfType<DemoExit>()) Scene($"{demo.name}.sceneToLoad", demo.sceneToLoad);

        var catalogue = GameCatalogues.gameData;
        foreach (var unlocker in GameObject.FindObjectsOfType<LevelUnlocker>())
        {
            string level = unlocker.levelToUnlock;
            // One report per unlocker: the map is looked for only once the catalogue knows the
            // level.
            if (catalogue.GetLevel(level) == null) wrong.Add($"{unlocker.name} opens \"{level}\", which the catalogue doesn't hold");
            else if (!HasMap(level)) wrong.Add($"{unlocker.name} opens \"{level}\", which has no map");
        }
        foreach (var unlocker in GameObject.FindObjectsOfType<ActUnlocker>())
        {
            if (!unlocker.canUnlockAct) continue;
            var act = GameCatalogues.actData.GetActData(unlocker.actToUnlock);
            // The continue is needed because act.id is read next.
            if (act == null) { wrong.Add($"{unlocker.name} opens the act \"{unlocker.actToUnlock}\", which the catalogue doesn't hold"); continue; }
            // An act whose id has no row in ActLevels throws here, so a new act needs its row in
            // that table.
            foreach (var level in ActLevels[act.id])
                if (!HasMap(level)) wrong.Add($"{unlocker.name} opens the act \"{act.actName}\", whose \"{level}\" has no map");
        }

        Assert.True(wrong.Count == 0, $"{map}: " + string.Join("; ", wrong));
    }
}
