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
}
