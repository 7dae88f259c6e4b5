using System.Globalization;
using System.Text;

namespace Hopwood.DrawBench;

/// <summary>
/// The frames a player sees at every scene switch, in the game's Release build in a window (the bench's Xvfb):
/// four scripted runs that go the ways players go: a new game from the title through the main menu, the tutorial,
/// the intro film, the act and level pages into Level1, its exit into Level2 and the pause menu back to the main
/// menu; the same save started again, into Level1 from its page as the run's first level, the pause menu's level
/// page into Level2 and back to the main menu; Level5's exit into the first boss, a death there and the game-over screen's restart, the pause menu's level
/// pages; Level9's exit into the last boss, its death and continue, its exit into the ending film, the final
/// screen and the main menu. Each run writes every drawn frame's times (--frame-times); for every switch the bench
/// takes the frames from two before it to ten after it and reports the longest wall time between two presents and
/// the longest update+draw, each as the median over the runs with the range (goal: none over 33 ms).
/// With --before DIR another build of the game plays the same runs by turns.
/// </summary>
public static class SwitchBench
{
    public const double GoalMs = 33;
    const int Before = 2, After = 10;

    static string Replays => Path.Combine(Launch.RepoRoot, "tests", "Hopwood.Tests", "Levels", "replays");
    static string TutorialReplay => Path.Combine(Launch.RepoRoot, "tests", "Hopwood.Tests", "Tutorial", "replays", "Tutorial.txt");

    /// <summary>A scripted run: where it opens (null: the title) and its input file, in sections by scene.</summary>
    sealed class Leg(string name, string start)
    {
        public readonly string name = name, start = start;
        // A run that opens in a level answers the privacy question as the level's replay did; the new game answers it
        // with Enter on the main menu.
        public readonly StringBuilder text = new("seed 3\n" + (start != null ? "consent agree\n" : ""));
        public int frames = 60 * 8;

        public Leg Scene(string scene, int seconds)
        {
            text.Append("scene ").AppendLine(scene);
            frames += seconds * 60;
            return this;
        }

        public Leg Press(int frame, string control)
        {
            text.AppendLine($"{frame} down {control}").AppendLine($"{frame + 2} up {control}");
            return this;
        }

        public Leg ReleaseAll()
        {
            foreach (var c in new[] { "left", "right", "jump", "fire" }) text.AppendLine($"0 up {c}");
            return this;
        }

        /// <summary>A menu: the focus moves on <paramref name="tabs"/> times from <paramref name="at"/> on, then
        /// Enter presses the focused button.</summary>
        public Leg Tabs(int at, int tabs)
        {
            for (int i = 0; i < tabs; i++, at += 10) Press(at, "key:Tab");
            return Press(at + 10, "enter");
        }

        public Leg Choose(string menu, int tabs) => Scene(menu, 5).ReleaseAll().Tabs(40, tabs);

        /// <summary>A scene's replay as a section, its events before <paramref name="until"/>; returns its last frame.</summary>
        public Leg Replay(string scene, string file, out int last, int until = int.MaxValue)
        {
            last = 0;
            Scene(scene, 8).ReleaseAll();
            foreach (var line in File.ReadAllLines(file))
            {
                var parts = line.Split('#')[0].Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (parts.Length == 0 || !int.TryParse(parts[0], out int f) || f >= until) continue;
                text.AppendLine(line);
                last = Math.Max(last, f);
            }
            frames += last;
            return this;
        }

        /// <summary>In a level: pause, then the pause card's button <paramref name="tabs"/> down from Resume.</summary>
        public Leg PauseAndChoose(int at, int tabs)
        {
            Press(at, "pause");
            frames += 60 + tabs * 10;
            return Tabs(at + 30, tabs);
        }
    }

    // Resume, Levels, Options, Main menu; the game-over card: continue with a gem, with an advert, Restart, Levels, Main menu.
    const int PauseLevels = 1, PauseMainMenu = 3, RestartTabs = 1;

