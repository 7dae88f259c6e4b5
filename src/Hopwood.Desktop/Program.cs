namespace Hopwood.Desktop;

/// <summary>The Hopwood executable: reads the command line, sets the game up, then plays it in a window or, with
/// --headless, as the bare simulation. Exit codes: 0 done, 2 bad command line or input file, 1 anything else that
/// stops the start (no display, broken art).</summary>
public static class Program
{
    public const int ExitOk = 0, ExitFailure = 1, ExitUsage = 2;

    public static int Main(string[] args)
    {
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
        if (!options.headless && !WindowRunner.DisplayAvailable(out string why))
        {
            Console.Error.WriteLine($"{why} Use --headless --frames N to run the game without a window.");
            return ExitFailure;
        }

        GameHost host;
        try { host = GameHost.Create(options); }
        catch (UsageException e) { return Usage(e); }
        catch (HostFailure e) { Console.Error.WriteLine(e.Message); return ExitFailure; }

        using var signals = QuitSignals.Listen();
        host.signals = signals;
        try
        {
            // The window code lives in its own class so a headless run never loads the graphics library.
            return options.headless ? host.RunHeadless() : WindowRunner.Run(host);
        }
        catch (HostFailure e)
        {
            Console.Error.WriteLine(e.Message);
            return ExitFailure;
        }
    }

    private static int Usage(UsageException e)
    {
        Console.Error.WriteLine(e.Message);
        if (e.showUsage) Console.Error.WriteLine(HostOptions.Usage);
        return ExitUsage;
    }
}
