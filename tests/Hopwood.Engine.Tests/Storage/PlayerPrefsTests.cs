/*
 * Checks that PlayerPrefs values survive the trip through their file, follow the data directory,
 * and stay out of the file during a hold. PlayerPrefs and the data directory are static state
 * shared by the whole process, so the constructor and Dispose set the directory first and then
 * call Reload, which drops the values in memory in favour of the file's. The tests use the same
 * Reload to see what was really written.
 */
using Hopwood.Engine;

namespace Hopwood.Engine.Tests.Storage;

public class PlayerPrefsTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "hopwood-prefs-" + Guid.NewGuid().ToString("N"));

    public PlayerPrefsTests()
    {
        Hopwood.Engine.Storage.SetDataDirectory(dir);
        PlayerPrefs.Reload();
    }

    public void Dispose()
    {
        Hopwood.Engine.Storage.SetDataDirectory(null);
        PlayerPrefs.Reload();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Theory]
    [InlineData("plain")]
    [InlineData("a=b")]
    [InlineData("line\nbreak")]
    [InlineData("back\\slash")]
    [InlineData("back\\e")]   // an escaped backslash followed by the letter used for '='
    [InlineData("back\\n")]
    [InlineData("trailing\\")]
    public void KeysComeBackFromTheFileAsTheyWereWritten(string key)
    {
        // There is no save call between the set and the reload, so SetInt itself has to get the
        // value into the file.
        PlayerPrefs.SetInt(key, 42);
        PlayerPrefs.Reload();
        Assert.True(PlayerPrefs.HasKey(key));
        Assert.Equal(42, PlayerPrefs.GetInt(key));
    }

    [Fact]
    public void Many_long_keys_and_a_new_data_directory_are_all_written_where_they_belong()
    {
        // Far more text than one write's kept buffers start with, letters of more than one byte among it.
        for (int i = 0; i < 40; i++)
            PlayerPrefs.SetInt($"clé-{i}-" + new string('ü', i), -i);
        PlayerPrefs.Reload();
        // The fallback of 1 matches none of the stored values, 0 down to -39; a fallback of 0
        // would hide a missing first key.
        for (int i = 0; i < 40; i++)
            Assert.Equal(-i, PlayerPrefs.GetInt($"clé-{i}-" + new string('ü', i), 1));

        string other = dir + "-other";
        try
        {
            Hopwood.Engine.Storage.SetDataDirectory(other);
            PlayerPrefs.SetInt("moved", 7);
            Assert.Equal("moved=7\n", File.ReadAllText(Path.Combine(other, PlayerPrefs.FileName)));
            // The old directory's file has to stay as it was: a path remembered from earlier
            // writes would put "moved" here.
            Assert.DoesNotContain("moved", File.ReadAllText(Path.Combine(dir, PlayerPrefs.FileName)));
        }
        finally
        {
            Hopwood.Engine.Storage.SetDataDirectory(dir);
            try { Directory.Delete(other, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void A_hold_keeps_its_own_games_changes_out_of_the_file_and_no_later_games()
    {
        var held = new GameRuntime();
        // The hold belongs to the game that is current now, which is the one just made.
        PlayerPrefs.HoldWrites();
        PlayerPrefs.SetInt("CoinCount", 5);
        PlayerPrefs.Reload();
        Assert.False(PlayerPrefs.HasKey("CoinCount"));

        // A game made after it, the hold never ended (a test that left its game in a custom level).
        new GameRuntime();
        PlayerPrefs.SetInt("CoinCount", 7);
        PlayerPrefs.Reload();
        Assert.Equal(7, PlayerPrefs.GetInt("CoinCount"));

        // StopHolding acts on the current game, so the held one is made current again before its
        // hold is ended.
        held.MakeCurrent();
        PlayerPrefs.StopHolding();
    }
}
