using System.Diagnostics;

namespace Hopwood.Desktop.Tests;

/// <summary>
/// A virtual X server (Xvfb) of its own. Window tests run side by side, so no two windows may share a server: a new
/// window takes the focus from the one before it, and a level that loses the focus pauses. Take one per test class as
/// a class fixture (<c>IClassFixture&lt;VirtualDisplay&gt;</c>), or one per run with <see cref="GameProcess.RunWindowed"/>
/// when a test wants several windows at once. Without Xvfb the window tests are skipped on a developer's machine; with
/// CI=true they fail instead, since CI must run them.
/// </summary>
public sealed class VirtualDisplay : IDisposable
{
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(15);
    // Well above the numbers desktops and people's own servers take; each process of tests starts at its own place,
    // and a number another run holds is simply passed over.
    private const int FirstNumber = 140, Numbers = 800;
    private static int nextNumber = Environment.ProcessId % Numbers;

    private readonly Process server;
    public string display { get; }

    public static bool InCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    public static string XvfbPath
    {
        get
        {
            foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
            {
                string p = Path.Combine(dir, "Xvfb");
                if (File.Exists(p)) return p;
            }
            return null;
        }
    }

    public VirtualDisplay()
    {
        string xvfb = XvfbPath ?? throw new InvalidOperationException(
            "Xvfb is not installed, and the window tests must run here (CI=true): apt-get install xvfb (see .ci/run)");
        string failures = "";
        for (int attempt = 0; attempt < 40; attempt++)
        {
            int n = FirstNumber + Interlocked.Increment(ref nextNumber) % Numbers;
            if (File.Exists($"/tmp/.X{n}-lock")) continue;
            var p = TryStart(xvfb, n, out string why);
            if (p != null) { server = p; display = $":{n}"; return; }
            failures += $"\n:{n}: {why}";
        }
        throw new InvalidOperationException("No virtual display could be started:" + failures);
    }

    // Xvfb writes its display number to -displayfd once it takes connections; a server that finds the number taken
    // (another run got there first) ends instead.
    private static Process TryStart(string xvfb, int n, out string why)
    {
        var p = Process.Start(new ProcessStartInfo(xvfb)
        {
            ArgumentList = { $":{n}", "-screen", "0", "1920x1080x24", "-nolisten", "tcp", "-displayfd", "1" },
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        })!;
        var errors = p.StandardError.ReadToEndAsync();
        var ready = p.StandardOutput.ReadLineAsync();
        if (ready.Wait(StartTimeout) && ready.Result?.Trim() == n.ToString())
        {
            // Nothing more comes, but the pipe must not fill: keep it read.
            _ = p.StandardOutput.ReadToEndAsync();
            why = null;
            return p;
        }
        bool ended = p.WaitForExit(2000);
        if (!ended) { p.Kill(); p.WaitForExit(5000); }
        why = ended ? $"exit {p.ExitCode}: {Last(errors)}" : $"not up within {StartTimeout.TotalSeconds} s";
        p.Dispose();
        return null;
    }

    private static string Last(Task<string> text) =>
        text.Wait(1000) ? text.Result.Trim().Split('\n').LastOrDefault() ?? "" : "";

    // Asked to end, Xvfb takes away its lock file and socket; killed, it leaves them behind, and a day of test runs
    // would use up the display numbers that later runs (and the release check) look for.
    public void Dispose()
    {
        try
        {
            if (!server.HasExited)
            {
                kill(server.Id, SIGTERM);
                if (!server.WaitForExit(5000)) { server.Kill(); server.WaitForExit(5000); }
            }
        }
        catch (InvalidOperationException) { }
        server.Dispose();
    }

    [System.Runtime.InteropServices.DllImport("libc")]
    static extern int kill(int pid, int sig);

    const int SIGTERM = 15;
}

/// <summary>Test classes that share one display, one after another. New window tests take a display of their own
/// (<c>IClassFixture&lt;VirtualDisplay&gt;</c>) and run alongside the rest.</summary>
[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<VirtualDisplay>
{
    public const string Name = "window";
}

/// <summary>Tests that run the game's own code inside the test process: the game keeps some singletons, so these run
/// one after another. Tests that start the executable don't need it.</summary>
[CollectionDefinition(Name)]
public sealed class InProcessCollection
{
    public const string Name = "game in the test process";
}

/// <summary>A test that needs the virtual display: skipped with the reason when Xvfb is missing, unless in CI.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (VirtualDisplay.XvfbPath == null && !VirtualDisplay.InCi)
            Skip = "Xvfb is not installed (apt-get install xvfb); window tests need a virtual display. In CI (CI=true) they fail instead.";
    }
}

/// <summary>A table of window tests: skipped like <see cref="WindowFactAttribute"/>.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (VirtualDisplay.XvfbPath == null && !VirtualDisplay.InCi)
            Skip = "Xvfb is not installed (apt-get install xvfb); window tests need a virtual display. In CI (CI=true) they fail instead.";
    }
}
