using System.Text.Json;

namespace Hopwood.Desktop.Tests;

/// <summary>Files the player, another program or a full disk put in the game's way: the game starts and says what
/// it met, and what it writes never lands on the player's progress.</summary>
public class OutsideFilesTests
{
    static JsonElement Dump(string path) => JsonDocument.Parse(File.ReadAllText(path)).RootElement;

    [Fact]
    public void A_settings_file_of_bytes_that_are_no_text_is_named_kept_and_the_game_starts()
    {
        string data = GameProcess.NewTempDir();
        // A lone surrogate escape as a key, then an invalid UTF-8 byte inside a key name.
        byte[] bad = "{\"musicVolume\": 0.5, \"\\ud800\": 1, \"keyboard\": {\"left\": [\"~eftArrow\"]}}"u8.ToArray();
        bad[Array.IndexOf(bad, (byte)'~')] = 0xFF;
        File.WriteAllBytes(Path.Combine(data, "settings.json"), bad);
        string dump = Path.Combine(data, "state.json");

        var r = GameProcess.Run(null, "--headless", "--scene", "MainMenu", "--frames", "30", "--data-dir", data, "--dump-state", dump);

        Assert.True(r.exitCode == 0, r.ToString());
        string log = File.ReadAllText(Path.Combine(data, "hopwood.log"));
        Assert.Single(log.Split('\n'), l => l.StartsWith("Settings ") && l.Contains("settings.json") && l.Contains("settings.json.bad"));
        Assert.Equal(bad, File.ReadAllBytes(Path.Combine(data, "settings.json.bad")));
        Assert.Contains("settings.json", Dump(dump).GetProperty("notice").GetString());
    }

    public static TheoryData<string, string, string> OutputsOverPlayerFiles => new()
    {
        // option, file it names (relative to the data directory; "link:" a link to it), the file named in the message
        { "--dump-state", "SaveData.dat", "SaveData.dat" },
        { "--record", "prefs.txt", "prefs.txt" },
        { "--dump-state", "link:SaveData.dat", "SaveData.dat" },
        { "--record", "settings.json", "settings.json" },
    };

    [Theory]
    [MemberData(nameof(OutputsOverPlayerFiles))]
    public void An_output_file_that_is_the_save_or_the_preferences_is_refused_before_the_run(string option, string file, string named)
    {
        string data = GameProcess.NewTempDir();
        byte[] save = { 1, 2, 3 };
        File.WriteAllBytes(Path.Combine(data, "SaveData.dat"), save);
        File.WriteAllText(Path.Combine(data, "prefs.txt"), "CoinCount=40\n");
        string target = Path.Combine(data, file.Replace("link:", ""));
        if (file.StartsWith("link:"))
        {
            string link = Path.Combine(GameProcess.NewTempDir(), "out.json");
            File.CreateSymbolicLink(link, target);
            target = link;
        }

        var r = GameProcess.Run(null, "--headless", "--scene", "MainMenu", "--frames", "5", "--data-dir", data, option, target);

        Assert.True(r.exitCode == 2, r.ToString());
        Assert.Contains($"{option} {target} would be written over the game's own {named}", r.stderr);
        Assert.Equal(save, File.ReadAllBytes(Path.Combine(data, "SaveData.dat")));
        Assert.Equal("CoinCount=40\n", File.ReadAllText(Path.Combine(data, "prefs.txt")));
    }

    [Fact]
    public void A_huge_bad_input_line_is_quoted_by_its_start()
    {
        string dir = GameProcess.NewTempDir();
        // A control name of a megabyte: the reason quotes it as well as the line.
        string input = GameProcess.WriteFile(dir, "bad.txt", "0 down right\n7 down " + new string('x', 1_000_000) + "\n");

        var r = GameProcess.Run(null, "--headless", "--frames", "1", "--input", input);

        Assert.True(r.exitCode == 2, r.ToString()[..Math.Min(2000, r.ToString().Length)]);
        Assert.Contains("line 2", r.stderr);
        Assert.Contains("(1000007 characters)", r.stderr);
        Assert.True(r.stderr.Length < 2000, $"stderr holds {r.stderr.Length} characters");
    }

    [Fact]
    public void A_file_size_limit_fails_the_saves_like_a_full_disk_instead_of_killing_the_game()
    {
        string data = GameProcess.NewTempDir();
        var game = GameProcess.StartInfo(null, data, new[] { "--headless", "--scene", "MainMenu", "--frames", "30" });
        // No file may grow at all: every save and the log fail. The runtime's own code heap lives in a file of
        // memory unless told otherwise, and would not start under the limit.
        var psi = new System.Diagnostics.ProcessStartInfo("/bin/bash")
        {
            UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = data,
        };
        foreach (var a in new[] { "-c", "ulimit -f 0 && exec \"$@\"", "bash", game.FileName }.Concat(game.ArgumentList)) psi.ArgumentList.Add(a);
        foreach (var (k, v) in game.Environment) psi.Environment[k] = v;
        psi.Environment["DOTNET_EnableWriteXorExecute"] = "0";

        using var p = System.Diagnostics.Process.Start(psi)!;
        var stderr = p.StandardError.ReadToEndAsync();
        string stdout = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(GameProcess.Timeout), stdout);
        p.WaitForExit();

        Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}\n{stdout}\n{stderr.Result}");
        Assert.Contains("Save failed, the previous save is kept", stdout);
        Assert.Contains("Preferences can't be written", stdout);
    }
}
