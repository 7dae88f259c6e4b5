using Microsoft.Xna.Framework;

namespace Hopwood.Desktop;

/// <summary>Opens the window and plays until the player, the game or --frames ends the run.</summary>
public static class WindowRunner
{
    /// <summary>Whether a desktop to open a window on seems to be there; <paramref name="why"/> says what is missing.</summary>
    public static bool DisplayAvailable(out string why, Func<bool> stop = null)
    {
        why = null;
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            bool any = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
                       || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                       || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("SDL_VIDEODRIVER"));
            if (!any) why = "No display to open the game window on (neither DISPLAY nor WAYLAND_DISPLAY is set).";
            else why = DisplayChecks.UnreachableDisplay(stop);
            return why == null;
        }
        return true;
    }

    /// <summary>Opens the window while <paramref name="setUp"/> (the game's own set-up, on a worker) finishes, then
    /// plays. A set-up that failed throws what it threw, before any window is shown.</summary>
    public static int Run(Task<GameHost> setUp)
    {
        // The art and the first scene load on the set-up's thread as soon as it is done.
        setUp.ContinueWith(t => { if (t.IsCompletedSuccessfully) t.Result.BeginLoad(); }, TaskContinuationOptions.ExecuteSynchronously);
        DisplayChecks.CatchXErrors();
        DesktopGame game;
        try
        {
            game = new DesktopGame();
            // Before the graphics device is made: an OpenGL too old for it would crash the process, not fail.
            if (game.Services.GetService(typeof(IGraphicsDeviceManager)) is GraphicsDeviceManager graphics)
                graphics.PreparingDeviceSettings += (_, _) =>
                {
                    string problem = DisplayChecks.OpenGlProblem();
                    if (problem != null) throw new HostFailure(problem);
                };
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw WindowFailure(setUp.GetAwaiter().GetResult(), e);
        }
        GameHost host;
        try { host = setUp.GetAwaiter().GetResult(); }
        catch
        {
            game.Dispose();
            throw;
        }
        using (game)
        {
            try
            {
                game.Attach(host);
                game.Run();
            }
            // A broken installation found by the load is reported as it is, not as a window that can't open.
            catch (Exception e) when (e is not OutOfMemoryException && !game.started && e != host.loadFailure)
            {
                throw WindowFailure(host, e);
            }
            finally
            {
                // A game whose art or first scene never loaded has nothing to save.
                if (host.loaded) host.Finish();
            }
            return game.screenshotFailed ? Program.ExitFailure : Program.ExitOk;
        }
    }

    private static HostFailure WindowFailure(GameHost host, Exception e)
    {
        host.SettleLoad();
        while (e is TypeInitializationException { InnerException: not null } t) e = t.InnerException;
        // MonoGame wraps what fails while it makes the device, our own checks included.
        if (e.InnerException is HostFailure check) e = check;
        else if (e.InnerException != null && e.GetType().Name == "NoSuitableGraphicsDeviceException")
            e = new HostFailure($"{e.Message} {e.InnerException.GetType().Name}: {e.InnerException.Message}");
        string why = e is HostFailure ? e.Message : $"{e.GetType().Name}: {e.Message}";
        if (e is not HostFailure && DisplayChecks.firstXError != null) why += $"; {DisplayChecks.firstXError}";
        string msg = $"The game window can't be opened ({why}). " +
                     "Use --headless --frames N to run the game without a window.";
        // Into the log file only: the start prints the message itself, once.
        host.LogOnly(msg);
        return new HostFailure(msg);
    }
}
