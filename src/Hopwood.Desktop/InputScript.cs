using System.Globalization;
using Hopwood.Engine;
using Vec2 = System.Numerics.Vector2;

namespace Hopwood.Desktop;

public enum ScriptAction { Down, Up, Click, Pointer, Stick, Focus, Controllers }

public readonly record struct ScriptEvent(int frame, ScriptAction action, KeyCode key, float x, float y, int line);

/// <summary>
/// Scripted input for replays and tests: one event a line, "&lt;frame&gt; down|up &lt;control&gt;" or
/// "&lt;frame&gt; click &lt;x&gt; &lt;y&gt;" in virtual screen pixels. Frame 0 is the first frame of the run. A click moves
/// the pointer and holds the button down for exactly one frame. A recording (--record) also writes
/// "&lt;frame&gt; pointer|stick &lt;x&gt; &lt;y&gt;", "&lt;frame&gt; focus lost|back" and "&lt;frame&gt; controllers &lt;n&gt;", and
/// header lines without a frame for what the run depends on: "seed &lt;n&gt;", "start &lt;scene&gt;",
/// "ads fill|nofill|error", "consent agree|decline" (the answer to the privacy question where the data directory has
/// none yet), "bind &lt;action&gt; &lt;KeyName&gt;..." (the keys of an action that differ from the defaults) and "shake off".
/// A line "scene &lt;SceneName&gt;" starts a section whose frame numbers count from the first frame in which that
/// scene is active, so scripts of single levels can be put one after another without knowing how long the menus and
/// loads between them take. Sections start in file order: one waits until the section above it has started. A
/// section starts as the scene's own replay did, run on its own: the smoothed axes at rest and (in the host) the game
/// clock, fixed steps and random draws as a fresh run has them.
/// </summary>
public sealed class InputScript
{
    /// <summary>Hours of play with an event every frame fit in this; a larger file is refused before it is read.</summary>
    public const int MaxFileBytes = 16 * 1024 * 1024;
    // How much of a bad line its error message quotes.
    const int MaxQuotedChars = 120;

    private readonly ScriptEvent[] events;
    private int next;
    private int releasePointerAt = -1;
    private readonly SceneSection[] sections;
    private int nextSection;

    /// <summary>The events after one "scene" line; <see cref="start"/> is the run's frame its scene became active.</summary>
    private sealed class SceneSection(string scene, ScriptEvent[] events)
    {
        public readonly string scene = scene;
        public readonly ScriptEvent[] events = events;
        public int start = -1;
        public int next;
    }

    public InputScript(ScriptEvent[] events) : this(events, Array.Empty<SceneSection>()) { }

    private InputScript(ScriptEvent[] events, SceneSection[] sections)
    {
        this.events = InOrder(events);
        this.sections = sections;
    }

    // Stable by frame: events of one frame keep the order of the file.
    private static ScriptEvent[] InOrder(IEnumerable<ScriptEvent> events) => events.OrderBy(e => e.frame).ThenBy(e => e.line).ToArray();

    /// <summary>The scene the next section waits for (null when every section has started): as it is built, the
    /// host puts its clock and random draws back where a fresh run has them.</summary>
    public string nextSectionScene => nextSection < sections.Length ? sections[nextSection].scene : null;

    /// <summary>The scenes the script's sections wait for, in file order.</summary>
    public IEnumerable<string> sectionScenes => sections.Select(s => s.scene);

    /// <summary>Header values: null (or empty) when the file doesn't say.</summary>
    public int? seed { get; private set; }
    public string startScene { get; private set; }
    public bool? shakeAndFlashes { get; private set; }
    public AdFill? ads { get; private set; }
    /// <summary>The privacy question's answer the run starts with where none is stored: true agreed, false declined.</summary>
    public bool? consent { get; private set; }
    public readonly List<(InputAction action, KeyCode[] keys)> bindings = new();

    public IReadOnlyList<ScriptEvent> Events => events;
    public int lastFrame => events.Length == 0 ? -1 : events[^1].frame;

