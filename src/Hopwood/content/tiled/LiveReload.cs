using Hopwood.Core;
using Hopwood.Player;
using Hopwood.Screens;
using Hopwood.Services;

namespace Hopwood.Content;

/// <summary>
/// Loads the running level again when its map, or a tileset the map uses, is saved (from Tiled, say), and puts the
/// player back where they were, with their health, lives, coins and power; a place that is now inside the terrain
/// sends them to the last checkpoint instead. A map that no longer loads keeps the last good version running and
/// shows why (file, object, property) until a save fixes it. Works for the game's levels and the player's own.
///
/// The files are polled (one stat each, a few times a second, allocating nothing): editors save in many ways
/// (rename over, write in place, delete and write), and a stamp of inode, size and change time sees them all.
/// One instance lives for the run, made when the first level opens in a run that allows it.
/// </summary>
public class LiveReload : Component
{
    public const float PollSeconds = 0.3f;
    // A map and its external tilesets: more than any level uses.
    const int MaxFiles = 16;
    // Over the HUD and adverts, under the frame-time read-out.
    const int SortingOrder = 1150;
    static readonly Color PanelColor = new(0.25f, 0.02f, 0.02f, 0.92f);
    static readonly Color ErrorText = new(1f, 0.85f, 0.75f, 1f);

    /// <summary>The run may reload maps: a window played by hand. Scripted and headless runs stay as they started,
    /// so a replay plays the same whatever happens on disk.</summary>
    public static bool allowed;

    public static LiveReload instance => _instance != null && _instance.run == GameRuntime.current && _instance.IsAlive() ? _instance : null;
    static LiveReload _instance;

    public GameObject errorPanel;
    public Text errorText;

    [NonSerialized] GameRuntime run;
    [NonSerialized] string scene;
    [NonSerialized] string mapPath;
    [NonSerialized] readonly byte[][] paths = new byte[MaxFiles][];
    [NonSerialized] readonly FileStamp[] stamps = new FileStamp[MaxFiles];
    [NonSerialized] int fileCount;
    [NonSerialized] float sinceCheck;
    [NonSerialized] bool switching;
    [NonSerialized] Carried carried;
    [NonSerialized] DateTime savedAt;

    /// <summary>Why the map on disk isn't the one running, or null.</summary>
    public string error { get; private set; }
    /// <summary>How many times the running level has been loaded again.</summary>
    public int reloads { get; private set; }
    /// <summary>Seconds from the save on disk (the newest change time of the watched files) to the first frame of the
    /// reloaded level, for the last reload.</summary>
    public double lastReloadSeconds { get; private set; }

    /// <summary>What the player had when the map changed, put back into the reloaded level.</summary>
    sealed class Carried
    {
        public string scene;
        public bool hasPlayer;
        public Vector3 position;
        /// <summary>The player's body box: its size, and its centre's offset from the player's position.</summary>
        public Vector2 size, offset;
        public int health, lives, coins, coinsThisLevel;
        public bool paused;
    }

    /// <summary>From now on, in a run that <see cref="allowed"/> it, every level scene is watched while it runs.</summary>
    public static void Attach(GameRuntime rt) => rt.scenes.sceneLoaded += loaded =>
    {
        var watcher = instance;
        if (watcher == null && allowed && LevelScenes.PlanOf(rt, loaded.name) != null) watcher = Create(rt);
        watcher?.Watch(loaded.name);
    };

    static LiveReload Create(GameRuntime rt)
    {
        MenuLook.Apply();
        var go = new GameObject("LiveReload");
        go.AddComponent<Canvas>().sortingOrder = SortingOrder;
        UiRect.Fill().ApplyTo(go.AddComponent<RectTransform>());
        var watcher = go.AddComponent<LiveReload>();
        var panel = MenuLook.Flat(go, "MapError", UiRect.Top(0, 4, 624, 64), PanelColor);
        UiBuilder.Text(panel, "Heading", UiRect.Top(0, 4, 600, 10), GameTexts.Get("reload.heading"), 1, TextAnchor.MiddleCenter, MenuLook.gold);
        watcher.errorText = UiBuilder.Text(panel, "Message", UiRect.Fill(8, 18, 8, 4), "", 1, TextAnchor.UpperLeft, ErrorText);
        watcher.errorPanel = panel.gameObject;
        watcher.errorPanel.SetActive(false);
        DontDestroyOnLoad(go);
        return watcher;
    }

