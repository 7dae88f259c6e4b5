using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Hopwood.DrawBench;

/// <summary>
/// The game's executable against its floor, a bare MonoGame window built the same way (bench/Hopwood.BareWindow),
/// on one virtual screen (the bench's own Xvfb: 1280×720, black root). Runs alternate game, bare, game, bare, so
/// drift in a shared machine's load hits both alike; each figure is the median of its runs, with the range.
/// - start-up: process start to the first frame drawn, as each process says it (the same clock on both sides);
/// - memory: peak resident memory (VmHWM) after 300 frames at the title and in the heaviest level;
/// - CPU per drawn frame: the CPU time of the whole process (every thread: the software renderer's too) over the
///   frames between a short run and a long one, so start-up and quitting cancel out.
/// With --before DIR another build of the game (its bin/Release/net10.0) takes its turn in every round as well, for
/// before-and-after figures measured in one run.
/// </summary>
public static class FloorBench
{
    private const double MiB = 1024 * 1024;
    private const int MemoryFrames = 300, ShortRun = 60, LongRun = 420;

    /// <summary>Another build of the game measured by turns with this one, or null.</summary>
    public static string beforeBuild;

    public static string Run(string display, int runs)
    {
        var report = new StringBuilder();
        report.AppendLine($"against the bare window (bench/Hopwood.BareWindow), {runs} alternating runs each, display {display}" +
                          (beforeBuild != null ? $"; \"before\" is the build in {beforeBuild}" : "") + ":");
        report.AppendLine(StartUp(display, runs));
        report.AppendLine(Memory(display, "title", Math.Max(3, runs / 2), "--frames", MemoryFrames.ToString()));
        report.AppendLine(Memory(display, "Level8", Math.Max(3, runs / 2), "--scene", "Level8", "--ads", "error", "--frames", MemoryFrames.ToString()));
        foreach (string level in new[] { "Level1", "Level8" })
            report.AppendLine(FrameCpu(display, level, Math.Max(3, runs / 2)));
        return report.ToString().TrimEnd();
    }

    /// <summary>Only the CPU per drawn frame, Level1 and Level8, <paramref name="runs"/> rounds each.</summary>
    public static string RunCpu(string display, int runs)
    {
        var report = new StringBuilder();
        report.AppendLine($"CPU per drawn frame against the bare window, {runs} alternating runs each, display {display}" +
                          (beforeBuild != null ? $"; \"before\" is the build in {beforeBuild}" : "") + ":");
        foreach (string level in new[] { "Level1", "Level8" })
            report.AppendLine(FrameCpu(display, level, runs));
        return report.ToString().TrimEnd();
    }

    public static string StartUp(string display, int runs)
    {
        var game = new List<double>();
        var bare = new List<double>();
        var before = new List<double>();
        string loadAtStart = LoadAverage();
        for (int i = 0; i < runs; i++)
        {
            if (beforeBuild != null) before.Add(FirstFrame(Launch.GameBuilt(beforeBuild, display, "--frames", "1")));
            game.Add(FirstFrame(Launch.Game(display, "--frames", "1")));
            bare.Add(FirstFrame(Launch.Bare(display, "--frames", "1")));
        }
        return $"  start-up to first frame: game {Figure(game, "ms")}, bare window {Figure(bare, "ms")}: {Median(game) / Median(bare):0.00}× (goal ≤ 1.10×)" +
               Before(before, "ms", "0", b => $"{b / Median(bare):0.00}×") + $"; load average {loadAtStart} at the start, {LoadAverage()} at the end";
    }

    private static string Before(List<double> before, string unit, string format, Func<double, string> against) =>
        before.Count == 0 ? "" : $"; before {Figure(before, unit, format)}: {against(Median(before))}";

    public static string Memory(string display, string what, int runs, params string[] gameArgs)
    {
        var game = new List<double>();
        var bare = new List<double>();
        var before = new List<double>();
        var gameParts = new List<IReadOnlyDictionary<string, long>>();
        var bareParts = new List<IReadOnlyDictionary<string, long>>();
        string loadAtStart = LoadAverage();
        for (int i = 0; i < runs; i++)
        {
            if (beforeBuild != null) before.Add(Launch.GameBuilt(beforeBuild, display, gameArgs).peakBytes / MiB);
            var g = Launch.Game(display, gameArgs);
            game.Add(g.peakBytes / MiB);
            gameParts.Add(g.parts);
            var b = Launch.Bare(display, "--frames", MemoryFrames.ToString());
            bare.Add(b.peakBytes / MiB);
            bareParts.Add(b.parts);
        }
        return $"  peak memory, {what}: game {Figure(game, "MiB", "0.0")}, bare window {Figure(bare, "MiB", "0.0")}: +{Median(game) - Median(bare):0.0} MiB (goal ≤ +12 MiB)" +
               Before(before, "MiB", "0.0", b => $"+{b - Median(bare):0.0} MiB") + $"; load average {loadAtStart} at the start, {LoadAverage()} at the end" +
               Parts(gameParts, bareParts);
    }

