/*
 * Turns the command line into one HostOptions in a single left-to-right pass, then refuses
 * combinations that can't work together. Parse takes each option's text through Value, which also
 * moves the loop's index past it, and hands it to Integer, Count or AdsMode where it must be
 * converted. Whatever these refuse leaves as a UsageException, so a caller gets either a complete
 * object or an exception. InputScript shares AdsMode for its "ads" header line and throws the same
 * exception for a bad input file.
 */
using System.Globalization;

namespace Hopwood.Desktop;

/// <summary>Thrown for a command line or input file the game can't use; the host prints the message and exits 2.</summary>
public sealed class UsageException(string message, bool showUsage = false) : Exception(message)
{
    /// <summary>
    /// Parse and its helpers pass true; InputScript leaves it false when it reports an unreadable
    /// or malformed input file.
    /// </summary>
    public bool showUsage { get; } = showUsage;
}

/// <summary>What the command line asked for. Tests outside the project drive the game through these options, so their
/// names and meanings don't change.</summary>
public sealed class HostOptions
{
    /// <summary>
    /// Null when --scene wasn't given, and so for the other string fields; Value refuses empty
    /// text, so one that Parse has set is never empty.
    /// </summary>
    public string scene;
    public string dataDir;
    /// <summary>-1: run until the player quits.</summary>
    public int frames = -1;
    public string inputFile;
    public string screenshotFile;
    /// <summary>The window's picture (enlarged, with any bars), where --screenshot writes the game's own 640×360.</summary>
    public string windowScreenshotFile;
    /// <summary>Draw everything the straightforward way: nothing left out where it is covered, and none of the software
    /// renderer's quicker setup.</summary>
    public bool plainDrawing;
    /// <summary>
    /// Needs frames of 0 or more and excludes both screenshot options and --frame-times; --record
    /// and --dump-state stay allowed.
    /// </summary>
    public bool headless;
    public string dumpStateFile;
    /// <summary>
    /// 0 both by default and after "--seed 0", so only seedGiven tells the two apart. Negative
    /// seeds are accepted.
    /// </summary>
    public int seed;
    /// <summary>--seed was given: it wins over an input file's own seed.</summary>
    public bool seedGiven;
    public string recordFile;
    /// <summary>Where a window run writes every drawn frame's times when it ends (--frame-times).</summary>
    public string frameTimesFile;
    public bool mute;
    /// <summary>How the house-advert service answers every advert load (--ads).</summary>
    public Hopwood.Engine.AdFill ads = Hopwood.Engine.AdFill.fill;
    /// <summary>--ads was given: it wins over an input file's own "ads" line.</summary>
    public bool adsGiven;
    /// <summary>
    /// Parse only sets this flag and goes on, so a bad option elsewhere on the line still throws.
    /// </summary>
    public bool help;
    public bool version;

    /// <summary>
    /// The options and defaults here repeat by hand what Parse and the fields do, so change them
    /// together. The indentation of the closing quotes is stripped from the text, and a line
    /// indented less than that doesn't compile.
    /// </summary>
    public const string Usage =
        """
        Usage: Hopwood.Desktop [options]

          --scene NAME        start in scene NAME instead of the first one
          --data-dir DIR      keep the save file, preferences, settings, log and analytics files in DIR
                              (default: $HOPWOOD_USER_DIR, else the system's own folders: on Linux
                              $XDG_DATA_HOME/hopwood or ~/.local/share/hopwood, the settings in
                              $XDG_CONFIG_HOME/hopwood, the log in $XDG_STATE_HOME/hopwood; on Windows
                              %APPDATA%\Hopwood; on macOS ~/Library/Application Support/Hopwood)
          --frames N          run N frames of exactly 1/60 s each, then quit as the player would
          --input FILE        scripted input, one event a line:
                                <frame> down|up <control>
                                <frame> click <x> <y>     (virtual screen pixels 640x360, origin top left)
                              controls: left right jump fire pause enter key:<KeyName>; '#' starts a comment;
                                scene <SceneName>         (later frames count from that scene's first frame)
                              recordings also hold <frame> pointer|stick <x> <y>, <frame> focus lost|back,
                              <frame> controllers <n>, and header lines: seed N, start SCENE, ads MODE,
                              consent agree|decline, bind ACTION KEY..., shake off
          --screenshot FILE   write the last drawn frame as PNG before quitting
          --window-screenshot FILE
                              the same frame as the window shows it (enlarged, with any black bars)
          --plain-drawing     draw everything the straightforward way: no background left out where
                              opaque ones in front cover it, and under Mesa's software renderer (llvmpipe)
                              none of its quicker paths; the pictures are the same, only slower
          --headless          no window, no drawing, no sound: the simulation alone (needs --frames)
          --dump-state FILE   at quit write the scene, game state, level and player as JSON
          --seed N            seed of every random draw (default: the input file's "seed" line, else a
                              fresh one each run; the log names it)
          --record FILE       write the play's input to FILE as an --input file (with its seed, first scene
                              and changed keys), to play it again exactly with --input FILE
          --frame-times FILE  at quit write every drawn frame's update, draw and present-to-present
                              times and its scene, as a tab-separated table (window runs only)
          --mute              no sound
          --ads fill|nofill|error
                              how advert loads answer: an advert (default, or the input file's
                              "ads" line), no advert, or a failure
          --help              show this text
          --version, -V       print the version and exit

        Keys (changed in Options, kept in settings.json in the settings folder above): arrows or A/D move,
        Space/Z/Up/W jump, X/J/Left Ctrl throw, Esc/P pause, Enter presses the focused button, arrows/Tab move
        the focus, F11 or Alt+Enter toggles fullscreen.
        """;

