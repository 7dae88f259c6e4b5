using System.Diagnostics;
using System.Text.RegularExpressions;
using Hopwood.Engine;
using Hopwood.Progress;

namespace Hopwood.Tests.Progress;

// Its work is in child processes and its own directory: it runs alongside the rest.
[Collection("save crash child")]
public class SaveCrashTests : IDisposable
{
    const int Kills = 110;
    const int MaxDelayMs = 40;

    readonly string directory = Path.Combine(Path.GetTempPath(), "hopwood-crash-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(directory, recursive: true); } catch (IOException) { }
    }

    static string ChildDll => Path.Combine(AppContext.BaseDirectory, "Hopwood.SaveCrashChild.dll");

    static Process StartChild(string dir)
    {
        var child = Process.Start(new ProcessStartInfo("dotnet")
        {
            ArgumentList = { ChildDll, dir },
            RedirectStandardOutput = true,
            UseShellExecute = false,
        });
        Assert.NotNull(child);
        return child;
    }

    // Lets a child save for a while in a folder of its own and counts the saves it made.
    int MillisecondsPerSave()
    {
        string dir = Path.Combine(directory, "timing");
        Directory.CreateDirectory(dir);
        const int SavingMs = 400;
        using (var child = StartChild(dir))
        {
            try
            {
                Assert.True(child.StandardOutput.ReadLineAsync().Wait(TimeSpan.FromSeconds(20)), "the child never said it was saving");
                Thread.Sleep(SavingMs);
            }
            finally
            {
                child.Kill();
                child.WaitForExit(20_000);
            }
        }
        byte[] bytes = File.ReadAllBytes(Path.Combine(dir, "SaveData.dat"));
        Assert.True(SaveFile.TryDecode(bytes, bytes.Length, out SaveData data, out string reason), reason);
        return SavingMs / Math.Max(1, data.gemsCount);
    }

    [Fact]
    public void A_save_killed_at_any_moment_leaves_a_complete_save_and_preferences_on_disk()
    {
        Assert.True(File.Exists(ChildDll), "the crash child was not built next to the tests: " + ChildDll);
        Directory.CreateDirectory(directory);
        string savePath = directory + "/SaveData.dat";
        var random = new Random(7);
        // A save's two flushes to disk take what the disk takes: on a slow one the kills are spread wider, so they
        // still land over several saves and not only within the first.
        int maxDelayMs = Math.Max(MaxDelayMs, 3 * MillisecondsPerSave());
        int highestSeen = -1;
        int aheadOfFile = 0;

        for (int kill = 0; kill < Kills; kill++)
        {
            using var child = StartChild(directory);
            try
            {
                Task<string> first = child.StandardOutput.ReadLineAsync();
                Assert.True(first.Wait(TimeSpan.FromSeconds(20)), $"kill {kill}: the child never said it was saving");
                Assert.Equal("ready", first.Result);

                Thread.Sleep(random.Next(maxDelayMs + 1));
            }
            finally
            {
                // SIGKILL on Linux: no handler, no flush, the write stops wherever it is.
                child.Kill();
                Assert.True(child.WaitForExit(20_000), $"kill {kill}: the child did not die");
            }

            byte[] bytes = File.ReadAllBytes(savePath);
            Assert.True(SaveFile.TryDecode(bytes, bytes.Length, out SaveData data, out string reason),
                $"kill {kill}: {reason}");
            int n = data.gemsCount;
            Assert.Equal(3 * n, data.coinCount);
            Assert.Equal(10 + n % 7, data.saveStateBool.Length);
            for (int i = 0; i < data.saveStateBool.Length; i++)
                Assert.Equal((n + i) % 2 == 1, data.saveStateBool[i]);
            highestSeen = Math.Max(highestSeen, n);

            // The preferences file is replaced the same way: always one whole line. The save manager writes it before
            // the file, so the coin count a level starts from is the file's or the one of the save under way, never
            // an older one that the next save would put over the file's.
            string prefs = File.ReadAllText(Path.Combine(directory, PlayerPrefs.FileName));
            Match line = Regex.Match(prefs, @"^CoinCount=(\d+)\n$");
            Assert.True(line.Success, $"kill {kill}: preferences hold \"{prefs}\"");
            int coins = int.Parse(line.Groups[1].Value);
            Assert.True(coins == 3 * n || coins == 3 * (n + 1), $"kill {kill}: preferences {coins}, save {3 * n}");
            aheadOfFile += coins > 3 * n ? 1 : 0;
        }

        // The child did get into its loop (how far depends on how busy the machine is), so the kills landed between
        // and in the middle of saves rather than before the first one.
        Assert.True(highestSeen >= 2, $"the child saved at most {highestSeen + 1} times before a kill (kills up to {maxDelayMs} ms after its first save)");
        // Some kills fell between the two writes: the case the order is for was met, not only its neighbours.
        Assert.True(aheadOfFile > 0, "no kill fell between the preferences and the file");
    }
}