    // Where the difference lies, near the end of the runs: for each mapping the median of the game's runs less the
    // median of the bare window's, largest first; parts under 0.1 MiB either way are summed as "the rest".
    private static string Parts(List<IReadOnlyDictionary<string, long>> game, List<IReadOnlyDictionary<string, long>> bare)
    {
        if (game.All(p => p.Count == 0) || bare.All(p => p.Count == 0)) return "";
        double MedianOf(List<IReadOnlyDictionary<string, long>> runs, string key) =>
            Median(runs.Where(p => p.Count > 0).Select(p => (double)p.GetValueOrDefault(key)).ToList()) / MiB;
        var keys = game.Concat(bare).SelectMany(p => p.Keys).Distinct();
        var diffs = keys.Select(k => (k, d: MedianOf(game, k) - MedianOf(bare, k))).OrderByDescending(x => x.d).ToList();
        var shown = diffs.Where(x => Math.Abs(x.d) >= 0.1).Select(x => $"{x.k} {x.d:+0.00;-0.00}");
        double rest = diffs.Where(x => Math.Abs(x.d) < 0.1).Sum(x => x.d);
        return $"\n    resident near the end, game less bare window (MiB): {string.Join(", ", shown)}, the rest {rest:+0.00;-0.00}";
    }

    /// <summary>Only the memory figures of the floor run, each with where the difference lies.</summary>
    public static string MemoryOnly(string display, int runs)
    {
        Launch.readParts = true;
        return Memory(display, "title", runs, "--frames", MemoryFrames.ToString()) + "\n" +
               Memory(display, "Level8", runs, "--scene", "Level8", "--ads", "error", "--frames", MemoryFrames.ToString());
    }

    public static string FrameCpu(string display, string level, int runs)
    {
        // Right held and a double jump every second, the way the headless level bench plays: the camera scrolls on,
        // and any build of the game reads the script.
        string script = Path.Combine(Path.GetTempPath(), "hopwood-floor-" + Guid.NewGuid().ToString("N") + ".txt");
        var lines = new StringBuilder("0 down right\n");
        for (int f = 0; f < LongRun; f += 60) lines.Append($"{f} down jump\n{f + 14} up jump\n{f + 16} down jump\n{f + 30} up jump\n");
        File.WriteAllText(script, lines.ToString());
        var game = new List<double>();
        var bare = new List<double>();
        var before = new List<double>();
        string loadBefore = LoadAverage();
        for (int i = 0; i < runs; i++)
        {
            double Game(string build, int frames) => Launch.GameBuilt(build, display, "--scene", level, "--ads", "error", "--input", script, "--mute", "--frames", frames.ToString()).cpuMs;
            double Bare(int frames) => Launch.Bare(display, "--frames", frames.ToString()).cpuMs;
            if (beforeBuild != null) before.Add((Game(beforeBuild, LongRun) - Game(beforeBuild, ShortRun)) / (LongRun - ShortRun));
            game.Add((Game(null, LongRun) - Game(null, ShortRun)) / (LongRun - ShortRun));
            bare.Add((Bare(LongRun) - Bare(ShortRun)) / (LongRun - ShortRun));
        }
        string picture = beforeBuild != null ? "; " + SamePicture(display, level, script) : "";
        File.Delete(script);
        return $"  CPU per drawn frame, {level}, running and jumping (load {loadBefore} → {LoadAverage()}){picture}: game {Figure(game, "ms", "0.00")}, bare window {Figure(bare, "ms", "0.00")}: {Median(game) / Median(bare):0.00}× (goal ≤ 2×)" +
               Before(before, "ms", "0.00", b => $"{b / Median(bare):0.00}×");
    }

