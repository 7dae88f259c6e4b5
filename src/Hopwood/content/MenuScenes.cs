/*
 * Builds the menu scenes in code and gives each level scene its screens. Register hands the scene
 * list one builder per scene name, and a builder runs when its scene loads. The builders share one
 * order: the run's services, a canvas, a backdrop, the component that drives the page, then the
 * widgets, which are wired to that component's methods and stored in its fields. Acts and levels
 * come from GameCatalogues, and LevelsPerAct cuts the flat level list into acts, both for the
 * pages and for finding the page a level belongs to. Level scenes are handled through the
 * sceneLoaded event instead of a builder.
 */
using Hopwood.Audio;
using Hopwood.Core;
using Hopwood.Progress;
using Hopwood.Screens;
using Hopwood.Services;

namespace Hopwood.Content;

/// <summary>
/// The scenes built in code: the splash, the main menu ("MainMenu", also loaded as "mainMenu"), the act selection and
/// one level-selection scene per act (named after the act). Every level scene also gets its own screens — pause,
/// game over, loading — and the run-wide objects, when its map does not bring them itself.
/// </summary>
public static class MenuScenes
{
    public const string Splash = "Splash";
    public const string MainMenuScene = "MainMenu";
    /// <summary>
    /// Also where LevelSelectionOf sends a level that belongs to no act.
    /// </summary>
    public const string ActSelecting = "ActSelecting";
    const float SplashSeconds = 2.5f;
    // Levels per act, in catalogue order (the catalogue's own grouping).
    static readonly int[] LevelsPerAct = { 3, 3, 4 };
    /// <summary>
    /// One picture per act, by act index. An act past the end of this list gets a card with an
    /// empty picture group.
    /// </summary>
    static readonly string[] ActArt = { "player0_idle", "mine_crystals_big", "castle_torch" };
    static readonly Color SkyColor = new(0.38f, 0.66f, 0.86f, 1f);
    /// <summary>
    /// Must stay above ActWorlds: static fields are initialised from top to bottom, so the table
    /// would otherwise copy this colour before it has its value.
    /// </summary>
    static readonly Color NightColor = new(0.11f, 0.1f, 0.17f, 1f);
    // The world each act's level page stands in: the colour behind it and its parallax layers, back to front, as a
    // still picture at the menus' 2.5 times. An act without one shows the greenwood of the main menu.
    static readonly Dictionary<int, (Color clear, (string name, UiRect rect, string art)[] layers)> ActWorlds = new()
    {
        // The mines: the far layer covers the page, the middle one stands on the bottom edge, the near one hangs
        // from the top.
        [1] = (Color.black, new[]
        {
            ("Far", UiRect.Center(0, 0, 640, 480), "bg_mine_far"),
            ("Middle", UiRect.Bottom(0, 0, 640, 280), "bg_mine_mid"),
            ("Near", UiRect.Top(0, 0, 640, 120), "bg_mine_near"),
        }),
        // The castle under its open night sky: far and near layers stand on the bottom edge.
        [2] = (NightColor, new[]
        {
            ("Sky", UiRect.Fill(), "bg_castle_sky"),
            ("Far", UiRect.Bottom(0, 0, 640, 240), "bg_castle_far"),
            ("Near", UiRect.Bottom(0, 0, 640, 200), "bg_castle_near"),
        }),
    };

    /// <summary>
    /// Call it once per runtime, after GameCatalogues is filled: the act scenes are made from the
    /// acts present now, and an act added later gets no scene.
    /// </summary>
    public static void Register(GameRuntime rt)
    {
        rt.scenes.Add(Splash, BuildSplash);
        rt.scenes.Add(MainMenuScene, BuildMainMenu);
        rt.scenes.AddAlias("mainMenu", MainMenuScene);
        rt.scenes.Add(ActSelecting, BuildActSelecting);
        rt.scenes.Add(UserLevels.PageScene, BuildCustomLevels);
        var acts = GameCatalogues.actData.acts;
        for (int i = 0; i < acts.Count; i++)
        {
            // A for loop has one i for all its rounds, and the builder runs long after the loop.
            // Without this copy each page would be built with the final i, so three acts would all
            // open as act 3, which doesn't exist.
            int act = i;
            // The scene carries the act's catalogue name, the same string LevelSelectionOf
            // returns, so the two have to change together.
            rt.scenes.Add(acts[i].actName, () => BuildLevelPage(act));
        }
        // Each call adds the handler once more, so a second Register on the same runtime would
        // make it run twice for each load.
        AttachLevelScreens(rt);
    }

