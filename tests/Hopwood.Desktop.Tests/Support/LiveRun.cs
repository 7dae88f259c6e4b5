using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;

namespace Hopwood.Desktop.Tests;

/// <summary>A windowed run that a test drives while it plays, with real key presses and clicks (xdotool on the
/// virtual display), once its window is up, drawn and has the focus.</summary>
public sealed class LiveRun : IDisposable
{
    [DllImport("libc", SetLastError = true)]
    static extern int kill(int pid, int sig);

    const int SIGTERM = 15;

    public static string XdotoolPath => new[] { "/usr/bin/xdotool", "/usr/local/bin/xdotool" }.FirstOrDefault(File.Exists);

    readonly Process game;
    readonly StringBuilder output = new();
    readonly string display;
    public readonly string window;

    /// <param name="settleMs">How long the scene's first frames play before anything is pressed.</param>
    public LiveRun(string display, string data, int settleMs, params string[] args)
    {
        this.display = display;
        game = Process.Start(GameProcess.StartInfo(display, data, args))!;
        game.StandardInput.Close();
        game.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        game.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        try
        {
            // The graphics make and drop windows of their own while they start (one of them also called Hopwood): a
            // search among them may trip over one that is going, or find it. After the first frame only the game's is left.
            WaitFor(() => Text.Contains("First frame drawn"), "the game never drew its first frame");
            window = Xdo("search", "--sync", "--onlyvisible", "--name", "^Hopwood$").Split('\n')[0].Trim();
            // A window that has only just been mapped may refuse the focus for a moment.
            for (int tries = 0; Run("windowfocus", "--sync", window) != 0; tries++)
            {
                Assert.True(tries < 20, "the window never took the focus\n" + Text);
                Thread.Sleep(100);
            }
            Thread.Sleep(settleMs);
        }
        catch
        {
            // Not yet the caller's to dispose of.
            Dispose();
            throw;
        }
    }

    public string Text { get { lock (output) return output.ToString(); } }

    /// <summary>How many of the game's lines so far are <paramref name="line"/>.</summary>
    public int Said(string line)
    {
        int n = 0;
        foreach (var l in Text.Split('\n'))
            if (l.Trim() == line) n++;
        return n;
    }

    /// <summary>Waits for something the game does in its own time; the limit is only for a game that never does it.</summary>
    public void WaitFor(Func<bool> done, string never)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            Assert.False(game.HasExited, never + ": the game ended\n" + Text);
            Assert.True(clock.Elapsed < GameProcess.Timeout, never + "\n" + Text);
            Thread.Sleep(20);
        }
    }

    int Run(params string[] args)
    {
        var psi = new ProcessStartInfo(XdotoolPath) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        p.WaitForExit(20000);
        return p.HasExited ? p.ExitCode : -1;
    }

    public string Xdo(params string[] args)
    {
        var psi = new ProcessStartInfo(XdotoolPath) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        string text = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(20000), "xdotool hung: " + string.Join(' ', args));
        Assert.True(p.ExitCode == 0, $"xdotool {string.Join(' ', args)}: {p.StandardError.ReadToEnd()}");
        return text;
    }

    public void Key(string key, int waitMs = 250)
    {
        Xdo("key", key);
        Thread.Sleep(waitMs);
    }

    /// <summary>A click at a point of the 640×360 picture, which the 1280×720 window shows twice as big.</summary>
    public void Click(int vx, int vy)
    {
        Xdo("mousemove", "--window", window, (vx * 2).ToString(), (vy * 2).ToString(), "click", "1");
        Thread.Sleep(300);
    }

    /// <summary>Gives the focus to the desktop's root window for a while, then back to the game.</summary>
    public void FocusAway(int ms)
    {
        int saves = Said("Saved");
        string root = Xdo("search", "--maxdepth", "0", "--name", "").Split('\n')[0].Trim();
        Run("windowfocus", root);
        Thread.Sleep(ms);
        Xdo("windowfocus", "--sync", window);
        // The game saves when it loses the focus: by then it has seen the focus go.
        WaitFor(() => Said("Saved") > saves, "no save when the focus went");
        Thread.Sleep(300);
    }

    /// <summary>Ends the run as a logout would (the quit save, the recording, the dump and the screenshot are
    /// written), once the test has done what it came for: the run's own frame limit is only a bound.</summary>
    public string Quit()
    {
        Assert.Equal(0, kill(game.Id, SIGTERM));
        Assert.True(game.WaitForExit(60000), "the game did not end after the signal\n" + Text);
        game.WaitForExit();
        Assert.True(game.ExitCode == 0, $"exit {game.ExitCode}\n{Text}");
        return Text;
    }

    /// <summary>Waits for the game to end by itself within <paramref name="ms"/>.</summary>
    public bool Ended(int ms)
    {
        if (!game.WaitForExit(ms)) return false;
        game.WaitForExit();
        return true;
    }

    public int exitCode => game.ExitCode;

    public void Dispose()
    {
        if (!game.HasExited) game.Kill(entireProcessTree: true);
        game.Dispose();
    }
}