    protected override void Awake()
    {
        run = GameRuntime.current;
        _instance = this;
    }

    // A scene has been built: watch its files if a map built it, and put the player back if this was a reload.
    void Watch(string loaded)
    {
        switching = false;
        // A plan read for a reload that another scene load overtook must not stand in for a later read of the file.
        LevelScenes.Prepare(null, null);
        var plan = LevelScenes.PlanOf(run, loaded);
        string path = plan != null ? LevelScenes.MapFileOf(run, loaded) : null;
        if (path == null || loaded != scene) ShowError(null);
        scene = loaded;
        mapPath = path;
        fileCount = 0;
        if (carried != null && carried.scene == loaded && path != null)
        {
            var restore = new GameObject("ReloadedLevel").AddComponent<ReloadedLevel>();
            restore.watcher = this;
            restore.plan = plan;
        }
        else if (carried != null)
        {
            // Another scene overtook the reload (an exit reached in the same frame): nothing to put back.
            carried = null;
            HoldInterstitials(false);
        }
        if (path == null) return;
        Add(path);
        foreach (var ts in plan.map.tilesets)
            if (ts.source != null && fileCount < MaxFiles)
                Add(Path.GetFullPath(Path.Combine(plan.map.directory, ts.source)));
        sinceCheck = 0f;
    }

    void Add(string path)
    {
        paths[fileCount] = SafeFile.NativePath(path);
        stamps[fileCount] = SafeFile.StampOf(paths[fileCount]);
        fileCount++;
    }

    protected override void Update()
    {
        if (fileCount == 0 || switching || !GameSettings.current.liveReload) return;
        sinceCheck += Time.unscaledDeltaTime;
        if (sinceCheck < PollSeconds) return;
        sinceCheck = 0f;
        bool changed = false;
        for (int i = 0; i < fileCount; i++)
        {
            var now = SafeFile.StampOf(paths[i]);
            if (now == stamps[i]) continue;
            stamps[i] = now;
            changed = true;
        }
        if (changed) Reload();
    }

    /// <summary>Reads the map again; a good one replaces the running level at the end of the frame.</summary>
    public void Reload()
    {
        if (mapPath == null || switching) return;
        savedAt = NewestChange();
        LevelLoader.LevelPlan plan;
        try { plan = LevelLoader.Plan(TiledReader.Load(mapPath)); }
        catch (LevelLoadException e) { Refuse(e.Message); return; }
        catch (Exception e) when (e is not OutOfMemoryException) { Refuse($"{Path.GetFileName(mapPath)}: {e.Message}"); return; }
        ShowError(null);
        carried = Carry();
        LevelScenes.Prepare(mapPath, plan);
        HoldInterstitials(true);
        switching = true;
        SceneManager.LoadScene(scene);
        Debug.Log($"{Path.GetFileName(mapPath)} changed: the level is loaded again");
    }

    void Refuse(string why)
    {
        Debug.Log($"{Path.GetFileName(mapPath)} changed but can't be loaded, the last good version keeps running: {why}");
        ShowError(why);
    }

    void ShowError(string why)
    {
        error = why;
        if (errorPanel == null) return;
        if (why != null) errorText.text = LevelLoadException.ForScreen(why) + "\n" + GameTexts.Get("reload.fix_it");
        errorPanel.SetActive(why != null);
    }

    Carried Carry()
    {
        var c = new Carried { scene = scene };
        var player = FindObjectOfType<IPlayerCharacter>();
        if (player != null && player.gameObject.activeInHierarchy)
        {
            c.hasPlayer = true;
            c.position = player.transform.position;
            var body = player.gameObject.GetComponent<Collider2D>();
            if (body != null)
            {
                var box = body.bounds;
                c.size = new Vector2(box.width, box.height);
                c.offset = box.center - new Vector2(c.position.X, c.position.Y);
            }
            else c.size = Vector2.One;
        }
        var level = LevelManager.instance;
        if (level.IsAlive())
        {
            c.health = level.healthCount;
            c.lives = level.currentLives;
        }
        c.coins = GameMangaer.instance.coinCount;
        c.coinsThisLevel = GameMangaer.instance.coinCountThisLevel;
        var pause = FindObjectOfType<PauseScreen>();
        c.paused = pause != null && pause.isPaused;
        return c;
    }

