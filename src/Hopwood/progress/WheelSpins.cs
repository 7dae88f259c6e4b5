using System.Globalization;
using Hopwood.Core;
using Hopwood.Engine;

namespace Hopwood.Progress;

/// <summary>
/// The fortune wheel's spins, kept from run to run in a small file beside the save ("left=N" and "earned=N" lines;
/// the save's own layout stays as it is). A new player starts with the free spins; each finished level earns one
/// more and each turn of the wheel uses one, and the file is written at once, atomically, so quitting and starting
/// again neither refills the wheel nor loses a spin.
/// </summary>
public static class WheelSpins
{
    public const string FileName = "spins.txt";
    // Two short lines: anything near this size is not a file the game wrote.
    const int MaxFileBytes = 4096;

    public static string path => Path.Combine(Storage.dataDirectory, FileName);

    // The file is there but can't be read: it may hold the player's spins, so this run doesn't write over it.
    static string keptPath;

    /// <summary>Sets the game state's spins from the file, or to the free spins where there is none yet.</summary>
    public static void Load(GameMangaer state)
    {
        keptPath = null;
        state.numOfSpins = Hopwood.Content.ShopPrefabs.FreeSpins;
        state.spinsEarned = 0;
        List<string> lines;
        try { lines = SafeFile.ReadAllLines(path, MaxFileBytes); }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException) { return; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            keptPath = path;
            Debug.Log($"Wheel spins can't be read: {e.Message}. This run starts with {state.numOfSpins} and leaves the file as it is");
            return;
        }
        foreach (var line in lines)
        {
            int eq = line.IndexOf('=');
            if (eq <= 0 || !int.TryParse(line.AsSpan(eq + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int n)) continue;
            switch (line[..eq].Trim())
            {
                case "left": state.numOfSpins = n; break;
                case "earned": state.spinsEarned = n; break;
            }
        }
    }

    /// <summary>A finished level: one more spin.</summary>
    public static void Earn(GameMangaer state)
    {
        state.numOfSpins = Counters.Add(state.numOfSpins, 1);
        state.spinsEarned = Counters.Add(state.spinsEarned, 1);
        Write(state);
    }

    /// <summary>A turn of the wheel: one spin fewer.</summary>
    public static void Use(GameMangaer state)
    {
        state.numOfSpins = Counters.Add(state.numOfSpins, -1);
        Write(state);
    }

    static void Write(GameMangaer state)
    {
        // A run with the cheat on keeps nothing, as with the save; nor does a second copy of the game on the folder,
        // nor a custom level (CustomLevelRun).
        if (state.cheatActivated || CustomLevelRun.active || keptPath == path || Storage.progressNotWrittenBecause != null) return;
        string text = string.Create(CultureInfo.InvariantCulture, $"left={state.numOfSpins}\nearned={state.spinsEarned}\n");
        try { AtomicFile.WriteAllText(path, text); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.Log($"Wheel spins can't be written: {e.Message}");
        }
    }
}
