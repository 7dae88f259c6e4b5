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
    // Far more than the test takes: each run is ended by the test once its presses have had their effect.
    const string FrameBound = "3600";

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
        Assert.True(LiveRun.XdotoolPath != null || !VirtualDisplay.InCi, "xdotool is needed in CI (apt-get install xdotool)");
        if (LiveRun.XdotoolPath == null) return;
        string data = GameProcess.NewTempDir();
        File.WriteAllText(Path.Combine(data, "prefs.txt"), "AdConsent=1\n"); // the consent was answered in an earlier run

        // First run: the main menu; down to OPTIONS, open it, click jump's keyboard cell, press K, leave.
        using (var menu = new LiveRun(x.display, data, 1200, "--scene", "MainMenu", "--frames", FrameBound, "--mute", "--ads", "nofill", "--data-dir", data))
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
        using (var level = new LiveRun(x.display, data, 1200, "--scene", "Level1", "--frames", FrameBound, "--mute", "--ads", "nofill",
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
