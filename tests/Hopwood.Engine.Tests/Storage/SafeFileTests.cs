/*
 * Puts a FIFO, a link to /dev/zero, a directory or a 3 GiB file where the engine expects an
 * ordinary one, then runs SafeFile, PlayerPrefs, the push inbox, analytics and the log against it.
 * The constructor points the static data directory at a fresh folder so that the services' paths
 * fall inside it, and Dispose points it back. Place sets up the obstacle, and Quickly runs calls
 * that might block, turning a hang into a failed assertion. The tests need Linux, for mkfifo,
 * /dev/zero and /proc.
 */
using System.Text;
using System.Runtime.InteropServices;
using Hopwood.Engine;

namespace Hopwood.Engine.Tests.Storage;

/// <summary>Every file the game reads or appends to: a FIFO, a device or a huge file in its place is refused at once,
/// never read without end or waited on.</summary>
public class SafeFileTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "hopwood-safefile-" + Guid.NewGuid().ToString("N"));

    public SafeFileTests()
    {
        Directory.CreateDirectory(dir);
        Hopwood.Engine.Storage.SetDataDirectory(dir);
        // PlayerPrefs is static, so values left by an earlier test would otherwise still be in
        // memory.
        PlayerPrefs.Reload();
    }

    public void Dispose()
    {
        Hopwood.Engine.Storage.SetDataDirectory(null);
        PlayerPrefs.Reload();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo(string path, uint mode);

    /// <summary>Puts something other than a file at <paramref name="path"/>.</summary>
    public static void Place(string what, string path)
    {
        switch (what)
        {
            case "fifo": Assert.Equal(0, mkfifo(path, Convert.ToUInt32("600", 8))); break;
            case "/dev/zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "directory": Directory.CreateDirectory(path); break;
            // SetLength gives the file its size without writing data. The L keeps the product,
            // 3,221,225,472, in 64 bits, as it is more than an int can hold.
            case "huge": using (var f = File.Create(path)) f.SetLength(3L * 1024 * 1024 * 1024); break; // sparse
            default: throw new ArgumentException(what);
        }
    }

    /// <summary>Fails instead of hanging when <paramref name="action"/> blocks.</summary>
    public static void Quickly(Action action)
    {
        Exception fault = null;
        // A background thread doesn't keep the process alive if it stays blocked. Exceptions are
        // caught on it because an unhandled one would end the test process; the caller's thread
        // rethrows them after the join.
        var t = new Thread(() => { try { action(); } catch (Exception e) { fault = e; } }) { IsBackground = true };
        t.Start();
        Assert.True(t.Join(TimeSpan.FromSeconds(10)), "blocked for 10 s");
        if (fault != null) throw fault;
    }

    /// <summary>
    /// These names are the cases of Place, which throws ArgumentException for one it doesn't know,
    /// so a new name needs a case there too.
    /// </summary>
    public static TheoryData<string> NotFiles => new() { "fifo", "/dev/zero", "directory", "huge" };

    [Theory]
    [MemberData(nameof(NotFiles))]
    public void Reading_refuses_anything_but_a_bounded_regular_file(string what)
    {
        string path = Path.Combine(dir, "thing");
        Place(what, path);

        IOException e = null;
        Quickly(() => e = Assert.ThrowsAny<IOException>(() => SafeFile.ReadAllBytes(path, 64 * 1024)));

        // ThrowsAny accepts subclasses, so this rules out the misleading answer that nothing is
        // there.
        Assert.IsNotType<FileNotFoundException>(e);
        Assert.Contains(path, e.Message);
    }

    [Fact]
    public void A_regular_file_reads_whole_up_to_the_bound_and_a_missing_one_says_so()
    {
        string path = Path.Combine(dir, "text");
        // Seven bytes: a three-byte UTF-8 byte order mark, then "a", a CR LF pair and "b".
        File.WriteAllBytes(path, new byte[] { 0xEF, 0xBB, 0xBF, (byte)'a', (byte)'\r', (byte)'\n', (byte)'b' });

        Assert.Equal(7, SafeFile.ReadAllBytes(path, 7).Length);
        // The mark is not part of the first line, and CR LF counts as one line break.
        Assert.Equal(new[] { "a", "b" }, SafeFile.ReadAllLines(path, 7));
        // The bound is inclusive: 7 bytes pass a bound of 7 and are refused at 6, not cut short.
        Assert.Throws<IOException>(() => SafeFile.ReadAllBytes(path, 6));
        Assert.Throws<FileNotFoundException>(() => SafeFile.ReadAllBytes(Path.Combine(dir, "none"), 6));
        // A missing parent folder gives the same exception as a missing file, where .NET's own
        // file calls throw DirectoryNotFoundException.
        Assert.Throws<FileNotFoundException>(() => SafeFile.ReadAllBytes(Path.Combine(dir, "none", "deeper"), 6));
        // A file whose reported length is 0 (the kernel's own) is read on to its end, and still within the bound.
        string status = Encoding.ASCII.GetString(SafeFile.ReadAllBytes("/proc/self/status", 64 * 1024));
        Assert.StartsWith("Name:", status);
        // This field comes well after the first line, so finding it shows that the read didn't
        // stop early.
        Assert.Contains("VmHWM:", status);
        Assert.Throws<IOException>(() => SafeFile.ReadAllBytes("/proc/self/status", 16));
    }

    [Theory]
    [MemberData(nameof(NotFiles))]
    public void Preferences_in_place_of_something_else_are_kept_in_memory_and_the_thing_is_left_alone(string what)
    {
        string path = Path.Combine(dir, PlayerPrefs.FileName);
        Place(what, path);
        // Made before the first use of PlayerPrefs, because the complaint about the unreadable
        // file is looked for in this game's log.
        var rt = new GameRuntime();
        rt.log.echoToConsole = false;

        Quickly(() =>
        {
            Assert.False(PlayerPrefs.HasKey("CoinCount"));
            PlayerPrefs.SetInt("CoinCount", 5);
        });

        // The value is still there after the failed read, so the game can go on with preferences
        // that last as long as the process.
        Assert.Equal(5, PlayerPrefs.GetInt("CoinCount"));
        Assert.Contains(rt.log.lines, l => l.StartsWith("Preferences can't be read"));
        Assert.Equal(what == "directory", Directory.Exists(path));
        if (what == "huge") Assert.Equal(3L * 1024 * 1024 * 1024, new FileInfo(path).Length);
    }

    [Theory]
    [MemberData(nameof(NotFiles))]
    public void The_push_inbox_in_place_of_something_else_is_refused_once(string what)
    {
        Place(what, PushMessaging.inboxPath);
        var rt = new GameRuntime();
        rt.log.echoToConsole = false;
        var messaging = rt.services.messaging;
        int received = 0;
        messaging.MessageReceived += (_, _) => received++;

        // Five ticks of a second each, so a refusal repeated at every check would leave more than
        // the single log line asserted below.
        Quickly(() => { for (int i = 0; i < 5; i++) messaging.Tick(1f); });

        Assert.Equal(0, received);
        Assert.Single(rt.log.lines, l => l.StartsWith("Push inbox"));
        // A huge inbox is consumed unread, so it isn't met again every second; other things stay.
        Assert.Equal(what != "huge", SafeFile.KindOf(PushMessaging.inboxPath) != FileKind.Missing);
    }

    [Theory]
    [InlineData("fifo")]
    [InlineData("directory")]
    public void Analytics_and_the_log_do_not_open_something_else_in_their_files_place(string what)
    {
        Place(what, AnalyticsService.path);
        string log = Path.Combine(dir, "game.log");
        Place(what, log);
        var rt = new GameRuntime();
        rt.log.echoToConsole = false;

        Quickly(() =>
        {
            rt.log.OpenFile(log);
            rt.services.analytics.LogEvent("Level_StartLevel1");
        });

        // LogEvent doesn't throw when its file can't be used; it counts the lost event and logs a
        // line.
        Assert.Equal(1, rt.services.analytics.eventsDropped);
        Assert.Contains(rt.log.lines, l => l.StartsWith("Log file"));
        Assert.Contains(rt.log.lines, l => l.StartsWith("Analytics event"));
    }

    [Fact]
    public void The_log_keeps_the_previous_runs_log_beside_it()
    {
        string path = Path.Combine(dir, "hopwood.log");
        var first = new GameLog { echoToConsole = false };
        first.OpenFile(path);
        first.Write("first run", false);
        first.Close();

        var second = new GameLog { echoToConsole = false };
        // Opening the same path again has to set the first run's text aside, neither adding to it
        // nor discarding it.
        second.OpenFile(path);
        second.Write("second run", false);
        second.Close();

        Assert.Equal("first run\n", File.ReadAllText(GameLog.PreviousPath(path)));
        Assert.Equal("second run\n", File.ReadAllText(path));
    }
}
