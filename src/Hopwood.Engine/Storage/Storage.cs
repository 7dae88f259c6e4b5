namespace Hopwood.Engine;

/// <summary>
/// The one place that says where the player's files live (see <see cref="UserFolders"/> for the rules). Whatever the
/// game keeps for the player goes under <see cref="dataDirectory"/> (<see cref="PathOf"/>), the settings under
/// <see cref="configDirectory"/>, the log under <see cref="logDirectory"/>.
/// </summary>
public static class Storage
{
    private static UserFolders chosen;
    // Worked out once a run: the inbox check asks for the directory every second.
    private static UserFolders defaults;

    private static UserFolders folders => chosen ?? (defaults ??= UserFolders.Find(FolderContext.OfThisMachine(), null));

    public static string dataDirectory => folders.data;

    /// <summary>Why this run writes none of the player's progress (another copy of the game has the data
    /// directory), or null when it does. Whatever keeps progress asks before it writes.</summary>
    public static string progressNotWrittenBecause { get; set; }
    public static string configDirectory => folders.config;
    public static string logDirectory => folders.log;

    /// <summary>Uses <paramref name="directory"/> for every file of the game from now on (null: the default).</summary>
    public static void SetDataDirectory(string directory)
    {
        progressNotWrittenBecause = null;
        if (directory == null) { chosen = null; return; }
        chosen = UserFolders.InOne(Path.GetFullPath(directory));
        Directory.CreateDirectory(chosen.data);
    }

    /// <summary>Works out the folders from the command line's --data-dir (or null) and the machine, takes over a save
    /// that an earlier version left in its old place, and uses them from now on. Returns what the log should say
    /// about the move, or null. A folder that can't be worked out throws <see cref="UserFolderException"/>.</summary>
    public static string Choose(FolderContext context, string dataDirOption)
    {
        var found = UserFolders.Find(context, dataDirOption);
        string note = TakeOverLegacy(found);
        Directory.CreateDirectory(found.data);
        chosen = found;
        progressNotWrittenBecause = null;
        return note;
    }

    /// <summary>A save in the folder earlier versions used (only on systems where that differs from today's) is moved to
    /// today's folder, or used where it is when it can't be moved, so no player's progress is left behind.</summary>
    internal static string TakeOverLegacy(UserFolders f)
    {
        if (f.legacyData == null || !Directory.Exists(f.legacyData) || Directory.Exists(f.data)) return null;
        string note;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(f.data)!);
            Directory.Move(f.legacyData, f.data);
            note = $"Moved the save folder from {f.legacyData} to {f.data}";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            note = $"The save folder {f.legacyData} can't be moved to {f.data} ({e.Message}): it is used where it is";
            f.data = f.legacyData;
            if (f.legacyConfig != null) f.config = f.legacyConfig;
            return note;
        }
        // The settings of that version sat in a folder of their own.
        if (f.legacyConfig != null && f.legacyConfig != f.legacyData && Directory.Exists(f.legacyConfig))
        {
            foreach (var file in Directory.GetFiles(f.legacyConfig))
            {
                string target = Path.Combine(f.config, Path.GetFileName(file));
                try
                {
                    Directory.CreateDirectory(f.config);
                    if (!File.Exists(target)) File.Move(file, target);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
        return note;
    }

    public static string PathOf(string fileName) => Path.Combine(dataDirectory, fileName);

    public static string ConfigPathOf(string fileName) => Path.Combine(configDirectory, fileName);

    public static string LogPathOf(string fileName) => Path.Combine(logDirectory, fileName);
}

/// <summary>A file's path in the data directory, joined again only when the directory changes: the save and the
/// preferences are written after every gem, and a path made each time would be garbage each time.</summary>
public sealed class DataFilePath
{
    // One object for the pair, so a reader on another thread never sees a path beside the wrong directory.
    sealed record Joined(string directory, string path);
    private readonly string name;
    private readonly bool appended;
    private Joined joined;

    /// <param name="name">The file's name.</param>
    /// <param name="appended">The name is put after the directory as it stands (it starts with its own separator)
    /// instead of joined as a path.</param>
    public DataFilePath(string name, bool appended = false)
    {
        this.name = name;
        this.appended = appended;
    }

    public string path
    {
        get
        {
            string dir = Storage.dataDirectory;
            Joined known = Volatile.Read(ref joined);
            if (known == null || !ReferenceEquals(known.directory, dir))
            {
                known = new Joined(dir, appended ? dir + name : Storage.PathOf(name));
                Volatile.Write(ref joined, known);
            }
            return known.path;
        }
    }
}
