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
/// </summary>
public class WholeGameTests
{
    const string Rescue = "RescueDemo";
    // The seed the level replays were made with (a fresh game's level runs in the tests).
    const string ReplaySeed = "3";
    // Seconds a section may take beyond its replay before the run counts as stuck.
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

    /// <summary>Where a level's exit leads the first character (the hero), as its map says (the exit's own defaults
    /// where the map says nothing).</summary>
    static string ExitOf(string level)
    {
        using var map = JsonDocument.Parse(File.ReadAllText(Path.Combine(Levels, level + LevelScenes.MapExtension)));
        var exit = map.RootElement.GetProperty("layers").EnumerateArray()
            .Where(l => l.TryGetProperty("objects", out _))
            .SelectMany(l => l.GetProperty("objects").EnumerateArray())
            .Single(o => o.TryGetProperty("type", out var t) && t.GetString() == "LevelEnd");
        var defaults = Prefabs.Get("LevelEnd").GetComponent<Hopwood.Screens.LevelEnd>();
        string Field(string name, string fallback)
        {
            if (exit.TryGetProperty("properties", out var props))
                foreach (var p in props.EnumerateArray())
                    if (p.GetProperty("name").GetString() == "LevelEnd." + name)
                    {
                        var v = p.GetProperty("value");
                        return v.ValueKind is JsonValueKind.True or JsonValueKind.False ? (v.GetBoolean() ? "true" : "false") : v.GetString();
                    }
            return fallback;
        }
        bool actEnd = Field("actEndExit", defaults.actEndExit ? "true" : "false") == "true";
        return actEnd && level == "Level10" ? Field("ifEuricWhatLevelLoad", defaults.ifEuricWhatLevelLoad) : Field("levelToLoad", defaults.levelToLoad);
    }

    sealed class Script
    {
        public readonly StringBuilder text = new();
        public int budgetFrames;

        public Script Scene(string name, int seconds)
        {
            text.Append("scene ").AppendLine(name);
            budgetFrames += seconds * 60;
            return this;
        }

        public Script Press(int frame, string control)
        {
            text.AppendLine($"{frame} down {control}").AppendLine($"{frame + 2} up {control}");
            return this;
        }

        /// <summary>Lets go of every control a replay may have left held.</summary>
        public Script ReleaseAll()
        {
            foreach (var c in new[] { "left", "right", "jump", "fire" })
                text.AppendLine($"0 up {c}");
            return this;
        }

        /// <summary>A menu: the focus moves on <paramref name="tabs"/> times, then Enter presses the focused button.</summary>
        public Script Choose(string menu, int tabs)
        {
            Scene(menu, 10).ReleaseAll();
            int f = 40;
            for (int i = 0; i < tabs; i++, f += 10)
                Press(f, "key:Tab");
            return Press(f + 10, "enter");
        }

        public Script Replay(string scene, string file)
        {
            var lines = File.ReadAllLines(file);
            int last = 0;
            Scene(scene, SlackSeconds).ReleaseAll();
            foreach (var line in lines)
            {
                text.AppendLine(line);
                var parts = line.Split('#')[0].Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (parts.Length > 0 && int.TryParse(parts[0], out int f)) last = Math.Max(last, f);
            }
            budgetFrames += last;
            return this;
        }
    }

    /// <summary>From a level's exit to the next level: straight on, or through the act selection and the act's page.</summary>
    static void ReachLevel(Script s, string from, string level)
    {
        var levels = GameCatalogues.gameData.levels;
        string page = MenuScenes.LevelSelectionOf(level);
        if (from == MenuScenes.ActSelecting)
        {
            var acts = GameCatalogues.actData.acts;
            s.Choose(MenuScenes.ActSelecting, acts.FindIndex(a => a.actName == page));
            from = page;
        }
        if (from == page)
        {
            int first = levels.FindIndex(l => MenuScenes.LevelSelectionOf(l._name) == page);
            s.Choose(page, levels.FindIndex(l => l._name == level) - first);
            from = level;
        }
        Assert.True(from == level, $"the way from {from} to {level} is not one a player can take");
    }

