using System.Text;
using System.Text.Json;
using Hopwood.Content;
using Hopwood.Progress;

namespace Hopwood.Desktop.Tests;

/// <summary>
/// A whole game through the executable, as a player plays it, on one scripted input file: the splash, a new game, the
/// privacy question, the tutorial, the intro film, every shipped level in catalogue order (each by its own replay,
/// reached through the menus when its predecessor's exit leads there), the ending film, the final screen and back to
/// the main menu. The script is put together from the levels that ship, so a new level with its replay joins in by
/// itself, and a level that can no longer be finished, or a broken link between scenes, fails here.
/// While some levels are still being built the road has gaps (an exit that names a level that doesn't ship yet):
/// the game then goes on in a further run on the same save, opened at the next shipped level (or at the ending film)
/// with --scene, and the save is checked for what the shipped levels open.
/// </summary>
[Collection(InProcessCollection.Name)]
public class WholeGameTests
{
    const string Rescue = "RescueDemo";
    // Seconds a level may take beyond its replay before the run counts as stuck.
    const int SlackSeconds = 25;

    static string Levels => Path.Combine(GameProcess.RepoRoot, "src", "Hopwood", "content", "levels");
    static string Replays => Path.Combine(GameProcess.RepoRoot, "tests", "Hopwood.Tests", "Levels", "replays");

    static bool Ships(string scene) => File.Exists(Path.Combine(Levels, scene + LevelScenes.MapExtension));

    /// <summary>The replay that plays a level to its exit: "LevelN-exit.txt" where a level has a shorter replay too.</summary>
    static string ReplayOf(string level)
    {
        string exit = Path.Combine(Replays, level + "-exit.txt");
        return File.Exists(exit) ? exit : Path.Combine(Replays, level + ".txt");
    }

    /// <summary>The custom properties "Prefab.field" of the map's objects of class <paramref name="prefab"/>.</summary>
    static List<Dictionary<string, JsonElement>> Placed(string level, string prefab)
    {
        using var map = JsonDocument.Parse(File.ReadAllText(Path.Combine(Levels, level + LevelScenes.MapExtension)));
        var found = new List<Dictionary<string, JsonElement>>();
        foreach (var layer in map.RootElement.GetProperty("layers").EnumerateArray())
        {
            if (!layer.TryGetProperty("objects", out var objects)) continue;
            foreach (var o in objects.EnumerateArray())
            {
                if (!o.TryGetProperty("type", out var t) || t.GetString() != prefab) continue;
                var props = new Dictionary<string, JsonElement>();
                if (o.TryGetProperty("properties", out var list))
                    foreach (var p in list.EnumerateArray())
                        props[p.GetProperty("name").GetString()] = p.GetProperty("value").Clone();
                found.Add(props);
            }
        }
        return found;
    }

    /// <summary>Where a level's exit leads the first character (the hero), as its map says (the exit's own defaults
    /// where the map says nothing).</summary>
    static string ExitOf(string level)
    {
        var exit = Placed(level, "LevelEnd").Single();
        var defaults = Prefabs.Get("LevelEnd").GetComponent<Hopwood.Screens.LevelEnd>();
        string Text(string field, string fallback) => exit.TryGetValue("LevelEnd." + field, out var v) ? v.GetString() : fallback;
        bool actEnd = exit.TryGetValue("LevelEnd.actEndExit", out var a) ? a.GetBoolean() : defaults.actEndExit;
        return actEnd && level == "Level10" ? Text("ifEuricWhatLevelLoad", defaults.ifEuricWhatLevelLoad) : Text("levelToLoad", defaults.levelToLoad);
    }

    static IEnumerable<string> Opened(string level, string prefab, string field) =>
        Placed(level, prefab).Where(p => p.ContainsKey(field)).Select(p => p[field].GetString());

    /// <summary>One run of the executable: where it opens (null: the splash) and its input file.</summary>
    sealed class Leg(string start)
    {
        public readonly string start = start;
        public readonly StringBuilder text = new();
        public readonly List<string> levels = new();
        public int budgetFrames = 60 * 10;

        public Leg Scene(string name, int seconds)
        {
            text.Append("scene ").AppendLine(name);
            budgetFrames += seconds * 60;
            return this;
        }

        public Leg Press(int frame, string control)
        {
            text.AppendLine($"{frame} down {control}").AppendLine($"{frame + 2} up {control}");
            return this;
        }

        /// <summary>Lets go of every control a replay may have left held.</summary>
        public Leg ReleaseAll()
        {
            foreach (var c in new[] { "left", "right", "jump", "fire" })
                text.AppendLine($"0 up {c}");
            return this;
        }

        /// <summary>A menu: the focus moves on <paramref name="tabs"/> times, then Enter presses the focused button.</summary>
        public Leg Choose(string menu, int tabs)
        {
            Scene(menu, 10).ReleaseAll();
            int f = 40;
            for (int i = 0; i < tabs; i++, f += 10)
                Press(f, "key:Tab");
            return Press(f + 10, "enter");
        }

        /// <summary>A scene's replay as a section; its header lines (seed, first scene) are the whole file's business.</summary>
        public Leg Replay(string scene, string file, ISet<string> seeds)
        {
            int last = 0;
            Scene(scene, SlackSeconds).ReleaseAll();
            foreach (var line in File.ReadAllLines(file))
            {
                var parts = line.Split('#')[0].Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (parts.Length == 0) continue;
                if (!int.TryParse(parts[0], out int f))
                {
                    if (parts[0] == "seed") seeds.Add(parts[1]);
                    continue;
                }
                text.AppendLine(line);
                last = Math.Max(last, f);
            }
            budgetFrames += last;
            return this;
        }
    }

