/*
 * Checks how the desktop host reads its text input and places its picture: command-line arguments
 * become options, script lines become input on numbered frames, and a window size becomes the
 * rectangle the virtual screen fills. Parsing tests either compare the resulting values or expect
 * a UsageException whose message contains a given phrase, so rewording those messages can break
 * rows here. Playback tests parse a script, then for each frame apply it to a GameRuntime's input
 * and run that frame, in that order. The letterbox tests are plain arithmetic and need no window.
 */
using Hopwood.Engine;

namespace Hopwood.Desktop.Tests;

public class CommandLineTests
{
    [Fact]
    public void Every_option_is_read()
    {
        // All these options must be legal together. A screenshot path can't join them, because
        // --headless refuses it, so it is parsed by itself below.
        var o = HostOptions.Parse(new[]
        {
            "--scene", "Level1", "--data-dir", "d", "--frames", "120", "--input", "in.txt", "--dump-state", "s.json",
            "--seed", "-7", "--mute", "--headless",
        });
        Assert.Equal(("Level1", "d", 120, "in.txt", "s.json", -7, true, true),
            (o.scene, o.dataDir, o.frames, o.inputFile, o.dumpStateFile, o.seed, o.mute, o.headless));
        Assert.Equal("shot.png", HostOptions.Parse(new[] { "--screenshot", "shot.png" }).screenshotFile);
        // Without --frames the count is -1, which keeps "not given" distinct from 0, a count the
        // parser's "0 or more" rule allows.
        Assert.Equal(-1, HostOptions.Parse(Array.Empty<string>()).frames);
    }

    /// <summary>
    /// Each row gives a phrase from the message, the expected showUsage flag, then the arguments.
    /// The last rows hold options that are well formed alone but refused in combination, such as a
    /// screenshot in a headless run.
    /// </summary>
    [Theory]
    [InlineData("Unknown option \"--bogus\"", true, "--bogus")]
    [InlineData("Unknown option \"Level1\"", true, "Level1")]
    [InlineData("--scene needs a value", true, "--scene")]
    [InlineData("whole number, got \"ten\"", true, "--frames", "ten")]
    [InlineData("0 or more", true, "--frames", "-1")]
    [InlineData("whole number", true, "--seed", "1.5")]
    [InlineData("--headless needs --frames", true, "--headless")]
    [InlineData("nothing is drawn", true, "--headless", "--frames", "1", "--screenshot", "x.png")]
    [InlineData("--window-screenshot can't be used with --headless", true, "--headless", "--frames", "1", "--window-screenshot", "x.png")]
    [InlineData("nothing is drawn", true, "--headless", "--frames", "1", "--frame-times", "x.tsv")]
    public void Bad_command_lines_are_refused_with_a_reason(string reason, bool usage, params string[] args)
    {
        // Assert.Throws wants exactly this type: a FormatException from number parsing, or even a
        // subclass of UsageException, would fail the row.
        var e = Assert.Throws<UsageException>(() => HostOptions.Parse(args));
        Assert.Contains(reason, e.Message);
        Assert.Equal(usage, e.showUsage);
    }
}

/// <summary>
/// xUnit doesn't run classes of one collection in parallel, so the runtimes made here never overlap
/// with other tests in the same collection.
/// </summary>
[Collection(InProcessCollection.Name)]
public class InputScriptTests
{
    [Theory]
    [InlineData("x down right", 1, "frame number")]
    [InlineData("-3 down right", 1, "frame number")]
    [InlineData("5", 1, "expected down, up or click")]
    [InlineData("5 press right", 1, "unknown action \"press\"")]
    [InlineData("5 down", 1, "expected \"down <control>\"")]
    [InlineData("5 down up", 1, "unknown control \"up\"")]
    [InlineData("5 down key:Nope", 1, "unknown control \"key:Nope\"")]
    [InlineData("5 down key:7", 1, "unknown control")]
    [InlineData("5 down key:Count", 1, "unknown control")]
    [InlineData("5 click 10", 1, "click <x> <y>")]
    [InlineData("5 click ten 20", 1, "two numbers")]
    [InlineData("# fine\n\n0 down right\n5 jump", 4, "\"5 jump\"")]
    public void A_malformed_line_is_named(string text, int line, string reason)
    {
        var e = Assert.Throws<UsageException>(() => InputScript.Parse(text.Split('\n'), "moves.txt"));
        Assert.StartsWith($"moves.txt line {line}:", e.Message);
        Assert.Contains(reason, e.Message);
    }

