using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;

namespace Hopwood.Desktop.Tests;

/// <summary>What a run stopped by a signal left behind.</summary>
public sealed record SignalledRun(int exitCode, string output, TimeSpan toExit, string dataDir)
{
    public List<string> lines => output.Split('\n').Select(l => l.Trim()).ToList();
    public override string ToString() => $"exit {exitCode} after {toExit.TotalSeconds:0.0} s\n{output}";
}

/// <summary>A logout, Ctrl+C or closed terminal ends the run as the player's quit does: quit save, exit 0.</summary>
public class SignalTests
{
    [DllImport("libc", SetLastError = true)]
    static extern int kill(int pid, int sig);

    /// <summary>Starts the game for far more frames than the test waits for, sends <paramref name="signal"/> once it
    /// has loaded its save, and waits for the end.</summary>
    internal static SignalledRun RunUntilSignal(string display, int signal, params string[] args)
    {
        string data = GameProcess.NewTempDir();
        var psi = GameProcess.WithQuitSignalsAtDefault(
            GameProcess.StartInfo(display, data, args.Concat(new[] { "--frames", "1000000000" }).ToArray()));
        using var p = Process.Start(psi)!;
        p.StandardInput.Close();
        var output = new StringBuilder();
        using var started = new ManualResetEventSlim();
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (output) output.AppendLine(e.Data);
            if (e.Data.Trim() == "Loaded") started.Set();
        };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        try
        {
            Assert.True(started.Wait(GameProcess.Timeout), "the game never loaded its save\n" + output);
            Thread.Sleep(500);
            Assert.Equal(0, kill(p.Id, signal));
            var sent = Stopwatch.StartNew();
            Assert.True(p.WaitForExit(TimeSpan.FromSeconds(10)), $"still running 10 s after signal {signal}\n{output}");
            p.WaitForExit();
            return new SignalledRun(p.ExitCode, output.ToString(), sent.Elapsed, data);
        }
        finally
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
        }
    }

    /// <summary>The run ended as a quit: exit 0 soon after the signal, the quit save after the signal's line.</summary>
    internal static void AssertQuitAsThePlayerWould(SignalledRun r, string signalName)
    {
        Assert.True(r.exitCode == 0, r.ToString());
        Assert.True(r.toExit < TimeSpan.FromSeconds(3), r.ToString());
        int quit = r.lines.IndexOf($"{signalName} received: quitting");
        Assert.True(quit >= 0 && r.lines.IndexOf("Saved", quit) > quit, "no quit save after the signal\n" + r);
        Assert.True(File.Exists(Path.Combine(r.dataDir, "SaveData.dat")), "no save file\n" + r);
    }

    [Theory]
    [InlineData("SIGTERM", 15)]
    [InlineData("SIGINT", 2)]
    [InlineData("SIGHUP", 1)]
    public void A_quit_signal_runs_the_quit_save_and_exits_0(string name, int signal)
    {
        string dump = Path.Combine(GameProcess.NewTempDir(), "state.json");

        var r = RunUntilSignal(null, signal, "--headless", "--scene", "Level1", "--dump-state", dump);

        AssertQuitAsThePlayerWould(r, name);
        Assert.Equal("Level1", JsonDocument.Parse(File.ReadAllText(dump)).RootElement.GetProperty("scene").GetString());
    }
}
