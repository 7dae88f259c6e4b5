using System.Globalization;
using Hopwood.Engine;
using Vec2 = System.Numerics.Vector2;

namespace Hopwood.Desktop;

public enum ScriptAction { Down, Up, Click }

public readonly record struct ScriptEvent(int frame, ScriptAction action, KeyCode key, float x, float y, int line);

/// <summary>
/// Scripted input for replays and tests: one event a line, "&lt;frame&gt; down|up &lt;control&gt;" or
/// "&lt;frame&gt; click &lt;x&gt; &lt;y&gt;" in virtual screen pixels. Frame 0 is the first frame of the run. A click moves
/// the pointer and holds the button down for exactly one frame.
/// A line "scene &lt;SceneName&gt;" starts a section whose frame numbers count from the first frame in which that
/// scene is active, so scripts of single levels can be put one after another without knowing how long the menus and
/// loads between them take. Sections start in file order: one waits until the section above it has started. A
/// section starts as the scene's own replay did, run on its own: the smoothed axes at rest and (in the host) the game
/// clock, fixed steps and random draws as a fresh run has them.
/// </summary>
public sealed class InputScript
{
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

    /// <summary>Called when a section starts, before its first events: the host puts its clock and random draws back
    /// where a fresh run has them.</summary>
    public Action sectionStarted;

    /// <summary>The scenes the script's sections wait for, in file order.</summary>
    public IEnumerable<string> sectionScenes => sections.Select(s => s.scene);

    public IReadOnlyList<ScriptEvent> Events => events;
    public int lastFrame => events.Length == 0 ? -1 : events[^1].frame;

    public static InputScript Load(string path)
    {
        string[] lines;
        try { lines = File.ReadAllLines(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new UsageException($"Input file {path} can't be read: {e.Message}");
        }
        return Parse(lines, path);
    }

    public static InputScript Parse(IReadOnlyList<string> lines, string source = "input")
    {
        var list = new List<ScriptEvent>();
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
            string Fail(string why) => throw new UsageException($"{source} line {lineNo}: {why}: \"{raw.Trim()}\"");

            if (parts[0] == "scene")
            {
                if (parts.Length != 2) Fail("expected \"scene <SceneName>\"");
                if (sectionScene == null) untimed = list.ToArray();
                EndSection();
                sectionScene = parts[1];
                continue;
            }

            if (!int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int frame))
                Fail("the line must start with a frame number (0 or more)");
            if (parts.Length < 2) Fail("expected down, up or click after the frame");
            switch (parts[1])
            {
                case "down" or "up":
                    if (parts.Length != 3) Fail($"expected \"{parts[1]} <control>\"");
                    var key = Control(parts[2]);
                    if (key == KeyCode.None)
                        Fail($"unknown control \"{parts[2]}\" (left, right, jump, fire, pause, enter or key:<KeyName>)");
                    list.Add(new ScriptEvent(frame, parts[1] == "down" ? ScriptAction.Down : ScriptAction.Up, key, 0, 0, lineNo));
                    break;
                case "click":
                    if (parts.Length != 4) Fail("expected \"click <x> <y>\"");
                    bool xOk = TryCoordinate(parts[2], out float x), yOk = TryCoordinate(parts[3], out float y);
                    if (!xOk || !yOk) Fail("click needs two numbers, x and y in virtual screen pixels");
                    list.Add(new ScriptEvent(frame, ScriptAction.Click, KeyCode.Mouse0, x, y, lineNo));
                    break;
                default:
                    Fail($"unknown action \"{parts[1]}\" (down, up or click)");
                    break;
            }
        }
        if (sectionScene == null) return new InputScript(list.ToArray());
        EndSection();
        return new InputScript(untimed, sections.ToArray());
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

    /// <summary>Feeds the events of <paramref name="frame"/> to the game's input, just before that frame runs.
    /// <paramref name="activeScene"/> is the scene that frame runs in; sections start by it.</summary>
    public void Apply(int frame, InputState input, string activeScene = null)
    {
        if (releasePointerAt >= 0 && frame >= releasePointerAt)
        {
            input.SetPointerDown(false);
            releasePointerAt = -1;
        }
        Feed(events, ref next, frame, frame, input);
        while (nextSection < sections.Length && activeScene != null && sections[nextSection].scene == activeScene)
        {
            sections[nextSection++].start = frame;
            // As in a scene's own replay, which starts with nothing held: the smoothed axes begin at rest.
            input.SettleAxes();
            sectionStarted?.Invoke();
        }
        for (int i = 0; i < nextSection; i++)
        {
            var s = sections[i];
            Feed(s.events, ref s.next, frame - s.start, frame, input);
        }
    }

    // The events of one timeline due at its frame <paramref name="local"/> (the run's frame <paramref name="frame"/>).
    private void Feed(ScriptEvent[] events, ref int next, int local, int frame, InputState input)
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
            }
        }
    }
}
