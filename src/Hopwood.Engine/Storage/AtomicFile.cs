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
        Names names = NamesOf(target);
        string dir = names.directory, tmp = names.temporary;
        // Only a missing folder is made: asking every time would cost a save in play an object it throws away.
        if (SafeFile.KindOf(dir) != FileKind.Directory)
            Directory.CreateDirectory(dir);
        try
        {
            // Straight to the handle: the bytes are already whole in memory, and a save in play then costs no stream
            // or buffer.
            using (var handle = File.OpenHandle(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                RandomAccess.Write(handle, bytes, 0);
                RandomAccess.FlushToDisk(handle);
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

    // A game writes the same few files over and over (the save after every gem, the preferences): their folder and
    // temporary name are worked out once. Each entry is whole before it is shared, so writers on other threads
    // see an old entry or a new one, never half of one.
    sealed record Names(string target, string directory, string temporary);
    static readonly Names[] recent = new Names[4];
    static int nextRecent;

    static Names NamesOf(string target)
    {
        Names[] cache = recent;
        for (int i = 0; i < cache.Length; i++)
        {
            Names known = Volatile.Read(ref cache[i]);
            if (known != null && string.Equals(known.target, target, StringComparison.Ordinal)) return known;
        }
        string dir = Path.GetDirectoryName(target)!;
        var made = new Names(target, dir, Path.Combine(dir, "." + Path.GetFileName(target) + "." + Environment.ProcessId + ".tmp"));
        int slot = (Interlocked.Increment(ref nextRecent) & int.MaxValue) % cache.Length;
        Volatile.Write(ref cache[slot], made);
        return made;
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
