using System.Globalization;
using Hopwood.Content;
using Hopwood.Core;
using Hopwood.Engine;
using Hopwood.Player;
using Hopwood.Progress;
using Hopwood.Screens;

namespace Hopwood.Tests.Levels;

/// <summary>
/// A shipped level loaded headless as the game loads it (its scene from content/levels), with a fresh data
/// directory, at a fixed 60 frames a second and a 16:9 screen.
/// </summary>
sealed class LevelRun : IDisposable
{
    public const float Dt = 1f / 60f;

    public readonly string directory;
    public readonly GameRuntime rt;
    public readonly string scene;
    public int frame;

    /// <summary>The seed level replays are made and played with (the replays' own <c>seed</c> line says it too).</summary>
    public const int ReplaySeed = 3;

    /// <param name="screens">Also give the level its pause and game-over screens, as the game does.</param>
    /// <param name="liveReload">Watch the map on disk while the level runs, as a window played by hand does.</param>
    public LevelRun(string scene, int seed = ReplaySeed, bool screens = false, bool liveReload = false)
    {
        this.scene = scene;
        directory = FreshRun.Begin("hopwood-level-");
        // A pooler left by an earlier test's game would win over this level's own, and the level would shoot no fire.
        Hopwood.Enemies.ObjectPooler.instance = null;

        rt = FreshRun.Runtime(seed: seed, aspect: 16f / 9f);
        LevelScenes.Register(rt);
        if (screens)
        {
            MenuScenes.AttachLevelScreens(rt);
            // No advert comes: none pauses the level, and the run doesn't hang on the real-time advert loads.
            rt.services.adverts.mode = Hopwood.Engine.AdFill.nofill;
            // The player answered the advert consent form in an earlier run.
            PlayerPrefs.SetInt(Hopwood.Engine.AdvertService.ConsentKey, 1);
        }
        LiveReload.allowed = liveReload;
        if (liveReload) LiveReload.Attach(rt);
        rt.scenes.LoadImmediately(scene);
    }

    public PlayerController player => GameObject.FindWithTag("Player")?.GetComponent<PlayerController>();

    /// <summary>The player's object even while it is inactive (dead).</summary>
    public GameObject playerObject
    {
        get
        {
            foreach (var o in rt.allObjects) if (o.isAlive && o.tag == "Player" && o.GetComponent<PlayerController>() != null) return o;
            return null;
        }
    }

    public void Run(int frames, ReplayScript script = null)
    {
        for (int i = 0; i < frames; i++)
        {
            script?.Apply(frame, rt.input);
            rt.Frame(Dt);
            frame++;
        }
    }

    /// <summary>
    /// Plays <paramref name="script"/> until the player walks off through the level's exit, at most until frame
    /// <paramref name="lastFrame"/>, and fails if the player dies on the way (unless <paramref name="mayDie"/>) or
    /// never gets there. <paramref name="everyFrame"/> runs after each frame, for a test's own checks.
    /// </summary>
    public LevelEnd PlayToExit(ReplayScript script, int lastFrame, Action everyFrame = null, bool mayDie = false)
    {
        var exit = GameObject.FindObjectOfType<LevelEnd>();
        Assert.NotNull(exit);
        while (!exit.isWalkingOff && frame < lastFrame)
        {
            Run(1, script);
            if (!mayDie)
                Assert.True(playerObject.activeInHierarchy, $"{scene}: the player died at frame {frame}, at {playerObject.transform.position}");
            everyFrame?.Invoke();
        }
        Assert.True(exit.isWalkingOff, $"{scene}: the player never reached the exit: stopped at {playerObject.transform.position} at frame {frame}");
        return exit;
    }

    public void Dispose()
    {
        LiveReload.allowed = false;
        FreshRun.End(directory);
    }
}

/// <summary>The level replays kept with the tests, and the repository they are in.</summary>
static class Replays
{
    public static readonly string repo = FindRepo();
    public static readonly string folder = Path.Combine(repo, "tests", "Hopwood.Tests", "Levels", "replays");

    /// <summary>The replay <c>replays/&lt;name&gt;.txt</c>.</summary>
    public static ReplayScript Load(string name) => ReplayScript.Load(Path.Combine(folder, name + ".txt"));

