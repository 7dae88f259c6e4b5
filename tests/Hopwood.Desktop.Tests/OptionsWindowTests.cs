using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Hopwood.Engine.Graphics;

namespace Hopwood.Desktop.Tests;

/// <summary>
/// The options in the real window, worked with real key presses and clicks (xdotool on the virtual display): jump is
/// moved to K, and after a restart K jumps in Level1; losing the focus pauses the level; the play recorded with
/// --record replays headless to the same state.
/// </summary>
public class OptionsWindowTests(VirtualDisplay x) : IClassFixture<VirtualDisplay>
{
    [DllImport("libc", SetLastError = true)]
    static extern int kill(int pid, int sig);

    const int SIGTERM = 15;
    // Far more than the test takes: each run is ended by the test once its presses have had their effect.
    const string FrameBound = "3600";

    static string XdotoolPath => new[] { "/usr/bin/xdotool", "/usr/local/bin/xdotool" }.FirstOrDefault(File.Exists);

    /// <summary>A windowed run that the test drives while it plays.</summary>
    sealed class LiveRun : IDisposable
    {
        readonly Process game;
        readonly StringBuilder output = new();
        readonly string display;
        readonly string window;

        public LiveRun(string display, string data, params string[] args)
        {
            this.display = display;
            game = Process.Start(GameProcess.StartInfo(display, data, args))!;
            game.StandardInput.Close();
            game.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
            game.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
            game.BeginOutputReadLine();
            game.BeginErrorReadLine();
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
            // The scene's first frames play before anything is pressed.
            Thread.Sleep(1200);
        }

        string Text { get { lock (output) return output.ToString(); } }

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

        public void Dispose()
        {
            if (!game.HasExited) game.Kill(entireProcessTree: true);
            game.Dispose();
        }
    }

    // The pause card's deep blue: far bluer than the sky or the hills behind it.
    static bool IsPausePanelBlue(uint rgba)
    {
        int r = (int)(rgba >> 24), g = (int)(rgba >> 16) & 255, b = (int)(rgba >> 8) & 255;
        return b > 90 && g < 90 && r < 90;
    }

    /// <summary>The keyboard keys of jump in the options file ("" while there is none).</summary>
    static string JumpKeys(string data)
    {
        string path = Path.Combine(data, "settings.json");
        if (!File.Exists(path)) return "";
        var root = JsonDocument.Parse(File.ReadAllText(path)).RootElement;
        if (!root.TryGetProperty("keyboard", out var keyboard) || !keyboard.TryGetProperty("jump", out var keys)) return "";
        return string.Join(" ", keys.EnumerateArray().Select(e => e.GetString()));
    }

    static void CopyDir(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
    }

    [WindowFact]
    public void Jump_moved_to_K_in_the_options_jumps_with_K_after_a_restart_and_the_recording_replays()
    {
        Assert.True(XdotoolPath != null || !VirtualDisplay.InCi, "xdotool is needed in CI (apt-get install xdotool)");
        if (XdotoolPath == null) return;
        string data = GameProcess.NewTempDir();
        File.WriteAllText(Path.Combine(data, "prefs.txt"), "AdConsent=1\n"); // the consent was answered in an earlier run

        // First run: the main menu; down to OPTIONS, open it, click jump's keyboard cell, press K, leave.
        using (var menu = new LiveRun(x.display, data, "--scene", "MainMenu", "--frames", FrameBound, "--mute", "--ads", "nofill", "--data-dir", data))
        {
            menu.Key("Down");
            menu.Key("Down");
            menu.Key("Down");
            menu.Key("Down");
            menu.Key("Return", 500);
            menu.Click(453, 108);
            menu.Key("k", 400);
            menu.Key("Escape");
            menu.WaitFor(() => JumpKeys(data) == "K", "jump never moved to K in the options file");
            menu.Quit();
        }
        Assert.Equal("K", JumpKeys(data));

        // Second run, a restart: walk right in Level1 and jump with K, recording the play.
        string before = Path.Combine(GameProcess.NewTempDir(), "data");
        CopyDir(data, before);
        string work = GameProcess.NewTempDir(), rec = Path.Combine(work, "play.txt"), live = Path.Combine(work, "live.json");
        string shot = Path.Combine(work, "paused.png");
        using (var level = new LiveRun(x.display, data, "--scene", "Level1", "--frames", FrameBound, "--mute", "--ads", "nofill",
                   "--data-dir", data, "--record", rec, "--dump-state", live, "--screenshot", shot))
        {
            level.Xdo("keydown", "Right");
            Thread.Sleep(600);
            level.Key("k", 600);
            level.Xdo("keyup", "Right");
            // The focus goes to the desktop and comes back: the level is paused, and stays so.
            level.FocusAway(400);
            level.Quit();
        }
        var picture = Png.Decode(File.ReadAllBytes(shot));
        uint card = picture.GetPixel(140, 200);
        Assert.True(IsPausePanelBlue(card), $"no pause panel after the focus came back: {card:X8} at (140, 200)");
        string recording = File.ReadAllText(rec);
        Assert.Contains("\nbind jump K JoystickButtonA\n", recording);
        Assert.Contains(" down key:K\n", recording);
        Assert.Contains(" focus lost\n", recording);
        var game = JsonDocument.Parse(File.ReadAllText(live)).RootElement.GetProperty("game");
        float jumpedAt = game.GetProperty("lastJumpPoint").GetProperty("x").GetSingle();
        float start = game.GetProperty("startSpawnPosition").GetProperty("x").GetSingle();
        Assert.True(jumpedAt > start + 1f, $"no jump on the way: the last jump point is x {jumpedAt}\n{recording}");

        // The real presses, played back headless in the data directory as it was for as many frames, end in the same state.
        var ended = Regex.Match(recording, @"\n# The run ended after (\d+) frames");
        Assert.True(ended.Success, "the recording does not say how long the run was\n" + recording);
        string replayed = Path.Combine(work, "replayed.json");
        var r = GameProcess.Run(null, "--headless", "--frames", ended.Groups[1].Value, "--input", rec, "--data-dir", before, "--dump-state", replayed);
        Assert.True(r.exitCode == 0, r.ToString());
        Assert.Equal(File.ReadAllText(live), File.ReadAllText(replayed));
    }
}
