namespace Hopwood.Engine;

/// <summary>Reads a small file the player may have edited or replaced, through <see cref="SafeFile"/>: only a regular
/// file (a FIFO would block the game, a device would never end) and never more than a bound.</summary>
public static class BoundedFile
{
    /// <summary>The file's bytes; null with <paramref name="why"/> when it is missing, not a regular file, larger
    /// than <paramref name="maxBytes"/> or unreadable.</summary>
    public static byte[] TryRead(string path, int maxBytes, out string why)
    {
        why = null;
        try
        {
            var kind = SafeFile.KindOf(path);
            if (kind == FileKind.Missing) { why = "missing"; return null; }
            if (kind != FileKind.Regular) { why = "not a regular file"; return null; }
            return SafeFile.ReadAllBytes(path, maxBytes);
        }
        catch (FileNotFoundException) { why = "missing"; return null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            why = e.Message;
            return null;
        }
    }

    /// <summary>True for a regular file, following symbolic links.</summary>
    public static bool IsRegularFile(string path)
    {
        try { return SafeFile.KindOf(path) == FileKind.Regular; }
        catch (IOException) { return false; }
    }
}
