/*
 * Checks how UserFolders.Find turns a FolderContext into data, config and log folders, and how
 * Storage.Choose and TakeOverLegacy treat a save in an older place. On builds the context from a
 * chosen system and a list of variables, so one machine can test the rules of all three systems,
 * and H turns a relative path into one under the temporary home. Choose changes Storage's static
 * directories, which is why Dispose resets them before deleting the home.
 */
using Hopwood.Engine;

namespace Hopwood.Engine.Tests.Storage;

/// <summary>Where each system keeps the player's files, worked out from an environment the test makes up; the homes
/// are real folders so the "does it exist" checks see what a player's machine would.</summary>
public class UserFoldersTests : IDisposable
{
    private readonly string home = Path.Combine(Path.GetTempPath(), "hopwood-folders-" + Guid.NewGuid().ToString("N"));

    public UserFoldersTests() => Directory.CreateDirectory(home);

    public void Dispose()
    {
        Hopwood.Engine.Storage.SetDataDirectory(null);
        try { Directory.Delete(home, true); } catch (IOException) { }
    }

    /// <summary>
    /// Builds a context with nothing in its environment but the pairs given. The two application
    /// data folders are filled in for Windows and stay null elsewhere, and accountHome is left for
    /// the test to set.
    /// </summary>
    private FolderContext On(HostOs os, params (string name, string value)[] env)
    {
        var vars = new Dictionary<string, string>();
        // Assigning through the indexer lets a later pair replace an earlier one of the same name,
        // where Add would throw.
        foreach (var (n, v) in env) vars[n] = v;
        return new FolderContext
        {
            os = os,
            environment = vars,
            appData = os == HostOs.Windows ? Path.Combine(home, "AppData", "Roaming") : null,
            localAppData = os == HostOs.Windows ? Path.Combine(home, "AppData", "Local") : null,
        };
    }

    /// <summary>
    /// H("mine") is the "mine" folder under the home. A part must not start with a slash, as
    /// Path.Combine would then drop the home before it.
    /// </summary>
    private string H(params string[] parts) => Path.Combine([home, .. parts]);

    /// <summary>
    /// The rows also fix that an empty XDG variable counts as unset, that macOS and Windows ignore
    /// XDG variables, and that the override folder is used as it stands, with no program name added
    /// to it.
    /// </summary>
    public static TheoryData<HostOs, string, string, string, string> Systems => new()
    {
        // os, extra environment ("NAME=value;..." with ~ for the home), data, config, log (relative to the home)
        { HostOs.Linux, "", ".local/share/hopwood", ".config/hopwood", ".local/state/hopwood" },
        { HostOs.Linux, "XDG_DATA_HOME=~/d;XDG_CONFIG_HOME=~/c;XDG_STATE_HOME=~/s", "d/hopwood", "c/hopwood", "s/hopwood" },
        // A relative XDG path is to be ignored, not taken from the working directory.
        { HostOs.Linux, "XDG_DATA_HOME=rel/d;XDG_STATE_HOME=", ".local/share/hopwood", ".config/hopwood", ".local/state/hopwood" },
        { HostOs.MacOS, "XDG_DATA_HOME=~/d", "Library/Application Support/Hopwood", "Library/Application Support/Hopwood", "Library/Logs/Hopwood" },
        { HostOs.Windows, "XDG_DATA_HOME=~/d", "AppData/Roaming/Hopwood", "AppData/Roaming/Hopwood", "AppData/Local/Hopwood" },
        // HOPWOOD_USER_DIR holds everything, on every system.
        { HostOs.Linux, "HOPWOOD_USER_DIR=~/mine", "mine", "mine", "mine" },
        { HostOs.MacOS, "HOPWOOD_USER_DIR=~/mine", "mine", "mine", "mine" },
        { HostOs.Windows, "HOPWOOD_USER_DIR=~/mine", "mine", "mine", "mine" },
    };

    [Theory]
    [MemberData(nameof(Systems))]
    public void Each_system_has_its_own_folders(HostOs os, string extra, string data, string config, string log)
    {
        // Both names for the home are set so that the same list serves each system.
        var env = new List<(string, string)> { ("HOME", home), ("USERPROFILE", home) };
        foreach (var pair in extra.Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            // Splits at the first '=', so "XDG_STATE_HOME=" gives an empty value and a value may
            // itself contain '='. A leading ~ then becomes the home: "~/d" turns into the home
            // followed by "/d".
            var (name, value) = (pair[..pair.IndexOf('=')], pair[(pair.IndexOf('=') + 1)..]);
            env.Add((name, value.StartsWith('~') ? home + value[1..] : value));
        }
        var f = UserFolders.Find(On(os, [.. env]), null);
        Assert.Equal((H(data), H(config), H(log)), (f.data, f.config, f.log));
    }

    [Fact]
    public void The_command_line_wins_over_the_variable_and_a_missing_home_doesnt_matter_then()
    {
        // This home doesn't exist, which is an error when the home is needed, so both calls below
        // succeed only if Find never depends on it.
        var c = On(HostOs.Linux, ("HOME", "/nonexistent/home"), (UserFolders.OverrideVariable, H("env")));
        Assert.Equal(H("cli"), UserFolders.Find(c, H("cli")).data);
        Assert.Equal(H("env"), UserFolders.Find(c, null).log);
    }

    [Fact]
    public void Without_HOME_the_account_home_is_used()
    {
        // With no variables at all, Find would refuse with "HOME is not set"; the account's home
        // is the fallback that prevents it.
        var c = On(HostOs.Linux);
        c.accountHome = home;
        Assert.Equal(H(".local/share/hopwood"), UserFolders.Find(c, null).data);
    }

