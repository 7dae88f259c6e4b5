using System.Runtime.InteropServices;

namespace Hopwood.Desktop;

/// <summary>
/// A logout or shutdown (SIGTERM), Ctrl+C (SIGINT) or a closed terminal (SIGHUP) ends the run the way the player's
/// quit does: the game loop notices at its next frame, the quit save runs, and the process exits 0. A second signal
/// while that is under way is left to its default, so a stuck game can still be stopped.
/// </summary>
public sealed class QuitSignals : IDisposable
{
    private static readonly PosixSignal[] Signals = { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP };
    private readonly List<PosixSignalRegistration> registrations = new();
    // Written by the runtime's signal thread, read by the game loop.
    private volatile int received;

    public bool requested => received != 0;

    /// <summary>The signal that asked for the quit ("SIGTERM"), or null.</summary>
    public string signalName => received switch
    {
        0 => null,
        var s when s == (int)PosixSignal.SIGTERM => "SIGTERM",
        var s when s == (int)PosixSignal.SIGINT => "SIGINT",
        var s when s == (int)PosixSignal.SIGHUP => "SIGHUP",
        var s => "signal " + s,
    };

    public static QuitSignals Listen()
    {
        var q = new QuitSignals();
        foreach (var s in Signals)
        {
            try { q.registrations.Add(PosixSignalRegistration.Create(s, q.OnSignal)); }
            catch (PlatformNotSupportedException) { }
        }
        return q;
    }

    /// <summary>
    /// A write past the file-size limit (ulimit -f) would end the process by SIGXFSZ in the middle of a save; ignored,
    /// the write fails with an error instead, which the game meets as it meets a full disk.
    /// </summary>
    public static void IgnoreFileSizeLimit()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { signal(SIGXFSZ, SIG_IGN); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    // Linux's number for SIGXFSZ on every architecture the game runs on; SIG_IGN is the handler value 1.
    private const int SIGXFSZ = 25;
    private static readonly IntPtr SIG_IGN = 1;

    [DllImport("libc", SetLastError = true)]
    private static extern IntPtr signal(int signum, IntPtr handler);

    private void OnSignal(PosixSignalContext context)
    {
        if (received != 0) return;
        received = (int)context.Signal;
        context.Cancel = true;
    }

    public void Dispose()
    {
        foreach (var r in registrations) r.Dispose();
        registrations.Clear();
    }
}