    /// <summary>From now on every level scene that loads gets its screens and the run's services.</summary>
    public static void AttachLevelScreens(GameRuntime rt) => rt.scenes.sceneLoaded += AddLevelScreens;

    /// <summary>The scene that lists the level of that name: its act's page, or the act selection.</summary>
    public static string LevelSelectionOf(string levelScene)
    {
        // Walks the catalogue act by act, with first as the index of the act's first level. With
        // 3, 3 and 4 levels, the acts start at 0, 3 and 6, so the level at index 4 is found in the
        // second round and gives the name of act 1.
        var levels = GameCatalogues.gameData.levels;
        int first = 0;
        for (int act = 0; act < LevelsPerAct.Length && act < GameCatalogues.actData.acts.Count; act++)
        {
            // The second bound covers a catalogue with fewer levels than LevelsPerAct adds up to
            // (10).
            for (int i = first; i < first + LevelsPerAct[act] && i < levels.Count; i++)
                if (levels[i]._name == levelScene)
                    return GameCatalogues.actData.acts[act].actName;
            // Has to add the same counts as the sum in BuildLevelPage, or a level would send the
            // player back to a page that doesn't list it.
            first += LevelsPerAct[act];
        }
        // Reached by a name the catalogue lacks, such as a player's own map, by a level past the
        // tenth, and by one whose act is missing from the act list.
        return ActSelecting;
    }

    // A level map holds the level's backbone; its screens and the run's services come from here unless it has them.
    static void AddLevelScreens(Scene scene)
    {
        // The event fires for menu scenes too; a LevelManager is what marks a scene as a level, so
        // menus leave here untouched.
        if (GameObject.FindObjectOfType<LevelManager>() == null)
            return;
        // Comes before the pause screen check, so a map that brings its own screens still gets the
        // services.
        Instantiate("RunServices");
        if (GameObject.FindObjectOfType<PauseScreen>() != null)
            return;
        // A PauseScreen stands for the whole set: a map that has one gets nothing from
        // LevelScreens, neither the game over screen nor the loading screen.
        var screens = Instantiate("LevelScreens");
        string selection = LevelSelectionOf(scene.name);
        // Read from the prefab's root object, so PauseScreen has to stay on the root and not move
        // to a child.
        screens.GetComponent<PauseScreen>().levelSelect = selection;
        // The game over screen may be inactive at this point. A search that skips inactive
        // children would then return null and the assignment would throw.
        screens.GetComponentInChildren<GameOver>(includeInactive: true).levelSelect = selection;
    }

    /// <summary>
    /// Prefabs.Get gives a template that is made once and used again, so callers change the copy
    /// returned here and leave the template alone.
    /// </summary>
    static GameObject Instantiate(string prefab) => GameObject.Instantiate(Prefabs.Get(prefab));

    // ---- shared pieces ------------------------------------------------------------------------

    static void Backdrop(GameObject canvas, bool trees = true)
    {
        // A scene built in code has no other camera, so each builder calls either Backdrop or
        // WorldBackdrop, and only once.
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.AddComponent<Camera>().backgroundColor = SkyColor;
        UiBuilder.Image(canvas, "Sky", UiRect.Fill(), SpineArt.Still("bg_sky"));
        // The hills' rectangle is 240 high and the trees' 200, both from the bottom edge, so the
        // top 40 of the hills stay above the tree layer.
        UiBuilder.Image(canvas, "Hills", UiRect.Bottom(0, 0, 640, 240), SpineArt.Still("bg_hills"));
        if (trees)
            UiBuilder.Image(canvas, "Trees", UiRect.Bottom(0, 0, 640, 200), SpineArt.Still("bg_trees"));
    }