    [Fact]
    public void A_new_game_played_from_the_splash_through_every_shipped_level_ends_on_the_final_screen_and_returns_to_the_main_menu()
    {
        var shipped = GameCatalogues.gameData.levels.Select(l => l._name).Where(Ships).ToList();
        Assert.NotEmpty(shipped);

        var s = new Script();
        s.budgetFrames = 60 * 10;
        // The main menu after the splash: the first Enter answers the privacy question, the next starts a new game.
        s.Scene(MenuScenes.MainMenuScene, 10).Press(30, "enter").Press(90, "enter");
        s.Replay("Tutorial", Path.Combine(GameProcess.RepoRoot, "tests", "Hopwood.Tests", "Tutorial", "replays", "Tutorial.txt"));
        s.Scene("IntroCutScene", 15).ReleaseAll();

        string at = MenuScenes.ActSelecting;
        foreach (var level in shipped)
        {
            ReachLevel(s, at, level);
            s.Replay(level, ReplayOf(level));
            at = ExitOf(level);
        }

        // The ending: the rescue film after the last act, else (while the last act is still being built) the film
        // opened on its own in a second run on the same save, as the last act's exit will open it.
        bool endingInOneRun = at == Rescue;
        var ending = new Script();
        (endingInOneRun ? s : ending).Scene(Rescue, 30).ReleaseAll();
        (endingInOneRun ? s : ending).Choose(EndScene.Name, 0);
        (endingInOneRun ? s : ending).Scene(MenuScenes.MainMenuScene, 5);

        string dir = GameProcess.NewTempDir();
        string dump = Path.Combine(dir, "state.json");
        string input = GameProcess.WriteFile(dir, "whole-game.txt", s.text.ToString());
        var run = GameProcess.Run(null, "--headless", "--ads", "nofill", "--seed", ReplaySeed, "--frames", s.budgetFrames.ToString(),
            "--input", input, "--data-dir", dir, "--dump-state", dump);
        Assert.True(run.exitCode == 0, run.ToString());
        var log = run.stdout.Split('\n').Select(l => l.Trim()).ToList();
        Assert.Contains("Level_CompleteTutorial", File.ReadAllText(Path.Combine(dir, "analytics.jsonl")));
        foreach (var level in shipped)
            Assert.True(File.ReadAllText(Path.Combine(dir, "analytics.jsonl")).Contains("Level_Complete" + level),
                $"{level} was not finished; the run ended in {SceneOf(dump)}\n{Tail(run.stdout)}");

        if (!endingInOneRun)
        {
            Assert.Equal(at, SceneOf(dump));
            string endInput = GameProcess.WriteFile(dir, "ending.txt", ending.text.ToString());
            run = GameProcess.Run(null, "--headless", "--ads", "nofill", "--seed", ReplaySeed, "--scene", Rescue, "--frames", ending.budgetFrames.ToString(),
                "--input", endInput, "--data-dir", dir, "--dump-state", dump);
            Assert.True(run.exitCode == 0, run.ToString());
            log = run.stdout.Split('\n').Select(l => l.Trim()).ToList();
        }

        Assert.Equal(MenuScenes.MainMenuScene, SceneOf(dump));
        Assert.Equal(2, log.Count(l => l == "Demo Trigger player triggerd"));
        byte[] bytes = File.ReadAllBytes(Path.Combine(dir, "SaveData.dat"));
        Assert.True(SaveFile.TryDecode(bytes, bytes.Length, out var save, out string reason), reason);
        var levels = GameCatalogues.gameData.levels;
        for (int i = 0; i < levels.Count; i++)
            if (Ships(levels[i]._name))
                Assert.True(save.saveStateBool[i], $"{levels[i]._name} is still locked in the save");
        var acts = GameCatalogues.actData.acts;
        for (int i = 0; i < acts.Count; i++)
            if (shipped.Any(l => MenuScenes.LevelSelectionOf(l) == acts[i].actName))
                Assert.True(save.actUnlockBool[i], $"{acts[i].actName} is still locked in the save");
        Assert.True(save.tutorialComplete);
    }

    static string SceneOf(string dump) => JsonDocument.Parse(File.ReadAllText(dump)).RootElement.GetProperty("scene").GetString();

    static string Tail(string text) => string.Join('\n', text.Split('\n').TakeLast(40));
}
