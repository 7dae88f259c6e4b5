using System.Globalization;
using System.Text;
using Hopwood.Core;
using Hopwood.Engine;
using Hopwood.Screens;
using Hopwood.Content;

namespace Hopwood.Progress;

/// <summary>
/// Keeps progress between runs in one save file: the lock flags of levels and acts, the purchase flags of characters,
/// the gem and coin counts, the chosen character and the tutorial flags. Lives for the whole run; loads once when it
/// starts and writes the whole file whenever another part of the game asks. It starts before the scene's own
/// components, so a scene opened first (the command line's --scene) shows the saved game, not the catalogue's defaults.
/// </summary>
[ExecutionOrder(-900)]
public class SaveLoad : RunSingleton<SaveLoad>
{
    public const string saveFileName = "/SaveData.dat";
    public const string coinCountKey = "CoinCount";
    /// <summary>A save that was read but refused is kept under its name followed by this and the time.</summary>
    public const string unreadableSuffix = ".unreadable-";
    /// <summary>How many refused saves are kept; older ones go when another is moved aside.</summary>
    public const int keptUnreadable = 5;
    // A disk that stays full would log a failure after every gem: the first is logged, then one line a minute.
    const float FailureLogSeconds = 60f;

    public GameData levelsData;
    public ActData actData;
    public CharactersData characterData;
    /// <summary>The game's code library as named in the save file. Older files may carry another name; any is read.</summary>
    public string libraryName = "Hopwood";

    // Reused from save to save: a save follows every gem, so it should not leave garbage behind.
    [NonSerialized] SaveData pending;
    [NonSerialized] byte[] buffer;
    [NonSerialized] string encodedLibraryName;
    [NonSerialized] byte[] libraryString;
    // The file exists but could not be read (permissions, a disk error, not a file at all): it may still hold the
    // player's progress, so this run never writes over it.
    [NonSerialized] string keptBecause;
    [NonSerialized] bool keptLogged;
    [NonSerialized] bool failureShown;
    [NonSerialized] float lastFailureLog = float.NegativeInfinity;
    [NonSerialized] int failuresNotLogged;
    // A save from a newer version of the game holds levels, characters and acts this one doesn't have: their flags
    // are written back as they were read, so going back to the newer version loses nothing. Likewise a chosen
    // character this version doesn't know, while this run keeps the first character in its place.
    [NonSerialized] bool[] laterLevels, laterCharacters, laterActs;
    [NonSerialized] int? laterSelected;
    [NonSerialized] int selectedInstead;

    /// <summary>Why this run doesn't save (the file there could not be read), or null when it saves.</summary>
    public string notSavingBecause => keptBecause ?? Storage.progressNotWrittenBecause;

    /// <summary>The data directory followed by "/SaveData.dat", joined as plain text.</summary>
    public static string savePath => savePathJoined.path;
    // A save follows every gem.
    static readonly DataFilePath savePathJoined = new(saveFileName, appended: true);

    protected override void Start()
    {
        // A copy that gave way is already on its way out; only the kept instance reads the file.
        if (isKept)
        {
            Load();
            WheelSpins.Load(RequireGameState());
            PrepareForSaves();
        }
    }

    // What a save fills in is made now, while the game loads, so the first gem of a level doesn't make it in play.
    void PrepareForSaves()
    {
        if (levelsData == null || actData == null || characterData == null || string.IsNullOrEmpty(libraryName))
            return;
        SaveData data = Capture(GameMangaer.instance);
        int length = SaveFile.EncodedLength(data, LibraryString().Length);
        if (buffer == null || buffer.Length < length)
            buffer = new byte[Math.Max(length, 512)];
    }

    /// <summary>Writes the whole save from the catalogues and the game state, unless the cheat was used or a custom
    /// level is being played.</summary>
    public void Save() => Save(withCoinKey: true);

