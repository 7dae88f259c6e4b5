using System.Diagnostics;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Text;

namespace Hopwood.Desktop.Tests;

/// <summary>A display that takes the connection and never speaks (a stuck X server, a frozen compositor): the start
/// says what it is waiting for, gives up after a few seconds, and a quit signal meanwhile is heard.</summary>
public class SilentDisplayTests
{
    [DllImport("libc", SetLastError = true)]
    static extern int kill(int pid, int sig);

    const int SIGTERM = 15;

    // An X server's name on Linux's abstract socket space: it listens, so connections are taken, and never answers.
    static Socket SilentServer(out int display)
    {
        for (display = 950; display < 1000; display++)
        {
            if (File.Exists($"/tmp/.X11-unix/X{display}")) continue;
            var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            try
            {
                s.Bind(new UnixDomainSocketEndPoint($"\0/tmp/.X11-unix/X{display}"));
                s.Listen(8);
                return s;
            }
            catch (SocketException) { s.Dispose(); }
        }
        throw new InvalidOperationException("no free display number from 950 to 999");
    }

    static (Process process, StringBuilder output) Start(int display) => Start(display, GameProcess.NewTempDir());

    static (Process process, StringBuilder output) Start(int display, string data)
    {
        var p = Process.Start(GameProcess.StartInfo($":{display}", data, new[] { "--frames", "600" }))!;
        p.StandardInput.Close();
        var output = new StringBuilder();
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return (p, output);
    }

    static string Text(StringBuilder b) { lock (b) return b.ToString(); }

    [Fact]
    public void The_start_gives_up_on_a_display_that_never_answers_and_says_so()
    {
        using var server = SilentServer(out int display);
        string data = GameProcess.NewTempDir();
        var (p, output) = Start(display, data);
        using (p)
        {
            var clock = Stopwatch.StartNew();
            Assert.True(p.WaitForExit(TimeSpan.FromSeconds(30)), "the start hung on the silent display\n" + Text(output));
            p.WaitForExit();
            string said = Text(output);
            Assert.True(p.ExitCode == 1, $"exit {p.ExitCode}\n{said}");
            Assert.Contains($"Looking for the display: DISPLAY=:{display}", said);
            Assert.Contains($"No X server answers on DISPLAY \":{display}\"", said);
            Assert.Contains("said nothing within 3 s", said);
            // The order is the log's: the terminal's two streams are read apart, so lines written moments apart on
            // stdout and stderr may arrive in either order.
            string log = File.ReadAllText(Path.Combine(data, "hopwood.log"));
            Assert.True(log.IndexOf("Looking for the display") >= 0 && log.IndexOf("Looking for the display") < log.IndexOf("said nothing"), log);
        }
    }

    [Fact]
    public void A_quit_signal_while_the_start_waits_for_the_display_ends_it_at_once()
    {
        using var server = SilentServer(out int display);
        // The game's connection is the moment it starts to wait for the server's answer. Its own setup runs meanwhile
        // and may, on a busy machine, take longer than the wait does, so its log line would come too late to go by.
        var connected = server.AcceptAsync();
        var (p, output) = Start(display);
        using (p)
        {
            try
            {
                var waited = Stopwatch.StartNew();
                while (!connected.Wait(20))
                {
                    if (p.HasExited) { p.WaitForExit(); Assert.Fail($"exit {p.ExitCode} before connecting to the display\n{Text(output)}"); }
                    Assert.True(waited.Elapsed < GameProcess.Timeout, "the start never connected to the display\n" + Text(output));
                }
                using var connection = connected.Result;
                Assert.Equal(0, kill(p.Id, SIGTERM));
                Assert.True(p.WaitForExit(TimeSpan.FromSeconds(30)), "the signal was not heard\n" + Text(output));
                p.WaitForExit();
                string said = Text(output);
                Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}\n{said}");
                Assert.Contains("SIGTERM received before the window opened: quitting", said);
                // The wait was cut short, not sat out to its end.
                Assert.DoesNotContain("said nothing", said);
            }
            finally
            {
                if (!p.HasExited) p.Kill();
            }
        }
    }
}