    /// <summary>
    /// An empty array gives the defaults. An option given twice keeps its last value: "--seed 1
    /// --seed 2" ends with 2.
    /// </summary>
    public static HostOptions Parse(string[] args)
    {
        var o = new HostOptions();
        // Value advances i as well, so a value is never read as an option. With "--frames 60
        // --mute", Value moves i from 0 to 1 and the loop's own step brings it to 2, "--mute".
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Names match whole and case-sensitively: "--frames=60" or a bare word ends in the
            // default case and is refused.
            switch (a)
            {
                case "--scene": o.scene = Value(args, ref i); break;
                case "--data-dir": o.dataDir = Value(args, ref i); break;
                case "--frames": o.frames = Count(a, Value(args, ref i)); break;
                case "--input": o.inputFile = Value(args, ref i); break;
                case "--screenshot": o.screenshotFile = Value(args, ref i); break;
                case "--window-screenshot": o.windowScreenshotFile = Value(args, ref i); break;
                case "--plain-drawing": o.plainDrawing = true; break;
                case "--headless": o.headless = true; break;
                case "--dump-state": o.dumpStateFile = Value(args, ref i); break;
                case "--seed": o.seed = Integer(a, Value(args, ref i)); o.seedGiven = true; break;
                case "--record": o.recordFile = Value(args, ref i); break;
                case "--frame-times": o.frameTimesFile = Value(args, ref i); break;
                case "--mute": o.mute = true; break;
                // The default mode is fill too, so adsGiven is what lets an explicit "--ads fill"
                // win over an input file's "ads nofill".
                case "--ads": o.ads = AdsMode(Value(args, ref i)); o.adsGiven = true; break;
                case "--help" or "-h": o.help = true; break;
                case "--version" or "-V": o.version = true; break;
                default: throw new UsageException($"Unknown option \"{a}\".", showUsage: true);
            }
        }
        // These checks wait until every argument is read, so the options may come in any order.
        // Count refuses negatives, so frames below 0 here means --frames was missing; "--headless
        // --frames 0" passes.
        if (o.headless && o.frames < 0)
            throw new UsageException("--headless needs --frames N: with no window nothing else would end the run.", showUsage: true);
        if (o.headless && o.windowScreenshotFile != null)
            throw new UsageException("--window-screenshot can't be used with --headless: nothing is drawn.", showUsage: true);
        if (o.headless && o.screenshotFile != null)
            throw new UsageException("--screenshot can't be used with --headless: nothing is drawn.", showUsage: true);
        if (o.headless && o.frameTimesFile != null)
            throw new UsageException("--frame-times can't be used with --headless: nothing is drawn.", showUsage: true);
        return o;
    }

    /// <summary>
    /// Expects i on the option itself and leaves it on the value taken.
    /// </summary>
    private static string Value(string[] args, ref int i)
    {
        // i hasn't moved yet, so args[i] still names the option in the message. A leading dash is
        // not refused, which lets "--seed -5" through; equally, "--scene --mute" takes "--mute" as
        // the scene's name.
        if (i + 1 >= args.Length || string.IsNullOrEmpty(args[i + 1]))
            throw new UsageException($"Option {args[i]} needs a value.", showUsage: true);
        return args[++i];
    }

    /// <summary>
    /// InputScript.Parse tests for the same three words before it calls this, so that its error can
    /// quote the line, and InputRecorder writes the enum member's name as the word. A new mode has
    /// to be added in those places too, under one spelling.
    /// </summary>
    public static Hopwood.Engine.AdFill AdsMode(string text) => text switch
    {
        "fill" => Hopwood.Engine.AdFill.fill,
        "nofill" => Hopwood.Engine.AdFill.nofill,
        "error" => Hopwood.Engine.AdFill.error,
        _ => throw new UsageException($"Option --ads needs fill, nofill or error, got \"{text}\".", showUsage: true),
    };

    private static int Integer(string option, string text)
    {
        // Only digits with an optional leading sign pass, whatever the system's culture: "1,000",
        // "1.5" and " 7" are refused. So is a number outside int's range, such as 2147483648, with
        // the same message.
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v))
            throw new UsageException($"Option {option} needs a whole number, got \"{text}\".", showUsage: true);
        return v;
    }

    /// <summary>
    /// Keeps -1 out of frames, where it stands for a run without an end: "-1" gets through Integer
    /// and is refused here, while 0 is a valid count.
    /// </summary>
    private static int Count(string option, string text)
    {
        int v = Integer(option, text);
        if (v < 0) throw new UsageException($"Option {option} needs a number of 0 or more, got {v}.", showUsage: true);
        return v;
    }
}
