namespace Hopwood.Engine;

/// <summary>Where the player's files live: the data directory given on the command line, else
/// $XDG_DATA_HOME/hopwood, else ~/.local/share/hopwood.</summary>
public static class Storage
{
    private static string overrideDirectory;
    // The environment is read once a run: the inbox check asks for the directory every second.
    private static string defaultDirectory;

    public static string dataDirectory => overrideDirectory ?? (defaultDirectory ??= DefaultDataDirectory());

    private static string DefaultDataDirectory()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var baseDir = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(baseDir, "hopwood");
    }

    /// <summary>Uses <paramref name="directory"/> for every file of the game from now on (null: the default).</summary>
    public static void SetDataDirectory(string directory)
    {
        overrideDirectory = directory == null ? null : Path.GetFullPath(directory);
        if (overrideDirectory != null) Directory.CreateDirectory(overrideDirectory);
    }

    public static string PathOf(string fileName) => Path.Combine(dataDirectory, fileName);

    /// <summary>Where the player's settings live: the data directory given on the command line, else
    /// $XDG_CONFIG_HOME/hopwood, else ~/.config/hopwood.</summary>
    public static string configDirectory
    {
        get
        {
            if (overrideDirectory != null) return overrideDirectory;
            var xdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
            var baseDir = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
                ? xdg
                : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
            return Path.Combine(baseDir, "hopwood");
        }
    }

    public static string ConfigPathOf(string fileName) => Path.Combine(configDirectory, fileName);
}
