namespace Hopwood.Screens;

/// <summary>
/// One short line at the foot of the screen, over everything, for what the player should know without being stopped:
/// a save that couldn't be read, progress that can't be written, a level that wouldn't load. Each line shows for a
/// few seconds, then the next waiting one. A line meant for the main menu waits until the main menu is up. The object
/// is made the first time a line is posted and lives for the rest of the run.
/// </summary>
public class NoticeLine : Component
{
    const float ShowSeconds = 7f;
    // Over adverts (900 and up), under the frame-time read-out.
    const int SortingOrder = 1100;
    const string MainMenuScene = "MainMenu";
    const int MaxWaiting = 4;
    // At the foot of the screen, just above the main menu's bottom row of buttons and left of its switches.
    static readonly UiRect StripRect = UiRect.Bottom(-40, -25, 520, 14);
    static readonly Color TextColor = new(1f, 0.9f, 0.6f, 1f);
    static readonly Color StripColor = new(0f, 0f, 0f, 0.6f);

    public Text text;
    public GameObject strip;

    /// <summary>The line of the running game (one made by another run, as in tests, doesn't count).</summary>
    public static NoticeLine instance => _instance != null && _instance.run == GameRuntime.current && _instance.IsAlive() ? _instance : null;
    static NoticeLine _instance;

    [NonSerialized] GameRuntime run;
    [NonSerialized] readonly Queue<string> waiting = new();
    [NonSerialized] readonly List<string> forMainMenu = new();
    [NonSerialized] float shownFor;

    /// <summary>The line on screen now, or null.</summary>
    public string showing => strip != null && strip.activeSelf ? text.text : null;

    /// <summary>Shows <paramref name="line"/> now, or after the lines already waiting.</summary>
    public static void Show(string line) => Ensure().Post(line);

    /// <summary>Shows <paramref name="line"/> the next time the main menu is on screen (at once if it is).</summary>
    public static void ShowInMainMenu(string line)
    {
        var notice = Ensure();
        if (!string.IsNullOrEmpty(line) && !notice.forMainMenu.Contains(line) && notice.forMainMenu.Count < MaxWaiting)
            notice.forMainMenu.Add(line);
    }

    static NoticeLine Ensure()
    {
        if (instance != null) return instance;
        Hopwood.Content.MenuLook.Apply();
        var go = new GameObject("NoticeLine");
        go.AddComponent<Canvas>().sortingOrder = SortingOrder;
        UiRect.Fill().ApplyTo(go.AddComponent<RectTransform>());
        var notice = go.AddComponent<NoticeLine>();
        var strip = UiBuilder.Image(go, "Strip", StripRect, null, StripColor);
        notice.strip = strip.gameObject;
        notice.text = UiBuilder.Text(strip, "Text", UiRect.Fill(2), "", 1, TextAnchor.MiddleCenter, TextColor);
        notice.text.wrap = false;
        notice.strip.SetActive(false);
        DontDestroyOnLoad(go);
        return notice;
    }

    protected override void Awake()
    {
        run = GameRuntime.current;
        _instance = this;
    }

    void Post(string line)
    {
        if (string.IsNullOrEmpty(line)) return;
        if (showing == null) Display(line);
        else if (waiting.Count < MaxWaiting && showing != line && !waiting.Contains(line)) waiting.Enqueue(line);
    }

    void Display(string line)
    {
        text.text = line;
        strip.SetActive(true);
        shownFor = 0f;
    }

    protected override void Update()
    {
        // Wait for the main menu: on the splash the line would be gone before anyone looks.
        if (forMainMenu.Count > 0 && SceneManager.GetActiveScene().name == MainMenuScene)
        {
            foreach (string line in forMainMenu) Post(line);
            forMainMenu.Clear();
        }
        if (showing == null) return;
        // Real time: the line also goes away while the game is paused.
        shownFor += Time.unscaledDeltaTime;
        if (shownFor < ShowSeconds) return;
        if (waiting.Count > 0) Display(waiting.Dequeue());
        else strip.SetActive(false);
    }
}
