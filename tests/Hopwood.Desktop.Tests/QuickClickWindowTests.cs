using System.Diagnostics;

namespace Hopwood.Desktop.Tests;

/// <summary>A click as quick as a touchpad tap, in the real window: the button goes down and up again between two
/// frames, and the game still sees the click.</summary>
public class QuickClickWindowTests(VirtualDisplay x) : IClassFixture<VirtualDisplay>
{
    [WindowFact]
    public void A_tap_shorter_than_a_frame_on_quit_quits()
    {
        Assert.True(LiveRun.XdotoolPath != null || !VirtualDisplay.InCi, "xdotool is needed in CI (apt-get install xdotool)");
        if (LiveRun.XdotoolPath == null) return;
        string data = GameProcess.NewTempDir();
        // 30 s of frames: a run that ends long before has heard the click.
        using var game = new LiveRun(x.display, data, 1500, "--scene", "MainMenu", "--frames", "1800", "--mute", "--ads", "error", "--data-dir", data);
        var clock = Stopwatch.StartNew();
        // QUIT, at (320, 304) of the 640×360 picture the 1280×720 window shows twice as big; down and up at once.
        game.Xdo("mousemove", "--window", game.window, "640", "608", "mousedown", "1", "mouseup", "1");
        Assert.True(game.Ended(10000), "the quick click on QUIT was lost: the game is still running");
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10));
        Assert.True(game.exitCode == 0, $"exit {game.exitCode}\n{game.Text}");
    }
}
