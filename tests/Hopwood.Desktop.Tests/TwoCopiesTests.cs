/*
 * Runs the game three times on one temporary data directory and checks what each process leaves
 * there or prints. The first is started by hand so it can be left running and then killed; the
 * other two run to their end through GameProcess.Run. The order matters: the second starts only
 * once the first's log shows it has loaded, and the third only after the first has been killed.
 */
using System.Diagnostics;
using System.Text.Json;

namespace Hopwood.Desktop.Tests;

/// <summary>Two copies of the game on one data directory: the second neither writes over the first's progress nor
/// keeps quiet about it, and a first copy that was killed keeps no one out.</summary>
public class TwoCopiesTests
{
    [Fact]
    public void A_second_copy_says_so_and_saves_nothing_and_a_killed_first_copy_leaves_no_lock()
    {
        string data = GameProcess.NewTempDir();
        string firstLog = Path.Combine(data, "hopwood.log");
        // The huge frame count keeps the first copy running until the test kills it.
        var psi = GameProcess.StartInfo(null, data, new[] { "--headless", "--scene", "MainMenu", "--frames", "100000000" });
        using var first = Process.Start(psi)!;
        first.StandardInput.Close();
        // Draining both pipes keeps the first copy from blocking on a full one.
        first.BeginOutputReadLine();
        first.BeginErrorReadLine();
        try
        {
            var waited = Stopwatch.StartNew();
            // The log may not exist yet, so it is polled; an early exit or the timeout ends the
            // wait with a failed assertion.
            while (!(File.Exists(firstLog) && ReadShared(firstLog).Contains("Loaded")))
            {
                Assert.False(first.HasExited, "the first copy ended early");
                Assert.True(waited.Elapsed < GameProcess.Timeout, "the first copy never loaded its save");
                Thread.Sleep(50);
            }
            string dump = Path.Combine(data, "second.json");

            var second = GameProcess.Run(null, "--headless", "--scene", "MainMenu", "--frames", "30", "--data-dir", data, "--dump-state", dump);

            Assert.True(second.exitCode == 0, second.ToString());
            string log = File.ReadAllText(Path.Combine(data, "hopwood.second-copy.log"));
            Assert.Contains($"Another copy of the game (process {first.Id}) is using the data directory", log);
            Assert.Contains("Not saved: another copy", log);
            // Matches "Saved" only as a whole line; the newline put in front lets the log's first
            // line match too.
            Assert.DoesNotContain("\nSaved\n", "\n" + log);
            Assert.False(File.Exists(Path.Combine(data, "SaveData.dat")), "the second copy wrote a save");
            Assert.False(File.Exists(Path.Combine(data, "prefs.txt")), "the second copy wrote the preferences");
            Assert.Equal("Another copy of Hopwood is running: this one won't save",
                JsonDocument.Parse(File.ReadAllText(dump)).RootElement.GetProperty("notice").GetString());
            // The first copy's log is its own still.
            Assert.DoesNotContain("Another copy", ReadShared(firstLog));
        }
        finally
        {
            // SIGKILL: the lock must not outlive the process however it ends.
            first.Kill();
            first.WaitForExit(20_000);
        }

        var third = GameProcess.Run(null, "--headless", "--scene", "MainMenu", "--frames", "30", "--data-dir", data);

        Assert.True(third.exitCode == 0, third.ToString());
        Assert.DoesNotContain("Another copy", third.stdout);
        Assert.Contains("Saved", third.stdout);
        Assert.True(File.Exists(Path.Combine(data, "SaveData.dat")), third.ToString());
    }

    static string ReadShared(string path)
    {
        // The first copy may still be writing this log, so the open has to tolerate other writers.
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(fs).ReadToEnd();
    }
}
