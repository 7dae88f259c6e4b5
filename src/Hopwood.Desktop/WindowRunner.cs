using Hopwood.Desktop.Drawing;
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

    /// <summary>What can be done before the display is known to be there: the X error hook, and loading the window's
    /// code (MonoGame's assembly and types), none of which talks to a display.</summary>
    public static void Prepare()
    {
        DisplayChecks.CatchXErrors();
        System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(DesktopGame).TypeHandle);
    }

    /// <summary>Opens the window while <paramref name="setUp"/> (the game's own set-up, on a worker) finishes, then
    /// plays. A set-up that failed throws what it threw, before any window is shown.</summary>
    public static int Run(Task<GameHost> setUp)
    {
        // The art and the first scene load as soon as the set-up is done; the atlas is laid out from them and the
        // first frame played on the same thread.
        TextureAtlas.Layout atlasLayout = null;
        var loadBegun = setUp.ContinueWith(t =>
        {
            if (!t.IsCompletedSuccessfully) return;
            var host = t.Result;
            host.BeginLoad(() =>
            {
                atlasLayout = TextureAtlas.Plan(TextureAtlas.StartupTextures(host.rt));
                DesktopGame.SetScreenShape(host.rt);
                host.StepFirstFrame();
            });
        }, TaskContinuationOptions.ExecuteSynchronously);
        // The set-up's result, once the load it starts is under way (so nothing here loads a second time meanwhile).
        GameHost SetUp()
        {
            var done = setUp.GetAwaiter().GetResult();
            loadBegun.Wait();
            return done;
        }
        Prepare();
        DesktopGame game;
        try
        {
            game = new DesktopGame();
            // Before the graphics device is made: an OpenGL too old for it would crash the process, not fail. (Not
            // on the device's own context once it is made: a device given up that soon can hang the driver's
            // teardown when SDL closes.)
            if (game.Services.GetService(typeof(IGraphicsDeviceManager)) is GraphicsDeviceManager graphics)
                graphics.PreparingDeviceSettings += (_, _) =>
                {
                    string problem = DisplayChecks.OpenGlProblem();
                    if (problem != null) throw new HostFailure(problem);
                };
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw WindowFailure(SetUp(), e);
        }
        finally { DisplayChecks.LetGoOfTheDisplay(); }
        GameHost host;
        try { host = SetUp(); }
        catch
        {
            game.Dispose();
            throw;
        }
        using (game)
        {
            try
            {
                game.Attach(host, () => atlasLayout);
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
                WriteFrameTimes(host, game);
            }
            return game.screenshotFailed ? Program.ExitFailure : Program.ExitOk;
        }
    }

    // A measuring aid: a table that can't be written is said in the log and doesn't change how the run ends.
    private static void WriteFrameTimes(GameHost host, DesktopGame game)
    {
        if (game.frameTimes == null || host.options.frameTimesFile == null) return;
        try { game.frameTimes.Write(host.options.frameTimesFile); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            host.rt.log.Write($"Frame times {host.options.frameTimesFile} can't be written: {e.Message}", true);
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
