using System.Text;
using System.Text.Json;
using Hopwood.Engine;

namespace Hopwood.Core;

/// <summary>
/// The player's options, kept between runs in settings.json in the config directory: volumes, the window, screen
/// shake and flashes, and the keys of every action for the keyboard and the controller. The file is plain JSON a
/// player can edit; whatever in it is damaged or unknown is left out with one log line, the rest is used.
/// </summary>
public sealed class GameSettings
{
    public const string FileName = "settings.json";
    public const int MaxFileBytes = 64 * 1024;
    public const int MaxWindowScale = 6;
    public const int DefaultWindowScale = 2;
    /// <summary>A file with parts that can't be used is copied beside itself under this ending before anything in
    /// this run writes the settings again, so what the player typed by hand is never lost.</summary>
    public const string KeptSuffix = ".bad";
    // The longest value quoted back in the log line: a file may be one huge bad value.
    const int MaxQuoted = 40;

    /// <summary>The names of the actions in the file and in recordings' headers.</summary>
    public static readonly string[] actionNames = { "left", "right", "jump", "throw", "pause", "confirm", "back" };

    public float musicVolume = 1f;
    public float effectsVolume = 1f;
    public bool fullscreen;
    /// <summary>The window's size in whole steps of the 640×360 picture; 0 fits the picture to any window.</summary>
    public int windowScale = DefaultWindowScale;
    /// <summary>Camera shake and hit flashes; off for players sensitive to them.</summary>
    public bool shakeAndFlashes = true;
    /// <summary>A level whose map or tileset changes on disk is loaded again while it runs (windowed, unscripted play).</summary>
    public bool liveReload = true;
    public readonly InputBindings bindings = new();
    /// <summary>A scripted run (replays, tests) plays with what it was given and leaves the player's file alone.</summary>
    public bool readOnly;
    /// <summary>What was wrong with the file when it was read (the log line), or null when nothing was.</summary>
    public string loadProblem { get; private set; }
    /// <summary>Where the file with the problem was copied to, or null.</summary>
    public string keptAs { get; private set; }

    /// <summary>The largest whole step the desktop has room for (the window host says; the options offer no more).</summary>
    public static int largestWindowScale { get; set; } = MaxWindowScale;

    /// <summary>The options of the running game.</summary>
    public static GameSettings current { get; set; } = new();

    public static string DefaultPath => Storage.ConfigPathOf(FileName);

    public static bool TryParseAction(string name, out InputAction action)
    {
        int i = Array.IndexOf(actionNames, name);
        action = (InputAction)Math.Max(i, 0);
        return i >= 0;
    }

    public static string NameOf(InputAction a) => actionNames[(int)a];

    /// <summary>Puts the volumes, keys and the flashing switch to work in a game.</summary>
    public void ApplyTo(GameRuntime rt)
    {
        rt.audio.musicVolume = musicVolume;
        rt.audio.effectsVolume = effectsVolume;
        rt.rendering.steadyTints = !shakeAndFlashes;
        rt.input.bindings.CopyFrom(bindings);
    }

    // ---- reading ---------------------------------------------------------------------------------