    // The last frame of the short run as each build draws it, compared byte for byte: a quicker frame must still be the
    // same picture. Runs of their own, so writing the picture costs none of the timed runs anything.
    private static string SamePicture(string display, string level, string script)
    {
        string dir = Path.Combine(Path.GetTempPath(), "hopwood-floor-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            byte[] Shot(string build, string name)
            {
                string file = Path.Combine(dir, name + ".png");
                Launch.GameBuilt(build, display, "--scene", level, "--ads", "error", "--input", script, "--mute", "--seed", "3",
                    "--frames", ShortRun.ToString(), "--screenshot", file);
                return Hopwood.Engine.Graphics.Png.Decode(File.ReadAllBytes(file)).pixels;
            }
            byte[] now = Shot(null, "now"), then = Shot(beforeBuild, "before");
            if (now.AsSpan().SequenceEqual(then)) return "picture the same as before's";
            int differ = 0;
            for (int i = 0; i < Math.Min(now.Length, then.Length); i++) if (now[i] != then[i]) differ++;
            throw new InvalidOperationException($"{level}: the picture is not the same as before's ({differ} bytes differ)");
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    // The machine may be shared: the one-minute load average says how busy it was while the figures were taken.
    private static string LoadAverage()
    {
        try { return File.ReadAllText("/proc/loadavg").Split(' ')[0]; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return "?"; }
    }

    private static double FirstFrame(Launch.Result r)
    {
        var m = Regex.Match(r.output, @"First frame drawn (\d+) ms after start");
        if (!m.Success) throw new InvalidOperationException($"no first-frame line (exit {r.exitCode}):\n{r.output}");
        return double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
    }

    private static string Figure(List<double> v, string unit, string format = "0") =>
        $"{Median(v).ToString(format, CultureInfo.InvariantCulture)} {unit} ({v.Min().ToString(format, CultureInfo.InvariantCulture)}–{v.Max().ToString(format, CultureInfo.InvariantCulture)})";

    public static double Median(List<double> v)
    {
        var s = v.OrderBy(x => x).ToArray();
        if (s.Length == 0) return double.NaN;
        return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
    }
}

/// <summary>Starting the game's build output and the bare window's, each in a data directory of its own.</summary>
public static class Launch
{
    /// <param name="parts">Resident bytes by mapping (a library, "[anon]", "code compiled at run time") when the
    /// program was last looked at, a moment before it ended; empty unless <see cref="readParts"/> was set.</param>
    public sealed record Result(string output, int exitCode, double wallMs, long peakBytes, double cpuMs, IReadOnlyDictionary<string, long> parts);

    /// <summary>Also read where the resident memory lies (/proc/PID/smaps), every half second of a run.</summary>
    public static bool readParts;

    public static string RepoRoot
    {
        get
        {
            var d = new DirectoryInfo(AppContext.BaseDirectory);
            while (d != null && !File.Exists(Path.Combine(d.FullName, "Hopwood.slnx"))) d = d.Parent;
            return d?.FullName ?? throw new InvalidOperationException("run the bench inside the repository");
        }
    }

    // Built with the same configuration as this bench (bin/<config>/net10.0).
    private static string BuildOutput(string project)
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string tfm = dir.Name, config = dir.Parent!.Name;
        string sub = project == "Hopwood.Desktop" ? "src" : "bench";
        string folder = Path.Combine(RepoRoot, sub, project, "bin", config, tfm);
        if (!File.Exists(Path.Combine(folder, project + ".dll")))
            throw new FileNotFoundException($"{project} is not built: dotnet build {sub}/{project} -c {config}");
        return folder;
    }

    public static Result Game(string display, params string[] args) => GameBuilt(null, display, args);
    /// <param name="build">A build output folder of the game, or null for this repository's.</param>
    public static Result GameBuilt(string build, string display, params string[] args) =>
        Start(build ?? BuildOutput("Hopwood.Desktop"), "Hopwood.Desktop", display, args, dataDir: true);
    public static Result Bare(string display, params string[] args) => Start(BuildOutput("Hopwood.BareWindow"), "Hopwood.BareWindow", display, args, dataDir: false);

    // The executable itself where the build made one (as a player starts it), else its dll through the dotnet host.
    // /usr/bin/time reports the CPU time of the whole process when it ends.
    private static Result Start(string folder, string name, string display, string[] args, bool dataDir)
    {
        string exe = Path.Combine(folder, OperatingSystem.IsWindows() ? name + ".exe" : name);
        string timing = Path.Combine(Path.GetTempPath(), "hopwood-floor-" + Guid.NewGuid().ToString("N") + ".time");
        var psi = new ProcessStartInfo("/usr/bin/time") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-o", timing, "-f", "%U %S" }) psi.ArgumentList.Add(a);
        if (File.Exists(exe)) psi.ArgumentList.Add(exe);
        else
        {
            psi.ArgumentList.Add(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet");
            psi.ArgumentList.Add(Path.Combine(folder, name + ".dll"));
        }
        foreach (var a in args) psi.ArgumentList.Add(a);
        string data = null;
        // A run given its own data directory keeps it (the next run goes on with its save).
        if (dataDir && !args.Contains("--data-dir"))
        {
            data = Path.Combine(Path.GetTempPath(), "hopwood-floor", Guid.NewGuid().ToString("N"));
            psi.ArgumentList.Add("--data-dir");
            psi.ArgumentList.Add(data);
        }
        psi.Environment["DISPLAY"] = display;
        var sw = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        long peak = 0;
        IReadOnlyDictionary<string, long> parts = new Dictionary<string, long>();
        // The child of /usr/bin/time is the program: its high-water mark is read while it runs.
        for (int tick = 1; !p.WaitForExit(20); tick++)
        {
            int child = ChildOf(p.Id);
            if (child == 0) continue;
            peak = Math.Max(peak, PeakOf(child));
            if (readParts && tick % 25 == 0 && PartsOf(child) is { Count: > 0 } now) parts = now;
        }
        double wall = sw.Elapsed.TotalMilliseconds;
        string output = stdout.Result + stderr.Result;
        double cpu = double.NaN;
        try
        {
            var times = File.ReadAllText(timing).Trim().Split('\n')[^1].Split(' ');
            cpu = (double.Parse(times[0], CultureInfo.InvariantCulture) + double.Parse(times[1], CultureInfo.InvariantCulture)) * 1000;
            File.Delete(timing);
        }
        catch (Exception e) when (e is IOException or FormatException or IndexOutOfRangeException) { }
        if (data != null) try { Directory.Delete(data, true); } catch (IOException) { }
        if (p.ExitCode != 0) throw new InvalidOperationException($"{name} {string.Join(' ', args)}: exit {p.ExitCode}\n{output}");
        return new Result(output, p.ExitCode, wall, peak, cpu, parts);
    }

    private static int ChildOf(int timePid)
    {
        try
        {
            foreach (var task in Directory.GetDirectories($"/proc/{timePid}/task"))
                foreach (var child in File.ReadAllText(Path.Combine(task, "children")).Split(' ', StringSplitOptions.RemoveEmptyEntries))
                    return int.Parse(child, CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException) { }
        return 0;
    }

    private static long PeakOf(int pid)
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) * 1024;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException) { }
        return 0;
    }

