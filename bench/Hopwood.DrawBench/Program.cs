// Drawing benchmark, under a real (or virtual) X display:
//   dotnet run --project bench/Hopwood.DrawBench -c Release
// Starts its own Xvfb when DISPLAY is not set.
//   dotnet run --project bench/Hopwood.DrawBench -c Release -- level1    (Level1 against a bare SpriteBatch)
using System.Diagnostics;
using Hopwood.DrawBench;

Process xvfb = null;
string display = Environment.GetEnvironmentVariable("DISPLAY");
if (string.IsNullOrEmpty(display))
{
    display = ":" + (400 + Environment.ProcessId % 100);
    xvfb = Process.Start(new ProcessStartInfo("Xvfb") { ArgumentList = { display, "-screen", "0", "1920x1080x24", "-nolisten", "tcp" }, UseShellExecute = false });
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
    using (var game = new DrawBench())
    {
        game.Run();
        Console.WriteLine(game.report);
    }
    Console.WriteLine(DrawBench.StartupTimes(display));
    Console.WriteLine(DrawBench.PeakMemory(display));
}
finally
{
    if (xvfb != null && !xvfb.HasExited) { xvfb.Kill(); xvfb.WaitForExit(); }
}
