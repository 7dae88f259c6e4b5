using System.Diagnostics;

namespace Hopwood.Desktop.Tests;

/// <summary>A click as quick as a touchpad tap, in the real window: the button goes down and up again between two
/// frames, and the game still sees the click.</summary>
public class QuickClickWindowTests(VirtualDisplay x) : IClassFixture<VirtualDisplay>
{
    static string XdotoolPath => new[] { "/usr/bin/xdotool", "/usr/local/bin/xdotool" }.FirstOrDefault(File.Exists);

    string Xdo(params string[] args)
    {
        var psi = new ProcessStartInfo(XdotoolPath) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = x.display;
        using var p = Process.Start(psi)!;
        string text = p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(20000), "xdotool hung: " + string.Join(' ', args));
        return p.ExitCode == 0 ? text : null;
    }

    [WindowFact]
    public void A_tap_shorter_than_a_frame_on_quit_quits()
    {
        Assert.True(XdotoolPath != null || !VirtualDisplay.InCi, "xdotool is needed in CI (apt-get install xdotool)");
        if (XdotoolPath == null) return;
        string data = GameProcess.NewTempDir();
        // 30 s of frames: a run that ends long before has heard the click.
        using var game = Process.Start(GameProcess.StartInfo(x.display, data, new[] { "--scene", "MainMenu", "--frames", "1800", "--mute",
            "--ads", "error", "--data-dir", data }))!;
        game.StandardInput.Close();
        var output = game.StandardOutput.ReadToEndAsync();
        var errors = game.StandardError.ReadToEndAsync();
        try
        {
            string window = Xdo("search", "--sync", "--onlyvisible", "--name", "^Hopwood$")?.Split('\n')[0].Trim();
            Assert.False(string.IsNullOrEmpty(window), "no game window");
            for (int tries = 0; Xdo("windowfocus", "--sync", window) == null; tries++)
            {
                Assert.True(tries < 20, "the window never took the focus");
                Thread.Sleep(100);
            }
            Thread.Sleep(1500);
            var clock = Stopwatch.StartNew();
            // QUIT, at (320, 304) of the 640×360 picture the 1280×720 window shows twice as big; down and up at once.
            Assert.NotNull(Xdo("mousemove", "--window", window, "640", "608", "mousedown", "1", "mouseup", "1"));
            Assert.True(game.WaitForExit(10000), "the quick click on QUIT was lost: the game is still running");
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10));
            Assert.True(game.ExitCode == 0, $"exit {game.ExitCode}\n{output.Result}{errors.Result}");
        }
        finally
        {
            if (!game.HasExited) game.Kill(entireProcessTree: true);
        }
    }
}
