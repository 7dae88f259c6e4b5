namespace Hopwood.Engine;

public enum HostOs { Linux, Windows, MacOS }

/// <summary>A folder the player didn't name and the game can't work out without guessing (HOME pointing nowhere, a
/// name that isn't valid text): the game says so and stops rather than keep the save somewhere the player won't look.</summary>
public sealed class UserFolderException(string message) : Exception(message);

/// <summary>What the folders are worked out from: the system, its environment and the account's own folders. The
/// running machine's comes from <see cref="OfThisMachine"/>; tests make one for any system.</summary>
public sealed class FolderContext
{
    public HostOs os;
    /// <summary>Environment variables (missing ones absent or empty).</summary>
    public IReadOnlyDictionary<string, string> environment;
    /// <summary>The account's home folder from the user database, used when HOME is not set at all.</summary>
    public string accountHome;
    /// <summary>Windows' roaming and local application data folders.</summary>
    public string appData, localAppData;

    public string Variable(string name) => environment.TryGetValue(name, out var v) ? v : null;

    // Only the variables the rules below read: the folders are worked out once a run.
    private static readonly string[] Variables =
        ["HOME", "USERPROFILE", "XDG_DATA_HOME", "XDG_CONFIG_HOME", "XDG_STATE_HOME", UserFolders.OverrideVariable];

    public static FolderContext OfThisMachine()
    {
        var env = new Dictionary<string, string>();
        foreach (var name in Variables)
            if (Environment.GetEnvironmentVariable(name) is { } v) env[name] = v;
        var os = OperatingSystem.IsWindows() ? HostOs.Windows : OperatingSystem.IsMacOS() ? HostOs.MacOS : HostOs.Linux;
        // DoNotVerify: the folder's existence is judged below, with a message, not turned into an empty path.
        const Environment.SpecialFolderOption raw = Environment.SpecialFolderOption.DoNotVerify;
        return new FolderContext
        {
            os = os,
            environment = env,
            accountHome = os == HostOs.Windows ? null : AccountHome(),
            appData = os == HostOs.Windows ? Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, raw) : null,
            localAppData = os == HostOs.Windows ? Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, raw) : null,
        };
    }

    // .NET reads HOME first and only then the user database; with HOME hidden it answers from the database alone.
    private static string AccountHome()
    {
        string home = Environment.GetEnvironmentVariable("HOME");
        if (!string.IsNullOrEmpty(home)) return null;
        return Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);
    }
}

/// <summary>
/// Where the player's files go. <see cref="data"/> holds the save, the preferences, the analytics and inbox files and
/// anything else the game keeps for the player (their own levels, the lock of a running copy); <see cref="config"/> the
/// settings; <see cref="log"/> the log. A folder named by --data-dir or HOPWOOD_USER_DIR holds all three. Otherwise each
/// system's own places: Linux the XDG folders, Windows %APPDATA%\Hopwood (the log in %LOCALAPPDATA%\Hopwood),
/// macOS ~/Library/Application Support/Hopwood (the log in ~/Library/Logs/Hopwood).
/// </summary>
public sealed class UserFolders
{
    public const string OverrideVariable = "HOPWOOD_USER_DIR";
    private const string LinuxName = "hopwood", AppName = "Hopwood";

    public string data, config, log;
    /// <summary>Where earlier versions kept the save on this system, when that differs from <see cref="data"/>
    /// (on Windows and macOS they used the Linux folders under the home folder).</summary>
    public string legacyData, legacyConfig;

    /// <summary>All three in one folder.</summary>
    public static UserFolders InOne(string directory) => new() { data = directory, config = directory, log = directory };

    /// <param name="dataDirOption">--data-dir as given, or null.</param>
    public static UserFolders Find(FolderContext c, string dataDirOption)
    {
        if (dataDirOption != null) return InOne(Named("--data-dir", dataDirOption));
        if (!string.IsNullOrEmpty(c.Variable(OverrideVariable))) return InOne(Named(OverrideVariable, c.Variable(OverrideVariable)));
        return c.os switch
        {
            HostOs.Windows => Windows(c),
            HostOs.MacOS => MacOS(c),
            _ => Linux(c),
        };
    }

    private static UserFolders Linux(FolderContext c) => new()
    {
        data = Path.Combine(XdgBase(c, "XDG_DATA_HOME", ".local", "share"), LinuxName),
        config = Path.Combine(XdgBase(c, "XDG_CONFIG_HOME", ".config"), LinuxName),
        log = Path.Combine(XdgBase(c, "XDG_STATE_HOME", ".local", "state"), LinuxName),
    };