    /// <summary>
    /// Names are case-sensitive: "key:tab" and "Left" give KeyCode.None instead of throwing. Parse
    /// is what turns an unknown control into an error with a line number.
    /// </summary>
    [Theory]
    [InlineData("left", KeyCode.LeftArrow)]
    [InlineData("right", KeyCode.RightArrow)]
    [InlineData("jump", KeyCode.Space)]
    [InlineData("fire", KeyCode.X)]
    [InlineData("pause", KeyCode.Escape)]
    [InlineData("enter", KeyCode.Return)]
    [InlineData("key:Tab", KeyCode.Tab)]
    [InlineData("key:JoystickButtonA", KeyCode.JoystickButtonA)]
    [InlineData("key:tab", KeyCode.None)]
    [InlineData("Left", KeyCode.None)]
    public void Controls_map_to_keys(string control, KeyCode key) => Assert.Equal(key, InputScript.Control(control));

    [Fact]
    public void Events_reach_the_game_on_their_frames_and_a_click_lasts_one_frame()
    {
        // The lines are deliberately out of frame order: the release on frame 2 is written before
        // the press on frame 0, and must still come after it in play.
        var script = InputScript.Parse(new[]
        {
            "2 up right   # let go",
            "0 down right",
            "1 click 10.5 20",
            "3 down key:Tab",
            "3 up key:Tab",   // same frame: the later line wins
        });
        var rt = new GameRuntime(1);
        var seen = new List<(bool right, bool mouse, bool tab)>();
        for (int f = 0; f < 4; f++)
        {
            // Apply comes before Frame so that the frame sees its own events. The state is sampled
            // afterwards: right is held on frames 0 and 1, the mouse button on frame 1 only.
            script.Apply(f, rt.input);
            rt.Frame(1f / 60f);
            seen.Add((rt.input.GetKey(KeyCode.RightArrow), rt.input.GetKey(KeyCode.Mouse0), rt.input.GetKey(KeyCode.Tab)));
            if (f == 1) Assert.Equal(new System.Numerics.Vector2(10.5f, 20), rt.input.pointerPosition);
        }
        Assert.Equal(new[] { (true, false, false), (true, true, false), (false, false, false), (false, false, false) }, seen);
        Assert.Equal(3, script.lastFrame);
    }

    [Fact]
    public void A_recordings_header_and_its_pointer_stick_focus_and_controller_lines_are_read()
    {
        // Header lines carry no frame number. The bind lines cover both cases: jump names a
        // keyboard key and a controller button, back names only a keyboard key.
        var script = InputScript.Parse(new[]
        {
            "seed -12", "start Level2", "shake off", "bind jump K JoystickButtonY", "bind back Backspace",
            "0 stick 0.5 -1", "0 pointer 1.25 2", "1 focus lost", "2 focus back", "2 controllers 2",
        });
        Assert.Equal((-12, "Level2", (bool?)false), (script.seed, script.startScene, script.shakeAndFlashes));
        var bindings = new InputBindings();
        bindings.Bind(InputAction.Fire, KeyCode.Q); // what was there before is replaced by defaults plus the header
        script.ApplyBindings(bindings);
        Assert.Equal(new[] { KeyCode.K, KeyCode.JoystickButtonY }, bindings.Keys(InputAction.Jump));
        // Binding only Backspace replaces the keyboard side; the controller's JoystickButtonB
        // stays from the defaults.
        Assert.Equal(new[] { KeyCode.Backspace, KeyCode.JoystickButtonB }, bindings.Keys(InputAction.Cancel));
        Assert.Equal(InputBindings.Defaults(InputAction.Fire, InputDevice.Keyboard), bindings.Keys(InputAction.Fire, InputDevice.Keyboard));

        var rt = new GameRuntime(1);
        var focus = new List<(int, bool)>();
        for (int f = 0; f < 3; f++)
        {
            // Focus changes reach the caller through this callback, true for "back" and false for
            // "lost"; the other events go straight into the input object.
            script.Apply(f, rt.input, has => focus.Add((f, has)));
            rt.Frame(1f / 60f);
            if (f == 0)
            {
                Assert.Equal((0.5f, -1f), rt.input.stickSet);
                Assert.Equal(new System.Numerics.Vector2(1.25f, 2f), rt.input.pointerPosition);
            }
        }
        Assert.Equal(new[] { (1, false), (2, true) }, focus);
        Assert.Equal(2, rt.input.GetJoystickNames().Length);
    }

