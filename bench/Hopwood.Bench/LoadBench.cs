using System.Diagnostics;
using Hopwood.Content;
using Hopwood.Engine;

/// <summary>
/// How long a scene takes to come up headless: a fresh game builds the scene (LoadImmediately) and runs its first
/// frame, in which its objects start and the spawner makes the hero. The main menu first, then every level; each
/// scene's first load in the process is shown on its own (it pays the first calls of every path it takes: the earlier
/// scenes have paid some of them), then the median and range of the passes after it, and the difference from the
/// main menu's (goal: a level within 30 ms of it).
/// This process is compiled as it runs (the JIT), unlike the game's precompiled (ReadyToRun) build, so its first
/// loads overstate what a player waits for; the second table is the game's own Release build, as players start it:
/// a fresh headless process opens the scene and runs one frame (--scene S --frames 1), the main menu and each level
/// by turns, and the figure is each level's wall time less the main menu's in the same round (process start, the
/// art and quitting cancel out), as the median of the rounds with the range.
/// With --before DIR (another build's src/Hopwood.Desktop/bin/Release/net10.0) that build takes its turn in every
/// round too, for before-and-after figures from one run.
/// Usage: loads [passes=7] [--before DIR]
/// </summary>
public static class LoadBench
{
    public static void Run(string[] args)
    {
        int passes = args.Length > 0 && int.TryParse(args[0], out int n) ? n : 7;
        int at = Array.IndexOf(args, "--before");
        string before = at >= 0 && at + 1 < args.Length ? Path.Combine(Path.GetFullPath(args[at + 1]), "Hopwood.Desktop") : null;
        InProcess(passes);
        FreshProcesses(passes, before);
    }

    static void InProcess(int passes)
    {
        Console.WriteLine("in this process (JIT-compiled):");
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

    static void FreshProcesses(int rounds, string beforeExe)
    {
        string exe = GameExecutable();
        if (exe == null)
        {
            Console.WriteLine("the game's Release build is missing (dotnet build -c Release): no fresh-process figures");
            return;
        }
        Console.WriteLine($"fresh processes of the game's Release build ({exe}), {rounds} rounds, load average {LoadAverage()}:");
        var levels = new List<string>();
        for (int i = 1; File.Exists(LevelScenes.MapPath("Level" + i)); i++) levels.Add("Level" + i);
        var after = new Side(levels);
        var before = beforeExe != null ? new Side(levels) : null;
        for (int r = 0; r < rounds; r++)
            foreach (string level in levels)
            {
                before?.Round(beforeExe, level);
                after.Round(exe, level);
            }
        after.Print("");
        if (before != null)
        {
            Console.WriteLine($"before ({beforeExe}), by turns with the above:");
            before.Print("");
        }
        Console.WriteLine($"load average {LoadAverage()} at the end");
    }

    sealed class Side(List<string> levels)
    {
        readonly List<double> menu = new();
        readonly Dictionary<string, List<double>> against = levels.ToDictionary(l => l, _ => new List<double>());

        public void Round(string exe, string level)
        {
            double m = Wall(exe, "MainMenu");
            menu.Add(m);
            against[level].Add(Wall(exe, level) - m);
        }

        public void Print(string indent)
        {
            menu.Sort();
            Console.WriteLine($"{indent}MainMenu  {menu[menu.Count / 2],6:0.0} ms a run ({menu[0]:0.0}–{menu[^1]:0.0})");
            foreach (string level in levels)
            {
                var d = against[level];
                d.Sort();
                Console.WriteLine($"{indent}{level,-9} {d[d.Count / 2],6:+0.0;-0.0} ms against the main menu ({d[0]:+0.0;-0.0}–{d[^1]:+0.0;-0.0})   (goal ≤ +30)");
            }
        }
    }

    static double Wall(string exe, string scene)
    {
        string data = Path.Combine(Path.GetTempPath(), "hopwood-loads-" + Guid.NewGuid().ToString("N"));
        var psi = new ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "--headless", "--scene", scene, "--frames", "1", "--ads", "nofill", "--data-dir", data }) psi.ArgumentList.Add(a);
        long t0 = Stopwatch.GetTimestamp();
        using (var p = Process.Start(psi)!)
        {
            var output = p.StandardOutput.ReadToEndAsync();
            var errors = p.StandardError.ReadToEndAsync();
            p.WaitForExit();
            if (p.ExitCode != 0) throw new InvalidOperationException($"{scene}: exit {p.ExitCode}\n{output.Result}{errors.Result}");
        }
        double ms = BenchLoop.Ms(Stopwatch.GetTimestamp() - t0);
        BenchLoop.RemoveDataDirectory(data);
        return ms;
    }

    static string GameExecutable()
    {
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (d != null && !File.Exists(Path.Combine(d.FullName, "Hopwood.slnx"))) d = d.Parent;
        if (d == null) return null;
        string exe = Path.Combine(d.FullName, "src", "Hopwood.Desktop", "bin", "Release", "net10.0", OperatingSystem.IsWindows() ? "Hopwood.Desktop.exe" : "Hopwood.Desktop");
        return File.Exists(exe) ? exe : null;
    }

    static string LoadAverage()
    {
        try { return File.ReadAllText("/proc/loadavg").Split(' ')[0]; }
        catch (IOException) { return "?"; }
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
