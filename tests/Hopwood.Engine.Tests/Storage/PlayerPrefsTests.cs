/*
 * Tests that preference keys holding the file format's own special characters survive being
 * written and read back, using a private data directory that Dispose resets.
 */
using Hopwood.Engine;

namespace Hopwood.Engine.Tests.Storage;

public class PlayerPrefsTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "hopwood-prefs-" + Guid.NewGuid().ToString("N"));

    public PlayerPrefsTests()
    {
        // The directory is set before Reload, so that preferences are read from there.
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
        PlayerPrefs.SetInt(key, 42);
        // Reload drops what is in memory, so the asserts below see what went through the file.
        PlayerPrefs.Reload();
        Assert.True(PlayerPrefs.HasKey(key));
        Assert.Equal(42, PlayerPrefs.GetInt(key));
    }
}
