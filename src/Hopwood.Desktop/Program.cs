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
        return options.headless ? RunHeadless(options, signals) : RunInWindow(options, signals);
    }

    private static int RunHeadless(HostOptions options, QuitSignals signals)
    {
        GameHost host;
        try { host = GameHost.Create(options); }
        catch (UsageException e) { return Usage(e); }
        catch (HostFailure e) { return Failure(e); }
        host.signals = signals;
        try { return host.RunHeadless(); }
        catch (HostFailure e) { return Failure(e); }
    }

    private static int RunInWindow(HostOptions options, QuitSignals signals)
    {
        // The display is looked for on a thread of its own, first, since the window waits for it; the game's own set-up
        // (data directory, lock, log, settings, scenes) runs on another while this thread loads the window's code, then
        // opens the window and its graphics device, which take longer.
        var looked = OnThreadOfItsOwn("Display check", () => WindowRunner.DisplayAvailable(out string problem, () => signals.requested) ? null : problem);
        var setUp = OnThreadOfItsOwn("Set-up", () =>
        {
            var host = GameHost.Create(options);
            host.signals = signals;
            // In the log before the display can be waited for: a display that never answers leaves this behind.
            host.rt.log.Write("Looking for the display" + DisplayNames(), false);
            return host;
        });
        WindowRunner.Prepare();
        string why = looked.GetAwaiter().GetResult();
        if (why != null)
        {
            // A bad command line is said first, as it would be without the display.
            if (!Finished(setUp, out var host, out int exit)) return exit;
            string message = $"{why} Use --headless --frames N to run the game without a window.";
            host.LogOnly(message);
            Console.Error.WriteLine(OutsideText.Printable(message));
            return ExitFailure;
        }
        if (signals.requested)
        {
            if (!Finished(setUp, out var host, out int exit)) return exit;
            host.rt.log.Write($"{signals.signalName} received before the window opened: quitting", false);
            return ExitOk;
        }
        try
        {
            // The window code lives in its own class so a headless run never loads the graphics library.
            return WindowRunner.Run(setUp);
        }
        catch (UsageException e) { return Usage(e); }
        catch (HostFailure e) { return Failure(e); }
    }

    // A thread rather than the thread pool: starting the pool costs this thread a few milliseconds the window is
    // waiting for, and the set-up's own thread starts it for the load soon enough.
    private static Task<T> OnThreadOfItsOwn<T>(string name, Func<T> work)
    {
        var done = new TaskCompletionSource<T>();
        new Thread(() =>
        {
            try { done.SetResult(work()); }
            catch (Exception e) { done.SetException(e); }
        }) { IsBackground = true, Name = name }.Start();
        return done.Task;
    }

    /// <summary>Waits for the set-up; false with the exit code when it failed (its message already printed).</summary>
    private static bool Finished(Task<GameHost> setUp, out GameHost host, out int exit)
    {
        host = null;
        exit = ExitOk;
        try { host = setUp.GetAwaiter().GetResult(); return true; }
        catch (UsageException e) { exit = Usage(e); }
        catch (HostFailure e) { exit = Failure(e); }
        return false;
    }

    private static int Failure(HostFailure e)
    {
        Console.Error.WriteLine(OutsideText.Printable(e.Message));
        return ExitFailure;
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
