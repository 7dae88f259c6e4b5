using Hopwood.Core;

namespace Hopwood.Tests.Options;

/// <summary>The settings file: kept between runs, and a damaged or hand-edited one never stops the game.</summary>
public class GameSettingsTests : IDisposable
{
    readonly string directory = FreshGame.Begin("hopwood-settings-");
    readonly List<string> log = new();
    string file => Path.Combine(directory, GameSettings.FileName);

    public void Dispose() => FreshGame.End(directory);

    GameSettings LoadText(string json)
    {
        Directory.CreateDirectory(directory);
        File.WriteAllText(file, json);
        return GameSettings.Load(file, log.Add);
    }

    [Fact]
    public void Everything_changed_in_one_run_is_there_in_the_next()
    {
        var first = new GameSettings { musicVolume = 0.3f, effectsVolume = 0f, fullscreen = true, windowScale = 0, shakeAndFlashes = false };
        first.bindings.Bind(InputAction.Jump, KeyCode.K);
        first.bindings.Bind(InputAction.Cancel, KeyCode.JoystickButtonY);
        first.Save(file);
        Assert.Contains("\"jump\": [\n      \"K\"\n    ]", File.ReadAllText(file).Replace("\r", ""));

        var second = GameSettings.Load(file, log.Add);
        Assert.Empty(log);
        Assert.Equal(first.ToJson(), second.ToJson());
        Assert.Equal(new[] { KeyCode.K }, second.bindings.Keys(InputAction.Jump, InputDevice.Keyboard));
        Assert.Equal((0.3f, 0f, true, 0, false), (second.musicVolume, second.effectsVolume, second.fullscreen, second.windowScale, second.shakeAndFlashes));
    }

    [Fact]
    public void A_damaged_file_keeps_what_is_valid_and_says_the_rest_in_one_line()
    {
        var s = LoadText("""
            {
              "musicVolume": 1.5,
              "effectsVolume": 0.4,
              "fullscreen": "yes",
              "windowScale": 3,
              "colourBlind": true,
              "keyboard": { "jump": ["K", "NoSuchKey", 7], "fly": ["F"], "throw": ["L"], "pause": [], "confirm": ["UpArrow"] },
              "controller": { "jump": ["Space"] }
            }
            """);
        Assert.Equal(1f, s.musicVolume);   // out of range: default
        Assert.Equal(0.4f, s.effectsVolume);
        Assert.False(s.fullscreen);        // wrong type: default
        Assert.Equal(3, s.windowScale);
        Assert.Equal(new[] { KeyCode.K }, s.bindings.Keys(InputAction.Jump, InputDevice.Keyboard));
        Assert.Equal(new[] { KeyCode.L }, s.bindings.Keys(InputAction.Fire, InputDevice.Keyboard));
        Assert.Equal(new[] { KeyCode.JoystickButtonA }, s.bindings.Keys(InputAction.Jump, InputDevice.Controller));
        Assert.Equal(new[] { KeyCode.Escape, KeyCode.P }, s.bindings.Keys(InputAction.Pause, InputDevice.Keyboard));
        Assert.Equal(new[] { KeyCode.Return }, s.bindings.Keys(InputAction.Submit, InputDevice.Keyboard));
        var line = Assert.Single(log);
        foreach (var part in new[] { "musicVolume 1.5", "fullscreen \"yes\"", "unknown key \"colourBlind\"", "keyboard.jump", "keyboard.fly",
                     "controller.jump", "keyboard.pause has no key", "keyboard.confirm" })
            Assert.Contains(part, line);
    }

    [Theory]
    [InlineData("not json at all", "not valid JSON")]
    [InlineData("[1, 2]", "not a JSON object")]
    [InlineData("{\"keyboard\": 3}", "keyboard is not an object")]
    [InlineData("{\"a\": [[[[[[[[[[1]]]]]]]]]]}", "not valid JSON")]
    [InlineData("{\"musicVolume\": 0.5, \"musicVolume\": \u00ff\u00fe}", "not valid JSON")]
    public void A_file_that_is_no_settings_object_gives_the_defaults(string text, string says)
    {
        var s = LoadText(text);
        Assert.Equal(new GameSettings().ToJson(), s.ToJson());
        Assert.Contains(says, Assert.Single(log));
    }

    [Fact]
    public void Bytes_that_are_not_text_give_the_defaults()
    {
        Directory.CreateDirectory(directory);
        File.WriteAllBytes(file, new byte[] { (byte)'{', 0xFF, 0xC3, (byte)'}' });
        var s = GameSettings.Load(file, log.Add);
        Assert.True(s.bindings.IsDefault);
        Assert.Contains("not valid JSON", Assert.Single(log));
    }

    [Fact]
    public void A_huge_file_or_a_fifo_is_not_read()
    {
        var s = LoadText("{\"musicVolume\": 0.5," + new string(' ', GameSettings.MaxFileBytes) + "}");
        Assert.Equal(1f, s.musicVolume);
        Assert.Contains("larger than", Assert.Single(log));

        File.Delete(file);
        var mk = System.Diagnostics.Process.Start("mkfifo", file);
        mk.WaitForExit();
        log.Clear();
        var task = Task.Run(() => GameSettings.Load(file, log.Add));
        Assert.True(task.Wait(TimeSpan.FromSeconds(5)), "reading a FIFO blocked the game");
        Assert.Contains("not a regular file", Assert.Single(log));
    }

    [Fact]
    public void No_file_is_the_first_run_and_says_nothing()
    {
        var s = GameSettings.Load(file, log.Add);
        Assert.Empty(log);
        Assert.True(s.bindings.IsDefault);
    }

    [Fact]
    public void A_file_that_cannot_be_written_is_logged_and_play_goes_on()
    {
        var rt = new GameRuntime();
        rt.log.echoToConsole = false;
        Directory.CreateDirectory(directory);
        string blocker = Path.Combine(directory, "not-a-folder");
        File.WriteAllText(blocker, "");
        new GameSettings().Save(Path.Combine(blocker, GameSettings.FileName));
        Assert.Contains(rt.log.lines, l => l.StartsWith("Settings ") && l.Contains("can't be written"));
    }

    [Fact]
    public void A_read_only_settings_object_writes_nothing()
    {
        new GameSettings { readOnly = true }.Save(file);
        Assert.False(File.Exists(file));
    }

    [Fact]
    public void The_file_lives_in_the_data_directory_given()
    {
        // Where it lives otherwise, system by system, is the folder rules' own test.
        Assert.Equal(Path.Combine(directory, GameSettings.FileName), GameSettings.DefaultPath);
    }
}