    [Fact]
    public void Header_lines_of_a_replay_pasted_into_a_section_leave_the_runs_own_header_alone()
    {
        // Only "seed 1" stands before the "scene" line, so it alone counts. The later seed, start,
        // ads, consent and bind lines are accepted but change nothing.
        var script = InputScript.Parse(new[] { "seed 1", "scene Level2", "seed 3", "start Level2", "ads nofill", "consent agree", "bind jump K", "0 down right" });
        Assert.Equal((1, (string)null, (AdFill?)null, (bool?)null), (script.seed, script.startScene, script.ads, script.consent));
        Assert.Empty(script.bindings);
        // Header lines inside a section are ignored for their values, not their form: a malformed
        // one is still refused.
        Assert.Throws<UsageException>(() => InputScript.Parse(new[] { "scene Level2", "seed x" }));
    }

    /// <summary>
    /// Two bind rows fail for different reasons: F11 can't be bound at all, while UpArrow is
    /// refused for confirm in particular.
    /// </summary>
    [Theory]
    [InlineData("seed x", "seed <whole number>")]
    [InlineData("start", "start <scene>")]
    [InlineData("shake maybe", "shake on")]
    [InlineData("consent yes", "consent agree|decline")]
    [InlineData("bind fly K", "bind <action>")]
    [InlineData("bind jump F11", "\"F11\" is not a key that can be bound")]
    [InlineData("bind confirm UpArrow", "\"UpArrow\" is not a key that can be bound to confirm")]
    [InlineData("bind jump", "bind <action>")]
    [InlineData("3 stick 2 0", "from -1 to 1")]
    [InlineData("3 pointer 1", "pointer <x> <y>")]
    [InlineData("3 focus away", "focus lost")]
    [InlineData("3 controllers 9", "controllers <0 to 4>")]
    public void A_malformed_header_or_recording_line_is_named(string line, string reason)
    {
        var e = Assert.Throws<UsageException>(() => InputScript.Parse(new[] { "0 down right", line }, "rec.txt"));
        Assert.StartsWith("rec.txt line 2:", e.Message);
        Assert.Contains(reason, e.Message);
    }
}

public class LetterboxTests
{
    /// <summary>
    /// The scale is the smaller of width/640 and height/360, rounded down to a whole number once it
    /// is at least 1. For 1000x700 that is 1.56, so 1, leaving margins of (1000-640)/2 = 180 and
    /// (700-360)/2 = 170.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 0, 0, 1280, 720)]   // exactly twice
    [InlineData(1920, 1080, 0, 0, 1920, 1080)] // three times
    [InlineData(1400, 720, 60, 0, 1280, 720)]  // wider: bars left and right, whole multiple kept
    [InlineData(1280, 1000, 0, 140, 1280, 720)]
    [InlineData(1000, 700, 180, 170, 640, 360)] // between 1x and 2x: stays 1x, centred
    [InlineData(320, 320, 0, 70, 320, 180)]    // smaller than the virtual screen: shrinks to fit
    public void The_virtual_screen_fits_the_window(int w, int h, int x, int y, int bw, int bh)
    {
        var r = DesktopGame.Letterbox(w, h, 640, 360);
        Assert.Equal((x, y, bw, bh), (r.X, r.Y, r.Width, r.Height));
    }

    [Fact]
    public void Fit_fills_the_window_between_whole_steps()
    {
        // With fit the scale stays at 1000/640 = 1.5625: the height 562.5 becomes 562, and
        // (700-562)/2 gives the 69 above.
        var r = DesktopGame.Letterbox(1000, 700, 640, 360, fit: true);
        Assert.Equal((0, 69, 1000, 562), (r.X, r.Y, r.Width, r.Height));
    }
}