    public static InputScript Load(string path)
    {
        List<string> lines;
        try { lines = SafeFile.ReadAllLines(path, MaxFileBytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new UsageException($"Input file {path} can't be read: {e.Message}");
        }
        return Parse(lines, path);
    }

    public static InputScript Parse(IReadOnlyList<string> lines, string source = "input")
    {
        var list = new List<ScriptEvent>();
        int? seed = null;
        string start = null;
        bool? shake = null;
        AdFill? ads = null;
        bool? consent = null;
        var binds = new List<(InputAction, KeyCode[])>();
        var sections = new List<SceneSection>();
        string sectionScene = null;
        void EndSection()
        {
            if (sectionScene != null) sections.Add(new SceneSection(sectionScene, InOrder(list)));
            list = new List<ScriptEvent>();
        }
        ScriptEvent[] untimed = null;
        for (int n = 0; n < lines.Count; n++)
        {
            string raw = lines[n];
            string text = raw;
            int hash = text.IndexOf('#');
            if (hash >= 0) text = text[..hash];
            var parts = text.Split((char[])null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0) continue;
            int lineNo = n + 1;
            // A line of megabytes is quoted by its start: the message names the line, the file holds the rest.
            // The reason may quote a word of the line, which may be as long: it is cut the same way.
            string Fail(string why) => throw new UsageException(
                $"{source} line {lineNo}: {OutsideText.Cut(why, 2 * MaxQuotedChars)}: \"{OutsideText.Cut(raw.Trim(), MaxQuotedChars)}\"");

            // Header lines inside a section came with a file pasted there (a level's replay): they are checked but
            // the run's own header, above the first section, is what holds.
            var kept = (seed, start, shake, ads, consent, binds.Count);
            bool header = true;
            if (parts[0] == "ads")
            {
                if (parts.Length != 2 || parts[1] is not ("fill" or "nofill" or "error")) Fail("expected \"ads fill|nofill|error\"");
                ads = HostOptions.AdsMode(parts[1]);
            }
            else if (parts[0] == "consent")
            {
                if (parts.Length != 2 || parts[1] is not ("agree" or "decline")) Fail("expected \"consent agree|decline\"");
                consent = parts[1] == "agree";
            }
            else header = ParseHeader(parts, ref seed, ref start, ref shake, binds, Fail);
            if (header)
            {
                if (sectionScene != null)
                {
                    (seed, start, shake, ads, consent, _) = kept;
                    binds.RemoveRange(kept.Count, binds.Count - kept.Count);
                }
                continue;
            }
            if (parts[0] == "scene")
            {
                if (parts.Length != 2) Fail("expected \"scene <SceneName>\"");
                if (sectionScene == null) untimed = list.ToArray();
                EndSection();
                sectionScene = parts[1];
                continue;
            }

            list.Add(ParseEvent(parts, lineNo, Fail));
        }
        InputScript script;
        if (sectionScene == null) script = new InputScript(list.ToArray());
        else
        {
            EndSection();
            script = new InputScript(untimed, sections.ToArray());
        }
        script.seed = seed;
        script.startScene = start;
        script.shakeAndFlashes = shake;
        script.ads = ads;
        script.consent = consent;
        script.bindings.AddRange(binds);
        return script;
    }

    /// <summary>One timed line: a frame number, then what happens in it.</summary>
    private static ScriptEvent ParseEvent(string[] parts, int lineNo, Func<string, string> fail)
    {
        if (!int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int frame))
            fail("the line must start with a frame number (0 or more)");
        if (parts.Length < 2) fail("expected down, up or click after the frame");
        switch (parts[1])
        {
            case "down" or "up":
                if (parts.Length != 3) fail($"expected \"{parts[1]} <control>\"");
                var key = Control(parts[2]);
                if (key == KeyCode.None)
                    fail($"unknown control \"{parts[2]}\" (left, right, jump, fire, pause, enter or key:<KeyName>)");
                return new ScriptEvent(frame, parts[1] == "down" ? ScriptAction.Down : ScriptAction.Up, key, 0, 0, lineNo);
            case "click":
                if (parts.Length != 4) fail("expected \"click <x> <y>\"");
                bool xOk = TryCoordinate(parts[2], out float x), yOk = TryCoordinate(parts[3], out float y);
                if (!xOk || !yOk) fail("click needs two numbers, x and y in virtual screen pixels");
                return new ScriptEvent(frame, ScriptAction.Click, KeyCode.Mouse0, x, y, lineNo);
            case "pointer" or "stick":
                if (parts.Length != 4) fail($"expected \"{parts[1]} <x> <y>\"");
                bool px = TryCoordinate(parts[2], out float sx), py = TryCoordinate(parts[3], out float sy);
                if (!px || !py) fail($"{parts[1]} needs two numbers");
                if (parts[1] == "stick" && (MathF.Abs(sx) > 1f || MathF.Abs(sy) > 1f)) fail("a stick goes from -1 to 1");
                return new ScriptEvent(frame, parts[1] == "stick" ? ScriptAction.Stick : ScriptAction.Pointer, KeyCode.None, sx, sy, lineNo);
            case "focus":
                if (parts.Length != 3 || parts[2] is not ("lost" or "back")) fail("expected \"focus lost\" or \"focus back\"");
                return new ScriptEvent(frame, ScriptAction.Focus, KeyCode.None, parts[2] == "back" ? 1f : 0f, 0f, lineNo);
            case "controllers":
                int pads = 0;
                if (parts.Length != 3 || !int.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out pads) || pads > 4)
                    fail("expected \"controllers <0 to 4>\"");
                return new ScriptEvent(frame, ScriptAction.Controllers, KeyCode.None, pads, 0f, lineNo);
            default:
                fail($"unknown action \"{parts[1]}\" (down, up, click, pointer, stick, focus or controllers)");
                return default; // fail has thrown
        }
    }

    // Header lines carry no frame: what the recorded run depended on.
    private static bool ParseHeader(string[] parts, ref int? seed, ref string start, ref bool? shake,
        List<(InputAction, KeyCode[])> binds, Func<string, string> fail)
    {
        switch (parts[0])
        {
            case "seed":
                if (parts.Length != 2 || !int.TryParse(parts[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n))
                    fail("expected \"seed <whole number>\"");
                else seed = n;
                return true;
            case "start":
                if (parts.Length != 2) fail("expected \"start <scene>\"");
                start = parts[1];
                return true;
            case "shake":
                if (parts.Length != 2 || parts[1] is not ("on" or "off")) fail("expected \"shake on\" or \"shake off\"");
                shake = parts[1] == "on";
                return true;
            case "bind":
                if (parts.Length < 3 || !Hopwood.Core.GameSettings.TryParseAction(parts[1], out var action))
                    fail($"expected \"bind <action> <KeyName>...\", action one of {string.Join(", ", Hopwood.Core.GameSettings.actionNames)}");
                else
                {
                    var keys = new KeyCode[parts.Length - 2];
                    for (int i = 2; i < parts.Length; i++)
                    {
                        if (!Hopwood.Core.GameSettings.TryParseKey(parts[i], out keys[i - 2]) || !InputBindings.CanBind(action, keys[i - 2]))
                            fail($"\"{parts[i]}\" is not a key that can be bound to {parts[1]}");
                    }
                    binds.Add((action, keys));
                }
                return true;
        }
        return false;
    }

    private static bool TryCoordinate(string s, out float v) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v) && float.IsFinite(v);

    /// <summary>The key a control name stands for; None when it names nothing.</summary>
    public static KeyCode Control(string name)
    {
        switch (name)
        {
            case "left": return KeyCode.LeftArrow;
            case "right": return KeyCode.RightArrow;
            case "jump": return KeyCode.Space;
            case "fire": return KeyCode.X;
            case "pause": return KeyCode.Escape;
            case "enter": return KeyCode.Return;
        }
        if (!name.StartsWith("key:", StringComparison.Ordinal)) return KeyCode.None;
        string keyName = name[4..];
        // Enum.TryParse also takes numbers and comma lists; only real key names are controls.
        if (keyName.Length == 0 || !char.IsLetter(keyName[0]) || keyName.Contains(',')) return KeyCode.None;
        return Enum.TryParse(keyName, ignoreCase: false, out KeyCode k) && k != KeyCode.Count ? k : KeyCode.None;
    }

    /// <summary>Puts the header's keys to work on top of the defaults.</summary>
    public void ApplyBindings(InputBindings target)
    {
        target.ResetDefaults();
        foreach (var (action, keys) in bindings)
        {
            target.Set(action, InputDevice.Keyboard, keys.Where(InputBindings.IsKeyboardKey));
            target.Set(action, InputDevice.Controller, keys.Where(InputBindings.IsControllerKey));
        }
    }

    /// <summary>Feeds the events of <paramref name="frame"/> to the game's input, just before that frame runs;
    /// focus changes go to <paramref name="focus"/>. <paramref name="activeScene"/> is the scene that frame runs in;
    /// sections start by it.</summary>
    public void Apply(int frame, InputState input, Action<bool> focus = null, string activeScene = null)
    {
        if (releasePointerAt >= 0 && frame >= releasePointerAt)
        {
            input.SetPointerDown(false);
            releasePointerAt = -1;
        }
        Feed(events, ref next, frame, frame, input, focus);
        while (nextSection < sections.Length && activeScene != null && sections[nextSection].scene == activeScene)
        {
            sections[nextSection++].start = frame;
            // As in a scene's own replay, which starts with nothing held: the smoothed axes begin at rest.
            input.SettleAxes();
        }
        for (int i = 0; i < nextSection; i++)
        {
            var s = sections[i];
            Feed(s.events, ref s.next, frame - s.start, frame, input, focus);
        }
    }

    // The events of one timeline due at its frame <paramref name="local"/> (the run's frame <paramref name="frame"/>).
    private void Feed(ScriptEvent[] events, ref int next, int local, int frame, InputState input, Action<bool> focus)
    {
        while (next < events.Length && events[next].frame < local) next++; // frames already past (a late start)
        while (next < events.Length && events[next].frame == local)
        {
            var e = events[next++];
            switch (e.action)
            {
                case ScriptAction.Down: input.SetKey(e.key, true); break;
                case ScriptAction.Up: input.SetKey(e.key, false); break;
                case ScriptAction.Click:
                    input.SetPointer(new Vec2(e.x, e.y));
                    input.SetPointerDown(true);
                    releasePointerAt = frame + 1;
                    break;
                case ScriptAction.Pointer: input.SetPointer(new Vec2(e.x, e.y)); break;
                case ScriptAction.Stick: input.SetStick(e.x, e.y); break;
                case ScriptAction.Focus: focus?.Invoke(e.x != 0f); break;
                case ScriptAction.Controllers:
                    var names = new string[(int)e.x];
                    Array.Fill(names, "Controller");
                    input.SetJoystickNames(names);
                    break;
            }
        }
    }
}