    /// <summary>Resident bytes by what is mapped: a file by its name, anonymous memory, the runtime's double-mapped
    /// code. A page mapped twice (a library's flat view beside its loaded image) counts twice, as it does in the
    /// resident figure itself.</summary>
    private static Dictionary<string, long> PartsOf(int pid)
    {
        var parts = new Dictionary<string, long>();
        string name = null;
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/smaps"))
            {
                if (MappingLine(line))
                {
                    var fields = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
                    string path = fields.Length >= 6 ? fields[5].Trim() : "";
                    name = path.Length == 0 ? "[anon]"
                        : path.StartsWith("/memfd:doublemapper", StringComparison.Ordinal) ? "code compiled at run time"
                        : path.StartsWith('[') ? path : Path.GetFileName(path);
                }
                else if (name != null && line.StartsWith("Rss:", StringComparison.Ordinal))
                {
                    long kb = long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);
                    parts[name] = parts.GetValueOrDefault(name) + kb * 1024;
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException) { return new Dictionary<string, long>(); }
        return parts;
    }

    // "7f3150000000-7f3150138000 rw-p 00000000 00:00 0    [path]": an address range first.
    private static bool MappingLine(string line)
    {
        int dash = line.IndexOf('-');
        if (dash <= 0 || dash > 16) return false;
        for (int i = 0; i < dash; i++) if (!char.IsAsciiHexDigit(line[i])) return false;
        return line.Length > dash + 1 && char.IsAsciiHexDigit(line[dash + 1]);
    }
}