    // Every save puts the coin count into the preferences first: a level starts from the key, so a run killed
    // between the two writes starts its next level from the newer count, never from an older one that would then
    // be saved over the file's. A key that couldn't be written is written again here.
    void Save(bool withCoinKey)
    {
        GameMangaer state = RequireGameState();
        // A custom level changes nothing the player keeps (CustomLevelRun).
        if (state.cheatActivated || CustomLevelRun.active)
            return;
        RequireCatalogues();
        string refused = notSavingBecause;
        if (refused != null)
        {
            if (!keptLogged) Debug.Log("Not saved: " + refused);
            keptLogged = true;
            return;
        }
        if (withCoinKey)
            PlayerPrefs.SetInt(coinCountKey, state.coinCount);

        SaveData data = Capture(state);
        byte[] library = LibraryString();
        int length = SaveFile.EncodedLength(data, library.Length);
        if (buffer == null || buffer.Length < length)
            buffer = new byte[Math.Max(length, 512)];
        SaveFile.Write(data, library, buffer);

        // Replaced atomically: a crash or a full disk during the save leaves the previous file, never a broken one.
        try
        {
            AtomicFile.WriteAllBytes(savePath, buffer.AsSpan(0, length));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SaveFailed(e.Message);
            return;
        }
        if (failuresNotLogged > 0)
            Debug.Log($"Saving works again ({failuresNotLogged} failed saves were not logged)");
        failuresNotLogged = 0;
        lastFailureLog = float.NegativeInfinity;
        Debug.Log("Saved");
    }

    // The game goes on in memory; the player is told once that progress isn't being kept, the log now and then.
    void SaveFailed(string why)
    {
        float now = Time.realtimeSinceStartup;
        if (now - lastFailureLog >= FailureLogSeconds)
        {
            Debug.Log("Save failed, the previous save is kept: " + why +
                      (failuresNotLogged > 0 ? $" ({failuresNotLogged} more failed saves since the last line)" : ""));
            lastFailureLog = now;
            failuresNotLogged = 0;
        }
        else failuresNotLogged++;
        if (failureShown) return;
        failureShown = true;
        NoticeLine.Show(GameTexts.Format("notice.save_failed", ShortReason(why)));
    }

    // The line on screen is short: the system's reason without the paths (the log has all of it).
    static string ShortReason(string message)
    {
        string s = message ?? "";
        // "No space left on device : '/home/…/.SaveData.dat.123.tmp'"
        int path = s.IndexOf(" : '", StringComparison.Ordinal);
        if (path > 0) s = s[..path];
        s = s.Replace(Storage.dataDirectory + Path.DirectorySeparatorChar, "").Replace(Storage.dataDirectory, "");
        int clause = s.IndexOf(';');
        if (clause > 0) s = s[..clause];
        s = s.Trim().TrimEnd('.');
        return s.Length > 56 ? s[..56] : s;
    }

    /// <summary>Reads the save file, if there is one, into the catalogues and the game state.</summary>
    public void Load()
    {
        string path = savePath;
        keptBecause = null;
        FileKind kind;
        try { kind = SafeFile.KindOf(path); }
        catch (IOException e)
        {
            KeepUnread(e.Message);
            return;
        }
        if (kind == FileKind.Missing)
        {
            Debug.Log("Loaded");
            return;
        }
        if (kind != FileKind.Regular)
        {
            KeepUnread(SafeFile.NotRegular(path, kind).Message);
            return;
        }
        byte[] bytes;
        try
        {
            long size = new FileInfo(path).Length;
            if (size > SaveFile.MaxFileBytes)
            {
                MoveAside($"the file is {size} bytes, larger than any save ({SaveFile.MaxFileBytes})");
                return;
            }
            bytes = SafeFile.ReadAllBytes(path, SaveFile.MaxFileBytes);
        }
        catch (FileNotFoundException)
        {
            Debug.Log("Loaded");
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            KeepUnread(e.Message);
            return;
        }
        if (!LoadFrom(bytes, bytes.Length, out string reason))
            MoveAside(reason);
    }

    // An intact save may sit behind a permission or a failing disk: nothing of this run is written over it.
    void KeepUnread(string why)
    {
        keptBecause = "the save file could not be read and is kept as it is (" + why + ")";
        keptLogged = false;
        Debug.Log("Save file not loaded: " + why + ". It is kept as it is and this run does not save");
        NoticeLine.ShowInMainMenu(GameTexts.Get("notice.save_unreadable"));
    }

    // A file that was read and refused is kept beside the new save under a name of its own; the game starts afresh.
    void MoveAside(string reason)
    {
        string path = savePath;
        string aside = path + unreadableSuffix + DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        for (int n = 2; File.Exists(aside) || Directory.Exists(aside); n++)
            aside = path + unreadableSuffix + DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture) + "-" + n;
        try
        {
            File.Move(path, aside, overwrite: false);
            // The time it was moved aside is its age among the kept ones (a move keeps the file's own time).
            try { File.SetLastWriteTimeUtc(aside, DateTime.UtcNow); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            KeepUnread(reason + "; it can't be moved aside: " + e.Message);
            return;
        }
        Debug.Log("Save file not loaded: " + reason + ". It is kept as " + Path.GetFileName(aside) + " and the game starts afresh");
        NoticeLine.ShowInMainMenu(GameTexts.Format("notice.save_moved_aside", Path.GetFileName(aside)));
        RemoveOldUnreadable();
    }