    /// <summary>From a scene a level's exit led to, on to the next level the way a player goes: straight on, or
    /// through the act selection and the act's page. False when no player can get there from that scene.</summary>
    static bool ReachLevel(Leg leg, string from, string level)
    {
        var levels = GameCatalogues.gameData.levels;
        string page = MenuScenes.LevelSelectionOf(level);
        if (from == MenuScenes.ActSelecting)
        {
            leg.Choose(MenuScenes.ActSelecting, GameCatalogues.actData.acts.FindIndex(a => a.actName == page));
            from = page;
        }
        if (from == page)
        {
            int first = levels.FindIndex(l => MenuScenes.LevelSelectionOf(l._name) == page);
            leg.Choose(page, levels.FindIndex(l => l._name == level) - first);
            from = level;
        }
        return from == level;
    }

    [Fact]
    public void A_new_game_played_from_the_splash_through_every_shipped_level_ends_on_the_final_screen_and_returns_to_the_main_menu()
    {
        var shipped = GameCatalogues.gameData.levels.Select(l => l._name).Where(Ships).ToList();
        Assert.NotEmpty(shipped);
        var seeds = new SortedSet<string>();

        var legs = new List<Leg> { new(null) };
        var leg = legs[0];
        // The main menu after the splash: the first Enter answers the privacy question, the next starts a new game.
        leg.Scene(MenuScenes.MainMenuScene, 10).Press(30, "enter").Press(90, "enter");
        leg.Replay("Tutorial", Path.Combine(GameProcess.RepoRoot, "tests", "Hopwood.Tests", "Tutorial", "replays", "Tutorial.txt"), seeds);
        leg.Scene("IntroCutScene", 15).ReleaseAll();

        string at = MenuScenes.ActSelecting;
        foreach (var level in shipped)
        {
            if (!ReachLevel(leg, at, level))
            {
                Assert.False(Ships(at), $"{at} leads nowhere a player can take to {level}");
                legs.Add(leg = new Leg(level));
            }
            leg.Replay(level, ReplayOf(level), seeds).levels.Add(level);
            at = ExitOf(level);
        }
        if (at != Rescue)
            legs.Add(leg = new Leg(Rescue));
        leg.Scene(Rescue, 30).ReleaseAll();
        leg.Choose(EndScene.Name, 0);
        leg.Scene(MenuScenes.MainMenuScene, 5);

        // Every replay was made with the same seed (the level tests' 3 where a replay doesn't say); the file plays with it.
        Assert.True(seeds.Count <= 1, $"the replays were made with different seeds ({string.Join(", ", seeds)}): one run can't play them all");
        string seed = seeds.DefaultIfEmpty("3").Single();
        string dir = GameProcess.NewTempDir();
        string dump = Path.Combine(dir, "state.json");
        string analytics = Path.Combine(dir, "analytics.jsonl");
        RunResult run = null;
        for (int i = 0; i < legs.Count; i++)
        {
            var l = legs[i];
            string input = GameProcess.WriteFile(dir, $"whole-game-{i}.txt", $"seed {seed}\n" + l.text);
            var args = new List<string> { "--headless", "--ads", "nofill", "--frames", l.budgetFrames.ToString(), "--input", input,
                "--data-dir", dir, "--dump-state", dump };
            if (l.start != null) args.AddRange(new[] { "--scene", l.start });
            run = GameProcess.Run(null, args.ToArray());
            Assert.True(run.exitCode == 0, run.ToString());
            string done = File.Exists(analytics) ? File.ReadAllText(analytics) : "";
            foreach (var level in l.levels)
                Assert.True(done.Contains($"\"Level_Complete{level}\""),
                    $"{level} was not finished (run {i + 1} of {legs.Count}, from {l.start ?? "the splash"}); it ended in {SceneOf(dump)}\n{Tail(run.stdout)}");
        }

        Assert.Contains("\"Level_CompleteTutorial\"", File.ReadAllText(analytics));
        Assert.Equal(MenuScenes.MainMenuScene, SceneOf(dump));
        Assert.Equal(2, run.stdout.Split('\n').Count(line => line.Trim() == "Demo Trigger player triggerd"));

        byte[] bytes = File.ReadAllBytes(Path.Combine(dir, "SaveData.dat"));
        Assert.True(SaveFile.TryDecode(bytes, bytes.Length, out var save, out string reason), reason);
        var levels = GameCatalogues.gameData.levels;
        var openLevels = shipped.SelectMany(l => Opened(l, "LevelUnlocker", "LevelUnlocker.levelToUnlock")).Append(levels[0]._name).ToHashSet();
        for (int i = 0; i < levels.Count; i++)
            if (Ships(levels[i]._name) && openLevels.Contains(levels[i]._name))
                Assert.True(save.saveStateBool[i], $"{levels[i]._name} is still locked in the save");
        var acts = GameCatalogues.actData.acts;
        var openActs = shipped.SelectMany(l => Opened(l, "ActUnlocker", "ActUnlocker.actToUnlock")).Append(acts[0].actName).ToHashSet();
        for (int i = 0; i < acts.Count; i++)
            if (openActs.Contains(acts[i].actName))
                Assert.True(save.actUnlockBool[i], $"{acts[i].actName} is still locked in the save");
        Assert.True(save.tutorialComplete);
    }

    static string SceneOf(string dump) => JsonDocument.Parse(File.ReadAllText(dump)).RootElement.GetProperty("scene").GetString();

    static string Tail(string text) => string.Join('\n', text.Split('\n').TakeLast(40));
}
