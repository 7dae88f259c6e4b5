using System.Globalization;
using System.Text;

namespace Hopwood.Engine;

/// <summary>
/// The integer preferences store: one small text file ("key=value" a line) in the data directory, written atomically
/// on every change so nothing is lost if the game is killed. A damaged line is skipped, not fatal.
/// </summary>
public static class PlayerPrefs
{
    public const string FileName = "prefs.txt";
    // A few keys of a few bytes each: anything near this size is not a file the game wrote.
    public const int MaxFileBytes = 64 * 1024;
    private static readonly Dictionary<string, int> values = new();
    private static string loadedFrom;
    // A file that exists but could not be read may still hold the player's values: it is not written over.
    private static bool keepFile;
    // The last write failed (a full disk): the file is behind memory and is written at the next change or Flush.
    private static bool behind;

    // Every read and write asks for the path.
    private static readonly DataFilePath filePath = new(FileName);
    private static string FilePath => filePath.path;
    // The save after every gem writes the coin count here first: the text and its bytes are built in kept buffers.
    private static readonly StringBuilder text = new();
    private static char[] chars = new char[256];
    private static byte[] bytes = new byte[256];

    private static void EnsureLoaded()
    {
        var path = FilePath;
        if (loadedFrom == path) return;
        loadedFrom = path;
        values.Clear();
        keepFile = false;
        behind = false;
        try
        {
            foreach (var line in SafeFile.ReadAllLines(path, MaxFileBytes))
            {
                int eq = line.LastIndexOf('=');
                if (eq <= 0) continue;
                if (int.TryParse(line.AsSpan(eq + 1), NumberStyles.Integer, CultureInfo.InvariantCulture, out int v))
                    values[Unescape(line[..eq])] = v;
            }
        }
        catch (FileNotFoundException) { }
        catch (DirectoryNotFoundException) { }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            keepFile = true;
            Debug.Log($"Preferences can't be read: {e.Message}. They are kept in memory for this run and the file is left as it is");
        }
    }

    private static bool holding;
    // The game that asked for the hold. A game made after it in the same process (tests make many) is not held by
    // it: a hold left standing by an earlier game would silently keep every later change out of the file.
    private static GameRuntime holder;

    /// <summary>While set, changes are kept in memory only and the file stays as it is; <see cref="ForgetHeld"/>
    /// then drops them. Set for the running game only.</summary>
    public static bool holdWrites => holding && holder == GameRuntime.current;

    public static void HoldWrites()
    {
        holding = true;
        holder = GameRuntime.current;
    }

    /// <summary>Ends <see cref="HoldWrites"/> keeping the values as they are; the next change writes them all.</summary>
    public static void StopHolding()
    {
        holding = false;
        holder = null;
    }

    /// <summary>Ends <see cref="HoldWrites"/>: the values go back to what the file says.</summary>
    public static void ForgetHeld()
    {
        StopHolding();
        Reload();
    }

    public static bool HasKey(string key) { EnsureLoaded(); return values.ContainsKey(key); }
    public static int GetInt(string key, int defaultValue = 0) { EnsureLoaded(); return values.TryGetValue(key, out var v) ? v : defaultValue; }

    public static void SetInt(string key, int value)
    {
        EnsureLoaded();
        if (!behind && values.TryGetValue(key, out var old) && old == value) return;
        values[key] = value;
        Write();
    }

    public static void DeleteKey(string key) { EnsureLoaded(); if (values.Remove(key)) Write(); }
    public static void DeleteAll() { EnsureLoaded(); values.Clear(); Write(); }
    /// <summary>Writes the file again if the last write failed.</summary>
    public static void Save() { EnsureLoaded(); if (behind) Write(); }

    /// <summary>Forgets the loaded values so the next read goes to the file (tests, a new data directory).</summary>
    public static void Reload() => loadedFrom = null;

    private static void Write()
    {
        if (keepFile || holdWrites || Storage.progressNotWrittenBecause != null) return;
        var sb = text.Clear();
        foreach (var (k, v) in values) sb.Append(Escape(k)).Append('=').Append(CultureInfo.InvariantCulture, $"{v}").Append('\n');
        if (chars.Length < sb.Length) chars = new char[Math.Max(sb.Length, chars.Length * 2)];
        sb.CopyTo(0, chars, 0, sb.Length);
        ReadOnlySpan<char> written = chars.AsSpan(0, sb.Length);
        int length = Encoding.UTF8.GetByteCount(written);
        if (bytes.Length < length) bytes = new byte[Math.Max(length, bytes.Length * 2)];
        Encoding.UTF8.GetBytes(written, bytes);
        try
        {
            AtomicFile.WriteAllBytes(FilePath, bytes.AsSpan(0, length));
            if (behind) Debug.Log("Preferences written again");
            behind = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!behind) Debug.Log($"Preferences can't be written: {e.Message}");
            behind = true;
        }
    }

    private static string Escape(string k) => k.Replace("\\", "\\\\").Replace("\n", "\\n").Replace("=", "\\e");
    // One pass, left to right: replacing escapes one kind at a time would read the "\\" of an escaped backslash
    // followed by a plain "e" or "n" as the start of another escape.
    private static string Unescape(string k)
    {
        if (k.IndexOf('\\') < 0) return k;
        var sb = new StringBuilder(k.Length);
        for (int i = 0; i < k.Length; i++)
        {
            char c = k[i];
            if (c == '\\' && i + 1 < k.Length)
            {
                char e = k[++i];
                sb.Append(e switch { 'e' => '=', 'n' => '\n', _ => e });
            }
            else sb.Append(c);
        }
        return sb.ToString();
    }
}
