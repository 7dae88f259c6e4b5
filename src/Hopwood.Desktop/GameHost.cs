using System.Reflection;
using Hopwood.Content;
using Hopwood.Core;
using Hopwood.Engine;

namespace Hopwood.Desktop;

/// <summary>A start-up failure that is not the player's typing (art missing, scene that won't build): exit 1.</summary>
public sealed class HostFailure(string message) : Exception(message);

/// <summary>
/// The game as the host runs it, window or not: the runtime set up from the command line, the scripted input, the
/// frame counter and the way out (quit save, state dump). The window and the headless loop both step it.
/// </summary>
public sealed class GameHost
{
    /// <summary>Every frame of the game advances exactly this much: replays and tests see the same run every time.</summary>
    public const float FrameTime = 1f / 60f;
    /// <summary>Set to 1 to add the host's own test scenes (never part of a normal start).</summary>
    public const string TestScenesVariable = "HOPWOOD_TEST_SCENES";
    public const string LogFileName = "hopwood.log";
    // A scene name quoted back from an input file is cut here: the file may hold one of megabytes.
    private const int MaxQuotedName = 120;
    /// <summary>The log of a copy started while another one has the data directory.</summary>
    public const string SecondCopyLogFileName = "hopwood.second-copy.log";
    // Held for the whole run and never closed by hand: the system lets go of it when the process ends, however it ends.
    private static DataDirectoryLock heldLock;
    // A fault outside every component that repeats each frame would flood the log; after this many only a count is kept.
    private const int MaxLoggedFrameFaults = 20;

    public readonly HostOptions options;
    public readonly GameRuntime rt;
    public readonly InputScript script;
    public readonly GameSettings settings;
    public InputRecorder recorder { get; private set; }
    public int framesRun { get; private set; }
    /// <summary>The quit signals the run listens to, once it plays (none while it is being set up).</summary>
    public QuitSignals signals;
    private int frameFaults;
    private bool signalLogged;
    private string firstScene;
    private Task loading;
    /// <summary>True once the art is read and the first scene is open.</summary>
    public bool loaded { get; private set; }

    private GameHost(HostOptions options, GameRuntime rt, InputScript script, GameSettings settings)
    {
        this.options = options;
        this.rt = rt;
        this.script = script;
        this.settings = settings;
    }

    /// <summary>Writes <paramref name="line"/> as an error into the log file alone, for a message the start prints itself.</summary>
    public void LogOnly(string line)
    {
        bool echo = rt.log.echoToConsole;
        rt.log.echoToConsole = false;
        rt.log.Write(line, true);
        rt.log.echoToConsole = echo;
    }

    /// <summary>True when the run is over: its frames are used up or the game asked to quit.</summary>
    public bool done => (options.frames >= 0 && framesRun >= options.frames) || rt.quitRequested || rt.hasQuit || SignalledToQuit();

    private bool SignalledToQuit()
    {
        if (signals == null || !signals.requested) return false;
        if (!signalLogged) rt.log.Write($"{signals.signalName} received: quitting", false);
        signalLogged = true;
        return true;
    }