    static void RemoveOldUnreadable()
    {
        try
        {
            string dir = Path.GetDirectoryName(savePath);
            string prefix = Path.GetFileName(savePath) + unreadableSuffix;
            var kept = Directory.GetFiles(dir, prefix + "*");
            if (kept.Length <= keptUnreadable) return;
            // Oldest first by the time each was moved aside: the names only carry the second, and "-10" sorts
            // before "-2".
            var moved = new DateTime[kept.Length];
            for (int i = 0; i < kept.Length; i++)
                moved[i] = File.GetLastWriteTimeUtc(kept[i]);
            Array.Sort(moved, kept);
            for (int i = 0; i < kept.Length - keptUnreadable; i++)
                File.Delete(kept[i]);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.Log("Old unreadable saves can't be removed: " + e.Message);
        }
    }

    /// <summary>
    /// Applies a save held in memory: all of it or, if it is not a save this game wrote, none of it.
    /// Returns whether it was applied.
    /// </summary>
    internal bool LoadFrom(byte[] bytes, int length)
    {
        if (LoadFrom(bytes, length, out string reason))
            return true;
        Debug.Log("Save file not loaded: " + reason);
        return false;
    }

    bool LoadFrom(byte[] bytes, int length, out string reason)
    {
        GameMangaer state = RequireGameState();
        RequireCatalogues();
        if (!SaveFile.TryDecode(bytes, length, out SaveData data, out reason))
            return false;
        Apply(data, state);
        Debug.Log("Loaded");
        return true;
    }

    /// <summary>Resets all progress to the catalogues' first entries and writes a fresh save.</summary>
    public void Delete()
    {
        GameMangaer state = RequireGameState();
        RequireCatalogues();
        string path = savePath;
        // The other copy's progress is not this copy's to throw away; the reset holds for this run only.
        if (Storage.progressNotWrittenBecause != null)
            Debug.Log("Save file not deleted: " + Storage.progressNotWrittenBecause);
        else try
        {
            // The player asked for a fresh start, so an unreadable save goes too; anything but a file stays.
            FileKind kind = SafeFile.KindOf(path);
            if (kind == FileKind.Regular)
            {
                File.Delete(path);
                keptBecause = null;
            }
            else if (kind != FileKind.Missing)
                Debug.Log("Save file can't be deleted: " + SafeFile.NotRegular(path, kind).Message);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.Log("Save file can't be deleted: " + e.Message);
        }

        ForgetLaterEntries();
        // The first level, act and character stay as the catalogue data gives them.
        List<Level> levels = levelsData.levels;
        for (int i = 1; i < levels.Count; i++)
            levels[i].unlock = false;
        List<Character> characters = characterData.characters;
        for (int i = 1; i < characters.Count; i++)
            characters[i].purchased = false;
        List<Act> acts = actData.acts;
        for (int i = 1; i < acts.Count; i++)
            acts[i].unlock = false;

        state.gemsCount = 0;
        state.coinCount = 0;
        state.firstTime = true;
        state.tutorialComplete = false;
        state.selectedPlayer = 0;

        // The cleared preferences stay cleared: a fresh game has no stored coin count.
        PlayerPrefs.DeleteAll();
        Save(withCoinKey: false);
        Debug.Log("Binary File Deleted and saved");
    }

    SaveData Capture(GameMangaer state)
    {
        pending ??= new SaveData();
        List<Level> levels = levelsData.levels;
        List<Character> characters = characterData.characters;
        List<Act> acts = actData.acts;
        pending.saveStateBool = Sized(pending.saveStateBool, levels.Count + Count(laterLevels));
        for (int i = 0; i < levels.Count; i++)
            pending.saveStateBool[i] = levels[i].unlock;
        laterLevels?.CopyTo(pending.saveStateBool, levels.Count);
        pending.purchased = Sized(pending.purchased, characters.Count + Count(laterCharacters));
        for (int i = 0; i < characters.Count; i++)
            pending.purchased[i] = characters[i].purchased;
        laterCharacters?.CopyTo(pending.purchased, characters.Count);
        pending.actUnlockBool = Sized(pending.actUnlockBool, acts.Count + Count(laterActs));
        for (int i = 0; i < acts.Count; i++)
            pending.actUnlockBool[i] = acts[i].unlock;
        laterActs?.CopyTo(pending.actUnlockBool, acts.Count);
        pending.gemsCount = state.gemsCount;
        pending.coinCount = state.coinCount;
        // Until the player picks another character, the newer version's choice stands in the file.
        pending.selectedPlayer = laterSelected != null && state.selectedPlayer == selectedInstead ? laterSelected.Value : state.selectedPlayer;
        pending.firstTime = state.firstTime;
        pending.tutorialComplete = state.tutorialComplete;
        pending.removeAds = false;
        return pending;
    }

