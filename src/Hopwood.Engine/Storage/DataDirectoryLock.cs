using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Hopwood.Engine;

/// <summary>
/// One copy of the game per data directory. Two copies on one save would each write their own progress over the
/// other's, the last to save silently winning, so the first copy holds an exclusive lock on a small file there for
/// as long as it runs. The lock is the system's (flock): it goes with the process, so a copy that crashed or was
/// killed leaves nothing behind that could keep the next start out. The file itself only names the holder's process.
/// </summary>
public sealed class DataDirectoryLock : IDisposable
{
    public const string FileName = "hopwood.lock";
    const int MaxFileBytes = 64;

    readonly FileStream stream;

    DataDirectoryLock(FileStream stream) => this.stream = stream;

    /// <summary>
    /// Takes the lock of <paramref name="directory"/>. Null when another copy holds it (<paramref name="heldBy"/>
    /// then says which, as far as its file tells) or when it can't be taken at all (<paramref name="problem"/>: the
    /// game then plays on unguarded, as it did before there was a lock).
    /// </summary>
    public static DataDirectoryLock TryTake(string directory, out string heldBy, out string problem)
    {
        heldBy = problem = null;
        string path = Path.Combine(directory, FileName);
        FileStream fs = null;
        try
        {
            // Only a file of our own making is opened: a FIFO would block, a link could lead anywhere.
            FileKind kind = SafeFile.KindOf(path, followLinks: false);
            if (kind is not (FileKind.Missing or FileKind.Regular))
                throw SafeFile.NotRegular(path, kind);
            fs = Open(path);
            if (!Exclusive(fs))
            {
                heldBy = Holder(fs);
                fs.Dispose();
                return null;
            }
            NameHolder(fs);
            return new DataDirectoryLock(fs);
        }
        catch (IOException e) when (e.HResult == SharingViolation)
        {
            heldBy = "another process";
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            fs?.Dispose();
            problem = e.Message;
            return null;
        }
    }

    // On Linux the file is opened by the system call itself: the runtime's own FileStream takes a lock of its own
    // kind on every open, which would stand in the way of ours and of reading the holder's process id.
    static FileStream Open(string path)
    {
        if (!OperatingSystem.IsLinux())
            return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read, 1);
        // Closed on exec: a program the game starts (the browser for a link) must not inherit the lock and keep it.
        int fd = open(path, OpenReadWrite | OpenCreate | OpenCloseOnExec, Convert.ToInt32("644", 8));
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            throw new IOException($"{path} can't be opened: {Marshal.GetPInvokeErrorMessage(errno)}");
        }
        return new FileStream(new SafeFileHandle(fd, ownsHandle: true), FileAccess.ReadWrite, 1);
    }

    static bool Exclusive(FileStream fs)
    {
        if (OperatingSystem.IsLinux())
        {
            if (flock(fs.SafeFileHandle.DangerousGetHandle().ToInt32(), LockExclusive | LockNonBlocking) == 0)
                return true;
            int errno = Marshal.GetLastPInvokeError();
            if (errno == EWOULDBLOCK) return false;
            throw new IOException($"{fs.Name} can't be locked: {Marshal.GetPInvokeErrorMessage(errno)}");
        }
        // Elsewhere the open's share mode does the work: a second copy's open already failed.
        return true;
    }

    // The process id is for the second copy's message only: the lock holds without it (on a full disk, say).
    static void NameHolder(FileStream fs)
    {
        try
        {
            byte[] pid = Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n");
            fs.SetLength(0);
            fs.Write(pid);
            fs.Flush();
        }
        catch (Exception e) when (e is IOException or ArgumentOutOfRangeException) { }
    }

    // What the holder wrote: its process id, if the file holds one.
    static string Holder(FileStream fs)
    {
        try
        {
            var buffer = new byte[MaxFileBytes];
            fs.Position = 0;
            int n = fs.Read(buffer, 0, buffer.Length);
            string text = Encoding.ASCII.GetString(buffer, 0, n).Trim();
            return int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int pid) ? $"process {pid}" : "another process";
        }
        catch (IOException) { return "another process"; }
    }

    public void Dispose() => stream.Dispose();

    // Linux's numbers, the same on every architecture it runs the game on.
    const int LockExclusive = 2, LockNonBlocking = 4, EWOULDBLOCK = 11;
    const int SharingViolation = unchecked((int)0x80070020);
    const int OpenReadWrite = 2, OpenCreate = 0x40, OpenCloseOnExec = 0x80000;

    [DllImport("libc", SetLastError = true)]
    static extern int flock(int fd, int operation);

    [DllImport("libc", SetLastError = true)]
    static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);
}
