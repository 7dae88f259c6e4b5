using System.Text.RegularExpressions;

namespace Hopwood.Engine;

/// <summary>Replaces a file so that a crash or power cut leaves either the old or the new content, never a mix:
/// write a temporary file beside it, flush it to disk, rename it over the old one. A link is written through to the
/// file it points at, and only a regular file is ever replaced: a device, FIFO or folder in its place is refused.</summary>
public static partial class AtomicFile
{
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        string target = FinalTarget(path);
        SafeFile.RequireRegularOrMissing(target);
        var dir = Path.GetDirectoryName(target)!;
        Directory.CreateDirectory(dir);
        var tmp = Path.Combine(dir, "." + Path.GetFileName(target) + "." + Environment.ProcessId + ".tmp");
        try
        {
            // Unbuffered: the bytes are already whole in memory, and a save in play then costs no 4 KB buffer.
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None, 0, FileOptions.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, target, overwrite: true);
        }
        // The runtime reports a write past the process's file-size limit (ulimit -f) this way; to the game it is a
        // disk that takes no more, like a full one.
        catch (ArgumentOutOfRangeException e)
        {
            try { File.Delete(tmp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw new IOException($"{target} can't be written: it would pass the limit on the size of files this process may write", e);
        }
        catch
        {
            try { File.Delete(tmp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }

    public static void WriteAllText(string path, string text) => WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>The file a path ends at once every link on the way is followed (the path itself when it is no link).</summary>
    public static string FinalTarget(string path)
    {
        string full = Path.GetFullPath(path);
        FileSystemInfo link;
        try { link = File.ResolveLinkTarget(full, returnFinalTarget: true); }
        catch (FileNotFoundException) { return full; }
        catch (DirectoryNotFoundException) { return full; }
        return link != null ? Path.GetFullPath(link.FullName) : full;
    }

    /// <summary>
    /// Removes the temporary files that runs killed in the middle of a write left in <paramref name="directory"/>:
    /// only regular files named ".&lt;name&gt;.&lt;pid&gt;.tmp" whose process is gone. Returns how many went.
    /// </summary>
    public static int RemoveStaleTemporaries(string directory)
    {
        int removed = 0;
        IEnumerable<string> names;
        try { names = Directory.EnumerateFiles(directory, ".*.tmp"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return 0; }
        try
        {
            foreach (string path in names)
            {
                var m = TemporaryName().Match(Path.GetFileName(path));
                if (!m.Success || !int.TryParse(m.Groups[1].ValueSpan, out int pid) || ProcessAlive(pid)) continue;
                if (SafeFile.KindOf(path, followLinks: false) != FileKind.Regular) continue;
                try { File.Delete(path); removed++; }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return removed;
    }

    [GeneratedRegex(@"^\..+\.([0-9]{1,9})\.tmp$")]
    private static partial Regex TemporaryName();

    static bool ProcessAlive(int pid)
    {
        if (pid == Environment.ProcessId) return true;
        if (OperatingSystem.IsLinux()) return Directory.Exists("/proc/" + pid);
        try { using var p = System.Diagnostics.Process.GetProcessById(pid); return !p.HasExited; }
        catch (ArgumentException) { return false; }
        catch (InvalidOperationException) { return false; }
    }
}
