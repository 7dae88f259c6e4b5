using Hopwood.Content;
using Hopwood.Objects;

namespace Hopwood.LevelCheck;

/// <summary>
/// Checks level maps against the rules of the course and writes what each measures. Maps are read in the order
/// given; what counts as new in a level is what no map before it on the command line has shown, nor any shipped level
/// before it in the game (the tutorial, then Level1 to Level10) that the command line did not give a map of.
/// </summary>
static class LevelChecker
{
    public static readonly string[] GameOrder =
        { "Tutorial", "Level1", "Level2", "Level3", "Level4", "Level5", "Level6", "Level7", "Level8", "Level9", "Level10" };

    // The characters' reach, measured once a run: their templates don't change while it lasts.
    static List<PlayerReach> measured;

    public static string ShippedDirectory(string repo) => Path.Combine(repo, "src", "Hopwood", "content", "levels");

    public static List<string> ShippedMaps(string repo) =>
        GameOrder.Select(n => Path.Combine(ShippedDirectory(repo), n + ".tmj")).ToList();

    /// <summary>Checks every map; writes the reports to <paramref name="output"/> and returns them.</summary>
    public static List<LevelReport> Run(IReadOnlyList<string> paths, string repo, TextWriter output)
    {
        var characters = measured ??= PlayerReach.MeasureAll();
        foreach (var c in characters)
            output.WriteLine($"{c.character}: runs {c.topSpeed:0.0} tiles/s; jump held {c.heldHeight:0.0} high and {c.SingleDistance:0.0} far, " +
                $"tapped {c.tappedHeight:0.0} high, with the second jump {c.doubleHeight:0.0} high and {c.DoubleReach(0f):0.0} far");
        output.WriteLine("every required jump is checked against the shortest reach of them all");
        output.WriteLine();

        var (hits, view) = Defaults();
        var shipped = ShippedMaps(repo);
        var reports = new List<LevelReport>();
        var seenOnLine = new HashSet<string>();
        var namesOnLine = new HashSet<string>();
        foreach (var path in paths)
        {
            var map = LevelMap.Load(path);
            var seen = new HashSet<string>(seenOnLine);
            // The shipped levels that come before this one in the game, unless the command line gave a map of theirs.
            int place = Array.IndexOf(GameOrder, map.name);
            for (int i = 0; i < (place >= 0 ? place : 1); i++)
                if (!namesOnLine.Contains(GameOrder[i]) && File.Exists(shipped[i]))
                    foreach (var e in new LevelReport(LevelMap.Load(shipped[i]), characters, new HashSet<string>(), hits, view.For(GameOrder[i])).firstX.Keys)
                        seen.Add(e);
            var report = new LevelReport(map, characters, seen, hits, view.For(map.name));
            foreach (var e in report.firstX.Keys) seenOnLine.Add(e);
            namesOnLine.Add(map.name);
            output.Write(report.Text());
            output.WriteLine();
            reports.Add(report);
        }
        return reports;
    }

    /// <summary>What the templates set where a map sets nothing: a hidden reward's touches, the view (its half height,
    /// the camera's limits and the HUD drawn over it) and a spider's drop.</summary>
    static (int hits, GameView view) Defaults()
    {
        var rt = new GameRuntime(seed: 1);
        rt.log.echoToConsole = false;
        Prefabs.EnsureRegistered();
        int hits = Prefabs.Get("HiddenReward").GetComponent<HiddenReward>().hitCount;
        var camera = Prefabs.Get("LevelCamera");
        var follow = camera.GetComponent<Hopwood.Core.CamerController>();
        var spider = Prefabs.Get("SpiderTrap").GetComponent<Hopwood.Enemies.SpiderTrap>();
        float drop = spider.upPoint.localPosition.Y - spider.downPoint.localPosition.Y;
        var view = new GameView(camera.GetComponent<Camera>().orthographicSize, follow.min_X, follow.max_X,
            rt.rendering.screenWidth, rt.rendering.screenHeight, drop, HudLayout.Boxes);
        return (hits, view);
    }
}