    private static UserFolders MacOS(FolderContext c)
    {
        string home = Home(c);
        string support = Path.Combine(home, "Library", "Application Support", AppName);
        return new UserFolders
        {
            data = support,
            config = support,
            log = Path.Combine(home, "Library", "Logs", AppName),
            legacyData = LegacyPlace(c, home, "XDG_DATA_HOME", ".local", "share"),
            legacyConfig = LegacyPlace(c, home, "XDG_CONFIG_HOME", ".config"),
        };
    }

    private static UserFolders Windows(FolderContext c)
    {
        string roaming = KnownFolder("the application data folder (%APPDATA%)", c.appData);
        string local = KnownFolder("the local application data folder (%LOCALAPPDATA%)", c.localAppData);
        string profile = c.Variable("USERPROFILE");
        bool hasProfile = !string.IsNullOrEmpty(profile) && !profile.Contains('\uFFFD') && Path.IsPathRooted(profile);
        return new UserFolders
        {
            data = Path.Combine(roaming, AppName),
            config = Path.Combine(roaming, AppName),
            log = Path.Combine(local, AppName),
            legacyData = hasProfile ? LegacyPlace(c, profile, "XDG_DATA_HOME", ".local", "share") : null,
            legacyConfig = hasProfile ? LegacyPlace(c, profile, "XDG_CONFIG_HOME", ".config") : null,
        };
    }

    // Earlier versions worked the folder out the Linux way on every system.
    private static string LegacyPlace(FolderContext c, string home, string variable, params string[] underHome)
    {
        string xdg = c.Variable(variable);
        string baseDir = !string.IsNullOrEmpty(xdg) && !xdg.Contains('\uFFFD') && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine([home, .. underHome]);
        return Path.Combine(baseDir, LinuxName);
    }

    // XDG: a variable that is unset, empty or relative is to be ignored, and the default under HOME used.
    private static string XdgBase(FolderContext c, string variable, params string[] underHome)
    {
        string xdg = c.Variable(variable);
        if (!string.IsNullOrEmpty(xdg))
        {
            Text(variable, xdg);
            if (Path.IsPathRooted(xdg)) return xdg;
        }
        return Path.Combine([Home(c), .. underHome]);
    }

    private static string Home(FolderContext c)
    {
        string home = c.Variable("HOME");
        if (string.IsNullOrEmpty(home))
        {
            // HOME unset: the system's own answer, the account's home in the user database.
            if (string.IsNullOrEmpty(c.accountHome))
                throw new UserFolderException($"HOME is not set and the account has no home folder, so there is nowhere to keep the save. Set HOME, {OverrideVariable} or use --data-dir DIR.");
            home = c.accountHome;
        }
        Text("HOME", home);
        if (!Path.IsPathRooted(home))
            throw new UserFolderException($"HOME is \"{home}\", not a full path, so the save would land under whatever folder the game starts in. Set HOME to your home folder, or use {OverrideVariable} or --data-dir DIR.");
        if (!Directory.Exists(home))
            throw new UserFolderException($"HOME is \"{home}\", which does not exist, so there is nowhere to keep the save. Set HOME to your home folder, or use {OverrideVariable} or --data-dir DIR.");
        return home;
    }

    private static string KnownFolder(string what, string path)
    {
        if (string.IsNullOrEmpty(path))
            throw new UserFolderException($"Windows gives no path for {what}, so there is nowhere to keep the save. Use {OverrideVariable} or --data-dir DIR.");
        Text(what, path);
        return path;
    }

    private static string Named(string source, string directory)
    {
        Text(source, directory);
        try { return Path.GetFullPath(directory); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new UserFolderException($"{source} \"{directory}\" can't be used as a folder: {e.Message}");
        }
    }

    // The runtime turns bytes that aren't UTF-8 into U+FFFD when it reads the command line and the environment, so
    // such a name would silently become another folder: the game refuses it instead.
    private static void Text(string source, string value)
    {
        if (value.Contains('\uFFFD'))
            throw new UserFolderException($"{source} \"{value}\" holds bytes that are not valid UTF-8 (shown as \uFFFD), so it can't be opened under its own name. Rename the folder or name another one.");
        if (value.Contains('\0'))
            throw new UserFolderException($"{source} holds a NUL character, which no folder name can.");
    }
}
