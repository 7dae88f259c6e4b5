using System.Diagnostics;
using Hopwood.Content;
using Hopwood.Engine;

/// <summary>
/// How long a scene takes to come up headless: a fresh game builds the scene (LoadImmediately) and runs its first
/// frame, in which its objects start and the spawner makes the hero. The main menu first, then every level; each
/// scene's first load in the process is shown on its own (it pays the first calls of every path it takes: the earlier
/// scenes have paid some of them), then the median and range of the passes after it, and the difference from the
/// main menu's (goal: a level within 30 ms of it).
/// Usage: loads [passes=7]
/// </summary>
public static class LoadBench
{
    public static void Run(string[] args)
    {
        int passes = args.Length > 0 && int.TryParse(args[0], out int n) ? n : 7;
        var scenes = new List<string> { "MainMenu" };
        for (int i = 1; File.Exists(LevelScenes.MapPath("Level" + i)); i++) scenes.Add("Level" + i);
        string data = BenchLoop.TempDataDirectory();
        try
        {
            double menu = 0;
            foreach (string scene in scenes)
            {
                double first = Load(scene);
                var times = new List<double>();
                for (int p = 0; p < passes; p++) times.Add(Load(scene));
                times.Sort();
                double median = times[times.Count / 2];
                if (scene == "MainMenu") menu = median;
                Console.WriteLine($"{scene,-9} first {first,6:0.0} ms, then {median,5:0.0} ms ({times[0]:0.0}–{times[^1]:0.0})" +
                                  (scene == "MainMenu" ? "" : $"   {median - menu:+0.0;-0.0} ms against the main menu (goal ≤ +30)"));
            }
        }
        finally { BenchLoop.RemoveDataDirectory(data); }
    }

    private static double Load(string scene)
    {
        var rt = BenchLoop.FreshGame(BenchLoop.ReplaySeed);
        rt.rendering.screenAspect = 16f / 9f;
        Hopwood.Boot.RegisterScenes(rt);
        rt.services.adverts.mode = AdFill.nofill;
        PlayerPrefs.SetInt(AdvertService.ConsentKey, 1);
        long t0 = Stopwatch.GetTimestamp();
        rt.scenes.LoadImmediately(scene);
        rt.Frame(1f / 60f);
        return BenchLoop.Ms(Stopwatch.GetTimestamp() - t0);
    }
}
