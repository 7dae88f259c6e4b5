/*
 * Starts the game as a separate process with a chosen environment and working folder, then checks
 * its exit code, its output and the files it leaves. Start does this for the tests that run the
 * game, each in a new temporary working folder, so a file written to a relative path shows up
 * there. The link test starts nothing: it only inspects the start info that LinkOpener builds.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Hopwood.Engine;

namespace Hopwood.Desktop.Tests;

/// <summary>The executable started as a player's desktop would start it, without --data-dir: where its files go, and the
/// homes and names it refuses rather than guess.</summary>
public class UserFolderTests
{
    /// <summary>
    /// The shell interprets shellArgs as it stands, so a caller must do its own quoting.
    /// </summary>
    private static (int exit, string stdout, string stderr) Start(string workDir, IReadOnlyDictionary<string, string> env, string shellArgs)
    {
        // Through the shell, so a test can hand the game bytes that no .NET string can hold.
        var psi = new ProcessStartInfo("/bin/sh")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = workDir,
        };
        psi.ArgumentList.Add("-c");
        // The shell takes the next two arguments as $0 and $1, here the dotnet host and the game's
        // DLL; the quotes keep paths with spaces whole. With exec the game replaces the shell, so
        // the process waited for is the game itself.
        psi.ArgumentList.Add($"exec \"$0\" \"$1\" {shellArgs}");
        psi.ArgumentList.Add(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet");
        psi.ArgumentList.Add(GameProcess.ExecutableDll);
        // Values inherited from the session running the tests could redirect the files or offer a
        // display. They go before env is applied, so a test can still set one; HOME stays
        // inherited unless env replaces it.
        foreach (var v in new[] { "XDG_DATA_HOME", "XDG_CONFIG_HOME", "XDG_STATE_HOME", UserFolders.OverrideVariable, "DISPLAY", "WAYLAND_DISPLAY" })
            psi.Environment.Remove(v);
        foreach (var (k, v) in env) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        // Both streams are read while the game runs, since a full pipe would block it and the wait
        // would time out.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(GameProcess.Timeout), "the game did not finish");
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    [Fact]
    public void A_fresh_home_gets_the_save_in_the_XDG_data_folder_and_the_log_in_the_state_folder()
    {
        string home = GameProcess.NewTempDir(), cwd = GameProcess.NewTempDir();
        var r = Start(cwd, new Dictionary<string, string> { ["HOME"] = home }, "--headless --frames 2");
        Assert.True(r.exit == 0, r.stderr);
        Assert.True(File.Exists(Path.Combine(home, ".local/share/hopwood/SaveData.dat")), "no save in the data folder");
        Assert.True(File.Exists(Path.Combine(home, ".local/state/hopwood/hopwood.log")), "no log in the state folder");
        Assert.Empty(Directory.GetFileSystemEntries(cwd));
    }

    [Fact]
    public void A_home_that_doesnt_exist_stops_the_start_and_writes_nothing_under_the_working_folder()
    {
        string cwd = GameProcess.NewTempDir();
        var r = Start(cwd, new Dictionary<string, string> { ["HOME"] = "/nonexistent/hopwood-player" }, "--headless --frames 2");
        Assert.Equal(2, r.exit);
        Assert.Contains("HOME is \"/nonexistent/hopwood-player\", which does not exist", r.stderr);
        Assert.Empty(Directory.GetFileSystemEntries(cwd));
    }

    [Fact]
    public void A_data_dir_name_that_isnt_UTF8_is_refused_not_replaced()
    {
        string cwd = GameProcess.NewTempDir();
        // The shell receives \377, which printf turns into the single byte 0xFF, one that never
        // occurs in valid UTF-8.
        var r = Start(cwd, new Dictionary<string, string>(), "--headless --frames 2 --data-dir \"$(printf 'saves-\\377')\"");
        Assert.Equal(2, r.exit);
        Assert.Contains("not valid UTF-8", r.stderr);
        Assert.Empty(Directory.GetFileSystemEntries(cwd));
    }

    [Theory]
    [InlineData("--version")]
    [InlineData("-V")]
    public void Version_prints_the_projects_version(string option)
    {
        string project = File.ReadAllText(Path.Combine(GameProcess.RepoRoot, "src/Hopwood.Desktop/Hopwood.Desktop.csproj"));
        // The expected version is read from the project file, so raising it there needs no change
        // here.
        string version = Regex.Match(project, "<Version>([^<]+)</Version>").Groups[1].Value;
        var r = Start(GameProcess.NewTempDir(), new Dictionary<string, string>(), option);
        Assert.Equal(0, r.exit);
        Assert.Equal($"Hopwood {version}", r.stdout.Trim());
    }

    [Theory]
    [InlineData(HostOs.Linux, "xdg-open", false)]
    [InlineData(HostOs.MacOS, "open", false)]
    [InlineData(HostOs.Windows, "https://example.org/a b?x=1&y=2", true)]
    public void Links_open_through_the_systems_own_opener(HostOs os, string program, bool shell)
    {
        // The Windows row above expects this same text as its program, so the two must change
        // together.
        const string url = "https://example.org/a b?x=1&y=2";
        var psi = LinkOpener.StartInfoFor(os, url);
        Assert.Equal((program, shell), (psi.FileName, psi.UseShellExecute));
        // The address is one argument of its own, never a command line to be split or interpreted.
        if (!shell) Assert.Equal([url], psi.ArgumentList);
    }
}
