using System.Text;
using Hopwood.Core;
using Hopwood.Engine;

namespace Hopwood.Progress;

/// <summary>
/// Keeps progress between runs in one save file: the lock flags of levels and acts, the purchase flags of characters,
/// the gem and coin counts, the chosen character and the tutorial flags. Lives for the whole run; loads once when it
/// starts and writes the whole file whenever another part of the game asks. It starts before the scene's own
/// components, so a scene opened first (the command line's --scene) shows the saved game, not the catalogue's defaults.
/// </summary>
[ExecutionOrder(-900)]
public class SaveLoad : Component
{
    public const string saveFileName = "/SaveData.dat";
    public const string coinCountKey = "CoinCount";

    public static SaveLoad instance;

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

    /// <summary>The data directory followed by "/SaveData.dat", joined as plain text.</summary>
    public static string savePath => Storage.dataDirectory + saveFileName;

    protected override void Awake()
    {
        if (instance.IsAlive() && instance != this)
        {
            Destroy(gameObject);
            return;
        }
        instance = this;
        DontDestroyOnLoad(gameObject);
    }

    protected override void Start()
    {
        // A copy that gave way is already on its way out; only the kept instance reads the file.
        if (instance == this)
            Load();
    }

    /// <summary>Writes the whole save from the catalogues and the game state, unless the cheat was used.</summary>
    public void Save()
    {
        GameMangaer state = RequireGameState();
        if (state.cheatActivated)
            return;
        RequireCatalogues();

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
            Debug.Log("Save failed, the previous save is kept: " + e.Message);
            return;
        }
        Debug.Log("Saved");
    }

    /// <summary>Reads the save file, if there is one, into the catalogues and the game state.</summary>
    public void Load()
    {
        string path = savePath;
        if (!File.Exists(path))
        {
            Debug.Log("Loaded");
            return;
        }
        byte[] bytes;
        try
        {
            long size = new FileInfo(path).Length;
            if (size > SaveFile.MaxFileBytes)
            {
                Debug.Log($"Save file not loaded: the file is {size} bytes, larger than any save ({SaveFile.MaxFileBytes})");
                return;
            }
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.Log("Save file not loaded: " + e.Message);
            return;
        }
        LoadFrom(bytes, bytes.Length);
    }

    /// <summary>
    /// Applies a save held in memory: all of it or, if it is not a save this game wrote, none of it.
    /// Returns whether it was applied.
    /// </summary>
    internal bool LoadFrom(byte[] bytes, int length)
    {
        GameMangaer state = RequireGameState();
        RequireCatalogues();
        if (!SaveFile.TryDecode(bytes, length, out SaveData data, out string reason))
        {
            // The file stays as it is; the next save replaces it.
            Debug.Log("Save file not loaded: " + reason);
            return false;
        }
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
        try
        {
            if (File.Exists(path))
                File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.Log("Save file can't be deleted: " + e.Message);
        }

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

        PlayerPrefs.DeleteAll();
        Save();
        Debug.Log("Binary File Deleted and saved");
    }

    SaveData Capture(GameMangaer state)
    {
        pending ??= new SaveData();
        List<Level> levels = levelsData.levels;
        List<Character> characters = characterData.characters;
        List<Act> acts = actData.acts;
        pending.saveStateBool = Sized(pending.saveStateBool, levels.Count);
        for (int i = 0; i < levels.Count; i++)
            pending.saveStateBool[i] = levels[i].unlock;
        pending.purchased = Sized(pending.purchased, characters.Count);
        for (int i = 0; i < characters.Count; i++)
            pending.purchased[i] = characters[i].purchased;
        pending.actUnlockBool = Sized(pending.actUnlockBool, acts.Count);
        for (int i = 0; i < acts.Count; i++)
            pending.actUnlockBool[i] = acts[i].unlock;
        pending.gemsCount = state.gemsCount;
        pending.coinCount = state.coinCount;
        pending.selectedPlayer = state.selectedPlayer;
        pending.firstTime = state.firstTime;
        pending.tutorialComplete = state.tutorialComplete;
        pending.removeAds = false;
        return pending;
    }

    // Entries past the end of a saved array keep their designed flags (the catalogue grew since the save). Saved
    // entries past the end of a catalogue (it shrank) have nowhere to go and are left out; the rest still applies.
    void Apply(SaveData data, GameMangaer state)
    {
        List<Level> levels = levelsData.levels;
        int n = Math.Min(data.saveStateBool.Length, levels.Count);
        for (int i = 0; i < n; i++)
            levels[i].unlock = data.saveStateBool[i];
        List<Character> characters = characterData.characters;
        n = Math.Min(data.purchased.Length, characters.Count);
        for (int i = 0; i < n; i++)
            characters[i].purchased = data.purchased[i];
        List<Act> acts = actData.acts;
        n = Math.Min(data.actUnlockBool.Length, acts.Count);
        for (int i = 0; i < n; i++)
            acts[i].unlock = data.actUnlockBool[i];

        state.gemsCount = data.gemsCount;
        state.coinCount = data.coinCount;
        state.selectedPlayer = data.selectedPlayer;
        state.firstTime = data.firstTime;
        state.tutorialComplete = data.tutorialComplete;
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
