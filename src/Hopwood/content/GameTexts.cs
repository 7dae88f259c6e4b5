using System.Globalization;

namespace Hopwood.Content;

/// <summary>
/// Every text the player reads, looked up by key from one table per language in content/texts ("en.txt": key = text,
/// the notation explained at the file's top). A translation is a copy of the file under its language's name with
/// <see cref="Language"/> set to it. Keys stay literal at the call sites (<c>GameTexts.Get("menu.quit")</c>), so a
/// test can find each one in the table. Log lines, scene, object and file names are not texts and stay in code.
/// </summary>
public static class GameTexts
{
    public const string Folder = "texts";
    /// <summary>The one place the language is chosen.</summary>
    public const string Language = "en";
    // A table of a few hundred short lines is a few kilobytes.
    public const int MaxBytes = 256 * 1024;

    static readonly object gate = new();
    static Dictionary<string, string> table;
    static string tableFile;

    /// <summary>The file a content folder's table is read from.</summary>
    public static string PathIn(string contentDir) => Path.Combine(contentDir, Folder, Language + ".txt");

    /// <summary>Reads the table from a content folder (a regular file, at most <see cref="MaxBytes"/>) and makes it
    /// the one lookups use. A malformed line throws with the file and line; the old table stays then.</summary>
    public static void Load(string contentDir)
    {
        string path = PathIn(contentDir);
        var read = Read(path);
        lock (gate)
        {
            table = read;
            tableFile = path;
        }
    }

    public static Dictionary<string, string> Read(string path) =>
        Parse(SafeFile.ReadAllLines(path, MaxBytes), Folder + "/" + Path.GetFileName(path));

    /// <summary>Parses a table's lines; <paramref name="file"/> is how errors name it.</summary>
    public static Dictionary<string, string> Parse(IReadOnlyList<string> lines, string file)
    {
        var texts = new Dictionary<string, string>(StringComparer.Ordinal);
        for (int i = 0; i < lines.Count; i++)
        {
            string line = lines[i].Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            int eq = line.IndexOf('=');
            if (eq < 0) throw Fail(file, i, "a text line reads 'key = text'");
            string key = line[..eq].Trim();
            if (!IsKey(key)) throw Fail(file, i, $"'{key}' is not a key (lower-case letters, digits, '.' and '_')");
            if (texts.ContainsKey(key)) throw Fail(file, i, $"'{key}' is given twice");
            texts[key] = Unescaped(line[(eq + 1)..].Trim(), file, i);
        }
        return texts;
    }

    /// <summary>The text of a key. A key the table lacks is a fault of the build and stops the game.</summary>
    public static string Get(string key)
    {
        var t = Table(out string file);
        if (t.TryGetValue(key, out var text)) return text;
        throw new KeyNotFoundException($"{file}: no text for the key '{key}'");
    }

    /// <summary>The text of a key named by data rather than code (a film's caption), if the table has it.</summary>
    public static bool TryGet(string key, out string text)
    {
        text = null;
        return key != null && Table(out _).TryGetValue(key, out text);
    }

    /// <summary>The text of a key with {0}, {1}.. replaced by the values (numbers written the same in any locale).
    /// Other braces, such as a key prompt's {jump}, are left for the prompt.</summary>
    public static string Format(string key, params object[] values)
    {
        string text = Get(key);
        // One pass, so a value that itself holds "{1}" (a map's title) is put in as it is.
        var sb = new System.Text.StringBuilder(text.Length + 16);
        for (int i = 0; i < text.Length; i++)
        {
            if (text[i] == '{' && i + 2 < text.Length && text[i + 2] == '}' && text[i + 1] is >= '0' and <= '9'
                && text[i + 1] - '0' < values.Length)
            {
                sb.Append(Convert.ToString(values[text[i + 1] - '0'], CultureInfo.InvariantCulture));
                i += 2;
            }
            else sb.Append(text[i]);
        }
        return sb.ToString();
    }

    /// <summary>Every key of the table in use, for the checks over the game's texts.</summary>
    public static IReadOnlyDictionary<string, string> All => Table(out _);

    static Dictionary<string, string> Table(out string file)
    {
        lock (gate)
        {
            // Lookups before the art has loaded (a tool, a headless test) read the shipped table.
            if (table == null)
            {
                string path = PathIn(GameArt.contentDir ?? GameArt.DefaultContentDir);
                table = Read(path);
                tableFile = path;
            }
            file = tableFile;
            return table;
        }
    }

    static bool IsKey(string key)
    {
        if (key.Length == 0) return false;
        foreach (char c in key)
            if (!(c is >= 'a' and <= 'z' or >= '0' and <= '9' or '.' or '_')) return false;
        return true;
    }

    // "\n" breaks a line and "\\" is a backslash; nothing else follows a backslash.
    static string Unescaped(string text, string file, int line)
    {
        if (text.IndexOf('\\') < 0) return text;
        var sb = new System.Text.StringBuilder(text.Length);
        for (int i = 0; i < text.Length; i++)
        {
            if (text[i] != '\\') { sb.Append(text[i]); continue; }
            char next = i + 1 < text.Length ? text[i + 1] : '\0';
            if (next == 'n') sb.Append('\n');
            else if (next == '\\') sb.Append('\\');
            else throw Fail(file, line, "a backslash is followed by n (a line break) or another backslash");
            i++;
        }
        return sb.ToString();
    }

    static InvalidDataException Fail(string file, int line, string why) => new($"{file} line {line + 1}: {why}");
}
