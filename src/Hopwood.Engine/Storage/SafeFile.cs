using System.Runtime.InteropServices;
using System.Text;

namespace Hopwood.Engine;

public enum FileKind { Missing, Regular, Directory, Other }

/// <summary>What tells one version of a file from the next: its identity, size and last change (since 1970, UTC).
/// All zero when the file is missing.</summary>
public readonly record struct FileStamp(ulong inode, long size, long changedSeconds, int changedNanoseconds);

/// <summary>
/// The one way the game reads its files and checks the ones it writes: only a regular file (or none) is touched, and a
/// read never takes more than a stated number of bytes. A FIFO, a device or a socket in a file's place would block the
/// game thread or feed it without end (/dev/zero reports a size of 0), so it is refused before it is opened.
/// </summary>
public static class SafeFile
{
    /// <summary>What stands at <paramref name="path"/>; links are followed unless <paramref name="followLinks"/> is false.</summary>
    public static FileKind KindOf(string path, bool followLinks = true)
    {
        if (OperatingSystem.IsLinux())
        {
            try { return LinuxKindOf(path, followLinks); }
            catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException) { }
        }
        // Elsewhere only files and folders can be told apart; the size bound still holds.
        if (File.Exists(path)) return FileKind.Regular;
        if (Directory.Exists(path)) return FileKind.Directory;
        return FileKind.Missing;
    }

    /// <summary>Throws <see cref="IOException"/> unless <paramref name="path"/> is a regular file or absent: the check
    /// made before a file is created or appended to.</summary>
    public static void RequireRegularOrMissing(string path)
    {
        var kind = KindOf(path);
        if (kind is FileKind.Missing or FileKind.Regular) return;
        throw NotRegular(path, kind);
    }

    /// <summary>The whole file, at most <paramref name="maxBytes"/> long. A missing file throws
    /// <see cref="FileNotFoundException"/>; anything that isn't a regular file, or is longer, <see cref="IOException"/>.</summary>
    public static byte[] ReadAllBytes(string path, int maxBytes)
    {
        var kind = KindOf(path);
        if (kind == FileKind.Missing) throw new FileNotFoundException($"{path} does not exist", path);
        if (kind != FileKind.Regular) throw NotRegular(path, kind);
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, FileOptions.None);
        // The reported length is only a hint (files under /proc report 0): the bound is kept while reading.
        long reported = fs.Length;
        if (reported > maxBytes) throw TooLarge(path, reported, maxBytes);
        // Sized to the reported length, so the usual file is read into its final array with no copy: one more byte
        // read once it is full tells whether the file went on (it grew, or reported nothing).
        var buffer = new byte[reported];
        int total = 0;
        while (true)
        {
            if (total == buffer.Length)
            {
                int more = fs.ReadByte();
                if (more < 0) break;
                if (total >= maxBytes) throw TooLarge(path, total + 1L, maxBytes);
                Array.Resize(ref buffer, (int)Math.Min(Math.Max((long)buffer.Length * 2, 4096), maxBytes));
                buffer[total++] = (byte)more;
                continue;
            }
            int n = fs.Read(buffer, total, buffer.Length - total);
            if (n == 0) break;
            total += n;
        }
        if (total != buffer.Length) Array.Resize(ref buffer, total);
        return buffer;
    }

    /// <summary>The file as UTF-8 text, under the same rules as <see cref="ReadAllBytes"/>.</summary>
    public static string ReadAllText(string path, int maxBytes)
    {
        byte[] bytes = ReadAllBytes(path, maxBytes);
        // A byte-order mark is dropped, as File.ReadAllText would.
        int skip = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
        return Encoding.UTF8.GetString(bytes, skip, bytes.Length - skip);
    }

    /// <summary>The lines of a text file read by <see cref="ReadAllText"/> ("\n" or "\r\n" ends a line).</summary>
    public static List<string> ReadAllLines(string path, int maxBytes)
    {
        var lines = new List<string>();
        using var reader = new StringReader(ReadAllText(path, maxBytes));
        for (string line = reader.ReadLine(); line != null; line = reader.ReadLine()) lines.Add(line);
        return lines;
    }

    /// <summary>Opens a file for appending, refusing anything but a regular file or none (a FIFO would block the open).
    /// Unbuffered: whoever appends has the whole record in memory and writes it at once.</summary>
    public static FileStream OpenAppend(string path)
    {
        RequireRegularOrMissing(path);
        return new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, 0);
    }

    public static IOException NotRegular(string path, FileKind kind) =>
        new($"{path} is {(kind == FileKind.Directory ? "a directory" : "not a regular file")}; it is left alone");

    static IOException TooLarge(string path, long size, int maxBytes) =>
        new($"{path} is larger than {maxBytes} bytes ({(size > maxBytes ? size + " or more" : size.ToString())}); it is not read");

    // statx's record has the same layout on every Linux architecture, unlike stat's.
    const int AtFdCwd = -100;
    const int AtSymlinkNoFollow = 0x100;
    const uint StatxType = 0x1;
    const int StatxModeOffset = 28;
    const int TypeMask = 0xF000, TypeRegular = 0x8000, TypeDirectory = 0x4000;
    const int ENOENT = 2, ENOTDIR = 20;

    [DllImport("libc", SetLastError = true)]
    static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string pathname, int flags, uint mask, byte[] statxbuf);

    [DllImport("libc", SetLastError = true, EntryPoint = "statx")]
    static extern int statxBytes(int dirfd, byte[] pathname, int flags, uint mask, byte[] statxbuf);

    const uint StatxIno = 0x100, StatxSize = 0x200, StatxMtime = 0x40;
    const int StatxInoOffset = 32, StatxSizeOffset = 40, StatxMtimeOffset = 112;

    /// <summary>The path as <see cref="StampOf"/> takes it, made once per watched file.</summary>
    public static byte[] NativePath(string path) => Encoding.UTF8.GetBytes(path + "\0");

    /// <summary>The file's stamp (links followed); a missing or unreadable file gives the empty stamp. Asking
    /// allocates nothing on Linux, so a file can be watched every few frames.</summary>
    public static FileStamp StampOf(byte[] nativePath)
    {
        if (OperatingSystem.IsLinux())
        {
            try
            {
                var buf = statxBuffer ??= new byte[256];
                if (statxBytes(AtFdCwd, nativePath, 0, StatxType | StatxIno | StatxSize | StatxMtime, buf) != 0) return default;
                return new FileStamp(BitConverter.ToUInt64(buf, StatxInoOffset), BitConverter.ToInt64(buf, StatxSizeOffset),
                    BitConverter.ToInt64(buf, StatxMtimeOffset), BitConverter.ToInt32(buf, StatxMtimeOffset + 8));
            }
            catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException) { }
        }
        string path = Encoding.UTF8.GetString(nativePath, 0, Math.Max(0, nativePath.Length - 1));
        var info = new FileInfo(path);
        if (!info.Exists) return default;
        long ticks = (info.LastWriteTimeUtc - DateTime.UnixEpoch).Ticks;
        return new FileStamp(0, info.Length, ticks / TimeSpan.TicksPerSecond, (int)(ticks % TimeSpan.TicksPerSecond) * 100);
    }

    [ThreadStatic] static byte[] statxBuffer;

    static FileKind LinuxKindOf(string path, bool followLinks)
    {
        var buf = statxBuffer ??= new byte[256];
        if (statx(AtFdCwd, path, followLinks ? 0 : AtSymlinkNoFollow, StatxType, buf) != 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            if (errno is ENOENT or ENOTDIR) return FileKind.Missing;
            throw new IOException($"{path} can't be examined: {Marshal.GetPInvokeErrorMessage(errno)}");
        }
        int type = BitConverter.ToUInt16(buf, StatxModeOffset) & TypeMask;
        return type switch { TypeRegular => FileKind.Regular, TypeDirectory => FileKind.Directory, _ => FileKind.Other };
    }
}