    // Runs once the reloaded level has started (after every other start), before its first physics step.
    internal void PutBack(LevelLoader.LevelPlan plan)
    {
        var c = carried;
        carried = null;
        if (c == null)
        {
            HoldInterstitials(false);
            return;
        }
        GameMangaer state = GameMangaer.instance;
        state.coinCount = c.coins;
        state.coinCountThisLevel = c.coinsThisLevel;
        var level = LevelManager.instance;
        if (level.IsAlive())
        {
            if (c.health > 0) level.healthCount = Math.Min(c.health, level.maxHealth);
            level.currentLives = c.lives;
            level.UpdateHeartMeter();
            if (level.liveText != null) level.liveText.text = GameTexts.Format("hud.lives", c.lives);
            if (level.coinText != null) level.coinText.text = CountText.Of(state.coinCount);
        }
        var player = FindObjectOfType<IPlayerCharacter>();
        if (c.hasPlayer && player != null)
        {
            Vector3 at = c.position;
            if (InsideTerrain(plan, at + new Vector3(c.offset, 0f), c.size))
                at = state.checkPointReached ? state.lastCheckPoint : player.transform.position;
            player.transform.position = at;
            if (player.myRigidbody != null) player.myRigidbody.velocity = Vector2.Zero;
        }
        // Back on the pause panel if it was up (a maker saving in Tiled has taken the focus from the game), without
        // the advert a pause may bring.
        if (c.paused)
            FindObjectOfType<PauseScreen>()?.PauseButton();
        HoldInterstitials(false);
        reloads++;
        lastReloadSeconds = (DateTime.UtcNow - savedAt).TotalSeconds;
        Debug.Log($"{Path.GetFileName(mapPath)} reloaded: its first frame {lastReloadSeconds * 1000:0} ms after the save");
    }

    static void HoldInterstitials(bool hold)
    {
        if (AdsManager.instance.IsAlive()) AdsManager.instance.holdInterstitials = hold;
    }

    DateTime NewestChange()
    {
        long seconds = 0, nanoseconds = 0;
        for (int i = 0; i < fileCount; i++)
            if (stamps[i].changedSeconds > seconds || (stamps[i].changedSeconds == seconds && stamps[i].changedNanoseconds > nanoseconds))
            {
                seconds = stamps[i].changedSeconds;
                nanoseconds = stamps[i].changedNanoseconds;
            }
        return DateTime.UnixEpoch.AddTicks(seconds * TimeSpan.TicksPerSecond + nanoseconds / 100);
    }

    /// <summary>Whether a box of <paramref name="size"/> centred on <paramref name="at"/> overlaps the map's terrain.</summary>
    public static bool InsideTerrain(LevelLoader.LevelPlan plan, Vector3 at, Vector2 size)
    {
        // A little less than the box: a player standing on the ground touches it.
        float hw = size.X / 2f - 0.05f, hh = size.Y / 2f - 0.05f;
        foreach (var layer in plan.layers)
        {
            if (layer.terrain == null) continue;
            foreach (var r in layer.terrain)
            {
                float x = layer.position.X + r.x, y = layer.position.Y + r.y;
                if (at.X + hw > x && at.X - hw < x + r.width && at.Y + hh > y && at.Y - hh < y + r.height) return true;
            }
        }
        return false;
    }
}

/// <summary>Puts the player back into a level that has just been loaded again; starts after everything else in it.</summary>
[ExecutionOrder(10000)]
public class ReloadedLevel : Component
{
    [NonSerialized] public LiveReload watcher;
    [NonSerialized] public LevelLoader.LevelPlan plan;

    protected override void Start()
    {
        watcher?.PutBack(plan);
        Destroy(gameObject);
    }
}
