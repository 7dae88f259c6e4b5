using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;

namespace Hopwood.Desktop.Tests;

/// <summary>A logout, Ctrl+C or closed terminal ends the run as the player's quit does: quit save, exit 0.</summary>
public class SignalTests
{
    [DllImport("libc", SetLastError = true)]
    static extern int kill(int pid, int sig);

    [Theory]
    [InlineData("SIGTERM", 15)]
    [InlineData("SIGINT", 2)]
    [InlineData("SIGHUP", 1)]
    public void A_quit_signal_runs_the_quit_save_and_exits_0(string name, int signal)
    {
        string data = GameProcess.NewTempDir();
        string dump = Path.Combine(data, "state.json");
        // Far more frames than the test waits for: only the signal ends this run.
        var psi = GameProcess.StartInfo(null, data, new[] { "--headless", "--scene", "Level1", "--frames", "1000000000", "--dump-state", dump });
        using var p = Process.Start(psi)!;
        p.StandardInput.Close();
        var stdout = new StringBuilder();
        using var started = new ManualResetEventSlim();
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (stdout) stdout.AppendLine(e.Data);
            if (e.Data.Trim() == "Loaded") started.Set();
        };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (stdout) stdout.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        try
        {
            Assert.True(started.Wait(GameProcess.Timeout), "the game never loaded its save\n" + stdout);
            Thread.Sleep(300);
            Assert.Equal(0, kill(p.Id, signal));
            var sent = Stopwatch.StartNew();
            Assert.True(p.WaitForExit(TimeSpan.FromSeconds(10)), $"still running 10 s after {name}\n{stdout}");
            p.WaitForExit();

            Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}\n{stdout}");
            Assert.True(sent.Elapsed < TimeSpan.FromSeconds(3), $"took {sent.Elapsed.TotalSeconds:0.0} s to quit");
            var lines = stdout.ToString().Split('\n').Select(l => l.Trim()).ToList();
            int quit = lines.IndexOf($"{name} received: quitting");
            Assert.True(quit >= 0 && lines.IndexOf("Saved", quit) > quit, "no quit save after the signal\n" + stdout);
            Assert.True(File.Exists(Path.Combine(data, "SaveData.dat")), "no quit save\n" + stdout);
            Assert.Equal("Level1", JsonDocument.Parse(File.ReadAllText(dump)).RootElement.GetProperty("scene").GetString());
        }
        finally
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
        }
    }
}