    // Entries past the end of a saved array keep their designed flags (the catalogue grew since the save). Saved
    // entries past the end of a catalogue (a newer version's file, or a catalogue that shrank) have nowhere to go in
    // this run; they are kept aside and written back; the rest still applies.
    void Apply(SaveData data, GameMangaer state)
    {
        List<Level> levels = levelsData.levels;
        int n = Math.Min(data.saveStateBool.Length, levels.Count);
        for (int i = 0; i < n; i++)
            levels[i].unlock = data.saveStateBool[i];
        laterLevels = Tail(data.saveStateBool, levels.Count);
        List<Character> characters = characterData.characters;
        n = Math.Min(data.purchased.Length, characters.Count);
        for (int i = 0; i < n; i++)
            characters[i].purchased = data.purchased[i];
        laterCharacters = Tail(data.purchased, characters.Count);
        List<Act> acts = actData.acts;
        n = Math.Min(data.actUnlockBool.Length, acts.Count);
        for (int i = 0; i < n; i++)
            acts[i].unlock = data.actUnlockBool[i];
        laterActs = Tail(data.actUnlockBool, acts.Count);

        // A count below zero is no count the game can reach; it starts from nothing instead.
        state.gemsCount = Counters.Stored(data.gemsCount);
        state.coinCount = Counters.Stored(data.coinCount);
        state.selectedPlayer = PlayableCharacter(data.selectedPlayer, characters);
        laterSelected = null;
        if (state.selectedPlayer != data.selectedPlayer && laterCharacters != null && data.selectedPlayer >= 0
            && !characters.Exists(c => c.id == data.selectedPlayer))
        {
            laterSelected = data.selectedPlayer;
            selectedInstead = state.selectedPlayer;
        }
        state.firstTime = data.firstTime;
        state.tutorialComplete = data.tutorialComplete;
        if (laterLevels != null || laterCharacters != null || laterActs != null)
            Debug.Log($"The save holds {Count(laterLevels)} more levels, {Count(laterCharacters)} more characters and " +
                      $"{Count(laterActs)} more acts than this version of the game knows: they are kept as they are");
    }

    static bool[] Tail(bool[] saved, int known) => saved.Length > known ? saved[known..] : null;

    static int Count(bool[] entries) => entries?.Length ?? 0;

    // A fresh game is this version's fresh game: what a newer version had stored goes with the rest.
    void ForgetLaterEntries()
    {
        laterLevels = laterCharacters = laterActs = null;
        laterSelected = null;
    }

    // The spawner needs a character it can make: one that exists and was bought, else the first one.
    static int PlayableCharacter(int selected, List<Character> characters)
    {
        if (characters.Count == 0)
            return selected;
        foreach (Character c in characters)
            if (c.id == selected && c.purchased)
                return selected;
        int first = characters[0].id;
        bool known = false;
        foreach (Character c in characters)
            known |= c.id == selected;
        Debug.Log($"Saved character {selected} is {(known ? "not bought" : "unknown")}; the first character ({first}) is chosen");
        return first;
    }

    byte[] LibraryString()
    {
        if (libraryString == null || !ReferenceEquals(encodedLibraryName, libraryName))
        {
            if (string.IsNullOrEmpty(libraryName))
                throw new InvalidOperationException($"SaveLoad on \"{name}\" has no libraryName for the save file.");
            libraryString = Encoding.UTF8.GetBytes(SaveFile.LibraryString(libraryName));
            encodedLibraryName = libraryName;
        }
        return libraryString;
    }

    static bool[] Sized(bool[] array, int length) => array != null && array.Length == length ? array : new bool[length];

    static GameMangaer RequireGameState()
    {
        GameMangaer state = GameMangaer.instance;
        if (!state.IsAlive())
            throw new InvalidOperationException("SaveLoad needs the game state (a live GameMangaer) before it can save or load.");
        return state;
    }

    void RequireCatalogues()
    {
        if (levelsData == null || actData == null || characterData == null)
            throw new InvalidOperationException(
                $"SaveLoad on \"{name}\" is missing a catalogue: levelsData {(levelsData == null ? "unset" : "set")}, " +
                $"actData {(actData == null ? "unset" : "set")}, characterData {(characterData == null ? "unset" : "set")}.");
    }
}