    static void WorldBackdrop(GameObject canvas, Color clear, (string name, UiRect rect, string art)[] layers)
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.AddComponent<Camera>().backgroundColor = clear;
        // The layers are made in array order, the farthest first. ActWorlds holds only art names,
        // which are looked up here, so the table itself can be initialised before the art is
        // loaded.
        foreach (var (name, rect, art) in layers)
            UiBuilder.Image(canvas, name, rect, SpineArt.Still(art));
    }

    static Canvas NewCanvas(string name, int order = 0)
    {
        // Each builder gets its canvas here before it makes a widget, so the look is applied ahead
        // of the first one.
        MenuLook.Apply();
        var canvas = UiBuilder.Canvas(name, order);
        // The widgets' rectangles are measured against their parent, so the canvas root has to
        // cover the whole area first.
        UiRect.Fill().ApplyTo(canvas.gameObject.AddComponent<RectTransform>());
        return canvas;
    }

    static void RunWide() => Instantiate("RunServices");

    static UiSpriteAnimation Animated(UiParent parent, string name, UiRect rect, string art)
    {
        var img = UiBuilder.Image(parent, name, rect, SpineArt.Still(art));
        img.preserveAspect = true;
        var anim = img.gameObject.AddComponent<UiSpriteAnimation>();
        anim.frames = SpineArt.Frames(art);
        // Asks Has first, so the animation is only looked up for art that exists. Missing art, or
        // a rate of zero or less, plays at 8 frames a second.
        anim.fps = SpineArt.Has(art) && GameArt.Animation(art).fps > 0 ? GameArt.Animation(art).fps : 8f;
        return anim;
    }

    /// <summary>
    /// The box is 12 units high per step of size, so size 5 gets 60. The extra boldness is a
    /// whole-number half: sizes 5 and 4 give 2, size 3 gives 1.
    /// </summary>
    static Text Title(UiParent parent, string text, float y, int size)
    {
        var t = UiBuilder.Text(parent, "Title", UiRect.Top(0, y, 600, 12 * size), text, size, TextAnchor.MiddleCenter, MenuLook.gold);
        t.shadowColor = new Color(0.1f, 0.05f, 0f, 0.9f);
        // Solid letters with a dark ring: the font's one-pixel strokes, scaled up, read as hollow outlines.
        t.bold = size / 2;
        t.outline = true;
        t.gameObject.AddComponent<TitleBob>();
        return t;
    }

    /// <summary>The name of the place an act is set in, or null past the acts the game has.</summary>
    static string ActPlace(int act) => act switch
    {
        0 => GameTexts.Get("acts.place.1"),
        1 => GameTexts.Get("acts.place.2"),
        2 => GameTexts.Get("acts.place.3"),
        _ => null,
    };

    /// <summary>
    /// Meant for one button per page: the one keyboard or controller input starts from.
    /// </summary>
    static void FocusAtStart(Button b) => b.gameObject.AddComponent<FocusOnEnable>().target = b;

    // ---- splash ----------------------------------------------------------------------------------

    static void BuildSplash()
    {
        RunWide();
        var canvas = NewCanvas("SplashCanvas");
        Backdrop(canvas.gameObject);
        var card = MenuLook.Card(canvas, "Logo", UiRect.Center(0, -10, 360, 170));
        Title(card, GameTexts.Get("title.name"), 22, 5);
        UiBuilder.Text(card, "Tagline", UiRect.Top(0, 86, 320, 12), GameTexts.Get("title.tagline"), 1, TextAnchor.MiddleCenter, MenuLook.dim);
        Animated(card, "Hero", UiRect.Bottom(0, -14, 48, 48), "player0_run");
        UiBuilder.Text(canvas, "Studio", UiRect.Bottom(0, -8, 300, 10), GameTexts.Get("title.studio"), 1);
        // The timer sits on an object of its own, and this builder names no following scene.
        new GameObject("SplashTimer").AddComponent<SplashTimer>().delayTime = SplashSeconds;
    }

    // ---- main menu ---------------------------------------------------------------------------------

    static void BuildMainMenu()
    {
        RunWide();
        var canvas = NewCanvas("MainMenuCanvas");
        Backdrop(canvas.gameObject);
        // Added before the widgets, because their click handlers are bound to its methods as they
        // are made.
        var menu = canvas.gameObject.AddComponent<MainMenu>();
        menu.levelSelect = ActSelecting;
        menu.instruction = "Tutorial";
        // Holds what belongs to the menu itself. The options, reset, shop and wheel panels are
        // made on the canvas beside it and take it as the thing behind them, so they must not
        // become its children.
        var group = UiBuilder.Group(canvas, "Menu", UiRect.Fill()).gameObject;

        Title(group, GameTexts.Get("title.name"), 18, 4);
        Animated(group, "Hero", UiRect.Left(90, 30, 64, 64), "player0_run");
        Animated(group, "Friend", UiRect.Right(-90, 30, 64, 64), "player1_idle");

        // The run's counters, top left; the coin is also the hidden cheat button.
        var counters = MenuLook.Card(group, "Counters", UiRect.TopLeft(6, 6, 150, 58));
        var coinIcon = UiBuilder.IconButton(counters, "CoinIcon", UiRect.TopLeft(8, 6, 14, 14), SpineArt.Still("ui_coin"));
        // Keeps keyboard and controller focus from landing on the hidden button; it can still be
        // clicked.
        coinIcon.navigable = false;
        var cheat = coinIcon.gameObject.AddComponent<CheatButton>();
        coinIcon.onClick.AddListener(cheat.CheatActivate);
        menu.coinText = UiBuilder.Text(counters, "CoinText", UiRect.TopLeft(28, 8, 110, 12), "0", 1, TextAnchor.MiddleLeft);
        UiBuilder.Image(counters, "GemIcon", UiRect.TopLeft(8, 22, 14, 14), SpineArt.Still("ui_gem"));
        menu.gemsText = UiBuilder.Text(counters, "GemText", UiRect.TopLeft(28, 24, 110, 12), "0", 1, TextAnchor.MiddleLeft);
        UiBuilder.Image(counters, "SpinIcon", UiRect.TopLeft(8, 38, 14, 14), SpineArt.Still("ui_star"));
        menu.spinText = UiBuilder.Text(counters, "SpinText", UiRect.TopLeft(28, 40, 110, 12), "0", 1, TextAnchor.MiddleLeft);
        var cheatMessage = MenuLook.Card(canvas, "CheatMessage", UiRect.Top(0, 70, 240, 26));
        UiBuilder.Text(cheatMessage, "Text", UiRect.Fill(4), GameTexts.Get("menu.cheat_on"), 1, TextAnchor.MiddleCenter, MenuLook.gold);
        // Starts hidden; the cheat button gets the object on the next line so that it can show it.
        cheatMessage.gameObject.SetActive(false);
        cheat.message = cheatMessage.gameObject;

        // The main column.
        var newGame = MenuLook.Button(group, "NewGame", UiRect.Center(0, 2, 150, 26), GameTexts.Get("menu.new_game"), menu.NewGame);
        MenuLook.Button(group, "CustomLevels", UiRect.Center(0, 30, 150, 22), GameTexts.Get("menu.custom_levels"), menu.CustomLevels);
        MenuLook.Button(group, "Shop", UiRect.Center(0, 55, 150, 22), GameTexts.Get("menu.characters"), menu.SkinsShopClick);
        MenuLook.Button(group, "Wheel", UiRect.Center(0, 80, 150, 22), GameTexts.Get("menu.fortune_wheel"), menu.WheelSpinPanel);
        // Built before its button, whose click handler is the panel's own Open.
        var options = OptionsPrefabs.BuildOptionsPanel(canvas, group);
        MenuLook.Button(group, "Options", UiRect.Center(0, 105, 150, 22), GameTexts.Get("menu.options"), options.Open);
        MenuLook.Button(group, "Quit", UiRect.Center(0, 130, 150, 22), GameTexts.Get("menu.quit"), menu.Quit);
        FocusAtStart(newGame);

        // Switches, bottom right: music, controller mode, frame-time read-out.
        var music = UiBuilder.IconButton(group, "Music", UiRect.BottomRight(-64, -30, 22, 22), SpineArt.Still("ui_music_on"));
        var musicButton = music.gameObject.AddComponent<MusicButton>();
        musicButton.buttonImage = music.graphic;
        musicButton.musicOnSr = SpineArt.Still("ui_music_on");
        musicButton.musicOffSr = SpineArt.Still("ui_music_off");
        music.onClick.AddListener(musicButton.OnMusicButtonClick);
        var pad = UiBuilder.IconButton(group, "Controller", UiRect.BottomRight(-36, -30, 22, 22), SpineArt.Still("ui_gamepad_off"), menu.GamePadFunction);
        menu.contImg = pad.graphic;
        menu.controllerOnSprite = SpineArt.Still("ui_gamepad_on");
        menu.ControllerOffSprite = SpineArt.Still("ui_gamepad_off");
        var fps = MenuLook.Button(group, "Fps", UiRect.BottomRight(-8, -30, 26, 22), GameTexts.Get("menu.fps"));
        // The toggle lives on the button's own object, so the button has to exist before its
        // handler can be attached. The music switch above is wired in the same order.
        fps.onClick.AddListener(fps.gameObject.AddComponent<FpsToggle>().FPSDisplayToggle);

        // Outside pages and the reset, along the bottom.
        var reset = MenuLook.Card(canvas, "ResetConfirm", UiRect.Center(0, 0, 280, 110));
        var links = new (string label, Action click)[]
        {
            (GameTexts.Get("menu.rate_us"), menu.RateUsButton), (GameTexts.Get("menu.more_games"), menu.MoreGames),
            (GameTexts.Get("menu.facebook"), menu.FaceBookButton), (GameTexts.Get("menu.privacy"), menu.Policy),
            (GameTexts.Get("menu.reset"), menu.AskReset),
        };
        // Links are 76 wide and stand 80 apart, which leaves a gap of 4: they start at 8, 88, 168,
        // 248 and 328, and the last one ends at 404.
        for (int i = 0; i < links.Length; i++)
            MenuLook.Button(group, "Link" + i, UiRect.BottomLeft(8 + i * 80, -6, 76, 18), links[i].label, links[i].click);
        var version = UiBuilder.Text(group, "Version", UiRect.BottomRight(-8, -8, 120, 10), "", 1, TextAnchor.LowerRight, MenuLook.dim);
        version.gameObject.AddComponent<VersionUpdate>();

        UiBuilder.Text(reset, "Question", UiRect.Top(0, 13, 260, 32), GameTexts.Get("menu.reset_question"), 1);
        MenuLook.Button(reset, "Yes", UiRect.Bottom(-60, -14, 100, 24), GameTexts.Get("menu.reset_yes"), () =>
        {
            // Resets first and closes the card after, so if the reset throws, the card stays open.
            menu.ResetGame();
            reset.gameObject.SetActive(false);
        });
        var keep = MenuLook.Button(reset, "No", UiRect.Bottom(60, -14, 100, 24), GameTexts.Get("menu.reset_no"), () => reset.gameObject.SetActive(false)).GoesBack();
        // Adds the ModalPanel that the next line looks up, so the two can't change places.
        Modal(reset.gameObject, group);
        // Focus opens on "No", so a confirm pressed by reflex doesn't wipe the player's progress.
        reset.gameObject.GetComponent<ModalPanel>().firstFocus = keep;
        reset.gameObject.SetActive(false);
        menu.resetConfirm = reset.gameObject;

        menu.ShopPanel = BuildShopPanel(canvas, group);
        menu.SpinWheelPanel = BuildWheelPanel(canvas, group, menu);
        // Fills two fields in one call, the panel as the result and its bar through the out
        // argument. C# takes no property as an out argument, so slider has to stay a field.
        menu.loadingScreen = MenuLook.LoadingPanel(canvas, out menu.slider);
    }

    static void Modal(GameObject panel, GameObject behind) => panel.AddComponent<ModalPanel>().behind = behind;

    /// <summary>The character shop's panel (its contents come with the shop, ShopPrefabs).</summary>
    static GameObject BuildShopPanel(Canvas canvas, GameObject behind)
    {
        var panel = ShopPrefabs.BuildShopPanel(canvas);
        Modal(panel, behind);
        // The panel is built with the scene and hidden at once, so opening it later needs no
        // building. The menu keeps the reference.
        panel.SetActive(false);
        return panel;
    }

    /// <summary>The fortune wheel's panel (its contents come with the wheel, ShopPrefabs).</summary>
    static GameObject BuildWheelPanel(Canvas canvas, GameObject behind, MainMenu menu)
    {
        // The wheel's way out is a method of the menu, so it is handed in and the panel needn't
        // know the menu.
        var panel = ShopPrefabs.BuildWheelPanel(canvas, menu.CloseWheelSpinPanel);
        Modal(panel, behind);
        panel.SetActive(false);
        return panel;
    }

    // ---- act selection -------------------------------------------------------------------------------

    static void BuildActSelecting()
    {
        RunWide();
        var canvas = NewCanvas("ActCanvas");
        Backdrop(canvas.gameObject);
        var loader = canvas.gameObject.AddComponent<ActLoader>();
        loader.actData = GameCatalogues.actData;
        loader.openCard = SpineArt.Still("ui_level");
        loader.lockedCard = SpineArt.Still("ui_level_locked");
        Title(canvas, GameTexts.Get("acts.title"), 20, 3);
        var acts = GameCatalogues.actData.acts;
        // Stays null when the catalogue has no acts, and then no start focus is set.
        Button first = null;
        for (int i = 0; i < acts.Count; i++)
        {
            // Declared inside the loop, so each card's click handler keeps its own name.
            string actName = acts[i].actName;
            // Centres the row whatever the number of acts: three stand at -150, 0 and 150, two at
            // -75 and 75. The f keeps the half step, which whole-number division would drop. Cards
            // are 130 wide, so 20 is left between them.
            var b = MenuLook.Button(canvas, actName, UiRect.Center((i - (acts.Count - 1) / 2f) * 150, 10, 130, 150), null, () => loader.LoadCustomAct(actName));
            b.graphic.sprite = SpineArt.Still("ui_level");
            b.graphic.sliceBorder = 6;
            // Switched off so that the skin doesn't replace the card picture set above.
            b.GetComponent<ButtonSkin>().enabled = false;
            b.focusRing = true; // the card's own picture doesn't change with focus
            UiBuilder.Text(b, "Name", UiRect.Top(0, 7, 120, 18), GameTexts.Format("acts.act", i + 1), 2, TextAnchor.MiddleCenter, MenuLook.gold);
            // An act past the third has no place text, so its catalogue name is shown instead.
            UiBuilder.Text(b, "Place", UiRect.Top(0, 34, 120, 10), ActPlace(i) ?? actName, 1);
            var picture = UiBuilder.Group(b, "Picture", UiRect.Center(0, 16, 64, 64));
            if (i < ActArt.Length)
                Animated(picture, "Art", UiRect.Fill(), ActArt[i]);
            var lockIcon = UiBuilder.Image(b, "Lock", UiRect.Center(0, 16, 40, 40), SpineArt.Still("ui_lock"));
            lockIcon.preserveAspect = true;
            // The three lists grow together, one entry each per act, so the same index means the
            // same act in all of them. The picture group is therefore added even when it holds no
            // art.
            loader.actButtons.Add(b);
            loader.actLocks.Add(lockIcon.gameObject);
            loader.imgData.Add(picture.gameObject);
            first ??= b;
        }
        var back = MenuLook.Button(canvas, "Back", UiRect.BottomLeft(8, -8, 90, 22), GameTexts.Get("menu.back"), loader.BackToMainMenu).GoesBack();
        if (first != null)
            FocusAtStart(first);
        loader.loadingScreen = MenuLook.LoadingPanel(canvas, out loader.slider);
    }

    // ---- the player's own levels ---------------------------------------------------------------------

    static void BuildCustomLevels()
    {
        RunWide();
        var canvas = NewCanvas("CustomLevelsCanvas");
        Backdrop(canvas.gameObject, trees: false);
        var page = canvas.gameObject.AddComponent<CustomLevelsPage>();
        Title(canvas, GameTexts.Get("custom.title"), 14, 3);
        page.folderText = UiBuilder.Text(canvas, "Folder", UiRect.Top(0, 54, 600, 10), "", 1, TextAnchor.MiddleCenter, MenuLook.dim);
        // Keeps a long folder path on one line.
        page.folderText.wrap = false;
        // Left empty here; this builder doesn't know the player's maps, and the page component
        // gets the group to put its entries in.
        page.list = UiBuilder.Group(canvas, "List", UiRect.Fill()).gameObject;
        page.backButton = MenuLook.Button(canvas, "Back", UiRect.BottomLeft(8, -8, 90, 22), GameTexts.Get("menu.back"), page.BackToMainMenu).GoesBack();
        page.previousButton = MenuLook.Button(canvas, "Previous", UiRect.BottomRight(-112, -8, 90, 22), GameTexts.Get("custom.previous"), page.PreviousPage);
        page.nextButton = MenuLook.Button(canvas, "Next", UiRect.BottomRight(-8, -8, 90, 22), GameTexts.Get("custom.next"), page.NextPage);
        page.pageText = UiBuilder.Text(canvas, "Page", UiRect.Bottom(0, -14, 200, 10), "", 1, TextAnchor.MiddleCenter, MenuLook.dim);
        page.loadingScreen = MenuLook.LoadingPanel(canvas, out page.slider);
    }

    // ---- one act's levels ------------------------------------------------------------------------------

    static void BuildLevelPage(int act)
    {
        RunWide();
        var data = GameCatalogues.gameData;
        // The pictures are kept in the shared catalogue: the first act page opened sets them, and
        // later pages find them there.
        data.unlockSprite ??= SpineArt.Still("ui_level");
        data.lockSprite ??= SpineArt.Still("ui_level_locked");
        var canvas = NewCanvas("LevelCanvas");
        // Act 0 has no entry in ActWorlds, nor has an act past 2; these stand before the greenwood
        // without its trees.
        if (ActWorlds.TryGetValue(act, out var world))
            WorldBackdrop(canvas.gameObject, world.clear, world.layers);
        else
            Backdrop(canvas.gameObject, trees: false);
        var page = canvas.gameObject.AddComponent<LoadLevel>();
        page.gamedata = data;
        int first = 0;
        // Adds up the levels of the acts before this one: act 2 starts at 3 + 3 = 6.
        for (int i = 0; i < act && i < LevelsPerAct.Length; i++) first += LevelsPerAct[i];
        int count = act < LevelsPerAct.Length ? LevelsPerAct[act] : 0;
        // Cuts the act short when the catalogue ends inside it: with 8 levels, act 2 gets min(4, 8
        // - 6) = 2. If the catalogue ends before the act begins, count is zero or negative and the
        // loop below makes no button.
        count = Math.Min(count, data.levels.Count - first);
        page.minLoop = first;
        // The last index is included: act 1 covers 3 to 5. An act without levels ends up with
        // MaxLoop below minLoop.
        page.MaxLoop = first + count - 1;
        Title(canvas, GameTexts.Format("levels.title", act + 1, ActPlace(act) ?? ""), 20, 3);
        // Ringed in dark: the act's sky has white clouds behind it.
        UiBuilder.Text(canvas, "Hint", UiRect.Top(0, 60, 400, 10), GameTexts.Get("levels.hint"), 1, TextAnchor.MiddleCenter, Color.white).outline = true;

        Button firstButton = null;
        for (int i = 0; i < count; i++)
        {
            string levelName = data.levels[first + i]._name;
            // Buttons are 64 wide and stand 84 apart around the centre: three at -84, 0 and 84,
            // four at -126, -42, 42 and 126.
            var b = UiBuilder.Button(canvas, levelName, UiRect.Center((i - (count - 1) / 2f) * 84, 10, 64, 64), null, () => page.LoadCustomLevel(levelName));
            b.graphic.type = ImageType.Sliced;
            b.graphic.sliceBorder = 6;
            // Child 0 is the lock, child 1 the number: the page switches them by the level's state.
            var lockIcon = UiBuilder.Image(b, "Lock", UiRect.Center(0, 0, 32, 32), SpineArt.Still("ui_lock"));
            lockIcon.preserveAspect = true;
            UiBuilder.Text(b, "Number", UiRect.Fill(), "", 3, TextAnchor.MiddleCenter, Color.white);
            // Added in catalogue order, so the button at index k belongs to the level at minLoop +
            // k.
            page.levelButtons.Add(b);
            firstButton ??= b;
        }
        var back = MenuLook.Button(canvas, "Back", UiRect.BottomLeft(8, -8, 90, 22), GameTexts.Get("menu.back"), page.BackToActSelecting).GoesBack();
        // An act without levels still gives the controller a place to start, on the way back.
        FocusAtStart(firstButton ?? back);
        page.loadingScreen = MenuLook.LoadingPanel(canvas, out page.slider);
    }
}
