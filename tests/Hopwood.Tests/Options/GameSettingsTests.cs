/*
 * Writes good, damaged and unreadable settings files into a directory of the test's own and checks
 * what GameSettings.Load makes of them, then what Save does when it can't or mustn't write. xUnit
 * builds a new instance for each test, so each starts with a fresh directory and an empty log, and
 * Dispose hands the directory back. The tests hold Load to two rules: a bad entry costs only
 * itself, while a file that is no JSON object gives the defaults. A load with nothing to report
 * stays silent, and one with faults logs a single line, however many there are.
 */
using Hopwood.Core;

namespace Hopwood.Tests.Options;

/// <summary>The settings file: kept between runs, and a damaged or hand-edited one never stops the game.</summary>
public class GameSettingsTests : IDisposable
{
    /// <summary>
    /// Begin also makes this the game's data directory, which the last test relies on when it
    /// compares DefaultPath.
    /// </summary>
    readonly string directory = FreshRun.Begin("hopwood-settings-");
    readonly List<string> log = new();
    /// <summary>
    /// A property and not a field, because an instance field's initializer can't read another
    /// instance field.
    /// </summary>
    string file => Path.Combine(directory, GameSettings.FileName);

    public void Dispose() => FreshRun.End(directory);

    /// <summary>
    /// Writes the text as valid UTF-8, so tests that need broken bytes must write the file
    /// themselves.
    /// </summary>
    GameSettings LoadText(string json)
    {
        Directory.CreateDirectory(directory);
        File.WriteAllText(file, json);
        return GameSettings.Load(file, log.Add);
    }

    [Fact]
    public void Everything_changed_in_one_run_is_there_in_the_next()
    {
        // Volumes of 0.3 and 0 and fullscreen on differ from the defaults 1, 1 and false, so
        // losing one of them in the file would show. The zeros also prove that 0 is kept as a
        // value and not read as "not set".
        var first = new GameSettings { musicVolume = 0.3f, effectsVolume = 0f, fullscreen = true, windowScale = 0, shakeAndFlashes = false, liveReload = false };
        first.bindings.Bind(InputAction.Jump, KeyCode.K);
        // A controller button, so that both devices take part in the round trip.
        first.bindings.Bind(InputAction.Cancel, KeyCode.JoystickButtonY);
        first.Save(file);
        // Pins the file's layout and that binding K replaced jump's earlier keyboard keys.
        // Removing \r makes the check independent of the system's line ends.
        Assert.Contains("\"jump\": [\n      \"K\"\n    ]", File.ReadAllText(file).Replace("\r", ""));

        var second = GameSettings.Load(file, log.Add);
        Assert.Empty(log);
        // Compares everything ToJson writes, bindings included. A setting that ToJson forgot would
        // slip through, which is why the values are also compared one by one below.
        Assert.Equal(first.ToJson(), second.ToJson());
        Assert.Equal(new[] { KeyCode.K }, second.bindings.Keys(InputAction.Jump, InputDevice.Keyboard));
        Assert.Equal((0.3f, 0f, true, 0, false, false), (second.musicVolume, second.effectsVolume, second.fullscreen, second.windowScale, second.shakeAndFlashes, second.liveReload));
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
        // One usable key is enough: "NoSuchKey" and 7 are dropped and K stays as the whole
        // binding.
        Assert.Equal(new[] { KeyCode.K }, s.bindings.Keys(InputAction.Jump, InputDevice.Keyboard));
        // Names in the file are not the enum's names: "throw" is InputAction.Fire and "confirm" is
        // InputAction.Submit.
        Assert.Equal(new[] { KeyCode.L }, s.bindings.Keys(InputAction.Fire, InputDevice.Keyboard));
        // Space is no controller button, so jump keeps its default there.
        Assert.Equal(new[] { KeyCode.JoystickButtonA }, s.bindings.Keys(InputAction.Jump, InputDevice.Controller));
        // An empty list doesn't unbind the action; it keeps its default keys.
        Assert.Equal(new[] { KeyCode.Escape, KeyCode.P }, s.bindings.Keys(InputAction.Pause, InputDevice.Keyboard));
        // UpArrow is refused for this action, and the default comes back.
        Assert.Equal(new[] { KeyCode.Return }, s.bindings.Keys(InputAction.Submit, InputDevice.Keyboard));
        // Single fails on a second line, so all eight faults must share this one.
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
        // The nested arrays are well-formed but too deep for the loader. In the last case a good
        // volume stands before the broken part and still isn't used: when parsing fails, nothing
        // is taken from the file.
        var s = LoadText(text);
        Assert.Equal(new GameSettings().ToJson(), s.ToJson());
        Assert.Contains(says, Assert.Single(log));
    }

    [Fact]
    public void Bytes_that_are_not_text_give_the_defaults()
    {
        Directory.CreateDirectory(directory);
        // The braces make it look like an object, but 0xFF can't occur in UTF-8.
        File.WriteAllBytes(file, new byte[] { (byte)'{', 0xFF, 0xC3, (byte)'}' });
        var s = GameSettings.Load(file, log.Add);
        Assert.True(s.bindings.IsDefault);
        Assert.Contains("not valid JSON", Assert.Single(log));
    }