    static string FindRepo()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Hopwood.slnx"))) return d.FullName;
        throw new InvalidOperationException("the tests run outside the repository");
    }
}

/// <summary>
/// Scripted input: one event a line, <c>&lt;frame&gt; down|up &lt;control&gt;</c>, controls left, right, jump, fire,
/// pause, enter or key:&lt;KeyCode&gt;; <c>#</c> starts a comment. Frame 0 is the first frame after the level loads.
/// </summary>
sealed class ReplayScript
{
    public readonly record struct Event(int frame, bool down, KeyCode key);

    readonly Event[] events;
    int next;

    /// <summary>The seed the replay was made with (its <c>seed</c> line), if it says.</summary>
    public readonly int? seed;
    /// <summary>The scene the replay starts in (its <c>start</c> line), if it says.</summary>
    public string startScene { get; private init; }

    public ReplayScript(Event[] events, int? seed = null)
    {
        this.events = events;
        this.seed = seed;
    }

    public int lastFrame => events.Length == 0 ? -1 : events[^1].frame;

    public static ReplayScript Load(string path) => Parse(File.ReadAllLines(path), Path.GetFileName(path));

    public static ReplayScript Parse(IReadOnlyList<string> lines, string source)
    {
        var list = new List<Event>();
        int last = 0;
        int? seed = null;
        string startScene = null;
        for (int n = 0; n < lines.Count; n++)
        {
            string text = lines[n];
            int hash = text.IndexOf('#');
            if (hash >= 0) text = text[..hash];
            var parts = text.Split((char[])null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0) continue;
            string where = $"{source} line {n + 1}";
            // A header line: the seed of every random draw the replay was made with.
            if (parts[0] == "seed")
            {
                if (parts.Length != 2 || !int.TryParse(parts[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int s))
                    throw new FormatException($"{where}: expected \"seed <number>\", got \"{lines[n].Trim()}\"");
                seed = s;
                continue;
            }
            // The command line's header lines that a level run agrees with: its first scene, no adverts (a level
            // run has none), the privacy question answered. Anything else a recording may say (its own keys,
            // adverts shown) can't be played here and is refused below.
            if (parts[0] == "start" && parts.Length == 2)
            {
                startScene = parts[1];
                continue;
            }
            if (parts[0] == "ads" && parts.Length == 2 && parts[1] == "nofill")
                continue;
            // A level run has the privacy question answered before it starts.
            if (parts[0] == "consent" && parts.Length == 2 && parts[1] == "agree")
                continue;
            if (parts.Length != 3 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int frame))
                throw new FormatException($"{where}: expected \"<frame> down|up <control>\", got \"{lines[n].Trim()}\"");
            if (frame < last) throw new FormatException($"{where}: frame {frame} comes before frame {last}");
            if (parts[1] is not ("down" or "up")) throw new FormatException($"{where}: \"{parts[1]}\" is neither down nor up");
            var key = Control(parts[2]);
            if (key == KeyCode.None) throw new FormatException($"{where}: unknown control \"{parts[2]}\"");
            list.Add(new Event(frame, parts[1] == "down", key));
            last = frame;
        }
        return new ReplayScript(list.ToArray(), seed) { startScene = startScene };
    }

    public static KeyCode Control(string name) => name switch
    {
        "left" => KeyCode.LeftArrow,
        "right" => KeyCode.RightArrow,
        "jump" => KeyCode.Space,
        "fire" => KeyCode.X,
        "pause" => KeyCode.Escape,
        "enter" => KeyCode.Return,
        _ when name.StartsWith("key:", StringComparison.Ordinal) && name.Length > 4 && char.IsLetter(name[4])
            && Enum.TryParse(name[4..], false, out KeyCode k) && k != KeyCode.Count => k,
        _ => KeyCode.None,
    };

    /// <summary>Feeds the events of <paramref name="frame"/> to the input, just before that frame runs.</summary>
    public void Apply(int frame, InputState input)
    {
        while (next < events.Length && events[next].frame <= frame)
        {
            var e = events[next++];
            input.SetKey(e.key, e.down);
        }
    }
}