    /// <summary>Sets the game up from the command line; <see cref="Load"/> then opens its first scene. Bad input
    /// throws <see cref="UsageException"/>.</summary>
    public static GameHost Create(HostOptions o)
    {
        var script = o.inputFile != null ? InputScript.Load(o.inputFile) : null;

        // --ads wins; else a recording plays with the adverts it was made with.
        var ads = o.adsGiven || script?.ads == null ? o.ads : script.ads.Value;
        Hopwood.Engine.AdvertService.fill = ads;
        // --seed wins; else a recording plays with the seed it was made with; else every run draws afresh (the wheel,
        // the enemies' choices), and the log and a recording keep the seed so the run can be played again exactly.
        int seed = o.seedGiven ? o.seed : script?.seed ?? FreshSeed();
        var rt = new GameRuntime(seed);
        string moved;
        try { moved = Storage.Choose(FolderContext.OfThisMachine(), o.dataDir); }
        catch (UserFolderException e) { throw new UsageException(e.Message); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new UsageException(o.dataDir != null
                ? $"Data directory {o.dataDir} can't be used: {e.Message}"
                : $"The folder for the save can't be made: {e.Message}");
        }
        RefuseOutputOverPlayerFiles(o);
        // A host made again in the same process (the in-process tests) lets go of the folder its last one held.
        heldLock?.Dispose();
        heldLock = null;
        var dirLock = DataDirectoryLock.TryTake(Storage.dataDirectory, out string heldBy, out string lockProblem);
        // A second copy keeps its own log: opening the first one's would move it aside under the running copy.
        rt.log.OpenFile(Storage.LogPathOf(heldBy != null ? SecondCopyLogFileName : LogFileName));
        if (moved != null) rt.log.Write(moved, false);
        if (dirLock != null) heldLock = dirLock;
        else if (heldBy != null)
        {
            Storage.progressNotWrittenBecause = $"another copy of the game ({heldBy}) is using {Storage.dataDirectory}";
            rt.log.Write($"Another copy of the game ({heldBy}) is using the data directory {Storage.dataDirectory}: " +
                         "this copy plays without saving, so the other one's progress stays as it is", false);
        }
        else rt.log.Write($"The data directory can't be locked ({lockProblem}): a second copy of the game would not be noticed", false);
        int stale = AtomicFile.RemoveStaleTemporaries(Storage.dataDirectory);
        if (stale > 0) rt.log.Write($"Removed {stale} temporary files that interrupted saves left behind", false);
        var settings = LoadSettings(rt, script);
        // A recording made once the privacy question was answered carries the answer: on a data directory where it
        // hasn't been answered yet, the run starts with it instead of standing at the question. A stored answer stays.
        if (script?.consent is bool agreed && Hopwood.Engine.AdvertService.storedConsent == null)
            PlayerPrefs.SetInt(Hopwood.Engine.AdvertService.ConsentKey, agreed ? 1 : 2);
        rt.services.version = VersionText();
        rt.services.openUrl = LinkOpener.Open;

        // A map saved while a level runs reloads it only when someone plays by hand: replays play as recorded.
        LiveReload.allowed = !o.headless && script == null;
        Boot.RegisterScenes(rt);
        if (Environment.GetEnvironmentVariable(TestScenesVariable) == "1") HostTestScenes.Register(rt);

        if (script != null)
            rt.scenes.sceneSwitching += name =>
            {
                if (name == script.nextSectionScene) rt.RestartAsFresh();
            };
        if (script != null)
            foreach (var waited in script.sectionScenes)
                if (!rt.scenes.Contains(waited))
                    throw new UsageException($"Input file {o.inputFile}: unknown scene \"{OutsideText.Cut(waited, MaxQuotedName)}\" in a \"scene\" line. Scenes: {string.Join(", ", rt.scenes.names)}");

        string scene = o.scene ?? script?.startScene ?? Boot.firstScene;
        if (!rt.scenes.Contains(scene))
            throw new UsageException($"Unknown scene \"{OutsideText.Cut(scene, MaxQuotedName)}\". Scenes: {string.Join(", ", rt.scenes.names)}");

        if (script != null) rt.log.Write($"Input {o.inputFile}: seed {seed}, first scene {scene}, adverts {ads}", false);
        else rt.log.Write($"Random seed {seed} (--seed {seed} draws the same again)", false);
        var host = new GameHost(o, rt, script, settings) { firstScene = scene };
        if (o.recordFile != null) host.recorder = new InputRecorder(o.recordFile, seed, scene, ads, Hopwood.Engine.AdvertService.storedConsent, settings);
        return host;
    }

