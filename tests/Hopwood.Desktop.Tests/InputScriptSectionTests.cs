/*
 * Feeds parsed input scripts to a runtime built in the test, and starts the executable only to see
 * a scene name refused. In process, the test hands Apply the run's frame number and the active
 * scene's name, steps the runtime with Frame, then reads the keys back; scene changes are thus
 * just names passed in. Malformed lines are expected to fail in Parse, before a frame runs.
 */
using Hopwood.Engine;

namespace Hopwood.Desktop.Tests;

/// <summary>"scene NAME" lines: frames that count from the first frame a scene is active.</summary>
[Collection(InProcessCollection.Name)]
public class InputScriptSectionTests
{
    [Fact]
    public void A_section_counts_its_frames_from_the_first_frame_its_scene_is_active_and_waits_for_the_section_above()
    {
        var script = InputScript.Parse(new[]
        {
            "0 down right       # the run's own frames",
            "scene B",
            "0 up right",
            "2 down jump",
            "scene A            # A is active at the start, but this waits until B has begun",
            "1 click 5 5",
            "3 up jump",
        });
        Assert.Equal(new[] { "B", "A" }, script.sectionScenes);
        // The index is the run's frame. B begins at 2, so its "2 down jump" falls on 2 + 2 = 4; A
        // returns at 5, so its click falls on 5 + 1 = 6 and its "3 up jump" on 5 + 3 = 8.
        string[] active = { "A", "A", "B", "B", "B", "A", "A", "A", "A", "A" };
        var rt = new GameRuntime(1);
        var seen = new List<(bool right, bool jump, bool mouse)>();
        for (int f = 0; f < active.Length; f++)
        {
            // Apply, then Frame, then the read: row f of the expected list holds the keys with
            // frame f's events already in.
            script.Apply(f, rt.input, activeScene: active[f]);
            rt.Frame(1f / 60f);
            seen.Add((rt.input.GetKey(KeyCode.RightArrow), rt.input.GetKey(KeyCode.Space), rt.input.GetKey(KeyCode.Mouse0)));
        }
        Assert.Equal(new[]
        {
            (true, false, false), (true, false, false),
            (false, false, false), (false, false, false), // B from frame 2: right let go at once
            (false, true, false),                         // jump at B's frame 2
            (false, true, false),                         // A from frame 5
            (false, true, true),                          // A's frame 1: the click
            (false, true, false),
            (false, false, false),                        // A's frame 3
            (false, false, false),
        }, seen);
    }

    [Fact]
    public void A_script_without_scene_lines_keeps_the_run_s_frames_whatever_the_scene()
    {
        var script = InputScript.Parse(new[] { "1 down jump" });
        var rt = new GameRuntime(1);
        script.Apply(0, rt.input, activeScene: "Level1");
        rt.Frame(1f / 60f);
        Assert.False(rt.input.GetKey(KeyCode.Space));
        // The scene changes between the two calls, yet the press lands on the run's frame 1; a
        // count restarted by Level2 would stand at 0 here and leave the key up.
        script.Apply(1, rt.input, activeScene: "Level2");
        rt.Frame(1f / 60f);
        Assert.True(rt.input.GetKey(KeyCode.Space));
        Assert.Empty(script.sectionScenes);
    }

    [Theory]
    [InlineData("scene", "expected \"scene <SceneName>\"")]
    [InlineData("scene Level1 Level2", "expected \"scene <SceneName>\"")]
    public void A_malformed_scene_line_is_named(string line, string reason)
    {
        var e = Assert.Throws<UsageException>(() => InputScript.Parse(new[] { "0 down right", line }, "moves.txt"));
        Assert.StartsWith("moves.txt line 2:", e.Message);
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void A_scene_line_naming_no_scene_of_the_game_exits_2()
    {
        string dir = GameProcess.NewTempDir();
        string input = GameProcess.WriteFile(dir, "lost.txt", "scene Nowhere\n0 down right\n");
        var r = GameProcess.Run(null, "--headless", "--frames", "1", "--input", input);
        Assert.True(r.exitCode == 2, r.ToString());
        Assert.Contains("unknown scene \"Nowhere\"", r.stderr);
    }
}