    static List<Leg> Legs()
    {
        var newGame = new Leg("new game", null);
        newGame.Scene("MainMenu", 10).Press(30, "enter").Press(90, "enter");
        newGame.Replay("Tutorial", TutorialReplay, out _);
        newGame.Scene("IntroCutScene", 20).ReleaseAll();
        newGame.Choose("ActSelecting", 0).Choose("Act1", 0);
        newGame.Replay("Level1", Path.Combine(Replays, "Level1-exit.txt"), out _);
        newGame.Scene("Level2", 3).ReleaseAll().PauseAndChoose(180, PauseMainMenu);
        newGame.Scene("MainMenu", 2);

        // The same save started again: the title, Play on the main menu, the pages into Level1 as the first level of
        // the run, the pause menu's level page into Level2, and back to the main menu.
        var returning = new Leg("returning player", null);
        returning.Scene("MainMenu", 10).Press(60, "enter");
        returning.Choose("ActSelecting", 0).Choose("Act1", 0);
        returning.Scene("Level1", 3).ReleaseAll().PauseAndChoose(240, PauseLevels);
        returning.Choose("Act1", 1);
        returning.Scene("Level2", 3).ReleaseAll().PauseAndChoose(240, PauseMainMenu);
        returning.Scene("MainMenu", 2);

        // Level6's death replay as far as the game-over card, whose Restart builds the level again.
        var boss = new Leg("first boss", "Level5");
        boss.Replay("Level5", Path.Combine(Replays, "Level5.txt"), out _);
        boss.Replay("Level6", Path.Combine(Replays, "Level6-death.txt"), out int death, until: DeathCardFrame());
        int restart = death + 80;
        foreach (var c in new[] { "left", "right", "jump", "fire" }) boss.text.AppendLine($"{death} up {c}");
        boss.Tabs(restart, RestartTabs);
        boss.PauseAndChoose(restart + 300, PauseLevels);
        boss.frames += restart - death + 300;
        boss.Scene("ActSelecting", 3);

        var last = new Leg("last boss", "Level9");
        last.Replay("Level9", Path.Combine(Replays, "Level9.txt"), out _);
        last.Replay("Level10", Path.Combine(Replays, "Level10-death.txt"), out _);
        last.Scene("RescueDemo", 35).ReleaseAll();
        last.Choose("TheEnd", 0);
        last.Scene("MainMenu", 2);
        return new List<Leg> { newGame, returning, boss, last };
    }