    // Bytes the JSON reader accepts but can't turn into text: each spoils only the entry it is in.
    [Theory]
    [InlineData("a lone surrogate escape in a key", "{\"musicVolume\": 0.5, \"\\ud800\": 1}")]
    [InlineData("a lone surrogate escape in a key name", "{\"musicVolume\": 0.5, \"keyboard\": {\"left\": [\"\\udfffLeftArrow\"], \"jump\": [\"K\"]}}")]
    [InlineData("an invalid byte in a key name", "{\"musicVolume\": 0.5, \"keyboard\": {\"left\": [\"\u00ffeftArrow\"], \"jump\": [\"K\"]}}")]
    [InlineData("an invalid byte in a key", "{\"musicVolume\": 0.5, \"\u00ff\": 1, \"keyboard\": {\"jump\": [\"K\"]}}")]
    [InlineData("an invalid byte in an action", "{\"musicVolume\": 0.5, \"keyboard\": {\"ju\u00c3mp\": [\"L\"], \"jump\": [\"K\"]}}")]
    [InlineData("an invalid byte in a number's place", "{\"musicVolume\": 0.5, \"effectsVolume\": \"\u00fe\", \"keyboard\": {\"jump\": [\"K\"]}}")]
    public void Bytes_that_are_no_text_spoil_only_their_entry_and_the_file_is_kept(string kind, string text)
    {
        // The strings stand for bytes: U+00C3, U+00FE, U+00FF become the single bytes that UTF-8 forbids there.
        byte[] bytes = text.Select(c => (byte)c).ToArray();
        Directory.CreateDirectory(directory);
        File.WriteAllBytes(file, bytes);

        var s = GameSettings.Load(file, log.Add);

        Assert.True(s.musicVolume == 0.5f, $"{kind}: the good volume was not used");
        // Holds in all the cases: five leave this volume out, and the sixth gives it a string that
        // can't be read.
        Assert.Equal(1f, s.effectsVolume);
        // The first case has no jump binding, so there is nothing to compare for it.
        if (text.Contains("\"jump\": [\"K\"]"))
            Assert.Equal(new[] { KeyCode.K }, s.bindings.Keys(InputAction.Jump, InputDevice.Keyboard));
        // A list whose only key name is unreadable leaves the defaults, the same as a file that
        // doesn't mention the action.
        Assert.Equal(new[] { KeyCode.LeftArrow, KeyCode.A }, s.bindings.Keys(InputAction.Left, InputDevice.Keyboard));
        string line = Assert.Single(log);
        Assert.StartsWith($"Settings {file}: ", line);
        Assert.Contains("kept as settings.json.bad", line);
        Assert.Equal(file + GameSettings.KeptSuffix, s.keptAs);
        // The kept copy must match byte for byte; passing it through a string would replace the
        // invalid bytes and lose what the player had.
        Assert.Equal(bytes, File.ReadAllBytes(s.keptAs));
    }

    [Fact]
    public void A_huge_bad_value_is_cut_in_the_log_line()
    {
        // The value is 20,000 letters and its two quotes, hence the 20002 characters named in the
        // log line.
        var s = LoadText("{\"musicVolume\": \"" + new string('x', 20_000) + "\"}");
        string line = Assert.Single(log);
        // The line includes the file's path, so the limit leaves room for that as well as for the
        // shortened value.
        Assert.True(line.Length < 300, $"the line is {line.Length} characters long");
        Assert.Contains("20002 characters", line);
        Assert.Equal(1f, s.musicVolume);
    }

    [Fact]
    public void A_huge_file_or_a_fifo_is_not_read()
    {
        // The padding alone is MaxFileBytes long, so the braces and the entry push the file over
        // the limit. A volume of 1 shows that the 0.5 inside was not used.
        var s = LoadText("{\"musicVolume\": 0.5," + new string(' ', GameSettings.MaxFileBytes) + "}");
        Assert.Equal(1f, s.musicVolume);
        Assert.Contains("larger than", Assert.Single(log));

        // mkfifo refuses a path that already exists.
        File.Delete(file);
        var mk = System.Diagnostics.Process.Start("mkfifo", file);
        mk.WaitForExit();
        // Cleared so that Single below sees only the second load's line.
        log.Clear();
        // Opening a FIFO for reading waits until someone writes. Loading on another thread with a
        // time limit turns such a hang into a failed test.
        var task = Task.Run(() => GameSettings.Load(file, log.Add));
        Assert.True(task.Wait(TimeSpan.FromSeconds(5)), "reading a FIFO blocked the game");
        Assert.Contains("not a regular file", Assert.Single(log));
    }

    [Fact]
    public void No_file_is_the_first_run_and_says_nothing()
    {
        // A missing file is no fault, unlike a damaged one: defaults and no log line.
        var s = GameSettings.Load(file, log.Add);
        Assert.Empty(log);
        Assert.True(s.bindings.IsDefault);
    }

    [Fact]
    public void A_file_that_cannot_be_written_is_logged_and_play_goes_on()
    {
        // Save takes no log callback, so its complaint is looked for in the log of this runtime.
        var rt = new GameRuntime();
        rt.log.echoToConsole = false;
        Directory.CreateDirectory(directory);
        // An ordinary file where a folder is needed makes the write fail whatever rights the user
        // has.
        string blocker = Path.Combine(directory, "not-a-folder");
        File.WriteAllText(blocker, "");
        // An exception escaping from Save would fail the test here; the trouble may only be
        // logged.
        new GameSettings().Save(Path.Combine(blocker, GameSettings.FileName));
        Assert.Contains(rt.log.lines, l => l.StartsWith("Settings ") && l.Contains("can't be written"));
    }

    [Fact]
    public void A_read_only_settings_object_writes_nothing()
    {
        // The directory is fresh, so a file found afterwards could only come from this Save.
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