    // The state dump, the recording and the screenshot are written at the end of the run, after the quit save: one
    // aimed at the save or the preferences (by its name, or through a link) would put a test's output over the
    // player's progress.
    private static void RefuseOutputOverPlayerFiles(HostOptions o)
    {
        string[] kept =
        {
            Hopwood.Progress.SaveLoad.savePath, Storage.PathOf(PlayerPrefs.FileName), GameSettings.DefaultPath,
            Storage.PathOf(DataDirectoryLock.FileName), Hopwood.Progress.WheelSpins.path,
        };
        foreach (var (option, path) in new[] { ("--dump-state", o.dumpStateFile), ("--record", o.recordFile), ("--screenshot", o.screenshotFile), ("--frame-times", o.frameTimesFile),
                                                   ("--window-screenshot", o.windowScreenshotFile) })
        {
            if (path == null) continue;
            string target = AtomicFile.FinalTarget(path);
            foreach (string file in kept)
                if (target == AtomicFile.FinalTarget(file))
                    throw new UsageException($"{option} {path} would be written over the game's own {Path.GetFileName(file)}: choose another file.");
        }
    }

    private static int FreshSeed() => Random.Shared.Next(int.MinValue, int.MaxValue);

    /// <summary>Reads the art and opens the first scene; a broken installation throws <see cref="HostFailure"/>. The
    /// window runs this on another thread (<see cref="BeginLoad"/>) while it opens, so nothing else may touch the
    /// game until <see cref="EndLoad"/> has returned.</summary>
    public void Load()
    {
        // A level's map is read on a worker meanwhile.
        rt.scenes.Expect(firstScene);
        if (!GameArt.loaded)
        {
            try { GameArt.Load(); }
            catch (Exception e) when (e is IOException or InvalidDataException or FormatException or ArgumentException or UnauthorizedAccessException)
            {
                // Into the log file only: the start prints the failure itself, once.
                LogOnly($"Art couldn't be loaded: {e.Message}");
                rt.log.Close();
                throw new HostFailure($"Art couldn't be loaded: {e.Message}");
            }
        }

        try { rt.scenes.LoadImmediately(firstScene); }
        catch (SceneLoadException e)
        {
            rt.log.Close();
            throw new HostFailure(e.Message);
        }
        loaded = true;
        ShowStartNotices();
    }

    /// <summary>Starts <see cref="Load"/> on a worker thread: the art and the first scene take about as long as the
    /// window and its GL context do to come up, so the two overlap. <paramref name="thenOnWorker"/> runs there after a
    /// load that worked, for the window's own preparation from what it loaded.</summary>
    public void BeginLoad(Action thenOnWorker = null) => loading ??= Task.Run(() =>
    {
        try { Load(); }
        catch (HostFailure e) { loadFailure = e; throw; }
        thenOnWorker?.Invoke();
    });

