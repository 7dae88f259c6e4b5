using System.Diagnostics;

namespace Hopwood.Desktop.Tests;

/// <summary>
/// A virtual X server (Xvfb) for the window tests, started once for the whole test run. Without Xvfb the window
/// tests are skipped on a developer's machine; with CI=true they fail instead, since CI must run them.
/// </summary>
public sealed class VirtualDisplay : IDisposable
{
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
        int n = FreeDisplayNumber();
        server = Process.Start(new ProcessStartInfo(xvfb)
        {
            ArgumentList = { $":{n}", "-screen", "0", "1920x1080x24", "-nolisten", "tcp" },
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        })!;
        server.OutputDataReceived += (_, _) => { };
        server.ErrorDataReceived += (_, _) => { };
        server.BeginOutputReadLine();
        server.BeginErrorReadLine();
        display = $":{n}";
        string socket = $"/tmp/.X11-unix/X{n}";
        var sw = Stopwatch.StartNew();
        while (!File.Exists(socket))
        {
            if (server.HasExited) throw new InvalidOperationException($"Xvfb {display} stopped at start (exit {server.ExitCode})");
            if (sw.Elapsed > TimeSpan.FromSeconds(15)) throw new TimeoutException($"Xvfb {display} did not come up in 15 s");
            Thread.Sleep(50);
        }
    }

    // Well above the numbers desktops and other test runs tend to take.
    private static int FreeDisplayNumber()
    {
        for (int n = 140 + Environment.ProcessId % 200; n < 1000; n++)
            if (!File.Exists($"/tmp/.X{n}-lock") && !File.Exists($"/tmp/.X11-unix/X{n}")) return n;
        throw new InvalidOperationException("No free X display number");
    }

    public void Dispose()
    {
        try { if (!server.HasExited) { server.Kill(); server.WaitForExit(5000); } }
        catch (InvalidOperationException) { }
        server.Dispose();
    }
}

[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<VirtualDisplay>
{
    public const string Name = "window";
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