    // The frame Level6's death replay presses Enter on the game-over card.
    static int DeathCardFrame()
    {
        foreach (var line in File.ReadAllLines(Path.Combine(Replays, "Level6-death.txt")))
        {
            var parts = line.Split('#')[0].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 3 && parts[1] == "down" && parts[2] == "enter") return int.Parse(parts[0], CultureInfo.InvariantCulture);
        }
        throw new InvalidOperationException("Level6-death.txt no longer continues from a game-over card");
    }

    /// <summary>One switch's worst frames in one run.</summary>
    readonly record struct Hitch(string from, string to, double interval, double work);

    public static string Run(string display, int runs, string beforeBuild, string only = null)
    {
        var legs = Legs().Where(l => only == null || l.name.Contains(only, StringComparison.Ordinal)).ToList();
        var report = new StringBuilder();
        report.AppendLine($"scene switches in the window, display {display}, {runs} runs of each script" +
                          (beforeBuild != null ? $", by turns with the build in {beforeBuild}" : "") +
                          $"; load average {LoadAverage()} at the start:");
        var after = new Dictionary<string, List<Hitch>>();
        var before = new Dictionary<string, List<Hitch>>();
        for (int r = 0; r < runs; r++)
        {
            // Each side plays the runs of a round on a save of its own, one run after another.
            string beforeData = NewDirectory(), afterData = NewDirectory();
            try
            {
                foreach (var leg in legs)
                {
                    if (beforeBuild != null) Collect(before, leg, PlayLeg(beforeBuild, display, leg, beforeData));
                    Collect(after, leg, PlayLeg(null, display, leg, afterData));
                }
            }
            finally
            {
                Remove(beforeData);
                Remove(afterData);
            }
        }
        Print(report, after, before, beforeBuild != null);
        report.Append($"load average {LoadAverage()} at the end");
        return report.ToString();
    }

    static void Collect(Dictionary<string, List<Hitch>> into, Leg leg, List<Hitch> hitches)
    {
        // The same switch twice in a run (the main menu reached again) is told apart by its place.
        var seen = new Dictionary<string, int>();
        foreach (var h in hitches)
        {
            string key = $"{leg.name}: {h.from} → {h.to}";
            seen[key] = seen.GetValueOrDefault(key) + 1;
            if (seen[key] > 1) key += $" ({seen[key]})";
            if (!into.TryGetValue(key, out var list)) into[key] = list = new List<Hitch>();
            list.Add(h);
        }
    }

    static void Print(StringBuilder report, Dictionary<string, List<Hitch>> after, Dictionary<string, List<Hitch>> before, bool withBefore)
    {
        double worst = 0;
        foreach (var (key, list) in after)
        {
            var interval = list.Select(h => h.interval).ToList();
            var work = list.Select(h => h.work).ToList();
            worst = Math.Max(worst, FloorBench.Median(interval));
            string line = $"  {key,-48} longest frame {Figure(interval)}, update+draw {Figure(work)}";
            if (withBefore && before.TryGetValue(key, out var b))
                line += $"; before {Figure(b.Select(h => h.interval).ToList())}, {Figure(b.Select(h => h.work).ToList())}";
            report.AppendLine(line);
        }
        report.AppendLine($"  the longest switch frame (median of its runs): {worst:0.0} ms (goal ≤ {GoalMs:0} ms)");
    }

    static string Figure(List<double> v) =>
        v.Count == 0 ? "-" : string.Create(CultureInfo.InvariantCulture, $"{FloorBench.Median(v):0.0} ms ({v.Min():0.0}–{v.Max():0.0})");

    static List<Hitch> PlayLeg(string build, string display, Leg leg, string data)
    {
        string dir = NewDirectory();
        try
        {
            string input = Path.Combine(dir, "route.txt"), times = Path.Combine(dir, "frames.tsv");
            File.WriteAllText(input, leg.text.ToString());
            var args = new List<string> { "--ads", "nofill", "--input", input, "--frames", leg.frames.ToString(), "--frame-times", times, "--data-dir", data };
            if (leg.start != null) args.AddRange(new[] { "--scene", leg.start });
            var result = Launch.GameBuilt(build, display, args.ToArray());
            if (!File.Exists(times)) throw new InvalidOperationException($"{leg.name}: no frame times written\n{result.output}");
            return Switches(File.ReadAllLines(times));
        }
        finally { Remove(dir); }
    }

    static string NewDirectory()
    {
        string dir = Path.Combine(Path.GetTempPath(), "hopwood-switch-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    static void Remove(string dir)
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>Every switch in a frame-times table and the worst of the frames round it.</summary>
    static List<Hitch> Switches(string[] lines)
    {
        var rows = lines.Skip(1).Where(l => l.Length > 0).Select(l => l.Split('\t')).ToArray();
        double Num(string s) => double.Parse(s, CultureInfo.InvariantCulture);
        var hitches = new List<Hitch>();
        for (int i = 1; i < rows.Length; i++)
        {
            if (rows[i][6] == rows[i - 1][6]) continue;
            double interval = 0, work = 0;
            for (int j = Math.Max(1, i - Before); j <= Math.Min(rows.Length - 1, i + After); j++)
            {
                interval = Math.Max(interval, Num(rows[j][4]));
                work = Math.Max(work, Num(rows[j][2]) + Num(rows[j][3]));
            }
            hitches.Add(new Hitch(rows[i - 1][5], rows[i][5], interval, work));
        }
        return hitches;
    }

    static string LoadAverage()
    {
        try { return File.ReadAllText("/proc/loadavg").Split(' ')[0]; }
        catch (IOException) { return "?"; }
    }
}
