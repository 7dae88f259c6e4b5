namespace Hopwood.Desktop;

/// <summary>Opens the window and plays until the player, the game or --frames ends the run.</summary>
public static class WindowRunner
{
    /// <summary>Whether a desktop to open a window on seems to be there; <paramref name="why"/> says what is missing.</summary>
    public static bool DisplayAvailable(out string why)
    {
        why = null;
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            bool any = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
                       || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                       || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("SDL_VIDEODRIVER"));
            if (!any) why = "No display to open the game window on (neither DISPLAY nor WAYLAND_DISPLAY is set).";
            return any;
        }
        return true;
    }

    public static int Run(GameHost host)
    {
        host.BeginLoad();
        DesktopGame game;
        try { game = new DesktopGame(host); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw WindowFailure(host, e);
        }
        using (game)
        {
            try { game.Run(); }
            catch (Exception e) when (e is not OutOfMemoryException and not HostFailure && !game.started)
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
        string msg = $"The game window can't be opened ({e.GetType().Name}: {e.Message}). " +
                     "Use --headless --frames N to run the game without a window.";
        host.rt.log.Write(msg, true);
        return new HostFailure(msg);
    }
}