    /// <summary>
    /// U+FFFD is the character .NET puts in place of bytes it can't decode, so a path holding it no
    /// longer names the folder that was meant. The row with an empty environment also leaves
    /// accountHome null, so there is no fallback either.
    /// </summary>
    [Theory]
    [InlineData(HostOs.Linux, "HOME=/nonexistent/hopwood-home", "does not exist")]
    [InlineData(HostOs.MacOS, "HOME=/nonexistent/hopwood-home", "does not exist")]
    [InlineData(HostOs.Linux, "HOME=relative/home", "not a full path")]
    [InlineData(HostOs.Linux, "", "HOME is not set")]
    [InlineData(HostOs.Linux, "HOME=/tmp/bad\uFFFDname", "not valid UTF-8")]
    [InlineData(HostOs.Linux, "XDG_DATA_HOME=/tmp/bad\uFFFDname", "XDG_DATA_HOME")]
    [InlineData(HostOs.Linux, "HOPWOOD_USER_DIR=/tmp/bad\uFFFDname", "HOPWOOD_USER_DIR")]
    // XDG_DATA_HOME alone doesn't help: the settings and the log still need the home.
    [InlineData(HostOs.Linux, "HOME=/nonexistent/hopwood-home;XDG_DATA_HOME=/tmp", "does not exist")]
    public void A_folder_that_cant_be_worked_out_is_refused_with_a_reason(HostOs os, string env, string reason)
    {
        // RemoveEmptyEntries makes the empty string give no variables, where an empty entry would
        // have no '=' to split at.
        var vars = env.Split(';', StringSplitOptions.RemoveEmptyEntries).Select(p => (p[..p.IndexOf('=')], p[(p.IndexOf('=') + 1)..])).ToArray();
        var e = Assert.Throws<UserFolderException>(() => UserFolders.Find(On(os, vars), null));
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void A_data_dir_name_with_bytes_that_arent_UTF8_is_refused()
    {
        // The home is a good one, so the refusal can come only from the folder argument, and the
        // message has to open with the option the player typed.
        var e = Assert.Throws<UserFolderException>(() => UserFolders.Find(On(HostOs.Linux, ("HOME", home)), "/tmp/x\uFFFDy"));
        Assert.StartsWith("--data-dir", e.Message);
    }

    [Theory]
    [InlineData(HostOs.MacOS)]
    [InlineData(HostOs.Windows)]
    public void A_save_in_the_old_linux_place_moves_to_the_systems_own_folder(HostOs os)
    {
        // Data and settings start in two folders but share one on both of these systems, so the
        // move has to bring the two together without losing either file.
        Directory.CreateDirectory(H(".local/share/hopwood"));
        File.WriteAllText(H(".local/share/hopwood/SaveData.dat"), "save");
        Directory.CreateDirectory(H(".config/hopwood"));
        File.WriteAllText(H(".config/hopwood/settings.json"), "{}");

        string note = Hopwood.Engine.Storage.Choose(On(os, ("HOME", home), ("USERPROFILE", home)), null);

        string data = Hopwood.Engine.Storage.dataDirectory;
        Assert.Equal("save", File.ReadAllText(Path.Combine(data, "SaveData.dat")));
        Assert.Equal("{}", File.ReadAllText(Hopwood.Engine.Storage.ConfigPathOf("settings.json")));
        // The old data folder must be gone, which shows a move and not a copy that would leave two
        // saves.
        Assert.False(Directory.Exists(H(".local/share/hopwood")));
        Assert.Contains("Moved the save folder", note);

        // Once moved, later starts find it in the new place and move nothing.
        Assert.Null(Hopwood.Engine.Storage.Choose(On(os, ("HOME", home), ("USERPROFILE", home)), null));
        // The second call works the folders out afresh, so it must arrive at the same data
        // directory without help from the first.
        Assert.Equal(data, Hopwood.Engine.Storage.dataDirectory);
    }

    [Fact]
    public void An_old_save_that_cant_be_moved_is_used_where_it_is()
    {
        // The folders are filled in by hand, without Find, so the macOS layout and its failing
        // move can be tested on any system.
        var f = new UserFolders
        {
            data = H("Library/Application Support/Hopwood"),
            config = H("Library/Application Support/Hopwood"),
            legacyData = H(".local/share/hopwood"),
            legacyConfig = H(".config/hopwood"),
        };
        // The old config folder is not created, yet config is expected to fall back along with
        // data below.
        Directory.CreateDirectory(f.legacyData);
        // A file where the new folder's parent should be makes the move fail, as another volume or a locked folder would.
        File.WriteAllText(H("Library"), "in the way");

        // TakeOverLegacy reports through its return value and also changes f in place, so after a
        // failed move f points at the old folders.
        string note = Hopwood.Engine.Storage.TakeOverLegacy(f);

        Assert.Equal(H(".local/share/hopwood"), f.data);
        Assert.Equal(H(".config/hopwood"), f.config);
        Assert.Contains("used where it is", note);
    }

    [Fact]
    public void On_linux_the_save_stays_where_it_always_was()
    {
        Directory.CreateDirectory(H(".local/share/hopwood"));
        File.WriteAllText(H(".local/share/hopwood/SaveData.dat"), "save");
        // On Linux the old place and the present one are the same folder, so there is nothing to
        // move and no note to show.
        Assert.Null(Hopwood.Engine.Storage.Choose(On(HostOs.Linux, ("HOME", home)), null));
        Assert.Equal("save", File.ReadAllText(Hopwood.Engine.Storage.PathOf("SaveData.dat")));
        // The log goes under the state folder, apart from the save.
        Assert.Equal(H(".local/state/hopwood/x.log"), Hopwood.Engine.Storage.LogPathOf("x.log"));
    }
}