    // Reading the art and building the first scene leave a few MB of garbage behind, and steady play allocates far
    // too little to ever start a collection: the collector would keep all of it resident for the whole run. One
    // collection that compacts what is live and gives the rest back to the system, once the window has uploaded what
    // it needed from the load. (Not also on the load's thread when it is done: that one stopped the window's thread
    // while it made the graphics device, and the peak memory was the same without it.)
    internal static void ReturnLoadGarbage() => GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);

    /// <summary>What stopped <see cref="BeginLoad"/>'s work, once it has: the art or the first scene, not the window.</summary>
    public HostFailure loadFailure { get; private set; }

    /// <summary>Waits for <see cref="BeginLoad"/>'s work and throws what it threw; the game is this thread's again.</summary>
    public void EndLoad()
    {
        if (loading == null) { if (!loaded) Load(); return; }
        loading.GetAwaiter().GetResult();
    }

    /// <summary>Waits for a load in progress without caring how it ended (before a failure is written to the log).</summary>
    public void SettleLoad()
    {
        try { loading?.Wait(); }
        catch (AggregateException) { }
    }

    /// <summary>The player's settings; a scripted run takes its keys and shake switch from the script (defaults
    /// where it says nothing), so it plays the same on every machine, and writes nothing back.</summary>
    private static GameSettings LoadSettings(GameRuntime rt, InputScript script)
    {
        var settings = GameSettings.Load(GameSettings.DefaultPath, line => rt.log.Write(line, false));
        if (script != null)
        {
            settings.readOnly = true;
            script.ApplyBindings(settings.bindings);
            settings.shakeAndFlashes = script.shakeAndFlashes ?? true;
        }
        GameSettings.current = settings;
        settings.ApplyTo(rt);
        return settings;
    }

    // The log has the whole story; the player, who may never look there, learns that progress isn't kept, or which
    // settings file was bad and where the original went. A scripted run plays with its own keys, so the player's
    // settings file is no concern of it.
    private void ShowStartNotices()
    {
        if (Storage.progressNotWrittenBecause != null)
            ShowNotice(GameTexts.Get("notice.second_copy"));
        if (script != null || settings.loadProblem == null) return;
        string name = GameSettings.FileName;
        ShowNotice(settings.keptAs != null
            ? GameTexts.Format("notice.settings_kept", name, Path.GetFileName(settings.keptAs))
            : GameTexts.Format("notice.settings_unusable", name));
    }

    // A normal start shows it when the main menu is up, past the splash; a start in another scene shows it there.
    private void ShowNotice(string line)
    {
        if (firstScene == Boot.firstScene) Hopwood.Screens.NoticeLine.ShowInMainMenu(line);
        else Hopwood.Screens.NoticeLine.Show(line);
    }

    private Action<bool> scriptFocus;

    private void ScriptFocus(bool hasFocus)
    {
        recorder?.Focus(framesRun, hasFocus);
        rt.SetFocus(hasFocus);
    }

    /// <summary>The window gained or lost the focus. A scripted run gets its focus from the script alone.</summary>
    public void Focus(bool hasFocus)
    {
        if (script != null) return;
        recorder?.Focus(framesRun, hasFocus);
        rt.SetFocus(hasFocus);
    }

    /// <summary>One frame of the game: the script's events for it, then the engine's frame. A fault outside the
    /// components (they guard themselves) is logged and play goes on.</summary>
    public void Step()
    {
        script?.Apply(framesRun, rt.input, scriptFocus ??= ScriptFocus, rt.scenes.activeScene.name);
        recorder?.Capture(framesRun, rt.input);
        try { rt.Frame(FrameTime); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            if (++frameFaults <= MaxLoggedFrameFaults)
                rt.log.Write($"Frame {framesRun} failed: {e.GetType().Name}: {e.Message}", true);
            if (frameFaults == MaxLoggedFrameFaults) rt.log.Write("Further frame faults are not logged", true);
        }
        framesRun++;
    }

    /// <summary>Plays the first frame on the load's thread, as the window's first update would: the window isn't
    /// shown yet, so nothing can be held down in it. Its first-time work (the first scene's starts, code that runs for
    /// the first time) is then done while the window's graphics device is still coming up.</summary>
    public void StepFirstFrame()
    {
        if (framesRun > 0 || done) return;
        if (script == null) rt.input.ReleaseAll();
        Step();
    }

    /// <summary>Ends the run as the player would (the quit save runs) and writes the state dump if asked.</summary>
    public void Finish()
    {
        rt.Quit();
        recorder?.Write(framesRun);
        if (options.dumpStateFile != null)
        {
            try { StateDump.Write(rt, options.dumpStateFile); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new HostFailure($"State dump {options.dumpStateFile} can't be written: {e.Message}");
            }
        }
    }

    public int RunHeadless()
    {
        Load();
        while (!done) Step();
        Finish();
        return 0;
    }

    public static string VersionText()
    {
        var asm = typeof(GameHost).Assembly;
        string v = asm.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
                   ?? asm.GetName().Version?.ToString() ?? "0.0.0";
        int plus = v.IndexOf('+'); // drop the build's commit id
        return plus >= 0 ? v[..plus] : v;
    }
}
