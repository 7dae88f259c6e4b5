/*
 * Starts the built game as a child process and judges it by exit code, stdout, stderr and the
 * files it leaves. Across these tests 0 means a finished run or help, 2 a command line or input
 * file that is refused, and 1 a display or output path that can't be used. Each test makes its own
 * call to GameProcess.Run, whose first argument is the display, null for none.
 */
using System.Text.Json;

namespace Hopwood.Desktop.Tests;

/// <summary>The real executable without a window: its command-line contract and exit codes.</summary>
public class ProcessTests
{
    [Fact]
    public void Headless_runs_without_a_display_plays_the_script_and_dumps_the_state()
    {
        string dir = GameProcess.NewTempDir();
        string input = GameProcess.WriteFile(dir, "walk.txt", "# walk right for one second\n0 down right\n60 up right\n");
        string dump = Path.Combine(dir, "state.json");
        // The 90 frames go on for 30 after the release. If "60 up right" were ignored, the player
        // would end at -6 + 1.5 × 3 = -1.5 instead of -3.
        var r = GameProcess.Run(null, "--headless", "--scene", "HostTest", "--frames", "90", "--input", input, "--dump-state", dump);

        Assert.True(r.exitCode == 0, r.ToString());
        var json = JsonDocument.Parse(File.ReadAllText(dump)).RootElement;
        Assert.Equal("HostTest", json.GetProperty("scene").GetString());
        // 60 frames of 1/60 s at 3 units a second from x = -6.
        Assert.Equal(-3f, json.GetProperty("player").GetProperty("x").GetSingle(), 3);
        Assert.True(File.Exists(Path.Combine(r.dataDir, "hopwood.log")), "no log file in the data directory");
    }

    /// <summary>
    /// Each row holds a label for failure messages, the arguments, and two texts that must both be
    /// in stderr. An argument starting with "@" names a file in a directory that exists only once
    /// the test runs, so the test fills in the path.
    /// </summary>
    public static TheoryData<string, string[], string, string> BadInput => new()
    {
        { "unknown option", new[] { "--headless", "--frames", "1", "--warp" }, "Unknown option \"--warp\"", "Usage:" },
        { "unknown scene", new[] { "--headless", "--frames", "1", "--scene", "Nowhere" }, "Unknown scene \"Nowhere\"", "HostTest" },
        { "malformed input line", new[] { "--headless", "--frames", "1", "--input", "@bad" }, "line 2", "\"7 hop right\"" },
        { "missing input file", new[] { "--headless", "--frames", "1", "--input", "@missing" }, "can't be read", "missing.txt" },
        { "input file of 100 MB", new[] { "--headless", "--frames", "1", "--input", "@huge" }, "can't be read", "larger than" },
    };

    [Theory]
    [MemberData(nameof(BadInput))]
    public void Bad_input_exits_2_with_a_message(string what, string[] args, string message, string alsoSaid)
    {
        string dir = GameProcess.NewTempDir();
        GameProcess.WriteFile(dir, "bad.txt", "0 down right\n7 hop right\n");
        // SetLength gives the file its 104,857,600 bytes without the test writing them, and the
        // using block closes it before the game starts.
        using (var huge = File.Create(Path.Combine(dir, "huge.txt")))
            huge.SetLength(100L * 1024 * 1024);
        args = args.Select(a => a.StartsWith('@') ? Path.Combine(dir, a[1..] + ".txt") : a).ToArray();
        var r = GameProcess.Run(null, args);
        Assert.True(r.exitCode == 2, $"{what}: {r}");
        Assert.Contains(message, r.stderr);
        Assert.Contains(alsoSaid, r.stderr);
    }

    [Fact]
    public void Without_a_display_the_window_refuses_and_points_to_headless()
    {
        var r = GameProcess.Run(null, "--frames", "1");
        Assert.True(r.exitCode == 1, r.ToString());
        Assert.Contains("--headless", r.stderr);
    }

    [Fact]
    public void A_display_with_no_server_behind_it_is_named_and_nothing_runs()
    {
        // Looks through displays 900 to 998 for one without a socket file; First throws if all are
        // taken.
        int n = Enumerable.Range(900, 99).First(i => !File.Exists($"/tmp/.X11-unix/X{i}"));
        var r = GameProcess.Run($":{n}", "--frames", "600");
        Assert.True(r.exitCode == 1, r.ToString());
        Assert.Contains($"No X server answers on DISPLAY \":{n}\"", r.stderr);
        // Single allows one non-empty line only, so a stack trace after the message would fail the
        // test.
        Assert.Single(r.stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.DoesNotContain("First frame drawn", r.stdout);
    }

    /// <summary>
    /// Creates a named pipe, for which .NET has no call of its own; it returns 0 on success.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc")]
    static extern int mkfifo(string path, uint mode);

    [Fact]
    public void A_state_dump_over_something_that_is_not_a_file_fails_and_leaves_it_there()
    {
        string dir = GameProcess.NewTempDir();
        string fifo = Path.Combine(dir, "pipe");
        // C# has no octal literals, so the mode is converted from text: octal 600 is 384, read and
        // write for the owner.
        Assert.Equal(0, mkfifo(fifo, Convert.ToUInt32("600", 8)));
        string link = Path.Combine(dir, "state.json");
        File.CreateSymbolicLink(link, fifo);

        // The dump path is a link to a pipe nobody reads. Opening such a pipe for writing normally
        // blocks, so the game has to notice what it is first.
        var r = GameProcess.Run(null, "--headless", "--scene", "HostTest", "--frames", "5", "--dump-state", link);

        Assert.True(r.exitCode == 1, r.ToString());
        Assert.Contains("can't be written", r.stderr);
        Assert.Equal(Hopwood.Engine.FileKind.Other, Hopwood.Engine.SafeFile.KindOf(fifo));
        // Writing a new file and renaming it over the path would have replaced the link, leaving
        // LinkTarget null.
        Assert.Equal(fifo, new FileInfo(link).LinkTarget);
    }

    [Fact]
    public void Help_shows_the_options()
    {
        var r = GameProcess.Run(null, "--help");
        Assert.Equal(0, r.exitCode);
        foreach (var option in new[] { "--scene", "--data-dir", "--frames", "--input", "--screenshot", "--headless", "--dump-state", "--seed", "--mute" })
            Assert.Contains(option, r.stdout);
    }
}
