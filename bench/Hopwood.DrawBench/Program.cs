// Drawing benchmark, under a real (or virtual) X display:
//   dotnet run --project bench/Hopwood.DrawBench -c Release
// Starts its own Xvfb (1280×720, black root) when DISPLAY is not set.
//   dotnet run --project bench/Hopwood.DrawBench -c Release -- level1    (Level1 against a bare SpriteBatch)
//   dotnet run --project bench/Hopwood.DrawBench -c Release -- floor [runs=11] [--before DIR]
//       (the game against a bare window; with --before, another build of the game by turns as well)
//   dotnet run --project bench/Hopwood.DrawBench -c Release -- floor [runs] [--before DIR] --cpu
//       (only the CPU per drawn frame: quick enough to try a drawing change)
//   dotnet run --project bench/Hopwood.DrawBench -c Release -- startup [runs=21] [--before DIR]
//       (only the start-up figure of the floor run: quick enough to try a change)
//   dotnet run --project bench/Hopwood.DrawBench -c Release -- memory [runs=7] [--before DIR]
//       (only the memory figures of the floor run, each with the parts of the difference by what is mapped)
//   dotnet run --project bench/Hopwood.DrawBench -c Release -- switches [runs=3] [--before DIR] [--only NAME]
//       (the longest frames at every scene switch of four scripted runs through the game)
using System.Diagnostics;
using Hopwood.DrawBench;

Process xvfb = null;
string display = Environment.GetEnvironmentVariable("DISPLAY");
if (string.IsNullOrEmpty(display))
{
    display = ":" + (400 + Environment.ProcessId % 100);
    xvfb = Process.Start(new ProcessStartInfo("Xvfb") { ArgumentList = { display, "-screen", "0", "1280x720x24", "-br", "-nolisten", "tcp" }, UseShellExecute = false });
    var sw = Stopwatch.StartNew();
    while (!File.Exists("/tmp/.X11-unix/X" + display[1..]) && sw.Elapsed.TotalSeconds < 15) Thread.Sleep(50);
    Environment.SetEnvironmentVariable("DISPLAY", display);
}
try
{
    if (args.Length > 0 && args[0] == "level1")
    {
        using var level1 = new Level1DrawBench();
        level1.Run();
        Console.WriteLine(level1.report);
        return;
    }
    if (args.Length > 0 && args[0] is "floor" or "startup" or "memory")
    {
        int at = Array.IndexOf(args, "--before");
        if (at > 0 && at + 1 < args.Length) FloorBench.beforeBuild = Path.GetFullPath(args[at + 1]);
        int runs = args.Length > 1 && int.TryParse(args[1], out int n) ? n : args[0] switch { "startup" => 21, "memory" => 7, _ => 11 };
        Console.WriteLine(args[0] switch
        {
            "startup" => FloorBench.StartUp(display, runs),
            "memory" => FloorBench.MemoryOnly(display, runs),
            _ when Array.IndexOf(args, "--cpu") > 0 => FloorBench.RunCpu(display, runs),
            _ => FloorBench.Run(display, runs),
        });
        return;
    }
    if (args.Length > 0 && args[0] == "switches")
    {
        int at = Array.IndexOf(args, "--before");
        string before = at > 0 && at + 1 < args.Length ? Path.GetFullPath(args[at + 1]) : null;
        int only = Array.IndexOf(args, "--only");
        Console.WriteLine(SwitchBench.Run(display, args.Length > 1 && int.TryParse(args[1], out int runs) ? runs : 3, before,
            only > 0 && only + 1 < args.Length ? args[only + 1] : null));
        return;
    }
    using (var game = new DrawBench())
    {
        game.Run();
        Console.WriteLine(game.report);
    }
    Console.WriteLine(FloorBench.Run(display, 11));
}
finally
{
    if (xvfb != null && !xvfb.HasExited) { xvfb.Kill(); xvfb.WaitForExit(); }
}
