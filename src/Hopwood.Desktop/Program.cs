using Hopwood.Engine;

namespace Hopwood.Desktop;

/// <summary>The Hopwood executable: reads the command line, sets the game up, then plays it in a window or, with
/// --headless, as the bare simulation. Exit codes: 0 done, 2 bad command line or input file, 1 anything else that
/// stops the start (no display, broken art).</summary>
public static class Program
{
    public const int ExitOk = 0, ExitFailure = 1, ExitUsage = 2;

    public static int Main(string[] args)
    {
        NativeLibraries.MapNames();
        // Before anything else: a logout in the first moments of a start ends it as it would end play.
        using var signals = QuitSignals.Listen();
        QuitSignals.IgnoreFileSizeLimit();
        HostOptions options;
        try { options = HostOptions.Parse(args); }
        catch (UsageException e) { return Usage(e); }
        if (options.help)
        {
            Console.WriteLine(HostOptions.Usage);
            return ExitOk;
        }
        if (options.version)
        {
            Console.WriteLine($"Hopwood {GameHost.VersionText()}");
            return ExitOk;
        }
        GameHost host;
        try { host = GameHost.Create(options); }
        catch (UsageException e) { return Usage(e); }
        catch (HostFailure e) { Console.Error.WriteLine(OutsideText.Printable(e.Message)); return ExitFailure; }
        host.signals = signals;

        if (!options.headless)
        {
            // Said before the wait: a display that never answers would otherwise leave an empty log behind.
            host.rt.log.Write("Looking for the display" + DisplayNames(), false);
            if (!WindowRunner.DisplayAvailable(out string why, () => signals.requested))
            {
                string message = $"{why} Use --headless --frames N to run the game without a window.";
                host.LogOnly(message);
                Console.Error.WriteLine(OutsideText.Printable(message));
                return ExitFailure;
            }
            if (signals.requested)
            {
                host.rt.log.Write($"{signals.signalName} received before the window opened: quitting", false);
                return ExitOk;
            }
        }
        try
        {
            // The window code lives in its own class so a headless run never loads the graphics library.
            return options.headless ? host.RunHeadless() : WindowRunner.Run(host);
        }
        catch (HostFailure e)
        {
            Console.Error.WriteLine(OutsideText.Printable(e.Message));
            return ExitFailure;
        }
    }

    private static string DisplayNames()
    {
        string x = Environment.GetEnvironmentVariable("DISPLAY");
        string wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        string names = (string.IsNullOrEmpty(wayland) ? "" : $" WAYLAND_DISPLAY={wayland}") + (string.IsNullOrEmpty(x) ? "" : $" DISPLAY={x}");
        return names.Length > 0 ? ":" + names : "";
    }

    private static int Usage(UsageException e)
    {
        Console.Error.WriteLine(OutsideText.Printable(e.Message));
        if (e.showUsage) Console.Error.WriteLine(HostOptions.Usage);
        return ExitUsage;
    }
}
