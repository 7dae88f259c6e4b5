using System.Runtime.InteropServices;

namespace Hopwood.Engine;

/// <summary>Reads a small file the player may have edited or replaced: only a regular file (a FIFO would block the
/// game, a device would never end) and never more than a bound.</summary>
public static class BoundedFile
{
    /// <summary>The file's bytes; null with <paramref name="why"/> when it is missing, not a regular file, larger
    /// than <paramref name="maxBytes"/> or unreadable.</summary>
    public static byte[] TryRead(string path, int maxBytes, out string why)
    {
        why = null;
        try
        {
            if (!File.Exists(path)) { why = "missing"; return null; }
            if (!IsRegularFile(path)) { why = "not a regular file"; return null; }
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            var buffer = new byte[Math.Min(maxBytes + 1L, Math.Max(fs.Length + 1, 1))];
            int total = 0, n;
            while (total < buffer.Length && (n = fs.Read(buffer, total, buffer.Length - total)) > 0) total += n;
            if (total > maxBytes || fs.Length > maxBytes) { why = $"larger than {maxBytes} bytes"; return null; }
            return buffer.AsSpan(0, total).ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            why = e.Message;
            return null;
        }
    }

    const uint TypeMask = 0xF000, RegularType = 0x8000;

    /// <summary>True for a regular file, following symbolic links.</summary>
    public static bool IsRegularFile(string path)
    {
        if (!OperatingSystem.IsLinux()) return File.Exists(path) && !Directory.Exists(path);
        int modeOffset = RuntimeInformation.ProcessArchitecture switch
        {
            Architecture.X64 => 24,
            Architecture.Arm64 => 16,
            _ => -1,
        };
        if (modeOffset < 0) return File.Exists(path);
        var buf = new byte[256];
        int rc;
        try { rc = stat(path, buf); }
        catch (EntryPointNotFoundException) { rc = xstat(1, path, buf); }
        if (rc != 0) return false;
        uint mode = BitConverter.ToUInt32(buf, modeOffset);
        return (mode & TypeMask) == RegularType;
    }

    [DllImport("libc", EntryPoint = "stat", SetLastError = true)]
    private static extern int stat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, byte[] buf);

    // glibc before 2.33 only exports the versioned form.
    [DllImport("libc", EntryPoint = "__xstat", SetLastError = true)]
    private static extern int xstat(int version, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, byte[] buf);
}
