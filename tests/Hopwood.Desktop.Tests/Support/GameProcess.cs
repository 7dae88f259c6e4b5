using System.Diagnostics;
using System.Text;

namespace Hopwood.Desktop.Tests;

/// <summary>What one run of the real executable left behind.</summary>
public sealed record RunResult(int exitCode, string stdout, string stderr, string dataDir)
{
    public string output => stdout + stderr;
    public override string ToString() => $"exit {exitCode}\n--- stdout\n{stdout}\n--- stderr\n{stderr}";
}

/// <summary>Starts the game's own build output (src/Hopwood.Desktop/bin/...) the way a player or a script would.</summary>
public static class GameProcess
{
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);

    public static string RepoRoot
    {
        get
        {
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Hopwood.slnx"))) dir = dir.Parent;
            return dir?.FullName ?? throw new InvalidOperationException("Hopwood.slnx not found above " + AppContext.BaseDirectory);
        }
    }

    /// <summary>The executable built with the same configuration as these tests (bin/&lt;config&gt;/net10.0).</summary>
    public static string ExecutableDll
    {
        get
        {
            var baseDir = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
            string tfm = baseDir.Name, config = baseDir.Parent!.Name;
            string dll = Path.Combine(RepoRoot, "src", "Hopwood.Desktop", "bin", config, tfm, "Hopwood.Desktop.dll");
            if (!File.Exists(dll)) throw new FileNotFoundException("The game has not been built: " + dll, dll);
            return dll;
        }
    }

    public static string NewTempDir()
    {
        string d = Path.Combine(Path.GetTempPath(), "hopwood-desktop-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(d);
        return d;
    }

    /// <param name="display">X display for the window ("" or null: none at all).</param>
    public static RunResult Run(string display, params string[] args) => RunWith(display, null, args);

    /// <summary>A windowed run on a virtual display of its own, started for it and stopped after it: safe to run
    /// alongside any other test, e.g. several at once with <c>Task.Run</c>.</summary>
    public static RunResult RunWindowed(params string[] args)
    {
        using var x = new VirtualDisplay();
        return Run(x.display, args);
    }

    /// <param name="environment">Variables set for the game on top of the test's own.</param>
    public static RunResult RunWith(string display, IReadOnlyDictionary<string, string> environment, params string[] args)
    {
        string data = NewTempDir();
        var psi = StartInfo(display, data, args);
        if (environment != null)
            foreach (var (k, v) in environment) psi.Environment[k] = v;
        return Run(psi, data, args);
    }

    /// <summary>A copy of the built game in a folder of its own, for a run with one of its files broken.</summary>
    public static string CopyOfTheGame()
    {
        string from = Path.GetDirectoryName(ExecutableDll)!, to = Path.Combine(NewTempDir(), "game");
        Directory.CreateDirectory(to);
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
        return to;
    }

    /// <summary>Runs the copy of the game in <paramref name="game"/> (<see cref="CopyOfTheGame"/>) as <see cref="Run"/> runs the build.</summary>
    public static RunResult RunCopy(string game, string display, params string[] args)
    {
        string data = NewTempDir();
        var psi = StartInfo(display, data, args);
        psi.ArgumentList[0] = Path.Combine(game, Path.GetFileName(ExecutableDll));
        return Run(psi, data, args);
    }

    private static RunResult Run(ProcessStartInfo psi, string data, string[] args)
    {
        using var p = Process.Start(psi)!;
        p.StandardInput.Close();
        var stdout = new StringBuilder();
        var stderr = new StringBuilder();
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (stdout) stdout.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (stderr) stderr.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(Timeout))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"The game did not finish within {Timeout.TotalSeconds} s: {string.Join(' ', args)}\n{stdout}\n{stderr}");
        }
        p.WaitForExit();
        return new RunResult(p.ExitCode, stdout.ToString(), stderr.ToString(), data);
    }

    /// <summary>How the game is started: the built executable, the test scenes, <paramref name="data"/> as the data
    /// directory unless the arguments name one, and only the display asked for.</summary>
    public static ProcessStartInfo StartInfo(string display, string data, string[] args)
    {
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            WorkingDirectory = data,
        };
        psi.ArgumentList.Add(ExecutableDll);
        bool hasDataDir = args.Contains("--data-dir");
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (!hasDataDir) { psi.ArgumentList.Add("--data-dir"); psi.ArgumentList.Add(data); }
        psi.Environment["HOPWOOD_TEST_SCENES"] = "1";
        psi.Environment.Remove("WAYLAND_DISPLAY");
        psi.Environment.Remove("SDL_VIDEODRIVER");
        if (string.IsNullOrEmpty(display)) psi.Environment.Remove("DISPLAY");
        else psi.Environment["DISPLAY"] = display;
        return psi;
    }

    /// <summary>Starts the game with the quit signals at their default. A test run started in the background or under
    /// nohup has SIGINT and SIGHUP ignored, and the game, rightly, keeps a signal ignored that it was started with:
    /// a signal test would wait in vain.</summary>
    public static ProcessStartInfo WithQuitSignalsAtDefault(ProcessStartInfo psi)
    {
        if (!OperatingSystem.IsLinux()) return psi;
        psi.ArgumentList.Insert(0, psi.FileName);
        psi.ArgumentList.Insert(0, "--default-signal=HUP,INT,TERM");
        psi.FileName = "env";
        return psi;
    }

    public static string WriteFile(string dir, string name, string text)
    {
        string path = Path.Combine(dir, name);
        File.WriteAllText(path, text);
        return path;
    }
}