    /// <summary>The settings in the file, defaults where it says nothing usable. Never throws: a missing file is
    /// the first run, anything else wrong is logged in one line and the file is copied aside.</summary>
    public static GameSettings Load(string path, Action<string> log)
    {
        var s = new GameSettings();
        byte[] bytes;
        try { bytes = SafeFile.ReadAllBytes(path, MaxFileBytes); }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException) { return s; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            s.loadProblem = $"Settings {path} not read ({e.Message}): defaults used";
            log(s.loadProblem);
            return s;
        }
        var problems = new List<string>();
        s.ReadJson(bytes, problems);
        if (problems.Count == 0)
            return s;
        s.keptAs = KeepCopy(path, bytes, out string notKept);
        s.loadProblem = $"Settings {path}: {string.Join("; ", problems)}; the rest is used" +
                        (s.keptAs != null ? $"; the file is kept as {Path.GetFileName(s.keptAs)}" : notKept);
        log(s.loadProblem);
        return s;
    }

    // A method of its own: a first run, with no file, never loads the JSON library for it.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    void ReadJson(byte[] bytes, List<string> problems)
    {
        try
        {
            using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 8 });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                problems.Add("not a JSON object");
            else
                Read(doc.RootElement, problems);
        }
        catch (JsonException e)
        {
            problems.Add($"not valid JSON ({e.Message})");
        }
    }

    // The next change in the options writes the file from what could be used; the original stays beside it.
    static string KeepCopy(string path, byte[] bytes, out string notKept)
    {
        notKept = null;
        string copy = path + KeptSuffix;
        try
        {
            AtomicFile.WriteAllBytes(copy, bytes);
            return copy;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            notKept = $"; no copy could be kept ({e.Message})";
            return null;
        }
    }

    void Read(JsonElement root, List<string> problems)
    {
        foreach (var p in root.EnumerateObject())
        {
            // Text the reader can't turn into a string (an invalid UTF-8 byte, a lone surrogate escape) spoils
            // only the entry it is in.
            try { ReadEntry(p, problems); }
            catch (InvalidOperationException)
            {
                problems.Add($"an entry{NameFor(p)} holds bytes that are not text");
            }
        }
    }

    static string NameFor(JsonProperty p)
    {
        try { return $" \"{Quoted(p.Name)}\""; }
        catch (InvalidOperationException) { return ""; }
    }

    // Values quoted back in the log line are cut: the line names the problem, the kept copy holds the rest.
    static string Quoted(string text) => OutsideText.Cut(text, MaxQuoted);

    static string Raw(JsonProperty p) => Quoted(p.Value.GetRawText());

    void ReadEntry(JsonProperty p, List<string> problems)
    {
        switch (p.Name)
        {
            case "musicVolume": Volume(p, ref musicVolume, problems); break;
            case "effectsVolume": Volume(p, ref effectsVolume, problems); break;
            case "fullscreen": Flag(p, ref fullscreen, problems); break;
            case "shakeAndFlashes": Flag(p, ref shakeAndFlashes, problems); break;
            case "liveReload": Flag(p, ref liveReload, problems); break;
            case "windowScale":
                if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out int k) && k >= 0 && k <= MaxWindowScale)
                    windowScale = k;
                else
                    problems.Add($"windowScale {Raw(p)} is not a whole number from 0 to {MaxWindowScale}");
                break;
            case "keyboard": Keys(p, InputDevice.Keyboard, problems); break;
            case "controller": Keys(p, InputDevice.Controller, problems); break;
            default: problems.Add($"unknown key \"{Quoted(p.Name)}\""); break;
        }
    }

    static void Volume(JsonProperty p, ref float field, List<string> problems)
    {
        if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetDouble(out double v) && v >= 0 && v <= 1)
            field = (float)v;
        else
            problems.Add($"{p.Name} {Raw(p)} is not a number from 0 to 1");
    }

    static void Flag(JsonProperty p, ref bool field, List<string> problems)
    {
        if (p.Value.ValueKind is JsonValueKind.True or JsonValueKind.False)
            field = p.Value.GetBoolean();
        else
            problems.Add($"{p.Name} {Raw(p)} is not true or false");
    }

    void Keys(JsonProperty p, InputDevice device, List<string> problems)
    {
        if (p.Value.ValueKind != JsonValueKind.Object)
        {
            problems.Add($"{p.Name} is not an object of actions");
            return;
        }
        foreach (var a in p.Value.EnumerateObject())
        {
            try { ReadAction(p.Name, a, device, problems); }
            catch (InvalidOperationException)
            {
                problems.Add($"an action of {p.Name}{NameFor(a)} holds bytes that are not text");
            }
        }
    }

    void ReadAction(string deviceName, JsonProperty a, InputDevice device, List<string> problems)
    {
        if (!TryParseAction(a.Name, out var action))
        {
            problems.Add($"unknown action \"{deviceName}.{Quoted(a.Name)}\"");
            return;
        }
        var keys = new List<KeyCode>();
        bool bad = a.Value.ValueKind != JsonValueKind.Array;
        if (!bad)
            foreach (var k in a.Value.EnumerateArray())
            {
                if (k.ValueKind == JsonValueKind.String && TryParseKey(TextOf(k), out var key)
                    && InputBindings.Accepts(device, key) && InputBindings.CanBind(action, key))
                    keys.Add(key);
                else
                    bad = true;
            }
        if (bad)
            problems.Add($"{deviceName}.{a.Name} has keys that can't be used");
        else if (keys.Count == 0)
            problems.Add($"{deviceName}.{a.Name} has no key: the defaults are kept");
        if (keys.Count > 0)
            bindings.Set(action, device, keys);
    }

    // A key name that is not text is no key name; the other keys of the action still count.
    static string TextOf(JsonElement e)
    {
        try { return e.GetString(); }
        catch (InvalidOperationException) { return null; }
    }

    /// <summary>A key by its name as files write it ("Space", "JoystickButtonA"); numbers and lists are not names.</summary>
    public static bool TryParseKey(string name, out KeyCode key)
    {
        key = KeyCode.None;
        if (string.IsNullOrEmpty(name) || !char.IsLetter(name[0]) || name.Contains(',')) return false;
        return Enum.TryParse(name, ignoreCase: false, out key) && key != KeyCode.Count && key != KeyCode.None;
    }

    // ---- writing ---------------------------------------------------------------------------------

    public string ToJson()
    {
        var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("musicVolume", Math.Round(musicVolume, 2));
            w.WriteNumber("effectsVolume", Math.Round(effectsVolume, 2));
            w.WriteBoolean("fullscreen", fullscreen);
            w.WriteNumber("windowScale", windowScale);
            w.WriteBoolean("shakeAndFlashes", shakeAndFlashes);
            w.WriteBoolean("liveReload", liveReload);
            foreach (var device in new[] { InputDevice.Keyboard, InputDevice.Controller })
            {
                w.WriteStartObject(device == InputDevice.Keyboard ? "keyboard" : "controller");
                for (int i = 0; i < InputBindings.ActionCount; i++)
                {
                    w.WriteStartArray(actionNames[i]);
                    foreach (var k in bindings.Keys((InputAction)i, device))
                        w.WriteStringValue(k.ToString());
                    w.WriteEndArray();
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray()) + "\n";
    }

    /// <summary>Writes the file atomically; a failure is logged and play goes on.</summary>
    public void Save(string path = null)
    {
        if (readOnly)
            return;
        path ??= DefaultPath;
        try { AtomicFile.WriteAllText(path, ToJson()); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.Log($"Settings {path} can't be written: {e.Message}");
        }
    }
}
